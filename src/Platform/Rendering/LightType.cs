/*
 * Names the kinds of light; Directional, the only one, is zero.
 */
namespace Platform.Rendering;

public enum LightType
{
    Directional,
}
