using Raylib_cs;

namespace Velmora.Desktop.Benchmark;

/// <summary>The least a raylib program does before its first frame is seen: the peer of the game's start.</summary>
internal static class BareWindow
{
    public static void DrawOneFrame()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Velmora bare window");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.EndDrawing();
        Raylib.CloseWindow();
    }
}
