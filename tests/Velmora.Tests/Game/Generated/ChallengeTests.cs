/*
 * Plays the daily challenge and endless play from the menu and checks that they leave the saved
 * level and bank alone while keeping records of their own. Start writes a progress file, opens the
 * game on it and replaces the clock and the fairness check. Choose presses a button, waits for the
 * level to be prepared and runs the frame that starts it; from there tests play with an automatic
 * player or enter states directly. The last tests work on ChallengeRecords alone, reopening them
 * from disk to see what was kept.
 */
using Velmora.Autoplay;
using Velmora.GameStream;
using Velmora.Levels;
using Velmora.Levels.Generated;
using Velmora.Platform.Hosting;
using Velmora.Platform.Scene;
using Velmora.Platform.Storage;
using Velmora.Platform.UI;

namespace Velmora.Tests.Game.Generated;

/// <summary>The daily challenge and endless play from the menu: generated levels played aside from the saved progress.</summary>
public sealed class ChallengeTests : IDisposable
{
    private const float FrameSeconds = 1f / 60f;
    /// <summary>
    /// The clock is fixed at midday UTC, and Day is the date it falls on, so the level's name and
    /// its record can be written out in the tests.
    /// </summary>
    private static readonly DateTime Noon = new(2027, 1, 4, 12, 0, 0, DateTimeKind.Utc);
    private static readonly DateOnly Day = new(2027, 1, 4);

    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("velmora-challenge-");

    public void Dispose() => _data.Delete(recursive: true);

    /// <summary>The shipped game on a saved progress (level 3, a bank of 50), in the menu, its levels passed as fair at once.</summary>
    private GameSession Start(int runCoins = 0)
    {
        // The progress is flushed to disk before the session starts, because the session reads it
        // from the same folder. The index counts from zero: 2 is the level named "Level-03".
        var progress = KeyValueStore.Open(_data.FullName, GameStartup.App.SaveFileName);
        progress.SetInt("LevelIndex", 2);
        progress.SetInt("Money", 50);
        progress.Flush();
        var session = GameSession.Start(GameStartup.Game, _data.FullName, randomSeed: 5);
        var world = session.World;
        (world.ScreenWidth, world.ScreenHeight) = (1280, 720);
        var setup = world.Services.Get<ChallengeSetup>()!;
        // Both replacements are made before the first frame, so nothing in it can use the real
        // date or check. Passing every level as fair also spares the tests the time of judging
        // one.
        setup.UtcNow = () => Noon;
        setup.IsFair = (_, _) => true;
        world.Step(FrameSeconds);
        // Run coins are not part of the progress file, so they are given to the player once the
        // game is running.
        if (runCoins > 0) world.Invoke(() => Levels(world).Player.AddCoin(runCoins));
        return session;
    }

    private static LevelManager Levels(World world) => world.Services.Get<LevelManager>()!;

    private static GameFlow Flow(World world) => world.Services.Get<GameFlow>()!;

    private static Challenges ChallengesOf(World world) => world.Services.Get<Challenges>()!;

    /// <summary>Presses a menu button and steps until the level it asks for has been checked and started.</summary>
    private static void Choose(World world, Func<Challenges, Button> button)
    {
        var challenges = ChallengesOf(world);
        world.Invoke(() => Assert.True(button(challenges).Press()));
        // The level is prepared aside from the frames, so the test waits for it here and the next
        // frame starts it. A wait that runs out is not reported by itself; the check for play
        // below then fails.
        challenges.Preparation?.Wait(TimeSpan.FromMinutes(1));
        world.Step(FrameSeconds);
        Assert.True(challenges.IsPlaying);
    }

    private static void Enter(World world, GameStates state) => world.Invoke(() => Flow(world).EnterState(state));

