/*
 * Turns a trigger contact into a call to PickUp, which derived classes implement; a collider whose
 * object has no Player is ignored.
 */
using Velmora.Platform.Physics;
using Velmora.Platform.Scene;
using Velmora.PlayerFeatures;

namespace Velmora.Levels.PickUps;

/// <summary>Something the runner collects by touching it.</summary>
public abstract class PickUpObject : Component
{
    public abstract void PickUp(Player player);

    protected override void OnTriggerEnter(Collider other)
    {
        var player = other.GameObject.GetComponent<Player>();
        if (player is not null) PickUp(player);
    }
}
