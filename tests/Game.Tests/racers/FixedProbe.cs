using Platform.Core;

namespace Game.Tests.Racers;

/// <summary>Runs a check in every fixed step and, if given, in every frame update, after the behaviours created before it.</summary>
internal sealed class FixedProbe : Behaviour
{
    public Action? OnFixed { get; set; }

    public Action? OnUpdate { get; set; }

    protected override void FixedUpdate() => OnFixed?.Invoke();

    protected override void Update() => OnUpdate?.Invoke();
}
