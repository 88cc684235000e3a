using System.Globalization;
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
