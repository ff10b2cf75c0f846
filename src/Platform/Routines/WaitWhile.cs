namespace Platform.Routines;

/// <summary>Resumes in the first frame (after the frame updates) in which the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}
