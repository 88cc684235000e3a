using System.Runtime.InteropServices;

namespace Velmora.Desktop;

/// <summary>
/// Finds out whether a window can open, without raylib: its window creation crashes the process
/// when there is no display instead of reporting an error.
/// </summary>
internal static partial class DisplayCheck
{
    /// <summary>Why no window can open, or null when one can.</summary>
    public static string? FindProblem(HostEnvironment environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (environment.X11Display is { Length: > 0 } display)
        {
            return FindX11Problem(display);
        }
        if (environment.WaylandDisplay is { Length: > 0 }) return null;
        return "neither DISPLAY nor WAYLAND_DISPLAY is set (start it from a desktop session, or under xvfb-run)";
    }

    private static string? FindX11Problem(string display)
    {
        IntPtr connection;
        try
        {
            connection = XOpenDisplay(display);
        }
        catch (DllNotFoundException)
        {
            return "the X11 client library (libX11.so.6) is not installed";
        }
        if (connection == IntPtr.Zero) return $"cannot connect to the X display '{display}' named by DISPLAY";
        _ = XCloseDisplay(connection);
        return null;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string displayName);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
