using System.Runtime.InteropServices;

namespace Velmora.Desktop;

/// <summary>
/// Finds out whether a window can open, without raylib: its window creation crashes the process
/// when there is no X display, no OpenGL or no OpenGL 3.3 instead of reporting an error.
/// </summary>
internal static unsafe partial class DisplayCheck
{
    private const string OpenGlLibrary = "libGL.so.1";

    // GLX's names for a frame buffer drawn in colour on a window, and for a context of OpenGL 3.3's core profile.
    private const int GlxDrawableType = 0x8010, GlxWindowBit = 0x1, GlxRenderType = 0x8011, GlxRgbaBit = 0x1;
    private const int GlxContextMajorVersion = 0x2091, GlxContextMinorVersion = 0x2092, GlxContextProfileMask = 0x9126, GlxContextCoreProfile = 0x1;

    /// <summary>The X connection the check found the display through, kept open for the rest of the run; zero before, or when there is none.</summary>
    public static IntPtr Connection { get; private set; }

    // Set by the X error handler while the trial context is made: a driver without OpenGL 3.3 answers with an X error.
    [ThreadStatic] private static bool s_xErrorSeen;

    /// <summary>
    /// Why no window can open, or null when one can: an X display, the OpenGL library and an OpenGL 3.3 context on it. The
    /// trial context takes a few milliseconds, so a host starts this on a worker as it starts and asks before the window opens.
    /// </summary>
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
        // The connection and the library stay open for the rest of the run: closing a connection that has made a GLX
        // context left the window library's own connection refused, now and then, a moment later (and it crashes then);
        // and the library, with the driver it loaded, is what the window library's own loading then finds in place.
        if (!NativeLibrary.TryLoad(OpenGlLibrary, out IntPtr library))
        {
            _ = XCloseDisplay(connection);
            return $"the OpenGL library ({OpenGlLibrary}) is not installed";
        }
        Connection = connection;
        return FindOpenGl33Problem(connection, library);
    }

    /// <summary>Makes, and at once destroys, a context of the kind the window library asks for: OpenGL 3.3, core profile.</summary>
    private static string? FindOpenGl33Problem(IntPtr connection, IntPtr library)
    {
        var chooseConfig = (delegate* unmanaged<IntPtr, int, int*, int*, IntPtr*>)NativeLibrary.GetExport(library, "glXChooseFBConfig");
        var destroyContext = (delegate* unmanaged<IntPtr, IntPtr, void>)NativeLibrary.GetExport(library, "glXDestroyContext");
        var getProcAddress = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(library, "glXGetProcAddressARB");
        IntPtr createAddress;
        fixed (byte* name = "glXCreateContextAttribsARB\0"u8) createAddress = getProcAddress(name);
        if (createAddress == IntPtr.Zero) return "the OpenGL driver cannot make a context of a chosen version (no glXCreateContextAttribsARB)";
        var createContext = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)createAddress;

        int* frameBuffer = stackalloc int[] { GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit, 0 };
        int count;
        IntPtr* configs = chooseConfig(connection, XDefaultScreen(connection), frameBuffer, &count);
        if (configs == null || count == 0) return "the OpenGL driver offers no frame buffer to draw a window in";
        try
        {
            int* version = stackalloc int[] { GlxContextMajorVersion, 3, GlxContextMinorVersion, 3, GlxContextProfileMask, GlxContextCoreProfile, 0 };
            s_xErrorSeen = false;
            var previous = XSetErrorHandler(&NoteXError);
            IntPtr context = createContext(connection, configs[0], IntPtr.Zero, 1, version);
            _ = XSync(connection, 0);
            _ = XSetErrorHandler(previous);
            if (context != IntPtr.Zero) destroyContext(connection, context);
            return context == IntPtr.Zero || s_xErrorSeen ? "the graphics driver offers no OpenGL 3.3 context (check with glxinfo -B)" : null;
        }
        finally
        {
            _ = XFree((IntPtr)configs);
        }
    }

    [UnmanagedCallersOnly]
    private static int NoteXError(IntPtr display, IntPtr error)
    {
        s_xErrorSeen = true;
        return 0;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? displayName);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial delegate* unmanaged<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);
}
