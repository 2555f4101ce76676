using System.Runtime.InteropServices;

namespace MintleSniper.Desktop.Hosting;

/// <summary>
/// Finds out whether a window can open at all. Without an X display raylib crashes inside
/// InitWindow, so the host asks Xlib first and stops with a clear reason instead.
/// The first connection that opens is kept for the life of the process: an X server resets once
/// its last client leaves, a window opened during the reset finds no display (and raylib crashes
/// just the same), so closing one window must never leave the server without clients.
/// </summary>
public static partial class DisplayCheck
{
    private static readonly Lock Gate = new();
    private static IntPtr held;

    /// <summary>True when DISPLAY is set and names an X display that opens.</summary>
    public static bool TryOpenDisplay(out string reason) =>
        TryOpenDisplay(Environment.GetEnvironmentVariable("DISPLAY"), out reason);

    internal static bool TryOpenDisplay(string? display, out string reason)
    {
        if (string.IsNullOrWhiteSpace(display))
        {
            reason = "no display: DISPLAY is not set (start from a desktop session, or under xvfb-run)";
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
