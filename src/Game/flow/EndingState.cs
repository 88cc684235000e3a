namespace Velmora.GameStream;

public sealed class EndingState : GameState
{
    protected override void Awake() => _stateName = GameStates.Ending;

    protected override void Enable()
    {
    }

    protected override void Disable()
    {
    }
}
