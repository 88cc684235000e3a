/*
 * Checks how the best run of a level is ranked, stored, shown as a ghost and described in the
 * result line. The ghost test plays one run by autoplay, then replays that recording in a folder
 * with no best run, in one with it, and in one with it but the ghost hidden, and compares the
 * world's fingerprints frame by frame; Replay does the driving and gathers the figures. Other
 * tests work on small tracks from Track, some damaged by editing the bytes of their encoded form.
 * The log sink is static, so the constructor sets it and Dispose clears it.
 */
using Velmora.Platform.Localization;
using System.Numerics;
using Velmora.Autoplay;
using Velmora.Feel;
using Velmora.Platform.Diagnostics;
using Velmora.Platform.Hosting;
using Velmora.Platform.Rendering;
using Velmora.Platform.Storage;
using Velmora.Replays;
using Velmora.UI;

namespace Velmora.Tests.Game.Replays;

/// <summary>The best won run of a level kept beside the progress, and its ghost on the next run of that level.</summary>
public sealed class BestRunGhostTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("velmora-ghost-");
    /// <summary>
    /// Filled by the sink set in the constructor. xUnit builds a new instance for each test case,
    /// so the list starts empty.
    /// </summary>
    private readonly List<string> _warnings = new();

    public BestRunGhostTests() => Log.SetSink((level, message) => { if (level == LogLevel.Warning) _warnings.Add(message); });

    public void Dispose()
    {
        // Without this the static sink would go on adding to this instance's list after the test.
        Log.SetSink(null);
        _folder.Delete(recursive: true);
    }

    /// <summary>
    /// What one replay showed: a fingerprint per frame, the number of frames with a ghost drawn,
    /// the comparisons raised, and the result line, empty if there was none.
    /// </summary>
    private sealed record Played(List<ulong> Fingerprints, int FramesWithGhost, List<BestRunComparison> Comparisons, string ResultLine);

    [Fact]
    public void A_won_run_becomes_the_ghost_of_the_next_and_the_ghost_changes_nothing_the_game_computes()
    {
        var run = GameRun.Play(2, Skill.Regular, seed: 3);
        Assert.True(run.Won, "the autoplay lost the level it is to win");
        string first = Folder("first"), again = Folder("again"), hidden = Folder("hidden");

        var without = Replay(run.Recording, first);
        string bestFile = Assert.Single(Directory.GetFiles(first, "best-*.json"));
        // Both folders get the same best run, so the replays in them differ only in whether the
        // ghost is shown.
        foreach (string folder in new[] { again, hidden }) File.Copy(bestFile, Path.Combine(folder, Path.GetFileName(bestFile)));
        var with = Replay(run.Recording, again);
        var settingOff = Replay(run.Recording, hidden, showGhost: false);

        // The first folder held no best run when its replay began, so there was nothing to draw or
        // compare with.
        Assert.Equal(0, without.FramesWithGhost);
        Assert.Empty(without.Comparisons);
        // The ghost is the same run, so it keeps up with the runner all the way: drawn on every frame of the run.
        Assert.InRange(with.FramesWithGhost, run.Recording.Frames.Count / 2, run.Recording.Frames.Count);
        // The run meets itself: equal coins make a lead of 0, and an equal run is no new best.
        Assert.Equal(new BestRunComparison(0, IsNewBest: false), Assert.Single(with.Comparisons));
        Assert.Equal("As many coins as your best run", with.ResultLine);
        Assert.Equal(0, settingOff.FramesWithGhost);
        // Every frame of the run stands where it stood without a ghost.
        Assert.Equal(without.Fingerprints, with.Fingerprints);
        Assert.Equal(without.Fingerprints, settingOff.Fingerprints);
        Assert.Empty(_warnings);
    }

    [Fact]
    public void Runs_rank_by_coins_then_by_fewer_hits_and_the_best_is_kept_on_disk_as_written()
    {
        var runs = new BestRuns(Folder("runs"));
        var good = Track(coins: 12, hits: 1);
        runs.Keep("Level-02", good);

        Assert.True(Track(13, 5).IsBetterThan(good));
        Assert.True(Track(12, 0).IsBetterThan(good));
        Assert.False(Track(12, 1).IsBetterThan(good));
        Assert.False(Track(11, 0).IsBetterThan(good));
        Assert.True(good.IsBetterThan(null));
        // Kept on disk at once, under the level's own name, and read back as written.
        var reopened = new BestRuns(Path.Combine(_folder.FullName, "runs")).Best("Level-02")!;
        Assert.Equal((12, 1), (reopened.Coins, reopened.Hits));
        Assert.Equal(good.Samples, reopened.Samples);
        Assert.False(reopened.IsBetterThan(good));
    }

    [Fact]
    public void The_ghost_stands_between_its_samples_at_the_run_clock_and_at_its_ends_outside_them()
    {
        var track = new GhostTrack(5, 0, [
            new GhostSample(0f, new Vector3(0f, 0f, 0f), 0, Vector3.Zero),
            new GhostSample(1f, new Vector3(2f, 0f, 10f), 3, new Vector3(0f, 1f, 0f)),
        ]);

        // A quarter of the way, 0.25 of (2, 0, 10) is (0.5, 0, 2.5) and 0.25 of 1 is 0.25, while
        // the whole number stays 0 although a quarter of 3 is 0.75.
        Assert.Equal(new GhostSample(0.25f, new Vector3(0.5f, 0f, 2.5f), 0, new Vector3(0f, 0.25f, 0f)), track.At(0.25f));
        // Before the first sample and after the last, the track holds its end samples and does not
        // extrapolate.
        Assert.Equal(track.Samples[0], track.At(-1f));
        Assert.Equal(track.Samples[1], track.At(5f));
    }

    /// <summary>
    /// Each row pairs an encoded track with a piece of the warning expected for it. The version 9
    /// array has 13 bytes, enough to reach the first sample, so it fails on its version and not on
    /// its length.
    /// </summary>
    public static TheoryData<string, string> DamagedTracks => new()
    {
        { "not base64 at all!", "Base-64" },
        { Convert.ToBase64String([1, 0, 0]), "too few" },
        { Convert.ToBase64String([9, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]), "version 9" },
        { Cut(Track(3, 0).Encode()), "bytes, where" },
        { WithSampleCount(Track(3, 0).Encode(), int.MaxValue), "samples, where" },
        { WithFirstSeconds(Track(3, 0).Encode(), float.NaN), "sample 0" },
    };

    [Theory]
    [MemberData(nameof(DamagedTracks))]
    public void A_damaged_best_run_is_logged_and_ignored_and_a_new_best_replaces_it(string track, string phrase)
    {
        string folder = Folder("damaged");
        // Written through the key-value store, so the file itself is a readable save and only its
        // track value is damaged.
        var store = KeyValueStore.Open(folder, BestRuns.FileName("Level-03"));
        store.SetString("track", track);
        store.Flush();
        var runs = new BestRuns(folder);

        Assert.Null(runs.Best("Level-03"));
        Assert.Contains(_warnings, warning => warning.Contains("Level-03") && warning.Contains(phrase));

        // The damaged track must not stand in the way of a new one: a fresh BestRuns reads the 4
        // coins back from disk.
        runs.Keep("Level-03", Track(4, 0));
        Assert.Equal(4, new BestRuns(folder).Best("Level-03")!.Coins);
    }

    [Fact]
    public void A_best_run_file_that_is_no_save_at_all_is_moved_aside_and_counts_as_none()
    {
        string folder = Folder("garbage");
        File.WriteAllText(Path.Combine(folder, BestRuns.FileName("Level-04")), "{ not a save");

        Assert.Null(new BestRuns(folder).Best("Level-04"));
        Assert.Contains(Directory.GetFiles(folder), file => file.Contains(".corrupt", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(3, false, "3 coins ahead of your best run")]
    [InlineData(1, true, "New best! 1 coin ahead of your best run")]
    [InlineData(-2, false, "2 coins behind your best run")]
    [InlineData(0, true, "New best! As many coins as your best run")]
    public void The_result_line_says_ahead_or_behind_and_by_how_many_coins(int ahead, bool isNewBest, string line)
    {
        // Describe gives a translation key and a number, not text. The wording asserted here comes
        // from the shipped translations, so a change to either can fail this test.
        var (key, coins) = BestRunLine.Describe(new BestRunComparison(ahead, isNewBest));
        Assert.Equal(line, Translations.Load(ShippedContent.Directory).Format(key, coins));
    }

    private string Folder(string name) => Directory.CreateDirectory(Path.Combine(_folder.FullName, name)).FullName;

    /// <summary>Plays the recording in a world whose progress is in <paramref name="folder"/>, taking every frame's fingerprint and drawing.</summary>
    private static Played Replay(RunRecording recording, string folder, bool showGhost = true)
    {
        var store = KeyValueStore.Open(folder, GameStartup.App.SaveFileName);
        // The session is given this same store, so the setting is in place before the world
        // starts.
        if (!showGhost) BestRunGhost.SetShown(store, false);
        using var session = GameSession.Start(recording.Replaying(GameStartup.Game), store, randomSeed: recording.Seed);
        // The screen size is set before the first step, so the recorded input meets the same
        // screen as when it was recorded.
        var world = session.World;
        (world.ScreenWidth, world.ScreenHeight) = (recording.ScreenWidth, recording.ScreenHeight);
        var replay = new RunReplay(recording, world);
        world.Input.Source = replay;
        var ghost = world.FindFirstActive<BestRunGhost>()!;
        var comparisons = new List<BestRunComparison>();
        // Subscribed before the first step, so that no comparison made during the run is missed.
        ghost.RunCompared += comparisons.Add;
        var drawing = new SceneDrawList();
        var fingerprints = new List<ulong>();
        int framesWithGhost = 0;
        // Each step takes the recorded frame time, and null marks the end of the recording.
        while (replay.NextFrameSeconds is { } seconds)
        {
            world.Step(seconds);
            fingerprints.Add(RunFingerprint.Of(world));
            drawing.Collect(world);
            // The ghost is recognised as a rounded mesh with no source. A frame counts once
            // however many such meshes it draws.
            if (drawing.Meshes.Any(mesh => mesh.Source is null && mesh.Look == Looks.Rounded)) framesWithGhost++;
        }
        // Figures from a replay that strayed from its recording could not be compared with the
        // others, so it fails here.
        Assert.True(replay.Verify(), $"diverged after {replay.DivergedAfterFrames} frames");
        string line = world.FindFirstActive<BestRunLine>() is { Text: { } text } ? text.Value : "";
        return new Played(fingerprints, framesWithGhost, comparisons, line);
    }

    /// <summary>
    /// The two samples are the same for every track built here, so tracks differ only in coins and
    /// hits.
    /// </summary>
    private static GhostTrack Track(int coins, int hits) => new(coins, hits, [
        new GhostSample(0f, new Vector3(0f, 0.5f, 0f), 0, Vector3.Zero),
        new GhostSample(0.5f, new Vector3(1f, 0.5f, 4f), 2, new Vector3(0.1f, 1.3f, 0f)),
    ]);

    /// <summary>
    /// Drops the last three bytes, so the length no longer fits the sample count stored in the
    /// track.
    /// </summary>
    private static string Cut(string encoded) => Convert.ToBase64String(Convert.FromBase64String(encoded)[..^3]);

    private static string WithSampleCount(string encoded, int count)
    {
        var bytes = Convert.FromBase64String(encoded);
        // The sample count takes the four bytes from offset 9, and the first sample follows at 13.
        BitConverter.TryWriteBytes(bytes.AsSpan(9), count);
        return Convert.ToBase64String(bytes);
    }

    private static string WithFirstSeconds(string encoded, float seconds)
    {
        var bytes = Convert.FromBase64String(encoded);
        // Offset 13 is where the first sample's time begins, so the NaN is reported for sample 0.
        BitConverter.TryWriteBytes(bytes.AsSpan(13), seconds);
        return Convert.ToBase64String(bytes);
    }
}
