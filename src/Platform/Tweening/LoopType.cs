namespace Platform.Tweening;

/// <summary>How a looping tween starts its next round.</summary>
public enum LoopType
{
    /// <summary>Every round plays from the start values to the end values again.</summary>
    Restart,

    /// <summary>Rounds alternate direction: start to end, then end back to start.</summary>
    Yoyo,

    /// <summary>Every round goes on from where the last one ended by the same change (a sequence restarts instead).</summary>
    Incremental,
}
