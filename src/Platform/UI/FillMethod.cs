namespace Platform.UI;

public enum FillMethod
{
    Horizontal,
    Vertical,

    /// <summary>A sweep round the centre, a full turn at fill 1.</summary>
    Radial360,
}
