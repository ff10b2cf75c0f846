namespace Game.Tests.Racers;

/// <summary>Runs a check in every fixed step, after the behaviours created before it.</summary>
internal sealed class FixedProbe : Behaviour
{
    public Action? OnFixed { get; set; }

    protected override void FixedUpdate() => OnFixed?.Invoke();
}
