/*
 * Names two ways to sample a texture; Point is the zero default.
 */
namespace Platform.Rendering;

public enum FilterMode
{
    Point,
    Bilinear,
}
