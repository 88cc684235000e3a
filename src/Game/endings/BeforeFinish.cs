using Velmora.GameStream;
using Velmora.Platform.Physics;
using Velmora.Platform.Scene;
using Velmora.PlayerFeatures;

namespace Velmora.Levels.Endings.SimpleEnding;

/// <summary>The trigger some way before a simple ending's finish: the runner entering it starts the tap meter stretch, every time.</summary>
public sealed class BeforeFinish : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GetComponent<Player>() is not null) GameFlow.Instance?.EnterState(GameStates.BeforeSimpleEndingState);
    }
}
