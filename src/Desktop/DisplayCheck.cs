using System.Runtime.InteropServices;

namespace Velmora.Desktop;

/// <summary>
/// Finds out whether a window can open, without raylib: its window creation crashes the process
/// when there is no X display or no OpenGL instead of reporting an error.
/// </summary>
internal static partial class DisplayCheck
{
    private const string OpenGlLibrary = "libGL.so.1";

    /// <summary>Why no window can open, or null when one can.</summary>
    public static string? FindProblem(HostEnvironment environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        // The window library is built for X11 alone: a Wayland desktop serves it through XWayland, which sets DISPLAY.
        if (environment.X11Display is not { Length: > 0 } display)
        {
            return environment.WaylandDisplay is { Length: > 0 }
                ? "only WAYLAND_DISPLAY is set, and the game draws through X11 (start it where DISPLAY is set, such as with XWayland)"
                : "DISPLAY is not set (start it from a desktop session, or under xvfb-run)";
        }
        return FindX11Problem(display) ?? FindOpenGlProblem();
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

    private static string? FindOpenGlProblem()
    {
        if (!NativeLibrary.TryLoad(OpenGlLibrary, out IntPtr library))
            return $"the OpenGL library ({OpenGlLibrary}) is not installed";
        NativeLibrary.Free(library);
        return null;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string displayName);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
