using Velmora.Platform.Scene;

namespace Velmora.GameStream;

/// <summary>The scene's state machine: every change of game phase goes through <see cref="EnterState"/>.</summary>
public sealed class GameFlow : Component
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
    }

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
        _states = [_inGame, _ending, _win, _lose, _inMenu, _beforeSimpleEndingState];
        World.Services.TryAdd(this);
    }

    protected override void Start() => EnterState(GameStates.InMenu);
}
