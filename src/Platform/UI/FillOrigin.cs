namespace Platform.UI;

/// <summary>Where a fill starts: left/right for horizontal, bottom/top for vertical, any side for radial.</summary>
public enum FillOrigin
{
    Left,
    Right,
    Bottom,
    Top,
}
