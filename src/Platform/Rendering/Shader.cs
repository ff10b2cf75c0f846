using Platform.Logging;

namespace Platform.Rendering;

/// <summary>
/// A GPU program known by name. Content registers the GLSL 330 sources of its shaders at start-up; the
/// backend compiles a shader the first time something is drawn with it. The built-in names ("Standard" lit,
/// "Unlit", "UI") always exist: until content gives them sources the backend draws them with its own
/// default program.
/// </summary>
public sealed class Shader
{
    public const string StandardName = "Standard";
    public const string UnlitName = "Unlit";
    public const string UIName = "UI";

    private static readonly Dictionary<string, Shader> Registry = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, int> PropertyIds = new(StringComparer.Ordinal);
    private static readonly List<string> PropertyNames = [];
    private static readonly object Gate = new();

    static Shader()
    {
        Register(StandardName, null, null);
        Register(UnlitName, null, null);
        Register(UIName, null, null);
    }

    private Shader(string name) => Name = name;

    public string Name { get; }

    /// <summary>GLSL 330 vertex source; null means the backend's default vertex program.</summary>
    public string? VertexSource { get; private set; }

    /// <summary>GLSL 330 fragment source; null means the backend's default fragment program.</summary>
    public string? FragmentSource { get; private set; }

    /// <summary>Changes when the sources are replaced, so the backend recompiles.</summary>
    public int Version { get; private set; }

    /// <summary>Adds a shader or replaces the sources of the one with this name (the same object stays valid).</summary>
    public static Shader Register(string name, string? vertexSource, string? fragmentSource)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Gate)
        {
            if (!Registry.TryGetValue(name, out var shader))
            {
                shader = new Shader(name);
                Registry.Add(name, shader);
            }

            shader.VertexSource = vertexSource;
            shader.FragmentSource = fragmentSource;
            shader.Version++;
            return shader;
        }
    }

    /// <summary>The shader registered under <paramref name="name"/>; an unknown name logs one error and gives null.</summary>
    public static Shader? Find(string name)
    {
        lock (Gate)
        {
            if (Registry.TryGetValue(name, out var shader))
            {
                return shader;
            }
        }

        Log.Error($"No shader is named \"{name}\".");
        return null;
    }

    /// <summary>The id of a material property name; the same name always gives the same id.</summary>
    public static int PropertyToId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Gate)
        {
            if (!PropertyIds.TryGetValue(name, out int id))
            {
                id = PropertyNames.Count;
                PropertyNames.Add(name);
                PropertyIds.Add(name, id);
            }

            return id;
        }
    }

    /// <summary>The name a property id was made from.</summary>
    public static string PropertyName(int id)
    {
        lock (Gate)
        {
            return PropertyNames[id];
        }
    }

    public override string ToString() => Name;
}
