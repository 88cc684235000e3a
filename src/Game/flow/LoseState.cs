namespace Velmora.GameStream;

public sealed class LoseState : GameState
{
    protected override void Awake() => _stateName = GameStates.Lose;

    protected override void Enable()
    {
    }

    protected override void Disable()
    {
    }
}
