/*
 * Talks to the X server directly through Xlib: it opens a connection of its own, searches the
 * window tree from the root, sends one client message to the match and closes the connection
 * again. Find does the search by calling itself for child windows, and hands back to Xlib the
 * memory it got for titles and child lists. The struct at the end mirrors the native event layout,
 * so its offsets must stay as Xlib expects them.
 */
using System.Runtime.InteropServices;

namespace Desktop.Tests;

/// <summary>
/// Asks a window on the test's display to close, as a window manager's close button does: the
/// WM_DELETE_WINDOW message of the X11 window protocols, sent to the window found by its title on the calling
/// test's display.
/// </summary>
internal static partial class WindowCloser
{
    private const string X11 = "libX11.so.6";
    private const int ClientMessage = 33;

    /// <summary>False when no window with that title was found.</summary>
    public static bool RequestClose(string title)
    {
        // The slot belongs to the calling thread. Call this on the thread that started the game,
        // or the search may run on another display.
        nint display = XOpenDisplay(WindowSlot.Current.Display);
        Assert.True(display != 0, "The display could not be opened.");
        try
        {
            nint window = Find(display, XDefaultRootWindow(display), title);
            if (window == 0)
            {
                return false;
            }

            // Format 32 marks the data as 32-bit items, which Xlib nevertheless passes as C longs,
            // hence the nint fields. Data1 is the message's timestamp; left at 0 it means the
            // current time.
            var message = new ClientMessageEvent
            {
                Type = ClientMessage,
                Display = display,
                Window = window,
                MessageType = XInternAtom(display, "WM_PROTOCOLS", 0),
                Format = 32,
                Data0 = XInternAtom(display, "WM_DELETE_WINDOW", 0),
            };
            // With an event mask of 0 the server delivers the event to the client that created the
            // window.
            XSendEvent(display, window, 0, 0, ref message);
            // Xlib queues requests, so this pushes the event out. True therefore means the request
            // was sent, not that the window has closed.
            XFlush(display);
            return true;
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    /// <summary>
    /// Tests the window itself before its children, depth first, and returns 0 when nothing
    /// matches. The title must be equal in full, including case; of several equal titles the first
    /// one met wins.
    /// </summary>
    private static nint Find(nint display, nint window, string title)
    {
        if (XFetchName(display, window, out nint name) != 0 && name != 0)
        {
            // The title is copied into a managed string before the native buffer is released.
            string? found = Marshal.PtrToStringUTF8(name);
            XFree(name);
            if (found == title)
            {
                return window;
            }
        }

        // A zero status means there is no child list to read; the caller then goes on with the
        // next sibling.
        if (XQueryTree(display, window, out _, out _, out nint children, out uint count) == 0)
        {
            return 0;
        }

        try
        {
            for (int i = 0; i < count; i++)
            {
                // The list is an array of window ids, one C long each: on a 64-bit system the
                // third child is read at byte 16.
                nint match = Find(display, Marshal.ReadIntPtr(children, i * IntPtr.Size), title);
                if (match != 0)
                {
                    return match;
                }
            }
        }
        finally
        {
            // A window without children yields a null list. The finally block also frees the list
            // when a match returns early.
            if (children != 0)
            {
                XFree(children);
            }
        }

        return 0;
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(X11)]
    private static partial int XFetchName(nint display, nint window, out nint name);

    [LibraryImport(X11)]
    private static partial int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint children, out uint count);

    [LibraryImport(X11)]
    private static partial int XFree(nint data);

    [LibraryImport(X11)]
    private static partial int XSendEvent(nint display, nint window, int propagate, nint eventMask, ref ClientMessageEvent message);

    [LibraryImport(X11)]
    private static partial int XFlush(nint display);

    // XClientMessageEvent on a 64-bit system, padded to the size of the XEvent union that Xlib copies.
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct ClientMessageEvent
    {
        /// <summary>
        /// The int fields fill only four of their eight bytes, because the long that follows starts
        /// on a multiple of eight.
        /// </summary>
        [FieldOffset(0)]
        public int Type;
        [FieldOffset(8)]
        public nint Serial;
        [FieldOffset(16)]
        public int SendEvent;
        [FieldOffset(24)]
        public nint Display;
        [FieldOffset(32)]
        public nint Window;
        [FieldOffset(40)]
        public nint MessageType;
        [FieldOffset(48)]
        public int Format;
        [FieldOffset(56)]
        public nint Data0;
        [FieldOffset(64)]
        public nint Data1;
    }
}
