/*
 * Follows analytics from game events to the recorded log: FacebookManager turns a won level into
 * an event, and AnalyticsService keeps it in memory and in a file. Small cases use a TestScene and
 * its world's service, while the others start a whole GameSession with a service writing under a
 * temporary directory. The log sink is shared static state, so the constructor redirects it into
 * `_log` and Dispose must put it back before removing the directory.
 */
using Velmora.Platform.Hosting;
using Velmora.GameStream;
using Velmora.Levels;
using Velmora.Platform.Analytics;
using Velmora.Platform.Diagnostics;
using Velmora.Platform.Scene;
using Velmora.Platform.Storage;

namespace Velmora.Tests.Game.Levels;

public sealed class AnalyticsTests : IDisposable
{
    private static readonly string ContentDirectory = Path.Combine(AppContext.BaseDirectory, "content");

    private readonly string _directory = Directory.CreateTempSubdirectory("velmora-analytics-").FullName;
    private readonly List<string> _log = new();

    public AnalyticsTests() => Log.SetSink((_, message) => _log.Add(message));

    public void Dispose()
    {
        Log.SetSink(null);
        Directory.Delete(_directory, recursive: true);
    }

    /// <summary>
    /// Plays a win on the first level and a loss on the next by switching states directly, with no
    /// running. It needs a started game, because it takes GameFlow.Instance at once.
    /// </summary>
    private static void WinThenLoseAndRestart(World world)
    {
        var flow = GameFlow.Instance!;
        // The first frame loads the level that the following states act on.
        world.Step(World.FixedDeltaTime);
        flow.EnterState(GameStates.InGame);
        flow.EnterState(GameStates.Win);
        flow.EnterState(GameStates.InMenu);
        flow.EnterState(GameStates.InGame);
        flow.EnterState(GameStates.Lose);
        flow.EnterState(GameStates.InMenu);
        world.Step(World.FixedDeltaTime);
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(12, "12")]
    [InlineData(1234567, "1234567")]
    public void A_won_level_is_sent_as_level_passed_with_its_number_in_decimal_digits_and_no_value(int level, string expected)
    {
        using var scene = new TestScene();

        FacebookManager.Instance!.LevelEnded(level);

        // Takes the last event, since the scene's creation has already recorded an activation.
        var sent = scene.World.Analytics.Events[^1];
        Assert.Equal(("Level Passed", null), (sent.Name, sent.ValueToSum));
        Assert.Equal(new Dictionary<string, object> { ["Level Number"] = expected }, sent.Parameters);
    }

    [Fact]
    public void At_creation_every_manager_reports_activation_but_only_the_first_becomes_the_instance()
    {
        using var scene = new TestScene();
        var first = FacebookManager.Instance;
        var analytics = scene.World.Analytics;
        Assert.True(analytics.IsInitialized);
        Assert.Equal([AnalyticsService.AppActivatedEvent], analytics.Events.Select(e => e.Name));

        var second = scene.World.CreateObject("Second analytics").AddComponent<FacebookManager>();

        Assert.Same(first, FacebookManager.Instance);
        Assert.NotSame(second, FacebookManager.Instance);
        // The second manager adds its own activation event even though it does not become the
        // instance.
        Assert.Equal([AnalyticsService.AppActivatedEvent, AnalyticsService.AppActivatedEvent], analytics.Events.Select(e => e.Name));
    }

    [Fact]
    public void Playing_the_shipped_game_writes_one_level_passed_line_for_a_win_and_none_for_a_lost_level_restarted()
    {
        // Both usings must close before the file is read: the session ends first, then the service
        // that writes the log.
        using (var analytics = new AnalyticsService(_directory))
        using (var session = GameSession.Start(GameStartup.Game, KeyValueStore.InMemory(), analytics))
        {
            WinThenLoseAndRestart(session.World);
        }

        var events = AnalyticsService.ReadEvents(Path.Combine(_directory, AnalyticsService.LogFileName));
        Assert.Equal([AnalyticsService.AppActivatedEvent, "Level Passed"], events.Select(e => e.Name));
        // The number is the index of the level that was won, not the one the win moves on to.
        Assert.Equal("0", events[1].Parameters["Level Number"]);
        Assert.DoesNotContain(FacebookManager.InitFailedMessage, _log);
    }

    [Fact]
    public void A_failed_initialisation_is_logged_once_and_the_game_runs_on()
    {
        var blocked = Path.Combine(_directory, "blocked");
        // A plain file at this path keeps the service from using it as its folder, which makes
        // initialisation fail.
        File.WriteAllText(blocked, "a file where the folder should be");
        using var analytics = new AnalyticsService(blocked);
        using var session = GameSession.Start(GameStartup.Game, KeyValueStore.InMemory(), analytics);
        var world = session.World;

        WinThenLoseAndRestart(world);

        Assert.False(analytics.IsInitialized);
        Assert.Single(_log, message => message == FacebookManager.InitFailedMessage);
        // The win still advanced the index from 0 to 1, so play does not depend on analytics.
        Assert.Equal(1, LevelManager.Instance!.LevelIndex);
        // Events are still kept in memory after the failure, but no activation is among them.
        Assert.Equal(["Level Passed"], analytics.Events.Select(e => e.Name));
    }

    [Theory]
    [InlineData(0.5f, false, 0f)]
    [InlineData(0.5f, true, 1f)]
    [InlineData(0f, true, 1f)]
    [InlineData(2f, false, 0f)]
    public void Analytics_covering_the_game_pauses_it_and_uncovering_it_runs_it_at_normal_speed(float before, bool isGameShown, float expected)
    {
        using var scene = new TestScene();
        scene.World.TimeScale = before;

        scene.World.Analytics.SetGameShown(isGameShown);

        // Uncovering sets the scale to 1 and does not restore the earlier one: 0.5 becomes 1, as
        // does 0.
        Assert.Equal(expected, scene.World.TimeScale);
    }
}
