using System.Numerics;
using Velmora.Platform.Rendering;
using Velmora.Platform.Storage;
using static Velmora.Tests.Desktop.CaptureColours;

namespace Velmora.Tests.Desktop;

/// <summary>
/// The display's real pointer on the shipped game, end to end: through raylib, the touch input and the
/// UI's buttons to the runner.
/// </summary>
public sealed class MouseSteeringTests : IDisposable
{
    private const int WindowWidth = ShippedMenu.WindowWidth;
    private const int WindowHeight = ShippedMenu.WindowHeight;
    private const int DragPixels = 300;

    private readonly string _directory = Directory.CreateTempSubdirectory("velmora-mouse-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [MouseFact]
    public void Clicking_play_then_dragging_steers_the_runner_to_the_side_of_the_drag()
    {
        var play = ShippedMenu.PlayButton();

        var (right, left) = HostProcess.SideBySide(
            () => CaptureWhileDragging(play.Centre, DragPixels, "right"),
            () => CaptureWhileDragging(play.Centre, -DragPixels, "left"));

        foreach (var (capture, side) in new[] { (right, "right"), (left, "left") })
        {
            int playPixels = CountPixelsNear(capture, play.Centre, play.Color);
            Assert.True(playPixels < 100, $"the Play button still shows after the {side} run's click ({playPixels} pixels of its colour): the click was lost");
        }
        // The camera follows the runner sideways, so where it stands shows against the track, not the screen.
        float rightColumn = RunnerColumn(right) - TrackColumn(right), leftColumn = RunnerColumn(left) - TrackColumn(left);
        Assert.True(rightColumn > 10, $"dragged right, the runner is {rightColumn:F0} pixels right of the track's middle");
        Assert.True(leftColumn < -10, $"dragged left, the runner is {leftColumn:F0} pixels right of the track's middle");
    }

    /// <summary>Starts the game, clicks Play, drags sideways from the centre and captures with the button still held.</summary>
    private PngImage CaptureWhileDragging(Vector2 playCentre, int dragPixels, string name)
    {
        string capture = Path.Combine(_directory, name + ".png"), data = Path.Combine(_directory, name + "-data");
        using var host = HostProcess.Start(["--capture", capture, "--capture-on-enter"], new Dictionary<string, string?>
        {
            [GameStartup.App.DataFolderVariable] = data,
        });
        string window = Xdotool.WaitForWindow(host, "Velmora");
        HostProcess.WaitForFirstFrame(data);
        try
        {
            Xdotool.Run(host.Display, [.. ClickPlay(window, playCentre), .. Drag(window, dragPixels)]);
            host.WriteLine("capture");
            var result = host.WaitForExit();
            Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}: {result.StandardError}");
        }
        finally
        {
            // The pointer is the whole display's: a button left down would press into the next window on it.
            Xdotool.Run(host.Display, "mouseup", "1");
        }
        var image = PngImage.Read(capture);
        Assert.Equal((WindowWidth, WindowHeight), (image.Width, image.Height));
        return image;
    }

    // The click is held well over a frame, as raylib drops a press released within the same frame.
    private static string[] ClickPlay(string window, Vector2 centre) =>
        [.. Xdotool.MoveTo(window, centre.X, centre.Y), "sleep", "1", "mousedown", "1", "sleep", "0.15", "mouseup", "1", "sleep", "0.5"];

    /// <summary>Presses at the centre and moves sideways in ten steps over half a second, leaving the button down.</summary>
    private static List<string> Drag(string window, int pixels)
    {
        const float CentreX = WindowWidth / 2f, CentreY = WindowHeight / 2f;
        List<string> steps = [.. Xdotool.MoveTo(window, CentreX, CentreY), "mousedown", "1"];
        for (int step = 1; step <= 10; step++)
        {
            steps.AddRange(Xdotool.MoveTo(window, CentreX + pixels * step / 10f, CentreY));
            steps.AddRange(["sleep", "0.05"]);
        }
        return steps;
    }

    /// <summary>How many pixels within 40 pixels of a point are near a colour.</summary>
    private static int CountPixelsNear(PngImage image, Vector2 point, Color color)
    {
        int count = 0;
        for (int y = (int)point.Y - 40; y < (int)point.Y + 40; y++)
        {
            for (int x = (int)point.X - 40; x < (int)point.X + 40; x++)
            {
                if (IsNear(image[x, y], color, tolerance: 24)) count++;
            }
        }
        return count;
    }
}
