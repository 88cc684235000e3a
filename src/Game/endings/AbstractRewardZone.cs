using System.Numerics;
using Velmora.Levels.PickUps;
using Velmora.Platform.Physics;
using Velmora.Platform.Scene;

namespace Velmora.Levels.Endings;

/// <summary>A trigger volume of an ending that changes what the pizzas entering it are worth.</summary>
public abstract partial class AbstractRewardZone : Component
{
    protected AbstractEnding? _ending;
    protected float _multiplier;
    [SceneField] protected BoxCollider? _collider;

    internal BoxCollider? TriggerVolume { get => _collider; set => _collider = value; }

    /// <summary>
    /// Places the zone and sizes its volume so that its bottom lies at the zone's origin height, its
    /// back face at the origin, and it reaches <paramref name="size"/>.z forward, centred sideways.
    /// </summary>
    public virtual void Initialize(AbstractEnding ending, float multiplier, Vector3 position, Vector3 size)
    {
        _ending = ending;
        _multiplier = multiplier;
        Transform.Position = position;
        if (_collider is null) return;
        _collider.Center = new Vector3(0f, size.Y * 0.5f, size.Z * 0.5f);
        _collider.Size = size;
    }

    protected abstract void OnPizzaEnterTrigger(Pizza pizza);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GetComponent<Pizza>() is { } pizza) OnPizzaEnterTrigger(pizza);
    }
}
