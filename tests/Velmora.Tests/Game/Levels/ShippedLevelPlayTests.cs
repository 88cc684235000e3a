using Velmora.Platform.Hosting;
using Velmora.Autoplay;
using Velmora.GameStream;
using Velmora.Levels;
using Velmora.Levels.PickUps;
using Velmora.Platform.Input;
using Velmora.Platform.Storage;

namespace Velmora.Tests.Game.Levels;

/// <summary>The first shipped level played from Play to the result screen, headless, at 60 frames a second.</summary>
public sealed class ShippedLevelPlayTests
{
    private const float FrameSeconds = 1f / 60f;

    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Steered_without_taps_the_pizzas_are_thrown_one_a_frame_come_down_at_the_finish_and_pay_their_plain_worth(int seed)
    {
        using var session = GameSession.Start(GameStartup.Game, KeyValueStore.InMemory(), randomSeed: seed, contentDirectory: Content);
        var world = session.World;
        var touches = new ScriptedTouches();
        world.Input.Source = touches;
        world.Step(FrameSeconds);
        var flow = GameFlow.Instance!;
        var manager = LevelManager.Instance!;
        var stack = manager.Player.PizzaStack;
        flow.EnterState(GameStates.InGame);
        // As the menu's Play control does: the runner reads the touch screen from now on.
        manager.Player.PlayerMover.PlayerInput.Enabled = true;
        touches.Queue(ScriptedTouches.Finger(TouchPhase.Began, FingerAt(0f)));

        Pizza[] carried = [];
        for (int frame = 0; frame < 3000 && flow.ActiveState!.StateName != GameStates.Ending; frame++)
        {
            carried = stack.Pizzas.ToArray();
            // The middle row, then past the first wall on its right for the right-hand row, then back to the middle
            // between the other two walls: eight pizzas, two more than the target; the finger lifts for the last stretch.
            float z = manager.Player.Transform.Position.Z;
            if (flow.ActiveState.StateName == GameStates.InGame)
                touches.Hold(ScriptedTouches.Finger(TouchPhase.Moved, FingerAt(z is > 17f and < 40f ? 2.6f : 0f)));
            else touches.Lift();
            world.Step(FrameSeconds);
        }
        Assert.Equal(GameStates.Ending, flow.ActiveState!.StateName);
        Assert.Equal(carried.Length - 1, stack.Pizzas.Count);

        for (int frame = 0; frame < 1000 && flow.ActiveState.StateName == GameStates.Ending; frame++) world.Step(FrameSeconds);

        Assert.Equal(GameStates.Win, flow.ActiveState.StateName);
        float finish = manager.CurrentLevel!.Finish.Transform.Position.Z;
        // They fall onto the runner standing there and tumble off it; nothing carries them on.
        Assert.All(carried, pizza => Assert.InRange(pizza.Transform.Position.Z - finish, -5f, 5f));
        Assert.Equal(manager.PizzaCost * carried.Length, manager.CurrentLevel.Ending!.Reward);
    }

    // The drag that asks for the runner at x, from a touch that began with the runner in the middle of a 1280-pixel screen.
    private static float FingerAt(float x) => 640f + x / 7f * 1280f;

    [Fact]
    public void Run_straight_without_a_touch_the_first_level_is_lost_short_of_its_target()
    {
        using var world = GameStartup.Start(Content, KeyValueStore.InMemory(), randomSeed: 1);
        world.Step(FrameSeconds);
        var flow = GameFlow.Instance!;
        var level = LevelManager.Instance!.CurrentLevel!;
        flow.EnterState(GameStates.InGame);
        int carried = 0;
        for (int frame = 0; frame < 3000 && flow.ActiveState!.StateName is GameStates.InGame or GameStates.BeforeSimpleEndingState; frame++)
        {
            carried = LevelManager.Instance.Player.PizzaStack.Pizzas.Count;
            world.Step(FrameSeconds);
        }

        Assert.InRange(carried, 1, level.TargetPizzasCount - 1);
        Assert.Equal(Velmora.Levels.Endings.EndState.Lose, level.Ending!.EndState);
    }

    [Fact]
    public void A_beginner_wins_the_first_level_every_time()
    {
        var runs = Tournament.Play([1], [Skill.Beginner], runs: 12, firstSeed: 1, contentDirectory: null);

        Assert.All(runs, run => Assert.True(run.Won, $"seed {run.Seed}: {run.PizzasAtFinish} pizzas, {run.Hits} hits"));
    }

    // In each of these runs a pizza knocked off earlier hops into the runner standing at the finish during a boss
    // ending and joins the stack again, which then holds as many as before the throw that came just ahead of it.
    [Theory]
    [InlineData(20, "regular", 1)]
    [InlineData(16, "expert", 700)]
    [InlineData(20, "expert", 917)]
    public void A_pizza_picked_up_during_a_boss_ending_is_thrown_too_and_the_run_ends(int level, string skill, int seed)
    {
        var run = GameRun.Play(level, Skill.Named(skill)!, seed);

        Assert.Null(run.Failure);
        Assert.True(run.Won, $"level {level} at {skill}, seed {seed}: {run.PizzasAtFinish} pizzas at the finish");
    }
}
