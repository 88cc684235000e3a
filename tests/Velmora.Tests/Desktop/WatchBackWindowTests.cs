using System.Globalization;
using Velmora.Autoplay;
using Velmora.Desktop.Settings;
using Velmora.Platform.Hosting;
using Velmora.Platform.Rendering;
using Velmora.Platform.UI;
using Velmora.Replays;
using Velmora.Tests.Game.Replays;

namespace Velmora.Tests.Desktop;

/// <summary>
/// The second run of a won level as the window draws it, with its ghost, and the same run watched back: a sitting
/// recorded as the window records one, on a data folder whose best run of the level the autoplay made first.
/// </summary>
public sealed class WatchBackWindowTests : IDisposable
{
    private const int Level = 2;
    // Frames into the second run: the ghost and the runner well on their way.
    private const int IntoRun = 150;
    private const string FrameSeconds = "0.016666668";

    private readonly string _directory = Directory.CreateTempSubdirectory("velmora-watch-window-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [WindowFact]
    public void A_won_levels_second_run_shows_its_ghost_where_the_game_draws_it_and_nowhere_else()
    {
        var second = SecondRun();
        Assert.NotEmpty(second.Start.Ghosts);
        var unraced = new RunRecording(second.Seed, second.LevelIndex, second.ScreenWidth, second.ScreenHeight, second.Frames, second.Fingerprints,
            second.Start with { Ghosts = new Dictionary<string, string>() });
        int frame = second.Frames.Count;
        var ghost = GhostBox(second, frame);

        var (with, without) = HostProcess.SideBySide(() => Capture("--replay", second, frame, "with"), () => Capture("--replay", unraced, frame, "without"));

        int inBox = 0, outside = 0;
        for (int y = 0; y < with.Height; y++)
            for (int x = 0; x < with.Width; x++)
            {
                if (!Differs(with[x, y], without[x, y])) continue;
                if (ghost.Contains(new System.Numerics.Vector2(x, y))) inBox++;
                else outside++;
            }
        Assert.True(inBox > ghost.Width * ghost.Height / 10, $"only {inBox} pixels of the ghost's box {ghost} differ from the run without a ghost");
        Assert.True(outside < with.Width * with.Height / 200, $"{outside} pixels outside the ghost's box {ghost} differ");
    }

    [WindowFact]
    public void A_frame_of_the_watch_back_is_the_frame_the_game_drew_in_play()
    {
        var second = SecondRun();
        int frame = second.Frames.Count - 20;

        var (played, watched) = HostProcess.SideBySide(() => Capture("--replay", second, frame, "played"), () => Capture("--watch", second, frame, "watched"));

        // Above the player's bar along the bottom, the two frames are the same to the pixel.
        int barTop = played.Height - 70, differing = 0;
        for (int y = 0; y < barTop; y++)
            for (int x = 0; x < played.Width; x++)
                if (played[x, y] != watched[x, y]) differing++;
        Assert.True(differing == 0, $"{differing} pixels of the watched frame differ from the frame drawn in play");
        Assert.NotEqual(played[played.Width / 2, played.Height - 20], watched[played.Width / 2, played.Height - 20]);
    }

    [MouseFact]
    public void Watch_run_on_the_game_over_screen_plays_the_lost_run_back_in_the_window()
    {
        var (watchRun, chosenSpeed) = ScreenPlaces();
        string capture = Path.Combine(_directory, "watching.png"), data = Path.Combine(_directory, "watching-data");
        using var host = HostProcess.Start(["--capture", capture, "--capture-on-enter"], new Dictionary<string, string?> { [GameStartup.App.DataFolderVariable] = data });
        string window = Xdotool.WaitForWindow(host, "Velmora");
        HostProcess.WaitForFirstFrame(data);
        try
        {
            // Run straight, the first level is lost at its finish some fifteen seconds in; then Watch run on the game-over screen.
            Xdotool.Run(host.Display, ["sleep", "1", "windowfocus", "--sync", window, "sleep", "0.3", "key", "space"]);
            HostProcess.WaitForLog(data, "state Lose");
            Xdotool.Run(host.Display, ["sleep", "1", .. Xdotool.MoveTo(window, watchRun.X, watchRun.Y), "sleep", "0.3", "click", "1", "sleep", "2"]);
            host.WriteLine("capture");
            var result = host.WaitForExit();
            Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}: {result.StandardError}");
        }
        finally
        {
            Xdotool.Run(host.Display, "mouseup", "1");
        }

        var image = PngImage.Read(capture);
        var retry = ShippedMenu.ButtonAt("GameOverScreen/RestartButton");
        Assert.True(CaptureColours.CountNear(image, new Color(231, 111, 81), chosenSpeed) > chosenSpeed.Width * chosenSpeed.Height / 2, "the player's 1x does not show");
        Assert.True(CaptureColours.CountNear(image, retry.Color, retry.Rect) < retry.Rect.Width * retry.Rect.Height / 10, "the game-over screen shows, not the run");
        Assert.Contains("Watching a run back", File.ReadAllText(Path.Combine(data, Velmora.Desktop.Diagnostics.LogFile.FileName)));
    }

