/*
 * Copies the shaders and the font embedded in this assembly into the renderer's registries. A scan
 * of the resource names finds the fragment shaders, each of which pulls in the vertex text of the
 * same name; the font follows and becomes the default. Shaders must be registered before anything
 * looks them up by name.
 */
using Platform.Rendering;

namespace Content;

/// <summary>
/// The content's own files, shipped inside this assembly: GLSL shaders (registered under their file names)
/// and the font. Loaded once at start-up, before the first scene.
/// </summary>
public static class ContentAssets
{
    public const string FontName = "DejaVuSans";

    private static bool loaded;

    public static void Load()
    {
        if (loaded)
        {
            return;
        }

        // Set before the work starts, so a load that throws is not tried again by a later call.
        loaded = true;
        var assembly = typeof(ContentAssets).Assembly;
        foreach (string resource in assembly.GetManifestResourceNames())
        {
            if (resource.StartsWith("Shaders/", StringComparison.Ordinal) && resource.EndsWith(".fs", StringComparison.Ordinal))
            {
                // "Shaders/TransitionFade.fs" becomes "TransitionFade"; without a matching .vs
                // resource, null is passed as the vertex text.
                string name = resource["Shaders/".Length..^".fs".Length];
                Shader.Register(name, ReadText($"Shaders/{name}.vs"), ReadText(resource));
            }
        }

        Font.Default = Font.Register(FontName, ReadBytes($"Fonts/{FontName}.ttf"));
    }

    private static string? ReadText(string resource)
    {
        using var stream = typeof(ContentAssets).Assembly.GetManifestResourceStream(resource);
        if (stream is null)
        {
            return null;
        }

        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static byte[] ReadBytes(string resource)
    {
        using var stream = typeof(ContentAssets).Assembly.GetManifestResourceStream(resource)
            ?? throw new InvalidOperationException($"The content resource {resource} is missing from the build.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
