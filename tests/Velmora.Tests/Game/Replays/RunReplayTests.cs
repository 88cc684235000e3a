/*
 * Checks that a recorded run plays again to the same end, and that files which are no proper
 * recording are refused. The replay tests take a recording and either pass it to ReplayCheck.Play
 * or step a world themselves, with a RunReplay as its input source that verifies the result. One
 * test runs the autoplay twice as separate processes through the Autoplay helper. The refusal
 * tests write or link a bad file and expect an InvalidDataException whose message holds both the
 * path and the fault.
 */
using System.Diagnostics;
using Velmora.Autoplay;
using Velmora.Platform.Hosting;
using Velmora.Replays;

namespace Velmora.Tests.Game.Replays;

/// <summary>A run recorded by the autoplay, saved, loaded and played again headless in a fresh world.</summary>
public sealed class RunReplayTests : IDisposable
{
    /// <summary>
    /// Each test case has its own folder, as xUnit builds a new instance per case. The test with
    /// two processes relies on this when it expects a single replay file.
    /// </summary>
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("velmora-replay-");

    public void Dispose() => _folder.Delete(recursive: true);

    [Theory]
    [InlineData(2, 7, 1280, 720)]
    [InlineData(3, 4, 800, 600)]
    public void A_recorded_run_replayed_from_its_file_ends_exactly_as_it_did(int level, int seed, int screenWidth, int screenHeight)
    {
        // Whether the run is won does not matter here, only that the replay ends the same way.
        var run = GameRun.Play(level, Skill.Beginner, seed, screen: (screenWidth, screenHeight));
        string path = Path.Combine(_folder.FullName, "run.replay.json");
        run.Recording.Save(path);

        var loaded = RunRecording.Load(path);
        var outcome = ReplayCheck.Play(loaded);

        Assert.True(outcome.Matches, outcome.ToString());
        Assert.Equal((screenWidth, screenHeight), (loaded.ScreenWidth, loaded.ScreenHeight));
        Assert.Equal(run.Recording.Frames.Count, outcome.Frames);
        // Fingerprints are keyed by the number of frames played, so this key gives the state after
        // the last frame.
        Assert.Equal(run.Recording.Fingerprints[run.Recording.Frames.Count], loaded.Fingerprints[loaded.Frames.Count]);
        // Held fingers and idle frames are written as counts: far fewer entries than frames.
        Assert.True(new FileInfo(path).Length < run.Recording.Frames.Count * 40, $"{new FileInfo(path).Length} bytes");
    }

    [Fact]
    public void A_replay_the_host_runs_on_past_its_last_frame_still_ends_as_recorded()
    {
        var recording = GameRun.Play(1, Skill.Regular, 5).Recording;
        // The startup goes through Replaying and the seed is the recorded one, so that this world
        // starts as the recorded one did.
        using var session = GameSession.Start(recording.Replaying(GameStartup.Game), dataDirectory: null, randomSeed: recording.Seed);
        var world = session.World;
        var replay = new RunReplay(recording, world);
        world.Input.Source = replay;

        while (replay.NextFrameSeconds is { } seconds) world.Step(seconds);
        // The window goes on drawing the world after the replay, at its own frame times, until it is closed.
        for (int frame = 0; frame < 120; frame++) world.Step(1f / 60f);

        // The 120 frames stepped after the recording's end must not count as a divergence.
        Assert.True(replay.Verify(), $"diverged after {replay.DivergedAfterFrames} frames");
    }

    [Fact]
    public void A_run_the_autoplay_recorded_replays_exactly_in_another_process()
    {
        // Level 4 ends with thrown pizzas landing on each other and the runner: contacts that the physics
        // library must solve in the same order in any process, whatever else that process ran beside them.
        var (recorded, recordOutput) = Autoplay("play", "--levels", "4", "--runs", "4", "--record-best", _folder.FullName);
        Assert.True(recorded == 0, recordOutput);
        // Four runs were played, but only the best is to be recorded, so exactly one file is
        // expected.
        string path = Assert.Single(Directory.GetFiles(_folder.FullName, "*.replay.json"));

        // This second process shares nothing with the first but the file.
        var (replayed, output) = Autoplay("replay", path);

        Assert.True(replayed == 0, output);
        Assert.Contains("ended exactly as recorded", output);
    }

