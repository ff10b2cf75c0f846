namespace Platform.Core;

public enum LoadSceneMode
{
    /// <summary>Replaces every loaded scene; objects kept across scene loads stay.</summary>
    Single,

    /// <summary>Adds the scene to those loaded.</summary>
    Additive,
}
