/*
 * Two ways to treat texture coordinates that fall outside 0..1.
 */
namespace Platform.Rendering;

public enum TextureWrapMode
{
    Clamp,
    Repeat,
}
