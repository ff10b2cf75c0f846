using System.Runtime.InteropServices;

namespace Platform.Raylib;

/// <summary>
/// The GL calls raylib does not expose: clearing chosen buffers (the frame's and the cameras' clears, depth with its stencil), copying the finished
/// frame into a texture (the frame kept for capture), reading pixels back (a few, or a whole kept frame), and the fragment counts and waits
/// a profiled frame is measured with.
/// </summary>
internal static unsafe partial class GlNative
{
    public const uint DepthBufferBit = 0x00000100;
    public const uint StencilBufferBit = 0x00000400;
    public const uint ColorBufferBit = 0x00004000;
    public const uint Texture2D = 0x0DE1;
    public const uint Rgba = 0x1908;
    public const uint UnsignedByte = 0x1401;
    public const uint SamplesPassed = 0x8914;
    public const uint QueryResult = 0x8866;

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    public static partial void Clear(uint mask);

    [LibraryImport("libGL.so.1", EntryPoint = "glCopyTexSubImage2D")]
    public static partial void CopyTexSubImage2D(uint target, int level, int xOffset, int yOffset, int x, int y, int width, int height);

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    public static partial void Finish();

    [LibraryImport("libGL.so.1", EntryPoint = "glGenQueries")]
    public static partial void GenQueries(int n, uint* ids);

    [LibraryImport("libGL.so.1", EntryPoint = "glDeleteQueries")]
    public static partial void DeleteQueries(int n, uint* ids);

    [LibraryImport("libGL.so.1", EntryPoint = "glBeginQuery")]
    public static partial void BeginQuery(uint target, uint id);

    [LibraryImport("libGL.so.1", EntryPoint = "glEndQuery")]
    public static partial void EndQuery(uint target);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetQueryObjectuiv")]
    public static partial void GetQueryObjectuiv(uint id, uint name, uint* value);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetTexImage")]
    public static partial void GetTexImage(uint target, int level, uint format, uint type, void* pixels);

    [LibraryImport("libGL.so.1", EntryPoint = "glReadPixels")]
    public static partial void ReadPixels(int x, int y, int width, int height, uint format, uint type, void* pixels);
}
