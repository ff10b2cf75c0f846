namespace Platform.Tweening;

/// <summary>One entry of a sequence's timeline: a child tween or a callback placed at a time.</summary>
internal readonly struct SequenceItem(float at, TweenCore? child, Action? callback)
{
    public float At { get; } = at;

    public TweenCore? Child { get; } = child;

    public Action? Callback { get; } = callback;

    public SequenceItem ShiftedBy(float seconds) => new(At + seconds, Child, Callback);
}
