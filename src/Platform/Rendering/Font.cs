using Platform.Logging;

namespace Platform.Rendering;

/// <summary>A TrueType font of the content, known by name; the backend rasterises it the first time it draws with it.</summary>
public sealed class Font
{
    private static readonly Dictionary<string, Font> Registry = new(StringComparer.Ordinal);
    private readonly byte[] data;

    private Font(string name, byte[] data)
    {
        Name = name;
        this.data = data;
    }

    /// <summary>The font labels use when they name none: the first one registered, unless set.</summary>
    public static Font? Default { get; set; }

    public string Name { get; }

    /// <summary>The font file's bytes (.ttf).</summary>
    public ReadOnlySpan<byte> Data => data;

    public static Font Register(string name, byte[] ttf)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(ttf);
        lock (Registry)
        {
            var font = new Font(name, ttf);
            Registry[name] = font;
            Default ??= font;
            return font;
        }
    }

    public static Font? Find(string name)
    {
        lock (Registry)
        {
            if (Registry.TryGetValue(name, out var font))
            {
                return font;
            }
        }

        Log.Error($"No font is named \"{name}\".");
        return null;
    }

    public override string ToString() => Name;
}
