/*
 * Checks two lines of HUD text in the shipped game: the reason given on the game-over screen and
 * the pizza target beside the counter. Each test starts a session with a fixed seed, moves it
 * along by entering flow states directly rather than playing, and reads the text by its path under
 * the UI root. AddTo serves scenes that have no such summary line by building one.
 */
using Velmora.GameStream;
using Velmora.Levels;
using Velmora.Platform.Hosting;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;
using Velmora.UI;

namespace Velmora.Tests.Game.Ui;

public sealed class RunSummaryTests : IDisposable
{
    private readonly GameSession _session = GameSession.Start(GameStartup.Game, dataDirectory: null, randomSeed: 2);

    public RunSummaryTests() => Frames(1);

    public void Dispose() => _session.Dispose();

    private World World => _session.World;

    private GameFlow Flow => World.Services.Get<GameFlow>()!;

    private LevelManager Levels => World.Services.Get<LevelManager>()!;

    private Text Find(string path) => World.Roots.Single(root => root.Name == "UI").FindDescendant(path)!.GetComponent<Text>()!;

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++) World.Step(1f / 60f);
    }

    /// <summary>A summary line added to a test scene of its own, as the shipped scene has one under the reward.</summary>
    internal static Text AddTo(World world)
    {
        var line = world.CreateObject("Summary");
        var text = line.AddComponent<Text>();
        // The component is given the text it writes to by hand, as nothing else connects the two
        // in a bare scene.
        line.AddComponent<RunSummary>().Text = text;
        return text;
    }

    [Theory]
    [InlineData(true, "2 of 6 pizzas at the finish")]
    [InlineData(false, "Hit with no pizzas left")]
    public void The_game_over_screen_says_why_the_run_was_lost(bool reachesFinish, string reason)
    {
        World.Invoke(() => Flow.EnterState(GameStates.InGame));
        var stack = Levels.Player.PizzaStack;
        World.Invoke(() =>
        {
            if (!reachesFinish)
            {
                // The stack is empty at this point, so a single hit loses the run at once.
                stack.RemovePizza(1);
                return;
            }
            // Room for two more is made before the pick-ups. Two pizzas are short of the target of
            // 6, so reaching the ending loses.
            stack.AddMaxPizzaCount(2);
            foreach (var pizza in Levels.CurrentLevel!.Pizzas.Take(2)) pizza.PickUp(Levels.Player);
        });
        if (reachesFinish)
        {
            Frames(30);
            World.Invoke(() => Flow.EnterState(GameStates.Ending));
        }
        // Waits at most 300 frames, five seconds of game time, and the state check below reports a
        // run that never got there.
        for (int frame = 0; frame < 300 && Flow.ActiveState!.StateName != GameStates.Lose; frame++) Frames(1);

        Assert.Equal(GameStates.Lose, Flow.ActiveState!.StateName);
        Assert.Equal(reason, Find("Reward/Summary").Value);
    }

    [Fact]
    public void The_target_beside_the_pizza_counter_follows_the_level_loaded()
    {
        Assert.Equal("Target 6", Find("Hud/Target").Value);

        World.Invoke(() =>
        {
            // The index is set before the menu state is entered, so the target on screen belongs
            // to the new level.
            Levels.LevelIndex = 1;
            Flow.EnterState(GameStates.InMenu);
        });
        Frames(1);

        Assert.Equal("Target " + Levels.CurrentLevel!.TargetPizzasCount, Find("Hud/Target").Value);
        // Rules out a stale text, which would pass unnoticed if both levels had the same target.
        Assert.NotEqual("Target 6", Find("Hud/Target").Value);
    }
}
