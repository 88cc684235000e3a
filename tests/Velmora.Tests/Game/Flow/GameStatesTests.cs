/*
 * Drives the shipped scene through its states, by taps on its buttons or by entering a state
 * directly, and checks the runner, the screens, the coins and the saved progress. The constructor
 * starts a session on an in-memory store and replaces its input with scripted touches, so a test
 * decides what is pressed and can read back what was saved. Tap and Frames advance the world.
 * States entered through the flow take effect within the call, so many checks follow with no frame
 * between.
 */
using Velmora.Platform.Hosting;
using System.Numerics;
using Velmora.GameStream;
using Velmora.Levels;
using Velmora.Platform.Animation;
using Velmora.Platform.Input;
using Velmora.Platform.Scene;
using Velmora.Platform.Storage;
using Velmora.Platform.UI;
using Velmora.PlayerFeatures;

namespace Velmora.Tests.Game.Flow;

/// <summary>The states' entry and exit actions and the screens' controls, played on the shipped scene.</summary>
public sealed class GameStatesTests : IDisposable
{
    /// <summary>
    /// Kept by the test so that the saved values can be read directly, apart from what the game
    /// holds in memory.
    /// </summary>
    private readonly KeyValueStore _store = KeyValueStore.InMemory();
    private readonly ScriptedTouches _touches = new();
    private readonly GameSession _session;

    public GameStatesTests()
    {
        _session = GameSession.Start(GameStartup.Game, _store);
        // The script must be in place before the first frames run, so that no other input reaches
        // them.
        World.Input.Source = _touches;
        Frames(2);
    }

    public void Dispose() => _session.Dispose();

    private World World => _session.World;