    /// <summary>
    /// Runs the autoplay and returns its exit code with standard output followed by standard error,
    /// so that a failed assertion can show both.
    /// </summary>
    private static (int ExitCode, string Output) Autoplay(params string[] arguments)
    {
        // The dotnet command line sets DOTNET_HOST_PATH to its own host, so the child runs on the
        // same one; without it, dotnet is looked up on the search path.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The autoplay has to be in the tests' own output folder.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "autoplay.dll"));
        // ArgumentList quotes each entry as needed, so a folder path with spaces stays one
        // argument.
        foreach (string argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading one after the other could leave the child blocked on a full pipe.
        var error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(120)), "the autoplay did not end");
        return (process.ExitCode, output + error.Result);
    }

    [Fact]
    public void A_replay_of_a_run_the_game_no_longer_plays_the_same_way_is_told_as_diverging_where_it_shows()
    {
        var recording = GameRun.Play(2, Skill.Regular, 3).Recording;
        // As a change to the game would: the runner a little faster, so every touch comes at another place.
        var changed = ShippedContent.CopyTo(Path.Combine(_folder.FullName, "content"));
        string scene = Path.Combine(changed, "scene.json");
        // The speed must stand in the scene file exactly as written here. Otherwise Replace
        // changes nothing, the replay matches and the test fails below.
        File.WriteAllText(scene, File.ReadAllText(scene).Replace("\"_forwardSpeed\": 9.0", "\"_forwardSpeed\": 9.01", StringComparison.Ordinal));

        var outcome = ReplayCheck.Play(recording, changed);

        Assert.False(outcome.Matches);
        // The change shows at some frame that depends on the run, so any from the first to the
        // last is accepted.
        Assert.InRange(outcome.DivergedAfterFrames!.Value, 1, recording.Frames.Count);
        Assert.Contains("diverged", outcome.ToString());
    }

    /// <summary>
    /// Each row pairs a faulty text with a piece of the expected message. A bare number among the
    /// frames repeats the frame before it, so a leading 3 has nothing to repeat and 2147483647 asks
    /// for too many. With one frame recorded, a fingerprint at 2 and a start at frame 2 both lie
    /// past the end. 1e39 is beyond the largest float, about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("not json", "replay")]
    [InlineData("{}", "it has no \"seed\"")]
    [InlineData("[1, 2]", "it has no \"seed\"")]
    [InlineData("""{ "seed": 1, "levelIndex": 0, "screen": [1280, 720], "frames": [] }""", "it has no \"fingerprints\"")]
    [InlineData("""{ "seed": 1, "levelIndex": -1, "screen": [1280, 720], "frames": [], "fingerprints": {} }""", "level index -1")]
    [InlineData("""{ "seed": 1, "levelIndex": 0, "screen": [0, 720], "frames": [], "fingerprints": {} }""", "empty")]
    [InlineData("""{ "seed": 1, "levelIndex": 0, "screen": [1280, 720], "frames": [3], "fingerprints": {} }""", "repeats nothing")]
    [InlineData("""{ "seed": 1, "levelIndex": 0, "screen": [1280, 720], "frames": [[0.016, [0, 1, 2, "Sliding"]]], "fingerprints": {} }""", "'Sliding' is not a touch phase")]
    [InlineData("""{ "seed": 1, "levelIndex": 0, "screen": [1280, 720], "frames": [[0.016]], "fingerprints": { "2": "00" } }""", "beyond the last frame")]
    [InlineData("""{ "seed": 1, "levelIndex": 0, "screen": [1280, 720], "frames": [[0.016], 2147483647], "fingerprints": {} }""", "more than")]
    [InlineData("""{ "seed": 1, "levelIndex": 0, "screen": [100000, 100000], "frames": [], "fingerprints": {} }""", "larger than any window")]
    [InlineData("""{ "seed": 1, "levelIndex": 0, "screen": [1280, 2147483647], "frames": [], "fingerprints": {} }""", "larger than any window")]
    [InlineData("""{ "seed": 1, "levelIndex": 0, "screen": [1280, 720], "frames": [[0.016, {"steer": 0, "pressed": "None", "choice": "Quit"}]], "fingerprints": {} }""", "'Quit' is not a choice")]
    [InlineData("""{ "seed": 1, "levelIndex": 0, "screen": [1280, 720], "frames": [[0.016]], "fingerprints": {}, "shownFrom": 2 }""", "shown from frame 2")]
    [InlineData("""{ "seed": 1, "levelIndex": 0, "screen": [1280, 720], "frames": [], "fingerprints": {}, "start": { "ints": {}, "floats": { "Money": 1e39 }, "ghosts": {} } }""", "replay")]
    [InlineData("""{ "seed": 1, "levelIndex": 0, "screen": [1280, 720], "frames": [], "fingerprints": {}, "start": { "ints": {}, "floats": {}, "ghosts": { "Level-01": "AQAA" } } }""", "too few")]
    [InlineData("""{ "seed": 1, "levelIndex": 0, "screen": [1280, 720], "frames": [], "fingerprints": {}, "start": { "ints": {} } }""", "it has no \"floats\"")]
    public void A_damaged_replay_file_is_refused_with_an_error_naming_it_and_the_fault(string text, string phrase)
    {
        string path = Path.Combine(_folder.FullName, "damaged.replay.json");
        File.WriteAllText(path, text);

        var error = Assert.Throws<InvalidDataException>(() => RunRecording.Load(path));

        Assert.Contains(path, error.Message);
        Assert.Contains(phrase, error.Message);
    }

    /// <summary>Files that hung the replay, ran it out of memory or took minutes to refuse.</summary>
    [Theory]
    [InlineData("a FIFO", "not a regular file")]
    [InlineData("a link to /dev/zero", "not a regular file")]
    [InlineData("200,000 touches in one frame", "more than 64 touches")]
    public void A_replay_that_is_no_plain_file_or_no_plain_recording_is_refused_at_once(string kind, string phrase)
    {
        string path = Path.Combine(_folder.FullName, "odd.replay.json");
        // The kind is both the label of the case and the switch key; the row with the touches is
        // handled by the default branch.
        switch (kind)
        {
            case "a FIFO":
                // Needs the Unix mkfifo command, and waits for it so that the FIFO exists before
                // the load. Opening a FIFO for reading normally blocks until something opens it
                // for writing, so the refusal has to come before that.
                System.Diagnostics.Process.Start("mkfifo", [path]).WaitForExit();
                break;
            case "a link to /dev/zero":
                // Reading /dev/zero never reaches an end, so a load that read the whole file would
                // run out of memory.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            default:
                string touches = string.Join(", ", Enumerable.Repeat("""[0, 1, 2, "Moved"]""", 200_000));
                // With two dollar signs only doubled braces insert a value, so the single braces
                // of the JSON stay plain text.
                File.WriteAllText(path, $$"""{ "seed": 1, "levelIndex": 0, "screen": [1280, 720], "frames": [[0.016, {{touches}}]], "fingerprints": {} }""");
                break;
        }

        var error = Assert.Throws<InvalidDataException>(() => RunRecording.Load(path));

        Assert.Contains(path, error.Message);
        Assert.Contains(phrase, error.Message);
    }
}
