/*
 * Holds the fixed colour palettes that give a stretch of levels its look. The list order decides
 * which levels get which palette: with five levels to each, 1 to 5 are Meadow, 6 to 10 Desert and
 * 11 to 15 Snow. The name doubles as the build-list name of the environment's scene, so it must
 * stay unique.
 */
using Platform.Mathematics;

namespace Content.Course;

/// <summary>One environment's look: its sky, the ground far below the course, the course surfaces and its props.</summary>
public sealed record CourseEnvironment(string Name, Color Sky, Color Ground, Color Surface, Color SurfaceAlternate, Color PropMain, Color PropAccent, Color Trap)
{
    /// <summary>
    /// The three palettes must stay declared above All: static fields are initialised in textual
    /// order, and a palette declared below the list would enter it as null.
    /// </summary>
    public static readonly CourseEnvironment Meadow = new(
        "Meadow",
        Sky: new Color(0.56f, 0.80f, 0.96f),
        Ground: new Color(0.30f, 0.52f, 0.26f),
        Surface: new Color(0.66f, 0.86f, 0.36f),
        SurfaceAlternate: new Color(0.56f, 0.78f, 0.32f),
        PropMain: new Color(0.20f, 0.55f, 0.22f),
        PropAccent: new Color(0.50f, 0.33f, 0.18f),
        Trap: new Color(0.45f, 0.45f, 0.48f));

    public static readonly CourseEnvironment Desert = new(
        "Desert",
        Sky: new Color(0.98f, 0.84f, 0.60f),
        Ground: new Color(0.78f, 0.52f, 0.30f),
        Surface: new Color(0.96f, 0.86f, 0.60f),
        SurfaceAlternate: new Color(0.90f, 0.78f, 0.52f),
        PropMain: new Color(0.30f, 0.58f, 0.30f),
        PropAccent: new Color(0.72f, 0.46f, 0.28f),
        Trap: new Color(0.66f, 0.42f, 0.26f));

    public static readonly CourseEnvironment Snow = new(
        "Snow",
        Sky: new Color(0.78f, 0.86f, 0.94f),
        Ground: new Color(0.70f, 0.78f, 0.88f),
        Surface: new Color(0.97f, 0.98f, 1.00f),
        SurfaceAlternate: new Color(0.86f, 0.91f, 0.97f),
        PropMain: new Color(0.14f, 0.38f, 0.30f),
        PropAccent: new Color(0.98f, 0.98f, 1.00f),
        Trap: new Color(0.92f, 0.95f, 1.00f));

    /// <summary>In level order: each covers <see cref="ContentData.LevelsPerEnvironment"/> levels in a row.</summary>
    public static readonly IReadOnlyList<CourseEnvironment> All = [Meadow, Desert, Snow];

    /// <summary>
    /// Matches the exact name, case included. An unknown or empty name yields Meadow, so callers
    /// get a palette in any case.
    /// </summary>
    public static CourseEnvironment Named(string name)
    {
        foreach (var environment in All)
        {
            if (string.Equals(environment.Name, name, StringComparison.Ordinal))
            {
                return environment;
            }
        }

        return Meadow;
    }
}
