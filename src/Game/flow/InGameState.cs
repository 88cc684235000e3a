namespace Velmora.GameStream;

public sealed class InGameState : GameState
{
    protected override void Awake() => _stateName = GameStates.InGame;

    protected override void Enable()
    {
    }

    protected override void Disable()
    {
    }
}
