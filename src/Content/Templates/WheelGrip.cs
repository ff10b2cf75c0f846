using System.Runtime.CompilerServices;
using Platform.Assets;
using Platform.Core;
using Platform.Simulation;

namespace Content.Templates;

/// <summary>
/// What a racer's grip rating needs from the content: the four template gestures (text files of this assembly,
/// loaded by key through the addressable-asset loader) and the two surface materials a wheel shape's colliders
/// get. One set per engine run, like the other data assets.
/// </summary>
public sealed class WheelGrip
{
    /// <summary>Keys of the template gestures: a circle, a wide ellipse, a tall ellipse and a rounded square.</summary>
    public static readonly IReadOnlyList<string> GestureKeys = ["Gestures/Circle", "Gestures/WideEllipse", "Gestures/TallEllipse", "Gestures/RoundedSquare"];

    private static readonly ConditionalWeakTable<Engine, WheelGrip> Runs = [];

    private WheelGrip()
    {
    }

    /// <summary>Below the high-friction threshold: friction 0.2.</summary>
    public PhysicsMaterial Slippery { get; } = new("Slippery Rail") { DynamicFriction = 0.2f, StaticFriction = 0.2f };

    /// <summary>At or above the threshold: friction 1.</summary>
    public PhysicsMaterial HighFriction { get; } = new("High Friction Rail") { DynamicFriction = 1f, StaticFriction = 1f };

    /// <summary>The run's set; the first call also registers the template gestures with the engine's loader.</summary>
    public static WheelGrip For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return Runs.GetValue(engine, static e =>
        {
            var assets = AddressableAssets.Of(e);
            foreach (string key in GestureKeys)
            {
                if (!assets.HasText(key))
                {
                    assets.RegisterText(key, () => ReadResource(key + ".xml"));
                }
            }

            return new WheelGrip();
        });
    }

    /// <summary>
    /// Puts the grip rating on <paramref name="racer"/>: a template recogniser and the rating of the shapes under
    /// <paramref name="holder"/>, with this run's templates and materials.
    /// </summary>
    public RailFrictionRecognizer AddRating(GameObject racer, RailHolder holder)
    {
        ArgumentNullException.ThrowIfNull(racer);
        using var wake = Engine.RequireCurrent().DeferWake(); // the templates are read from the keys when it wakes
        var recognizer = racer.AddComponent<FrictionPointRecognizer>();
        recognizer.slipperyTextAssets = [.. GestureKeys];
        var rating = racer.AddComponent<RailFrictionRecognizer>();
        rating.railHolder = holder;
        rating.slipperyPointRecognizer = recognizer;
        rating.slipperyRailMaterial = Slippery;
        rating.highFrictionRailMaterial = HighFriction;
        return rating;
    }

    private static string ReadResource(string name)
    {
        using var stream = typeof(WheelGrip).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"The content resource {name} is missing from the build.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
