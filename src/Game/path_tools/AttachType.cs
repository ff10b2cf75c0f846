/// <summary>How <see cref="BezierPathPivotAttacher"/> joins a path to its pivot.</summary>
public enum AttachType
{
    /// <summary>The path object moves so that the chosen vertex sits where the pivot was.</summary>
    PathToPivot = 0,

    /// <summary>The pivot moves onto the chosen vertex; the path object stays where it is.</summary>
    PivotToPath = 1,
}
