namespace Platform.Rendering;

public enum TextureFormat
{
    RGBA32,

    /// <summary>Colour without alpha: pixels read back with alpha 1.</summary>
    RGB24,
}
