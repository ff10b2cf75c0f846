namespace Platform;

public enum TextureWrapMode
{
    Clamp,
    Repeat,
}
