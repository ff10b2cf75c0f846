namespace Platform.Randomness;

/// <summary>
/// The global generator. It starts from a fixed seed so that headless runs repeat; game code that
/// wants a different sequence calls <see cref="InitState"/>.
/// </summary>
public static class GameRandom
{
    public const int DefaultSeed = 0;

    private static readonly SeededRandom Generator = new(DefaultSeed);

    public static RandomState State
    {
        get => Generator.State;
        set => Generator.State = value;
    }

    /// <inheritdoc cref="SeededRandom.Value"/>
    public static float Value => Generator.Value;

    public static Vector2 InsideUnitCircle => Generator.InsideUnitCircle;

    public static Vector3 InsideUnitSphere => Generator.InsideUnitSphere;

    public static Vector3 OnUnitSphere => Generator.OnUnitSphere;

    public static Quaternion Rotation => Generator.Rotation;

    public static void InitState(int seed) => Generator.InitState(seed);

    /// <inheritdoc cref="SeededRandom.Range(int, int)"/>
    public static int Range(int minInclusive, int maxExclusive) => Generator.Range(minInclusive, maxExclusive);

    /// <inheritdoc cref="SeededRandom.Range(float, float)"/>
    public static float Range(float minInclusive, float maxInclusive) => Generator.Range(minInclusive, maxInclusive);

    public static int Next() => Generator.Next();

    public static uint NextUInt() => Generator.NextUInt();

    public static double NextDouble() => Generator.NextDouble();
}
