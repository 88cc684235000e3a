using Velmora.Feel;
using Velmora.Platform.Physics;
using Velmora.Platform.Scene;
using Velmora.PlayerFeatures;

namespace Velmora.Levels.Obstacles;

/// <summary>
/// Knocks a fixed number of pizzas off the runner's stack, once. Hitting it with an empty stack loses
/// the level; the stack decides that.
/// </summary>
public sealed partial class Obstacle : Component
{
    [SceneField] private int _pizzaCount;

    protected override void OnTriggerEnter(Collider other)
    {
        var player = other.GameObject.GetComponent<Player>();
        if (player is null) return;
        GetComponent<BoxCollider>()!.Enabled = false;
        GameSignals.Of(World).RaiseObstacleHit(this);
        player.PizzaStack.RemovePizza(_pizzaCount);
    }
}
