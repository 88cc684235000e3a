using Velmora.GameStream;
using Velmora.Platform.Physics;
using Velmora.Platform.Scene;
using Velmora.PlayerFeatures;

namespace Velmora;

/// <summary>The finish line: the runner crossing its trigger volume starts the level's ending, every time it does.</summary>
public sealed class Finish : Component
{
    public event Action? FinishReached;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GetComponent<Player>() is null) return;
        FinishReached?.Invoke();
        GameFlow.Instance?.EnterState(GameStates.Ending);
    }
}