    [Fact]
    public void A_daily_played_to_a_win_keeps_its_result_and_streak_and_leaves_the_progress_and_the_run_coins_alone()
    {
        // The session is closed before the files are opened again, so the checks after this block
        // see only what reached the disk.
        using (var session = Start(runCoins: 7))
        {
            var world = session.World;
            Choose(world, c => c.DailyButton!);
            var levels = Levels(world);
            Assert.Equal("Daily-2027-01-04", levels.CurrentLevel!.GameObject.Name);
            Assert.Equal(GameStates.InGame, Flow(world).ActiveState!.StateName);
            Assert.Equal("Daily", world.FindFirstActive<Velmora.UI.LevelNumber>()!.GetComponent<Text>()!.Value);
            // The 7 coins of the saved level's run are put aside while the daily is played, and
            // are back after it.
            Assert.Equal(0, levels.Player.Coins);

            world.Input.Source = new AutoPlayer(world, Skill.Expert, seed: 2);
            while (Flow(world).ActiveState!.StateName != GameStates.Win && world.FrameCount < GameRun.MaxFrames) world.Step(FrameSeconds);
            Assert.Equal(GameStates.Win, Flow(world).ActiveState!.StateName);
            // Read before going back to the menu, which gives the player the earlier coins again.
            int coinsWon = levels.Player.Coins;
            Enter(world, GameStates.InMenu);

            Assert.Equal("Level-03", levels.CurrentLevel!.GameObject.Name);
            Assert.Equal(7, levels.Player.Coins);
            Assert.Equal(2, levels.LevelIndex);
            var best = world.Services.Get<ChallengeSetup>()!.Records.BestOn(Day)!.Value;
            Assert.Equal((true, coinsWon), (best.Won, best.Coins));
            // The day's best run is the ghost of the day's next run.
            Assert.NotNull(world.Services.Get<Velmora.Replays.BestRuns>()!.Best("Daily-2027-01-04"));
            Assert.True(coinsWon > 0);
        }
        var progress = KeyValueStore.Open(_data.FullName, GameStartup.App.SaveFileName);
        // Neither the level index nor the bank has moved, although the daily was won with coins.
        Assert.Equal((2, 50), (progress.GetInt("LevelIndex"), progress.GetInt("Money")));
        var records = ChallengeRecords.Beside(progress);
        // The records have a file of their own beside the progress.
        Assert.Equal(Path.Combine(_data.FullName, ChallengeRecords.FileName), records.FilePath);
        Assert.True(records.BestOn(Day)!.Value.Won);
        Assert.Equal(1, records.StreakOn(Day));
    }

    [Fact]
    public void Endless_play_goes_on_to_the_next_generated_level_after_a_win_and_back_to_the_saved_level_after_a_loss()
    {
        using var session = Start();
        var world = session.World;
        var levels = Levels(world);
        var records = world.Services.Get<ChallengeSetup>()!.Records;
        Choose(world, c => c.EndlessButton!);
        Assert.Equal("Level-21", levels.CurrentLevel!.GameObject.Name);

        Enter(world, GameStates.Win);
        Enter(world, GameStates.InMenu);
        // Returning to the menu after a win asks for the next level by itself, so no button is
        // pressed; only the wait and the starting frame are needed.
        ChallengesOf(world).Preparation?.Wait(TimeSpan.FromMinutes(1));
        world.Step(FrameSeconds);
        Assert.Equal("Level-22", levels.CurrentLevel!.GameObject.Name);
        Assert.Equal(GameStates.InGame, Flow(world).ActiveState!.StateName);
        // The best is the number of the last level won: 21, although 22 is already being played.
        // The loss at 22 further down leaves it there.
        Assert.Equal(21, records.EndlessBest);

        Enter(world, GameStates.Lose);
        Enter(world, GameStates.InMenu);
        world.Step(FrameSeconds);
        Assert.Equal("Level-03", levels.CurrentLevel!.GameObject.Name);
        Assert.False(ChallengesOf(world).IsPlaying);
        // Nothing was asked for after the loss, in contrast to the win above.
        Assert.Null(ChallengesOf(world).Preparation);
        Assert.Equal((2, 50), (levels.LevelIndex, levels.Player.Info.MoneyBank));
        Assert.Equal(21, records.EndlessBest);
    }

    [Theory]
    [InlineData(PauseChoices.RestartLevel, "Daily-2027-01-04", GameStates.InGame, 0)]
    [InlineData(PauseChoices.LeaveToMenu, "Level-03", GameStates.InMenu, 7)]
    public void The_pause_screen_restarts_the_daily_afresh_or_leaves_it_for_the_saved_level(PauseChoices choice, string level, GameStates state, int runCoins)
    {
        using var session = Start(runCoins: 7);
        var world = session.World;
        Choose(world, c => c.DailyButton!);
        // These 4 coins belong to the daily and must vanish either way: a restart begins at 0, and
        // leaving brings back the 7 from before.
        world.Invoke(() => Levels(world).Player.AddCoin(4));

        world.Invoke(() => PauseRules.Choose(world, choice));

        Assert.Equal(level, Levels(world).CurrentLevel!.GameObject.Name);
        Assert.Equal(state, Flow(world).ActiveState!.StateName);
        Assert.Equal(runCoins, Levels(world).Player.Coins);
        Assert.Equal(choice == PauseChoices.RestartLevel, ChallengesOf(world).IsPlaying);
    }

