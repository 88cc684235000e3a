using System.Numerics;
using Raylib_cs;
using Velmora.Desktop.Diagnostics;
using Velmora.Desktop.Rendering;
using Velmora.Platform.Diagnostics;
using Velmora.Platform.Hosting;
using Velmora.Platform.Scene;
using Color = Raylib_cs.Color;

namespace Velmora.Desktop.Overlay;

/// <summary>
/// What the window does when a frame throws: the fault and where play stood go to the log, the progress made so far
/// is saved, and a plain screen tells the player the game must close and where the log is, until they close it.
/// </summary>
internal static class FaultScreen
{
    private const float FontSize = 24f;
    private const float LineHeight = 34f;
    private const float Margin = 48f;

    internal static readonly Color Backdrop = new(24, 24, 32, 255);
    private static readonly Color Ink = new(240, 240, 240, 255);

    /// <summary>
    /// Reports the fault and shows the screen; returns the exit code. A test switch that ends the run shows it for one
    /// frame, saved to <paramref name="capturePath"/> if there is one.
    /// </summary>
    public static int Show(World world, Exception fault, TextPainter text, bool oneFrame, string? capturePath)
    {
        Log.Error(FrameFault.Describe(world, fault));
        world.Store.Flush();
        string logFolder = world.Store.FilePath is { } save ? Path.GetDirectoryName(save)! : "the data folder";
        string[] lines =
        [
            "Velmora ran into a fault and has to close.",
            "Your progress up to this moment is saved.",
            $"What happened is in {LogFile.FileName} in {logFolder};",
            "please send it along with a report.",
            "",
            "Press any key or click to close.",
        ];
        do
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Backdrop);
            for (int i = 0; i < lines.Length; i++) text.Draw(lines[i], new Vector2(Margin, Margin + i * LineHeight), FontSize, Ink);
            if (capturePath is not null) GameWindow.Capture(capturePath);
            Raylib.EndDrawing();
        }
        while (!oneFrame && !Raylib.WindowShouldClose() && Raylib.GetKeyPressed() == 0 && !Raylib.IsMouseButtonPressed(MouseButton.Left));
        return DesktopExitCodes.GameFault;
    }
}
