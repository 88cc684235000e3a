/*
 * Plays recorded runs in a real host process and judges them from outside, by the captured image,
 * the output, the exit code and the settings left on disk. GameRun.Play makes the recording in the
 * test's own process, Saved writes it to a file, and Replay prepares the data folder's settings
 * and starts the host on both.
 */
using System.Globalization;
using Velmora.Autoplay;
using Velmora.Desktop.Settings;
using Velmora.Replays;

namespace Velmora.Tests.Desktop;

/// <summary>A recorded run played back in the window: drawn for the screen it was recorded on, and its verdict told in the exit code.</summary>
public sealed class ReplayWindowTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("velmora-replay-window-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [WindowFact]
    public void A_replay_is_drawn_on_its_recorded_screen_and_the_players_own_window_is_kept_for_next_time()
    {
        var recording = GameRun.Play(1, Skill.Regular, seed: 1).Recording;
        string data = Path.Combine(_directory, "data"), capture = Path.Combine(_directory, "frame.png");
        var settings = DesktopSettings.Open(data);
        // Replay opens these same settings and changes only the frame rate cap, so this placement
        // is still there when the host starts.
        settings.KeepWindow(new WindowPlacement(0, 0, 800, 600));
        settings.Save();

        var result = Replay(Saved(recording), data, "--capture", capture, "--capture-after", "30");

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}: {result.StandardError}");
        var image = PngImage.Read(capture);
        Assert.Equal((recording.ScreenWidth, recording.ScreenHeight), (image.Width, image.Height));
        // The settings are opened afresh to see what is on disk after the host's exit: the
        // recording's screen size must not have replaced the player's window.
        Assert.Equal(new WindowPlacement(0, 0, 800, 600), DesktopSettings.Open(data).Window);
    }

    [WindowTheory]
    [InlineData(false, 0, "ended exactly as recorded")]
    [InlineData(true, 4, "diverged")]
    public void A_replay_played_to_its_end_says_whether_the_run_ended_as_recorded_in_its_words_and_exit_code(bool damaged, int exitCode, string verdict)
    {
        var recording = GameRun.Play(1, Skill.Regular, seed: 1).Recording;
        string replay = Saved(recording);
        if (damaged) ChangeFirstFingerprint(replay, recording);

        // Ten frames beyond the recording's count leave the run room to reach its end and give its
        // verdict before the frame limit stops the host.
        var result = Replay(replay, Path.Combine(_directory, "data"), "--frames", (recording.Frames.Count + 10).ToString(CultureInfo.InvariantCulture));

        Assert.True(result.ExitCode == exitCode, $"exit code {result.ExitCode}: {result.StandardOutput} {result.StandardError}");
        Assert.Contains(verdict, result.StandardOutput);
    }

    private string Saved(RunRecording recording)
    {
        string path = Path.Combine(_directory, "run.replay.json");
        recording.Save(path);
        return path;
    }

    /// <summary>
    /// Damages one checkpoint in the saved text and leaves the recorded input alone, so the run
    /// plays as before but no longer matches.
    /// </summary>
    private static void ChangeFirstFingerprint(string path, RunRecording recording)
    {
        string first = RunFingerprint.Format(recording.Fingerprints[RunRecording.CheckpointFrames]);
        // The substitute must differ from the recorded value, or nothing would be damaged; it
        // keeps the sixteen digits so that the file can still be read.
        string other = first == "0000000000000000" ? "0000000000000001" : "0000000000000000";
        File.WriteAllText(path, File.ReadAllText(path).Replace(first, other, StringComparison.Ordinal));
    }

    /// <summary>Replays the file in the window, uncapped so that it plays as fast as it draws.</summary>
    private static HostProcess.Result Replay(string path, string data, params string[] arguments)
    {
        var settings = DesktopSettings.Open(data);
        settings.FrameRateCap = FrameRateCap.VSync;
        settings.Save();
        return HostProcess.Run(["--replay", path, "--fixed-step", "0.0166", .. arguments],
            new Dictionary<string, string?> { [GameStartup.App.DataFolderVariable] = data });
    }
}