    [Fact]
    public void Asking_for_a_generated_level_stops_the_keeping_of_runs_to_watch_back()
    {
        using var session = Start();
        var world = session.World;
        // Attached before the level is asked for, so the stop can only come from that request.
        var recorder = new Velmora.Replays.SessionRecorder(world, new ScriptedTouches(), 5);

        Choose(world, c => c.EndlessButton!);

        Assert.NotNull(recorder.StoppedBecause);
    }

    [Fact]
    public void A_day_with_no_fair_level_offers_none_and_the_saved_level_stays()
    {
        using var session = Start();
        var world = session.World;
        // Replaces the check that Start set to pass everything, so no candidate is accepted.
        world.Services.Get<ChallengeSetup>()!.IsFair = (_, _) => false;
        var challenges = ChallengesOf(world);

        // The button is pressed directly, since Choose would fail on a level that does not start.
        world.Invoke(() => challenges.DailyButton!.Press());
        challenges.Preparation?.Wait(TimeSpan.FromMinutes(1));
        world.Step(FrameSeconds);

        Assert.False(challenges.IsPlaying);
        Assert.Equal("Level-03", Levels(world).CurrentLevel!.GameObject.Name);
        Assert.Equal("No fair level found", challenges.GameObject.FindDescendant("Status")!.GetComponent<Text>()!.Value);
    }

    /// <summary>Days played in order, each won or lost, and the streak and best shown on the last day.</summary>
    public static TheoryData<string, (int Day, ChallengeResult Result)[], int, ChallengeResult?> Histories => new()
    {
        { "three days won in a row", [(0, Win(5)), (1, Win(3)), (2, Win(9))], 3, Win(9) },
        { "a day missed starts again", [(0, Win(5)), (2, Win(4))], 1, Win(4) },
        { "a day lost keeps the streak of the days before", [(0, Win(5)), (1, Win(5)), (2, Loss(8))], 2, Loss(8) },
        { "two wins on one day count once, the better kept", [(1, Win(6)), (2, Win(2)), (2, Win(7)), (2, Win(3))], 2, Win(7) },
        { "a win beats more coins lost", [(2, Loss(20)), (2, Win(1))], 1, Win(1) },
        { "fewer hits decide equal coins", [(2, Win(4, hits: 3)), (2, Win(4, hits: 1)), (2, Win(4, hits: 2))], 1, Win(4, hits: 1) },
        { "the streak lapses after a day without a win", [(0, Win(5))], 0, null },
    };

    /// <summary>
    /// The days are offsets from one date and the answers are asked for offset 2. Wins on days 0
    /// and 1 with a loss on day 2 still give a streak of 2, while a single win on day 0 gives 0,
    /// because day 1 passed without one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Histories))]
    public void The_records_keep_the_best_of_each_day_and_the_streak(string history, (int Day, ChallengeResult Result)[] runs, int streak, ChallengeResult? best)
    {
        var first = new DateOnly(2027, 5, 1);
        var records = ChallengeRecords.Beside(KeyValueStore.Open(_data.FullName, "progress.json"));
        foreach (var (day, result) in runs) records.RecordDaily(first.AddDays(day), result);

        // Read through a second instance, so the answers come from the file and not from the
        // memory of the one that recorded them.
        var reopened = ChallengeRecords.Beside(KeyValueStore.Open(_data.FullName, "progress.json"));
        Assert.True(streak == reopened.StreakOn(first.AddDays(2)), history);
        Assert.Equal(best, reopened.BestOn(first.AddDays(2)));
    }

    [Fact]
    public void A_damaged_records_file_is_set_aside_and_the_records_start_afresh()
    {
        // Text that cannot be parsed stands for a damaged file.
        File.WriteAllText(Path.Combine(_data.FullName, ChallengeRecords.FileName), "{ not a save");

        var records = ChallengeRecords.Beside(KeyValueStore.Open(_data.FullName, "progress.json"));
        records.RecordEndless(23);

        Assert.Equal(23, ChallengeRecords.Beside(KeyValueStore.Open(_data.FullName, "progress.json")).EndlessBest);
        // The damaged file must survive under a longer name that starts with the usual one, while
        // the usual name now holds the new records.
        Assert.Contains(_data.EnumerateFiles(), file => file.Name.StartsWith(ChallengeRecords.FileName, StringComparison.Ordinal) && file.Name != ChallengeRecords.FileName);
    }

    private static ChallengeResult Win(int coins, int hits = 0) => new(true, coins, hits);

    private static ChallengeResult Loss(int coins) => new(false, coins, 0);
}
