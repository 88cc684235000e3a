namespace Velmora.GameStream;

/// <summary>The last stretch before a simple ending's finish: the runner runs straight on while the tap meter fills.</summary>
public sealed class BeforeSimpleEndingState : GameState
{
    private float _progress;

    /// <summary>The tap meter's value recorded when the state was last left.</summary>
    public float Progress => _progress;

    protected override void Awake() => _stateName = GameStates.BeforeSimpleEndingState;

    protected override void Enable()
    {
    }

    protected override void Disable()
    {
    }
}
