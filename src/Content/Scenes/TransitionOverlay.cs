using Platform.Core;
using Platform.Rendering;
using Veilshift;

namespace Content.Scenes;

/// <summary>
/// The transition overlay as a scene holds it: active from the start, so it registers and persists when the
/// scene is built, but with no mesh and no camera, so it draws nothing until the first transition.
/// </summary>
public static class TransitionOverlay
{
    public static TransitionScreen Build(ContentTransitions transitions)
    {
        ArgumentNullException.ThrowIfNull(transitions);
        var go = new GameObject("TransitionScreen");
        go.AddComponent<MeshFilter>();

        // Every value a shader reads at the start of a transition, written out, so none is left over from
        // whatever was drawn with that shader before.
        var material = new Material(transitions.DefaultShader) { Name = "Transition", RenderQueue = Material.TransparentQueue };
        material.SetFloat(TransitionScreen.Progress, 0f);
        material.SetFloat("_BlurSize", 0f);
        go.AddComponent<MeshRenderer>().SharedMaterial = material;

        var screen = go.AddComponent<TransitionScreen>();
        screen.defaultShader = transitions.DefaultShader;
        return screen;
    }
}
