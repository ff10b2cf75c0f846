using System.Runtime.InteropServices;

namespace Desktop.Tests;

/// <summary>
/// The real mouse on the test's own display (the one its game runs on), moved and clicked through the X test extension: the server makes the
/// same events a hand on a mouse would, and every client sees them as such.
/// </summary>
internal sealed partial class FakePointer : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string XTest = "libXtst.so.6";

    private readonly nint display;

    public FakePointer()
    {
        display = XOpenDisplay(WindowSlot.Current.Display);
        Assert.True(display != 0, "The display could not be opened.");
        Assert.True(XTestQueryExtension(display, out _, out _, out _, out _) != 0, "The X server has no test extension to move the mouse with.");
    }

    /// <summary>Moves to screen pixels (from the top-left) and waits until the server has done it.</summary>
    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(display, -1, x, y, 0);
        XSync(display, 0);
    }

    /// <summary>The primary button goes down, and comes up <paramref name="held"/> later, the pointer standing still.</summary>
    public void Click(TimeSpan held)
    {
        XTestFakeButtonEvent(display, 1, 1, 0);
        XSync(display, 0);
        Thread.Sleep(held);
        XTestFakeButtonEvent(display, 1, 0, 0);
        XSync(display, 0);
    }

    public void Dispose() => XCloseDisplay(display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial int XSync(nint display, int discard);

    [LibraryImport(XTest)]
    private static partial int XTestQueryExtension(nint display, out int eventBase, out int errorBase, out int major, out int minor);

    [LibraryImport(XTest)]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);

    [LibraryImport(XTest)]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);
}
