using Platform.Core;

namespace Content.Course;

/// <summary>
/// Everything the game and its checks know about one kind of course piece: the key it is loaded under, the
/// name it shows and its kind is known by, its size, from which level it is laid and how often in one course,
/// whether a racer finds ground under it all along, what acts on a racer there, and how it is built.
/// </summary>
public sealed class CoursePiece
{
    internal CoursePiece(string key, string name, float length, float rise, int firstLevel, bool continuousGround, PieceFeature feature, Func<CourseData, CoursePiece, GameObject> build, int maxCount = 2)
    {
        Key = key;
        Name = name;
        Length = length;
        Rise = rise;
        FirstLevel = firstLevel;
        ContinuousGround = continuousGround;
        Feature = feature;
        Build = build;
        MaxCount = maxCount;
    }

    /// <summary>The key the piece's template is registered under with the asset loader.</summary>
    public string Key { get; }

    /// <summary>The name of the piece's root object and of its kind.</summary>
    public string Name { get; }

    /// <summary>From its root to its end marker along the lane.</summary>
    public float Length { get; }

    /// <summary>How much higher its end marker stands than its root.</summary>
    public float Rise { get; }

    /// <summary>The first level whose courses may hold it; it stays in every later level's list.</summary>
    public int FirstLevel { get; }

    /// <summary>How many of it one course may hold while other pieces are still open.</summary>
    public int MaxCount { get; }

    /// <summary>Whether the top of its ground runs without a gap or a drop from end to end.</summary>
    public bool ContinuousGround { get; }

    public PieceFeature Feature { get; }

    internal Func<CourseData, CoursePiece, GameObject> Build { get; }

    public override string ToString() => Key;
}
