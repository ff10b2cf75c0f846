using System.Runtime.CompilerServices;
using Platform.Core;
using Platform.Mathematics;
using Platform.Rendering;
using Veilshift;

namespace Content;

/// <summary>
/// The screen transitions' effect assets of one engine run and the shaders they draw with. Every level
/// change fades through black; the other four effects are there for the transition test scene and for
/// content that wants them.
/// </summary>
public sealed class ContentTransitions
{
    public const string FadeShader = "TransitionFade";
    public const string BlurShader = "TransitionBlur";
    public const string ImageMaskShader = "TransitionImageMask";
    public const string RippleShader = "TransitionRipple";
    public const string WindShader = "TransitionWind";

    /// <summary>The shader of a user-interface image that a <see cref="MaskTransition"/> animates.</summary>
    public const string MaskImageShader = "TransitionMaskImage";

    private static readonly ConditionalWeakTable<Engine, ContentTransitions> Runs = [];

    private ContentTransitions()
    {
        DefaultShader = Shader.Find(FadeShader)!;

        // Short enough that the race is in view a second and a half after a level change has begun.
        Fade = new FadeTransition { duration = 0.5f };
        Blur = new BlurTransition { duration = 0.8f, customShader = Shader.Find(BlurShader) };
        ImageMask = new ImageMaskTransition { duration = 0.8f, customShader = Shader.Find(ImageMaskShader), maskTexture = IrisMask(128) };
        Ripple = new RippleTransition { duration = 1f, customShader = Shader.Find(RippleShader) };
        Wind = new WindTransition { duration = 1f, customShader = Shader.Find(WindShader) };
    }

    /// <summary>The overlay's shader when an effect names none: the fade's, which the fade relies on.</summary>
    public Shader DefaultShader { get; }

    public FadeTransition Fade { get; }

    public BlurTransition Blur { get; }

    public ImageMaskTransition ImageMask { get; }

    public RippleTransition Ripple { get; }

    public WindTransition Wind { get; }

    public static ContentTransitions For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return Runs.GetValue(engine, static _ => new ContentTransitions());
    }

    /// <summary>
    /// A closing iris: the mask is lowest at the corners and highest in the middle, so the image mask covers
    /// the screen from its edges inward. No texel is 0, so nothing is covered before the progress starts.
    /// </summary>
    public static Texture2D IrisMask(int size)
    {
        var texture = new Texture2D(size, size) { Name = "Iris mask" };
        var pixels = new Color32[size * size];
        float half = size * 0.5f;
        float corner = MathF.Sqrt(2f) * half;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - half;
                float dy = y + 0.5f - half;
                float value = 1f - (MathF.Sqrt((dx * dx) + (dy * dy)) / corner);
                byte b = (byte)Math.Clamp((int)MathF.Round(value * 255f), 1, 255);
                pixels[(y * size) + x] = new Color32(b, b, b, 255);
            }
        }

        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }
}
