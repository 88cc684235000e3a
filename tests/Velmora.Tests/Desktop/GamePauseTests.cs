using System.Numerics;
using Velmora.Desktop;
using Velmora.GameStream;
using Velmora.Levels;
using Velmora.Levels.PickUps;
using Velmora.Platform.Hosting;
using Velmora.Platform.Input;

namespace Velmora.Tests.Desktop;

/// <summary>The window's pause, headless: the game loop as the window runs it, with a drag instead of the mouse.</summary>
public sealed class GamePauseTests
{
    private const float FrameSeconds = 1f / 60f;
    private const int PausedFrames = 45;

    /// <summary>A drag held from the first frame the game reads, weaving across a 512-pixel screen.</summary>
    private sealed class WeavingDrag : ITouchSource
    {
        private int _frame;

        public void ReadTouches(List<Touch> touches)
        {
            float x = 256f + 120f * MathF.Sin(_frame / 40f);
            touches.Add(new Touch(0, new Vector2(x, 256f), _frame++ == 0 ? TouchPhase.Began : TouchPhase.Moved));
        }
    }

    /// <param name="Pizzas">Where every pizza of the level is, thrown ones included, to the last bit.</param>
    private sealed record EndState(GameStates State, Vector3 Runner, int Coins, int Bank, int Carried, string Pizzas, double GameTime, long PhysicsSteps);

    /// <summary>
    /// Plays the first level from Play to its result; <paramref name="pausesAt"/> says, from the frame number and the
    /// game state, where the window pauses for a while (as Esc or a lost focus would) before it resumes.
    /// </summary>
    private static EndState Play(int seed, Func<int, GameStates, bool> pausesAt)
    {
        using var session = GameSession.Start(GameStartup.Game, dataDirectory: null, randomSeed: seed);
        var world = session.World;
        world.ScreenWidth = world.ScreenHeight = 512;
        var pause = new GamePause(world, session.Game.Controls);
        pause.Step(FrameSeconds);
        var flow = GameFlow.Instance!;
        flow.EnterState(GameStates.InGame);
        world.Input.Source = new WeavingDrag();
        for (int frame = 0; frame < 5000 && flow.ActiveState!.StateName is not (GameStates.Win or GameStates.Lose); frame++)
        {
            if (pausesAt(frame, flow.ActiveState.StateName))
            {
                pause.Pause("test");
                for (int held = 0; held < PausedFrames; held++) pause.Step(FrameSeconds);
                pause.Resume();
            }
            pause.Step(FrameSeconds);
        }
        var player = LevelManager.Instance!.Player;
        return new EndState(flow.ActiveState!.StateName, player.Transform.Position, player.Coins, player.Info.MoneyBank,
            player.PizzaStack.Pizzas.Count, string.Join(" ", world.Components.OfType<Pizza>().Select(pizza => pizza.Transform.Position.ToString("R", null))),
            world.Time, world.PhysicsStepCount);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(9)]
    public void A_run_paused_on_the_track_and_through_its_ending_ends_exactly_as_one_never_paused(int seed)
    {
        var unpaused = Play(seed, (_, _) => false);
        int endingFrames = 0;
        var paused = Play(seed, (frame, state) =>
            frame is 1 or 150 or 151 or 600
            // Each of the ending's first frames, where its per-frame routines throw the pizzas one a frame, then every tenth.
            || (state == GameStates.Ending && (++endingFrames <= 6 || endingFrames % 10 == 0)));

        Assert.True(endingFrames > 0, "the run never reached its ending, so no pause fell inside it");
        Assert.Equal(unpaused, paused);
    }

    [Fact]
    public void Losing_focus_pauses_a_run_alone_and_the_pause_waits_for_the_player()
    {
        using var session = GameSession.Start(GameStartup.Game, dataDirectory: null, randomSeed: 1);
        var world = session.World;
        var pause = new GamePause(world, session.Game.Controls);
        pause.Step(FrameSeconds);
        var flow = GameFlow.Instance!;

        pause.PauseRun("focus lost in the menu");
        Assert.False(pause.IsPaused);

        flow.EnterState(GameStates.InGame);
        pause.PauseRun("focus lost in a run");
        Assert.True(pause.IsPaused);
        double time = world.Time;
        for (int frame = 0; frame < 30; frame++) pause.Step(FrameSeconds);
        Assert.Equal(time, world.Time);

        pause.Resume();
        pause.Step(FrameSeconds);
        Assert.True(world.Time > time);
    }
}
