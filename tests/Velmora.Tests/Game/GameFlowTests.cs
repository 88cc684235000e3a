/*
 * Pins the order in which GameFlow switches states: the old screen goes off, its exit event is
 * raised, and only then does the new state's screen and entry event follow. The constructor gives
 * two states a screen before the scene loads and subscribes to each state's events, writing a
 * journal line with the screen's visibility at that moment. Flow enters the menu on the first
 * _scene.Frame(), so most tests run that frame, clear the journal, then call EnterState and
 * compare the lines.
 */
using Velmora.GameStream;
using Velmora.Platform.Scene;

namespace Velmora.Tests.Game;

public sealed class GameFlowTests : IDisposable
{
    private readonly List<string> _journal = new();
    private readonly Dictionary<GameStates, GameObject> _screens = new();
    private readonly TestScene _scene;

    public GameFlowTests()
    {
        // The screens must be attached before loading so that the flow finds them when it sets up
        // its states.
        _scene = new TestScene(beforeLoad: scene =>
        {
            foreach (var name in new[] { GameStates.InMenu, GameStates.InGame })
            {
                var screen = new GameObject($"{name} screen");
                screen.SetActive(name == GameStates.InGame); // a scene may leave a screen on until its state is first used
                scene.State(name).Interface = screen;
                _screens[name] = screen;
                scene.Roots.Add(screen);
            }
        });
        // Subscribed after loading but before the first frame, so the initial menu entry is
        // journalled too.
        foreach (var state in _scene.States)
        {
            var name = state.StateName;
            // Visibility is read when the event fires, not when the handler is attached; this is
            // what lets a line prove the order of screen and event.
            state.OnEnterState += () => _journal.Add($"enter {name} screen={Shown(name)}");
            state.OnExitState += () => _journal.Add($"exit {name} screen={Shown(name)}");
        }
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// States without a screen are written as "none", which keeps them apart from a hidden screen,
    /// "False".
    /// </summary>
    private string Shown(GameStates name) => _screens.TryGetValue(name, out var screen) ? screen.ActiveSelf.ToString() : "none";

    [Fact]
    public void Start_enters_the_menu_with_nothing_to_leave_and_loads_the_level()
    {
        Assert.Null(_scene.Flow.ActiveState);
        Assert.True(_screens[GameStates.InGame].ActiveSelf);

        _scene.Frame();

        Assert.Equal(["enter InMenu screen=True"], _journal);
        Assert.Same(_scene.State(GameStates.InMenu), _scene.Flow.ActiveState);
        Assert.NotNull(_scene.Manager.CurrentLevel);
        // Still on, since starting the flow touches only the entered state's screen and leaves the
        // others as the scene had them.
        Assert.True(_screens[GameStates.InGame].ActiveSelf);
    }

    [Fact]
    public void Switching_hides_the_old_screen_and_raises_its_exit_before_anything_of_the_new_state()
    {
        _scene.Frame();
        _journal.Clear();

        _scene.Flow.EnterState(GameStates.InGame);

        Assert.Equal(["exit InMenu screen=False", "enter InGame screen=True"], _journal);
        Assert.False(_screens[GameStates.InMenu].ActiveSelf);
    }

    [Fact]
    public void Entry_subscribers_run_before_the_state_s_own_entry_actions()
    {
        _scene.Frame();
        var levelSeenOnEntry = new List<object?>();
        // Records the level seen while the entry event is raised. Entering the menu loads a level,
        // so the old one here means the subscriber ran before that load.
        _scene.State(GameStates.InMenu).OnEnterState += () => levelSeenOnEntry.Add(_scene.Manager.CurrentLevel);
        var before = _scene.Manager.CurrentLevel;

        _scene.Flow.EnterState(GameStates.InMenu);

        Assert.Same(before, levelSeenOnEntry.Single());
        // The level has been replaced by the time EnterState returns, so the load happens within
        // the call.
        Assert.NotSame(before, _scene.Manager.CurrentLevel);
    }

    [Fact]
    public void Entering_the_active_state_again_runs_its_exit_then_its_entry()
    {
        _scene.Frame();
        _journal.Clear();

        _scene.Flow.EnterState(GameStates.InMenu);

        Assert.Equal(["exit InMenu screen=False", "enter InMenu screen=True"], _journal);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(6)]
    [InlineData(100)]
    public void A_name_out_of_range_leaves_the_current_state_and_enters_none(int name)
    {
        _scene.Frame();
        _journal.Clear();

        // The current state is left before the lookup finds nothing, so the flow ends up with no
        // active state instead of returning to the menu.
        _scene.Flow.EnterState((GameStates)name);

        Assert.Equal(["exit InMenu screen=False"], _journal);
        Assert.Null(_scene.Flow.ActiveState);
        Assert.Null(_scene.Flow.GetState((GameStates)name));
    }

    [Fact]
    public void Every_state_names_itself_and_sits_at_its_own_index()
    {
        foreach (var name in Enum.GetValues<GameStates>())
        {
            // GetState looks up by the enum value, so a state registered in the wrong place would
            // come back under another's name.
            Assert.Equal(name, _scene.Flow.GetState(name)!.StateName);
        }
    }

    [Fact]
    public void A_second_game_flow_builds_its_table_but_the_first_stays_the_instance()
    {
        // Adding the component to a live world is enough to set it up, and that setup must not
        // take over the static instance.
        var second = _scene.World.CreateObject("second").AddComponent<GameFlow>();

        Assert.Same(_scene.Flow, GameFlow.Instance);
        Assert.NotSame(second, GameFlow.Instance);
    }
}
