using Platform.Core;
using Platform.Logging;
using Platform.Rendering;

namespace Quendral.Softy;

/// <summary>
/// Lays out one tinted fragment on every opaque sample of a picture taken on a regular grid of
/// <see cref="xRow"/> columns, under this object and centred on its world position. Row 0 samples the
/// picture's bottom, so the layout stands upright.
/// </summary>
public class SoftyGeneratorFromTexture : Behaviour
{
    /// <summary>More samples than this would freeze the game for a mistyped column count or a huge picture.</summary>
    public const int MaxSamples = 10_000;

    public Template? fragmentTemplate;

    public Texture2D? texture;

    public int xRow = 25;

    public float xRowSpacing = 0.2f;

    public float yRowSpacing = 0.2f;

    public void Generate()
    {
        Clear();
        if (fragmentTemplate is null || texture is null)
        {
            Log.Error($"The soft-body generator on '{GameObject.Name}' needs a fragment template and a picture.");
            return;
        }

        int width = texture.Width;
        int height = texture.Height;
        int rows = (int)((float)height / width * xRow);
        if (xRow < 1)
        {
            return;
        }

        if ((long)xRow * Math.Max(rows, 0) > MaxSamples)
        {
            Log.Error($"The soft-body generator on '{GameObject.Name}' would place {(long)xRow * rows} samples; at most {MaxSamples} are allowed.");
            return;
        }

        var origin = Transform.Position;
        for (int c = 0; c < xRow; c++)
        {
            for (int r = 0; r < rows; r++)
            {
                var sample = texture.GetPixel((int)((float)c / xRow * width), (int)((float)r / rows * height));
                if (sample.A < 0.001f)
                {
                    continue;
                }

                var position = new Vector3(
                    (xRowSpacing * c) - (xRowSpacing * xRow * 0.5f) + origin.X,
                    (yRowSpacing * r) - (yRowSpacing * rows * 0.5f) + origin.Y,
                    origin.Z);
                var fragment = SoftyFragmentLayout.InstantiateFragment(fragmentTemplate, Transform, position);
                if (fragment is null)
                {
                    return;
                }

                if (fragment.GetRenderer() is { SharedMaterial: { } shared } renderer)
                {
                    renderer.SharedMaterial = new Material(shared) { Color = sample };
                }
            }
        }
    }

    public void Clear() => Transform.ClearChildren(true);
}
