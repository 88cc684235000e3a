using System.Globalization;
using Velmora.Levels;
using Velmora.Platform.Content;
using Velmora.Platform.Hosting;
using Velmora.Platform.Scene;

namespace Velmora.GameStream;

/// <summary>The scene's state machine: every change of game phase goes through <see cref="EnterState"/>.</summary>
public sealed partial class GameFlow : Component, IPlayStanding, IContentChecked
{
    private GameState? _activeState;
    private GameState?[] _states = [];
    [SceneField] private InGameState? _inGame;
    [SceneField] private EndingState? _ending;
    [SceneField] private WinState? _win;
    [SceneField] private LoseState? _lose;
    [SceneField] private InMenuState? _inMenu;
    [SceneField] private BeforeSimpleEndingState? _beforeSimpleEndingState;

    /// <summary>The first game flow created in the world whose game code is running.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "One of the static accessors the design names.")]
    public static GameFlow? Instance => World.Acting?.Services.Get<GameFlow>();

    public GameState? ActiveState => _activeState;

    public GameState? GetState(GameStates name)
    {
        int index = (int)name;
        return index >= 0 && index < _states.Length ? _states[index] : null;
    }

    /// <summary>Leaves the current state (screen hidden, exit event, exit actions), then enters the named one.</summary>
    public void EnterState(GameStates name)
    {
        _activeState?.ExitState();
        _activeState = GetState(name);
        _activeState?.EnterState();
        StandingChanged?.Invoke();
    }

    public event Action? StandingChanged;

    /// <summary>
    /// The host calls this when the game is closing, before it flushes the store: a win still on screen
    /// keeps the level advance and the banked coins that leaving it would have given.
    /// </summary>
    public void Quit()
    {
        if (_activeState is WinState win) win.BankWin();
    }

    protected override void Awake()
    {
        _states = TableByName(_inGame, _ending, _win, _lose, _inMenu, _beforeSimpleEndingState);
        World.Services.TryAdd(this);
        World.Services.TryAdd<IPlayStanding>(this);
    }

    /// <summary>A run passes through every state on its way to a win or a loss: without one, it stops there for good.</summary>
    public string? FindContentProblem()
    {
        (GameState? State, string Name)[] slots =
            [(_inGame, "_inGame"), (_ending, "_ending"), (_win, "_win"), (_lose, "_lose"), (_inMenu, "_inMenu"), (_beforeSimpleEndingState, "_beforeSimpleEndingState")];
        foreach (var (state, name) in slots)
        {
            if (state is null) return $"{name} holds no state, so play that reaches it never goes on";
        }
        return null;
    }

    /// <summary>The level as the player counts it, its object and the state: what a fault report says of where play stood.</summary>
    public string DescribeStanding()
    {
        var levels = World.Services.Get<LevelManager>();
        string level = levels is null ? "no level" : string.Create(CultureInfo.InvariantCulture, $"level {levels.LevelIndex + 1L} ({levels.CurrentLevel?.GameObject.Name ?? "not loaded"})");
        return $"{level}, {(_activeState is null ? "no state" : $"state {_activeState.StateName}")}";
    }

    protected override void Start() => EnterState(GameStates.InMenu);

    /// <summary>Every state at the index of its own name, whatever order the slots are listed in; an empty slot leaves its name without a state.</summary>
    private static GameState?[] TableByName(params GameState?[] states)
    {
        var table = new GameState?[Enum.GetValues<GameStates>().Length];
        foreach (var state in states)
        {
            if (state is not null) table[(int)state.StateName] = state;
        }
        return table;
    }
}