    /// <summary>
    /// These are looked up on each use through static instances, so they refer to whichever session
    /// set them last.
    /// </summary>
    private GameFlow Flow => GameFlow.Instance!;
    private LevelManager Levels => LevelManager.Instance!;
    private Player Player => Levels.Player;
    private Animator RunnerAnimator => Player.GetComponent<Animator>()!;

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++) World.Step(0.02f);
    }

    /// <summary>
    /// The first part of the path names a root and the rest a descendant of it:
    /// "UI/MenuScreen/PlayButton" looks under "UI" for "MenuScreen/PlayButton". Two roots of the
    /// same name would throw.
    /// </summary>
    private GameObject Find(string path) => World.Roots.Single(r => r.Name == path.Split('/')[0]).FindDescendant(string.Join('/', path.Split('/').Skip(1)))!;

    /// <summary>Presses and releases the button at the path over two frames, as a finger would.</summary>
    private void Tap(string buttonPath)
    {
        // The touch goes to the middle of the button's rectangle as laid out at this moment. Press
        // and release each need a frame of their own to be read, and the final lift keeps the
        // ended touch out of later frames.
        var rect = Find(buttonPath).GetComponent<ScreenRect>()!.GetScreenRectangle();
        var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        _touches.Hold(new Touch(0, centre, TouchPhase.Began));
        Frames(1);
        _touches.Hold(new Touch(0, centre, TouchPhase.Ended));
        Frames(1);
        _touches.Lift();
    }

    [Fact]
    public void The_play_control_swaps_the_layers_hands_input_to_the_runner_and_starts_the_run()
    {
        var input = Player.GetComponent<PlayerInput>()!;
        Assert.False(input.Enabled);
        Assert.Equal(GameStates.InMenu, Flow.ActiveState!.StateName);

        Tap("UI/MenuScreen/PlayButton");

        Assert.Equal(GameStates.InGame, Flow.ActiveState!.StateName);
        Assert.True(input.Enabled);
        Assert.Equal(0f, Find("UI/Title").GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(1f, Find("UI/Hud").GetComponent<CanvasGroup>()!.Alpha);
        Assert.False(Find("UI/MenuScreen").ActiveSelf);
        Assert.True(RunnerAnimator.GetBool("IsRunning"));

        float startZ = Player.Transform.Position.Z;
        Frames(50);
        // Fifty frames of 0.02 s are one second, so the distance is also the forward speed: about
        // 9 units a second.
        Assert.InRange(Player.Transform.Position.Z - startZ, 8.5f, 9.5f);
        // Before its first touch the runner drifts right; the play tap's release, read after that frame's physics step, ends the drift.
        var mover = Player.GetComponent<PlayerMover>()!;
        Assert.Equal(mover.SideMovementLength * World.FixedDeltaTime, Player.Transform.Position.X, 1e-3f);
        var camera = Find("Main Camera").Transform.Position;
        Assert.Equal(Player.Transform.Position.Z - 9f, camera.Z, 3);
    }

    [Fact]
    public void Running_straight_through_the_first_row_of_pizzas_stacks_all_of_them()
    {
        Tap("UI/MenuScreen/PlayButton");
        var stack = Player.PizzaStack;
        // The count is noted inside the event, so the list shows each change as it happened. Two
        // pizzas added under one event would leave a gap in it.
        var counts = new List<int>();
        stack.OnPizzaCountChanged += _ => counts.Add(stack.Pizzas.Count);

        // 2.4 seconds of running, enough to pass the first row.
        Frames(120);

        Assert.Equal([1, 2, 3, 4], counts);
        var anchor = Find("Runner/StackAnchor").Transform.Position;
        Assert.All(stack.Pizzas, pizza => Assert.Same(Find("Runner/StackAnchor").Transform, pizza.Transform.Parent));
        Assert.Equal(anchor.Y + 0.9f, stack.Pizzas.Peek().Transform.Position.Y, 2);
    }

    [Fact]
    public void A_lost_run_keeps_its_coins_and_the_restart_replays_the_same_level()
    {
        Tap("UI/MenuScreen/PlayButton");
        Player.AddCoin(5);
        var lostLevel = Levels.CurrentLevel;

        Flow.EnterState(GameStates.Lose);
        Assert.True(RunnerAnimator.GetBool("IsDead"));
        Assert.False(Player.PlayerMover.AbleToMove);
        Assert.True(Find("UI/GameOverScreen").ActiveSelf);
        // One frame runs with the screen shown before its button is tapped; the other tests that
        // tap a result screen do the same.
        Frames(1);

        Tap("UI/GameOverScreen/RestartButton");

        Assert.Equal(GameStates.InMenu, Flow.ActiveState!.StateName);
        Assert.False(RunnerAnimator.GetBool("IsDead"));
        Assert.Equal(5, Player.Coins);
        Assert.Equal(0, Levels.LevelIndex);
        // The index stays the same but the level object must be a new one, otherwise the collected
        // pizzas and coins of the lost run would still be gone from it.
        Assert.NotSame(lostLevel, Levels.CurrentLevel);
        Assert.Equal("Level-01", Levels.CurrentLevel!.GameObject.Name);
    }

    [Fact]
    public void Leaving_a_won_level_advances_the_index_and_moves_the_coins_to_the_bank()
    {
        Player.Info.MoneyBank = 10;
        Tap("UI/MenuScreen/PlayButton");
        Player.AddCoin(7);
        // Records each announced balance, so banking in several steps would show as more than one
        // entry.
        var bankEvents = new List<int>();
        Player.Info.OnMoneyBankChanged += bankEvents.Add;

        Flow.EnterState(GameStates.Ending);
        Flow.EnterState(GameStates.Win);
        Assert.Equal("You got 7 coins", Find("UI/Reward").GetComponent<Text>()!.Value);
        Frames(1);
        Tap("UI/WinScreen/NextButton");

        // The bank of 10 and the 7 coins of the run make 17, and the run's own coins go back to
        // zero.
        Assert.Equal((1, 17, 0), (Levels.LevelIndex, Player.Info.MoneyBank, Player.Coins));
        Assert.Equal([17], bankEvents);
        // The store must agree with memory, or the win would be lost at the next start.
        Assert.Equal((1, 17), (_store.GetInt("LevelIndex"), _store.GetInt("Money")));
        Assert.Equal("Level-02", Levels.CurrentLevel!.GameObject.Name);

        // The play control still starts the next level, although the title layer is gone for good.
        Tap("UI/MenuScreen/PlayButton");
        Assert.Equal(GameStates.InGame, Flow.ActiveState!.StateName);
    }

    [Fact]
    public void Quitting_on_the_win_screen_banks_the_win_once_and_quitting_anywhere_else_changes_nothing()
    {
        Player.Info.MoneyBank = 10;
        Tap("UI/MenuScreen/PlayButton");
        Player.AddCoin(7);
        // Counts anew on each call, so it can be compared before and after a quit.
        int LevelsPassed() => World.Analytics.Events.Count(e => e.Name == FacebookManager.LevelPassedEvent);

        Flow.Quit();
        // A quit in the middle of a run neither advances the level nor banks the 7 coins.
        Assert.Equal((0, 10, 7, 0), (Levels.LevelIndex, Player.Info.MoneyBank, Player.Coins, LevelsPassed()));

        Flow.EnterState(GameStates.Ending);
        Flow.EnterState(GameStates.Win);
        Flow.Quit();
        // The second quit is the point: banking again would raise the index to 2 or report the
        // level twice.
        Flow.Quit();

        Assert.Equal(GameStates.Win, Flow.ActiveState!.StateName);
        Assert.True(Find("UI/WinScreen").ActiveSelf);
        Assert.Equal((1, 17, 0, 1), (Levels.LevelIndex, Player.Info.MoneyBank, Player.Coins, LevelsPassed()));
        Assert.Equal((1, 17), (_store.GetInt("LevelIndex"), _store.GetInt("Money")));

        // Should the game go on after all, leaving the win screen does not bank the same win again.
        Frames(1);
        Tap("UI/WinScreen/NextButton");
        Assert.Equal((1, 17, 1), (Levels.LevelIndex, Player.Info.MoneyBank, LevelsPassed()));
        Assert.Equal("Level-02", Levels.CurrentLevel!.GameObject.Name);
    }

    [Fact]
    public void Leaving_the_ending_writes_the_reward_text_also_after_a_loss()
    {
        Tap("UI/MenuScreen/PlayButton");
        Player.AddCoin(3);

        Flow.EnterState(GameStates.Ending);
        // The loss skips the win screen, so the text can only have been written on the way out of
        // the ending.
        Flow.EnterState(GameStates.Lose);

        Assert.Equal("You got 3 coins", Find("UI/Reward").GetComponent<Text>()!.Value);
    }

    [Fact]
    public void A_loss_at_an_obstacle_with_an_empty_stack_shows_this_runs_coins_not_an_earlier_wins_reward()
    {
        // The same text component is read after both runs, so a reward left over from the win
        // would show.
        var reward = Find("UI/Reward").GetComponent<Text>()!;
        Tap("UI/MenuScreen/PlayButton");
        Player.AddCoin(7);
        Flow.EnterState(GameStates.Ending);
        Flow.EnterState(GameStates.Win);
        Assert.Equal("You got 7 coins", reward.Value);
        Frames(1);
        Tap("UI/WinScreen/NextButton");
        Tap("UI/MenuScreen/PlayButton");
        Player.AddCoin(2);

        // The stack is empty here, and taking a pizza from it is what loses the run. The ending is
        // never entered this time, so the text has to be written on the way to the loss.
        Player.PizzaStack.RemovePizza(1);

        Assert.Equal(GameStates.Lose, Flow.ActiveState!.StateName);
        Assert.Equal("You got 2 coins", reward.Value);
    }

    [Fact]
    public void Entering_the_ending_from_the_run_keeps_the_recorded_meter_value_and_stops_the_runner()
    {
        Tap("UI/MenuScreen/PlayButton");
        Flow.EnterState(GameStates.BeforeSimpleEndingState);
        // The runner still moves in the state before the ending, which makes the stop checked
        // below the work of the ending itself.
        Assert.True(Player.PlayerMover.IsMoveForward);
        Assert.True(RunnerAnimator.GetBool("IsRunning"));

        Flow.EnterState(GameStates.Ending);

        Assert.False(Player.PlayerMover.IsMoveForward);
        Assert.False(RunnerAnimator.GetBool("IsRunning"));
        // No frame ran between the two states, so the progress is still at its start.
        Assert.Equal(0f, ((BeforeSimpleEndingState)Flow.GetState(GameStates.BeforeSimpleEndingState)!).Progress);
        float z = Player.Transform.Position.Z;
        Frames(10);
        Assert.Equal(z, Player.Transform.Position.Z, 3);
    }
}
