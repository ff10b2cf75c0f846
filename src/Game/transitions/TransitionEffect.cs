using System.Collections;
using Platform.Core;
using Platform.Logging;
using Platform.Rendering;

namespace Veilshift;

/// <summary>
/// How a transition covers and uncovers the screen. An effect supplies the quad the overlay draws, the
/// picture on it (by default the frame just rendered), the shader, and the two animations that the overlay
/// runs to completion.
/// </summary>
public abstract class TransitionEffect : DataAsset
{
    /// <summary>Seconds each animated half of the effect takes.</summary>
    public float duration = 1.5f;

    public Shader? customShader;

    public Mesh? customMesh;

    public Texture2D? customTexture;

    public float Duration => duration;

    public Shader? CustomShader => customShader;

    /// <summary>The effect's own mesh, or a new quad that fills the overlay camera's view at the screen's aspect.</summary>
    public Mesh CustomMesh => customMesh ?? CreateScreenQuad();

    /// <summary>The effect's own texture, or a new copy of the frame rendered last.</summary>
    public Texture2D CustomTexture => customTexture ?? CaptureScreen(null);

    /// <summary>Covers the screen.</summary>
    public abstract IEnumerator AnimateOnLoadingStarted(TransitionScreen transitionScreen);

    /// <summary>Uncovers the screen.</summary>
    public abstract IEnumerator AnimateOnLoadingEnded(TransitionScreen transitionScreen);

    /// <summary>
    /// Whether the overlay's quad, drawn with <paramref name="material"/> as it stands, is opaque everywhere, so
    /// nothing under it need be drawn; false unless the effect knows its shader's picture well enough to say so.
    /// </summary>
    public virtual bool HidesScreen(Material material) => false;

    /// <summary>The overlay's material, or one error line and null when the overlay has none.</summary>
    protected Material? MaterialOf(TransitionScreen transitionScreen)
    {
        var material = transitionScreen?.Material;
        if (material is null)
        {
            Log.Error($"The transition effect {Name} needs an overlay with a material to animate.");
        }

        return material;
    }

    private static Mesh CreateScreenQuad()
    {
        float a = (float)Screen.Width / Screen.Height;
        var mesh = new Mesh("Transition Quad");
        mesh.SetVertices([new(-5f * a, -5f, 0f), new(-5f * a, 5f, 0f), new(5f * a, -5f, 0f), new(5f * a, 5f, 0f)]);
        mesh.SetUv([new(0f, 0f), new(0f, 1f), new(1f, 0f), new(1f, 1f)]);
        mesh.SetTriangles([0, 1, 2, 3, 2, 1], 0);
        return mesh;
    }

    /// <summary>
    /// The effect's own texture, or the frame rendered last written into <paramref name="reuse"/> when that is a
    /// capture of the screen's size (else a new one).
    /// </summary>
    internal Texture2D CoverTexture(Texture2D? reuse) => customTexture ?? CaptureScreen(reuse);

    private static Texture2D CaptureScreen(Texture2D? reuse)
    {
        var capture = ScreenCapture.CaptureLastFrame(reuse);
        if (capture is not null)
        {
            return capture;
        }

        // Nothing has been drawn yet: an opaque black picture of the screen's size stands in.
        var blank = new Texture2D(Screen.Width, Screen.Height, TextureFormat.RGB24) { Name = "Frame capture" };
        blank.Apply();
        return blank;
    }
}
