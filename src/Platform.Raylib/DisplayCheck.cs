/*
 * Decides from the environment whether an X display is there to open a window on, and explains a
 * refusal in one sentence. Systems other than Linux pass at once. On Linux, DISPLAY is split into
 * host, display number and optional screen; a local display is then looked up as a socket file,
 * and a remote one is tried over TCP.
 */
using System.Globalization;
using System.Net.Sockets;

namespace Platform.Raylib;

/// <summary>
/// Whether an X display can be reached. Opening a window without one kills the process inside the native
/// library, so the desktop host asks first.
/// </summary>
public static class DisplayCheck
{
    /// <summary>True when a window can be opened; otherwise <paramref name="reason"/> is one sentence saying why not.</summary>
    public static bool IsDisplayReachable(out string reason)
    {
        if (!OperatingSystem.IsLinux())
        {
            reason = string.Empty;
            return true;
        }

        // Wayland alone is refused, but with DISPLAY set as well the check goes on to test the X
        // display.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            reason = "Only a Wayland display is set; the window needs an X display (DISPLAY).";
            return false;
        }

        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "No display is available: DISPLAY is not set (run under xvfb-run for a virtual one).";
            return false;
        }

        // The last colon separates the number, so a host that itself contains colons stays whole.
        int colon = display.LastIndexOf(':');
        if (colon < 0)
        {
            reason = $"The display \"{display}\" is not of the form host:number.";
            return false;
        }

        string host = display[..colon];
        string rest = display[(colon + 1)..];
        // Drops the screen: "localhost:10.0" leaves host "localhost" and number 10.
        int dot = rest.IndexOf('.', StringComparison.Ordinal);
        if (dot >= 0)
        {
            rest = rest[..dot];
        }

        // No number style is allowed, so an empty part, a sign or a space fails here.
        if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out int number))
        {
            reason = $"The display \"{display}\" has no display number.";
            return false;
        }

        // ":0" and "unix:0" both mean the local socket X0; only its existence is tested, no
        // connection is made.
        if (host.Length == 0 || host == "unix")
        {
            string socket = $"/tmp/.X11-unix/X{number}";
            if (Path.Exists(socket))
            {
                reason = string.Empty;
                return true;
            }

            reason = $"The display \"{display}\" is set but its X socket {socket} does not exist.";
            return false;
        }

        try
        {
            using var client = new TcpClient();
            // Display n listens on TCP port 6000 + n, so number 10 is tried on 6010. The wait
            // gives up after two seconds; a failed connection surfaces from it as an
            // AggregateException, and both cases end in the refusal below.
            if (client.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(2)) && client.Connected)
            {
                reason = string.Empty;
                return true;
            }
        }
        catch (AggregateException)
        {
        }
        catch (SocketException)
        {
        }

        reason = $"The display \"{display}\" does not answer.";
        return false;
    }
}
