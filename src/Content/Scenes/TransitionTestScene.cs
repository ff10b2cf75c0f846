using Platform.Core;
using Veilshift;

namespace Content.Scenes;

/// <summary>
/// A scene for trying transitions, outside the level list: its switcher opens the race scene straight away
/// and offers a button that fades the race out and in again; the overlay here ends each transition by itself.
/// </summary>
public static class TransitionTestScene
{
    /// <summary>How long the screen stays covered before it uncovers, in seconds.</summary>
    public const float CoveredFor = 0.5f;

    public static void Build(Scene scene)
    {
        var transitions = ContentTransitions.For(Engine.RequireCurrent());
        var overlay = TransitionOverlay.Build(transitions);
        overlay.autoEnd = true;
        overlay.endDelay = CoveredFor;

        var switcher = new GameObject("SceneSwitcher").AddComponent<SceneSwitcher>();
        switcher.transitionEffect = transitions.Fade;
    }
}
