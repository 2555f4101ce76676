using System.Runtime.InteropServices;

namespace MintleSniper.Desktop.Hosting;

/// <summary>
/// Finds out whether a window can open at all. On Linux and the BSDs a window needs a display
/// server: without one raylib crashes inside InitWindow, so the host looks first and stops with a
/// clear reason instead. An X display is asked through Xlib; a Wayland session (WAYLAND_DISPLAY)
/// counts as a display of its own. Windows and macOS always have a desktop, and are not checked.
/// The first connection that opens is kept for the life of the process: an X server resets once
/// its last client leaves, a window opened during the reset finds no display (and raylib crashes
/// just the same), so closing one window must never leave the server without clients.
/// </summary>
public static partial class DisplayCheck
{
    private static readonly Lock Gate = new();
    private static IntPtr held;

    /// <summary>Whether this system shows windows through a display server that may be missing: Linux and the BSDs.</summary>
    public static bool NeedsDisplayServer => !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS();

    /// <summary>True where no display server is needed, or DISPLAY names an X display that opens, or a Wayland session runs.</summary>
    public static bool TryOpenDisplay(out string reason)
    {
        if (!NeedsDisplayServer)
        {
            reason = "";
            return true;
        }

        return TryOpenDisplay(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"), out reason);
    }

    internal static bool TryOpenDisplay(string? display, string? waylandDisplay, out string reason)
    {
        if (string.IsNullOrWhiteSpace(display))
        {
            if (!string.IsNullOrWhiteSpace(waylandDisplay))
            {
                reason = "";
                return true;
            }

            reason = "no display: neither DISPLAY nor WAYLAND_DISPLAY is set (start from a desktop session, or under xvfb-run)";
            return false;
        }

        IntPtr handle;
        try
        {
            handle = XOpenDisplay(display);
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = $"no display: the X11 client library could not be loaded ({exception.Message})";
            return false;
        }

        if (handle == IntPtr.Zero)
        {
            reason = $"no display: the X display '{display}' does not open";
            return false;
        }

        lock (Gate)
        {
            // Never read from again: it only keeps the server from resetting between windows.
            if (held == IntPtr.Zero)
            {
                held = handle;
                handle = IntPtr.Zero;
            }
        }

        if (handle != IntPtr.Zero)
        {
            _ = XCloseDisplay(handle);
        }

        reason = "";
        return true;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string displayName);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
