using System.Runtime.InteropServices;

namespace Platform.Raylib;

/// <summary>
/// The GL calls raylib does not expose: clearing depth alone (cameras that clear depth only) and copying the
/// finished frame into a texture (the frame kept for capture).
/// </summary>
internal static partial class GlNative
{
    public const uint DepthBufferBit = 0x00000100;
    public const uint Texture2D = 0x0DE1;

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    public static partial void Clear(uint mask);

    [LibraryImport("libGL.so.1", EntryPoint = "glCopyTexSubImage2D")]
    public static partial void CopyTexSubImage2D(uint target, int level, int xOffset, int yOffset, int x, int y, int width, int height);
}
