using Platform.Core;

/// <summary>Switches its own object off as soon as it is created.</summary>
public sealed class AutoDisableOnCreate : Behaviour
{
    protected override void Awake() => GameObject.SetActive(false);
}
