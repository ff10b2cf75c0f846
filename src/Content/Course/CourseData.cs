using System.Runtime.CompilerServices;
using Platform.Core;
using Platform.Mathematics;
using Platform.Rendering;
using Platform.SharedVariables;
using Quendral.ParkourGeneration;

namespace Content.Course;

/// <summary>
/// What the course of one run shares: the current-environment text that level scenes write and pieces read,
/// the distance within which pieces show their scenery, the generator's configuration with the piece lists,
/// and the materials and meshes every piece instance draws with (made once, on first use).
/// </summary>
public sealed class CourseData
{
    private static readonly ConditionalWeakTable<Engine, CourseData> Runs = [];

    private readonly Dictionary<string, Material> materials = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Mesh> meshes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PlatformType> pieceTypes = new(StringComparer.Ordinal);

    private CourseData(ContentData data)
    {
        Content = data;
        CurrentEnvironment = new StringVariable { Name = "CurrentEnvironment", InitialValue = string.Empty };
        SceneryDistance = new FloatVariable { Name = "SceneryDistance", InitialValue = 45f };
        Config = new ParkourGenerationConfigData
        {
            Name = "ProceduralLevelGenerationConfig",
            levelSystem = data.LevelSystem,
            gameConfig = data.GameConfigData,
        };
    }

    public ContentData Content { get; }

    public StringVariable CurrentEnvironment { get; }

    public FloatVariable SceneryDistance { get; }

    public ParkourGenerationConfigData Config { get; }

    /// <summary>The kind of piece named <paramref name="name"/>, one shared asset per kind.</summary>
    public PlatformType PieceType(string name)
    {
        if (!pieceTypes.TryGetValue(name, out var type))
        {
            type = new PlatformType { Name = name };
            pieceTypes.Add(name, type);
        }

        return type;
    }

    public static CourseData For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var data = ContentData.For(engine);
        return Runs.GetValue(engine, _ => new CourseData(data));
    }

    /// <summary>A lit material of one colour, shared by every piece that asks for the same name.</summary>
    public Material Material(string name, Color color)
    {
        if (!materials.TryGetValue(name, out var material))
        {
            material = new Material(Shader.Find(Shader.StandardName) ?? throw new InvalidOperationException("The content's shaders must be loaded before a course is built."))
            {
                Name = name,
                Color = color,
            };
            materials.Add(name, material);
        }

        return material;
    }

    /// <summary>A mesh made once under <paramref name="name"/> and shared from then on.</summary>
    public Mesh Mesh(string name, Func<string, Mesh> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        if (!meshes.TryGetValue(name, out var mesh))
        {
            mesh = make(name);
            meshes.Add(name, mesh);
        }

        return mesh;
    }
}
