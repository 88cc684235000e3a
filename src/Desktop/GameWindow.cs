using Raylib_cs;
using Velmora.Desktop.Input;
using Velmora.Desktop.Rendering;
using Velmora.Platform.Hosting;
using Velmora.Platform.Input;
using Velmora.Platform.Scene;
using Velmora.Replays;

namespace Velmora.Desktop;

/// <summary>The window and its frame loop: step the world, draw it, until the player closes the window.</summary>
internal static class GameWindow
{
    private const int InitialWidth = 1280;
    private const int InitialHeight = 720;
    private const int TargetFramesPerSecond = 60;

    /// <summary>Runs the world in a window; returns the process exit code. Needs a display (see <see cref="DisplayCheck"/>).</summary>
    /// <param name="replay">Plays a recorded run instead of the mouse, at its recorded frame times, on the recorded screen size.</param>
    public static int Run(World world, HostOptions options, RunReplay? replay = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(InitialWidth, InitialHeight, "Velmora");
        try
        {
            // Escape is the game's to use (pause), not a way out.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(TargetFramesPerSecond);
            world.Input.Source = replay ?? (ITouchSource)new RaylibTouchSource();
            using var renderer = new Renderer();
            return RunFrames(world, options, renderer, replay);
        }
        finally
        {
            world.Input.Source = null;
            Raylib.CloseWindow();
        }
    }

    private static int RunFrames(World world, HostOptions options, Renderer renderer, RunReplay? replay)
    {
        var enter = options.CaptureOnEnter ? LineSignal.ListenToStandardInput() : null;
        for (int frame = 1; !Raylib.WindowShouldClose(); frame++)
        {
            // A replay keeps the screen its touches were made on.
            if (replay is null)
            {
                world.ScreenWidth = Raylib.GetScreenWidth();
                world.ScreenHeight = Raylib.GetScreenHeight();
            }
            world.Step(replay?.NextFrameSeconds ?? options.FixedStep ?? Raylib.GetFrameTime());

            Raylib.BeginDrawing();
            renderer.Draw(world);
            // The capture reads the frame before it is presented: afterwards the back buffer is undefined.
            bool captureNow = frame == options.CaptureAfterFrames || enter is { Received: true };
            string? capturePath = captureNow ? options.CapturePath : null;
            bool saved = capturePath is not null && Capture(capturePath);
            Raylib.EndDrawing();

            if (capturePath is not null) return saved ? ExitCodes.Success : DesktopExitCodes.CaptureFailed;
            if (frame == options.FrameLimit) return ExitCodes.Success;
        }
        return ExitCodes.Success;
    }

    private static bool Capture(string path)
    {
        // Pending 2D batches (text) reach the screen only when flushed.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool saved = Raylib.ExportImage(image, Path.GetFullPath(path));
        Raylib.UnloadImage(image);
        if (!saved) Console.Error.WriteLine($"Velmora could not save the capture to '{path}'.");
        return saved;
    }
}
