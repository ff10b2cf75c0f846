using System.Runtime.InteropServices;

namespace Platform.Raylib;

/// <summary>
/// The primary button's presses and releases as the X server saw them, each one, however quickly they follow
/// each other. raylib keeps only the button's last state per event poll, and its library carries the windowing
/// code inside it with no symbols to hook, so this reads below it: the X input extension's raw button events,
/// which any client may select on the root window without taking them from anyone (the window's own client
/// still gets its usual events). They come on a connection of our own, read on the main thread once a frame
/// and never waited for. Raw events carry no position and come from clicks anywhere on the screen, so the
/// backend places them and keeps only presses over its window.
/// </summary>
internal sealed unsafe partial class XInputButtonSource : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;

    // Where a raw event's button number lies in XIRawEvent on a 64-bit system.
    private const int RawDetailOffset = 56;

    private readonly bool[] taken = new bool[64];
    private readonly int opcode;
    private readonly int primaryButton;
    private nint display;

    private XInputButtonSource(nint display, int opcode, int primaryButton)
    {
        this.display = display;
        this.opcode = opcode;
        this.primaryButton = primaryButton;
    }

    /// <summary>The source on the display the window is on, or null with <paramref name="reason"/> saying in a few words why not.</summary>
    public static XInputButtonSource? TryOpen(out string reason)
    {
        reason = string.Empty;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            reason = "no X display";
            return null;
        }

        if (!NativeLibrary.TryLoad(X11, out _) || !NativeLibrary.TryLoad(Xi, out _))
        {
            reason = "libX11 or libXi is not installed";
            return null;
        }

        nint display = XOpenDisplay(0);
        if (display == 0)
        {
            reason = "the X display could not be opened";
            return null;
        }

        if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0)
        {
            XCloseDisplay(display);
            reason = "the X server has no input extension";
            return null;
        }

        // Raw events reach every client that asked, grabs or not, from version 2.1 on.
        int major = 2;
        int minor = 2;
        if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
        {
            XCloseDisplay(display);
            reason = "the X server's input extension is older than 2.1";
            return null;
        }

        byte* bits = stackalloc byte[4];
        new Span<byte>(bits, 4).Clear();
        bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
        bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
        var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
        if (XISelectEvents(display, XDefaultRootWindow(display), &mask, 1) != 0)
        {
            XCloseDisplay(display);
            reason = "the raw button events could not be selected";
            return null;
        }

        XFlush(display);
        return new XInputButtonSource(display, opcode, PrimaryPhysicalButton(display));
    }

    /// <summary>
    /// The primary button's presses (true) and releases (false) since the last call, oldest first; at most
    /// <paramref name="most"/>, the rest stay queued for the next call. Never waits.
    /// </summary>
    public ReadOnlySpan<bool> Read(int most)
    {
        int count = 0;
        most = Math.Min(most, taken.Length);
        if (display == 0)
        {
            return [];
        }

        XEvent e;
        while (count < most && XPending(display) > 0)
        {
            XNextEvent(display, &e);
            if (e.Type != GenericEvent || e.Extension != opcode || XGetEventData(display, &e) == 0)
            {
                continue;
            }

            int detail = *(int*)((byte*)e.Data + RawDetailOffset);
            if (detail == primaryButton && e.EvType is XIRawButtonPress or XIRawButtonRelease)
            {
                taken[count++] = e.EvType == XIRawButtonPress;
            }

            XFreeEventData(display, &e);
        }

        return taken.AsSpan(0, count);
    }

    public void Dispose()
    {
        if (display != 0)
        {
            XCloseDisplay(display);
            display = 0;
        }
    }

    // Raw events name the device's own button; a left-handed mapping makes another one the primary.
    private static int PrimaryPhysicalButton(nint display)
    {
        byte* map = stackalloc byte[32];
        int count = XGetPointerMapping(display, map, 32);
        for (int i = 0; i < count; i++)
        {
            if (map[i] == 1)
            {
                return i + 1;
            }
        }

        return 1;
    }

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    private static partial int XPending(nint display);

    [LibraryImport(X11)]
    private static partial int XNextEvent(nint display, XEvent* e);

    [LibraryImport(X11)]
    private static partial int XGetEventData(nint display, XEvent* cookie);

    [LibraryImport(X11)]
    private static partial void XFreeEventData(nint display, XEvent* cookie);

    [LibraryImport(X11)]
    private static partial int XFlush(nint display);

    [LibraryImport(X11)]
    private static partial int XGetPointerMapping(nint display, byte* map, int count);

    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    private static partial int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    // The XEvent union (24 longs on a 64-bit system) read as the generic event cookie it is for extension events.
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XEvent
    {
        [FieldOffset(0)]
        public int Type;
        [FieldOffset(32)]
        public int Extension;
        [FieldOffset(36)]
        public int EvType;
        [FieldOffset(48)]
        public nint Data;
    }
}
