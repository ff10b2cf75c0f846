namespace Platform.UI;

public enum ImageType
{
    /// <summary>The whole rectangle.</summary>
    Simple,

    /// <summary>Part of the rectangle, as <see cref="Image.FillAmount"/> and <see cref="Image.FillMethod"/> say.</summary>
    Filled,
}
