namespace Velmora.GameStream;

public sealed class WinState : GameState
{
    protected override void Awake() => _stateName = GameStates.Win;

    protected override void Enable()
    {
    }

    protected override void Disable()
    {
    }
}
