using System.Numerics;
using Raylib_cs;
using Velmora.Desktop.Settings;
using Velmora.Platform.Diagnostics;

namespace Velmora.Desktop;

/// <summary>The window's size, place, fullscreen and frame pacing, as the settings keep them between runs.</summary>
internal sealed class WindowMode(DesktopSettings settings)
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    // A kept place is used when at least this much of the window's corner lies on some monitor.
    private const int VisibleCorner = 64;

    private WindowPlacement? _windowed = settings.Window;

    /// <summary>The size to open the window at: the kept one, else the default.</summary>
    public (int Width, int Height) InitialSize => _windowed is { } kept ? (kept.Width, kept.Height) : (DefaultWidth, DefaultHeight);

    public static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Once the window is open: its minimum size, the kept place when it is on a monitor, fullscreen and the frame cap.</summary>
    public void ApplyToOpenWindow()
    {
        Raylib.SetWindowMinSize(DesktopSettings.MinimumWidth, DesktopSettings.MinimumHeight);
        if (_windowed is { } kept && IsOnSomeMonitor(kept)) Raylib.SetWindowPosition(kept.X, kept.Y);
        if (settings.Fullscreen) Raylib.ToggleBorderlessWindowed();
        ApplyFrameRateCap(settings.FrameRateCap);
    }

    public void ToggleFullscreen()
    {
        Raylib.ToggleBorderlessWindowed();
        settings.Fullscreen = IsFullscreen;
        Log.Info(IsFullscreen ? "Fullscreen." : "Windowed.");
    }

    public void SetFrameRateCap(FrameRateCap cap)
    {
        settings.FrameRateCap = cap;
        ApplyFrameRateCap(cap);
    }

    /// <summary>Notes where the window stands while it is an ordinary window, for the next run; called every frame.</summary>
    public void NotePlacement()
    {
        if (IsFullscreen || Raylib.IsWindowMinimized()) return;
        var position = Raylib.GetWindowPosition();
        _windowed = new WindowPlacement((int)position.X, (int)position.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>Puts the last ordinary placement into the settings.</summary>
    public void KeepPlacement()
    {
        if (_windowed is { } placement) settings.KeepWindow(placement);
    }

    private static void ApplyFrameRateCap(FrameRateCap cap)
    {
        if (cap == FrameRateCap.VSync)
        {
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
            Raylib.SetTargetFPS(0);
            return;
        }
        Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        Raylib.SetTargetFPS(cap == FrameRateCap.Sixty ? 60 : 120);
    }

    private static bool IsOnSomeMonitor(WindowPlacement placement)
    {
        var corner = new Vector2(placement.X + VisibleCorner, placement.Y + VisibleCorner);
        for (int monitor = 0; monitor < Raylib.GetMonitorCount(); monitor++)
        {
            var origin = Raylib.GetMonitorPosition(monitor);
            var area = new Rectangle(origin.X, origin.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            if (Raylib.CheckCollisionPointRec(corner, area)) return true;
        }
        return false;
    }
}
