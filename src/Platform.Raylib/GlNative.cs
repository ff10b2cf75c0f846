using System.Runtime.InteropServices;

namespace Platform.Raylib;

/// <summary>The one GL call raylib does not expose: clearing depth alone (cameras that clear depth only).</summary>
internal static partial class GlNative
{
    public const uint DepthBufferBit = 0x00000100;

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    public static partial void Clear(uint mask);
}
