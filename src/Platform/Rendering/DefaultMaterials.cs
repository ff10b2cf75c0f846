using Platform.Mathematics;

namespace Platform.Rendering;

/// <summary>Materials the engine draws with when content gave none (shared; do not dispose them).</summary>
public static class DefaultMaterials
{
    private static Material? lit;
    private static Material? unlit;
    private static Material? particle;
    private static Texture2D? softDisc;

    public static Material Lit => lit ??= new Material(Shader.Find(Shader.StandardName)!) { Name = "Default Lit" };

    /// <summary>Unlit white, tinted by vertex colours (lines use it).</summary>
    public static Material Unlit => unlit ??= new Material(Shader.Find(Shader.UnlitName)!) { Name = "Default Unlit", RenderQueue = Material.TransparentQueue };

    /// <summary>Unlit soft discs, tinted by vertex colours, blended over the scene.</summary>
    public static Material Particle => particle ??= new Material(Shader.Find(Shader.UnlitName)!)
    {
        Name = "Default Particle",
        RenderQueue = Material.TransparentQueue,
        MainTexture = SoftDisc,
    };

    /// <summary>A 32×32 white disc whose alpha falls off towards the edge.</summary>
    public static Texture2D SoftDisc
    {
        get
        {
            if (softDisc is null)
            {
                const int size = 32;
                var t = new Texture2D(size, size) { Name = "Soft disc" };
                for (int y = 0; y < size; y++)
                {
                    for (int x = 0; x < size; x++)
                    {
                        float dx = ((x + 0.5f) / size * 2f) - 1f;
                        float dy = ((y + 0.5f) / size * 2f) - 1f;
                        float a = Mathx.Clamp01(1f - MathF.Sqrt((dx * dx) + (dy * dy)));
                        t.SetPixel(x, y, new Color(1f, 1f, 1f, a * a * (3f - (2f * a))));
                    }
                }

                t.Apply();
                softDisc = t;
            }

            return softDisc;
        }
    }
}
