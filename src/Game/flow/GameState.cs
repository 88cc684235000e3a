using Velmora.PlayerFeatures;
using Velmora.Platform.Scene;

namespace Velmora.GameStream;

/// <summary>
/// One phase of the game. Its screen object is shown exactly while the state is current; entering and
/// leaving raise the state's events before its own entry and exit actions run.
/// </summary>
public abstract partial class GameState : Component
{
    private readonly GameStates _stateName;
    [SceneField(Required = true)] protected Player _player;
    [SceneField] private GameObject? _interface;

    protected GameState(GameStates stateName) => _stateName = stateName;

    public event Action? OnEnterState;

    public event Action? OnExitState;

    /// <summary>The component's own enabled flag; entering or leaving never changes it (ask GameFlow which state is current).</summary>
    public bool IsActive => Enabled;

    public GameStates StateName => _stateName;

    public void EnterState()
    {
        if (_interface is not null) _interface.SetActive(true);
        OnEnterState?.Invoke();
        Enable();
    }

    public void ExitState()
    {
        if (_interface is not null) _interface.SetActive(false);
        OnExitState?.Invoke();
        Disable();
    }

    /// <summary>The state's entry actions.</summary>
    protected abstract void Enable();

    /// <summary>The state's exit actions.</summary>
    protected abstract void Disable();
}