    /// <summary>Where the window's watch-back screens put the result screens' Watch run and the player's 1x, laid out headless.</summary>
    private static (System.Numerics.Vector2 WatchRun, ScreenRectangle OneX) ScreenPlaces()
    {
        using var game = new Velmora.Platform.Scene.World
        {
            ScreenWidth = ShippedMenu.WindowWidth,
            ScreenHeight = ShippedMenu.WindowHeight,
            Translations = Velmora.Platform.Localization.Translations.Load(ShippedContent.Directory),
        };
        using var screens = new WatchScreens(game, new RunReviews(_ => true, (_, _) => null, _ => null), GameStartup.UiReferenceSize);
        screens.Step(0f, [], default);
        var watch = RectOf(screens, "Watch run");
        screens.Watch(new RecordingPlayback(GameRun.Play(1, Skill.Regular, seed: 1).Recording, GameStartup.Game));
        screens.Step(0f, [], default);
        return (new System.Numerics.Vector2(watch.X + watch.Width / 2f, watch.Y + watch.Height / 2f), RectOf(screens, "1x"));
    }

    /// <summary>On the window, top-left origin: the UI's own rectangles stand on the screen's bottom edge.</summary>
    private static ScreenRectangle RectOf(WatchScreens screens, string label)
    {
        var rect = screens.Screens.Components.OfType<Text>().Single(text => text.Value == label && text.GameObject.ActiveInHierarchy)
            .Transform.Parent!.GameObject.GetComponent<ScreenRect>()!.GetScreenRectangle();
        return rect with { Y = ShippedMenu.WindowHeight - rect.Y - rect.Height };
    }

    /// <summary>The level won once by the autoplay, then played again on the same progress, into its run.</summary>
    private RunRecording SecondRun()
    {
        string data = Path.Combine(_directory, "sitting");
        RecordedSitting.Play(data, Level, seed: 3);
        return RecordedSitting.Play(data, Level, seed: 21, framesIntoRun: IntoRun);
    }

    /// <summary>Where the ghost is drawn after <paramref name="frame"/> frames of the recording, on the window.</summary>
    private static ScreenRectangle GhostBox(RunRecording recording, int frame)
    {
        using var playback = new RecordingPlayback(recording, GameStartup.Game);
        playback.Seek(frame);
        var drawn = new SceneDrawList();
        drawn.Collect(playback.World);
        var view = drawn.View!.Value;
        var boxes = drawn.Meshes.Where(mesh => mesh.Source is null && mesh.Look is not null)
            .Select(mesh => EndingWindowTests.ScreenBox(view, mesh.Model, recording.ScreenWidth, recording.ScreenHeight)).ToList();
        Assert.NotEmpty(boxes);
        float left = boxes.Min(box => box.X), top = boxes.Min(box => box.Y);
        return new ScreenRectangle(left, top, boxes.Max(box => box.X + box.Width) - left, boxes.Max(box => box.Y + box.Height) - top);
    }

    private PngImage Capture(string mode, RunRecording recording, int frame, string name)
    {
        string file = Path.Combine(_directory, name + ".replay.json"), capture = Path.Combine(_directory, name + ".png");
        string data = Path.Combine(_directory, name + "-data");
        recording.Save(file);
        var settings = DesktopSettings.Open(data);
        settings.FrameRateCap = FrameRateCap.VSync;
        settings.Save();
        var result = HostProcess.Run([mode, file, "--capture", capture, "--capture-after", frame.ToString(CultureInfo.InvariantCulture), "--fixed-step", FrameSeconds],
            new Dictionary<string, string?> { [GameStartup.App.DataFolderVariable] = data });
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}: {result.StandardError}");
        return PngImage.Read(capture);
    }

    private static bool Differs((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 24;
}
