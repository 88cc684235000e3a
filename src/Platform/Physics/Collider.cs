using System.Numerics;
using Velmora.Platform.Content;
using Velmora.Platform.Scene;

namespace Velmora.Platform.Physics;

/// <summary>
/// A collision volume on a scene object. It is part of the nearest live <see cref="Rigidbody"/> on its
/// object or an ancestor, or static when there is none. As a trigger it does not collide: it reports
/// what begins to overlap it through <see cref="Component.OnTriggerEnter"/>, to both sides, when at least
/// one of the two moves with a rigid body (kinematic included). That holds for two triggers as well;
/// colliders of one body never trigger each other. Re-parenting a live collider under another body takes
/// effect when it next joins the simulation (disabled and enabled again).
/// </summary>
public abstract partial class Collider : Component, IReusable
{
    [SceneField] private bool _isTrigger;
    // Beyond 1 a surface holds whatever touches it: a road of more friction stops the runner for good.
    [SceneField, InRange(0, 1)] private float _friction = 0.2f;

    /// <summary>The simulation this collider is registered with while it is live.</summary>
    internal PhysicsSimulation? Simulation;

    /// <summary>Identifies this stay in the simulation; it changes on every join, so an overlap does not survive a disable.</summary>
    internal int Serial;

    /// <summary>The body this collider is part of: a rigid body, a static collider's own body, or none for a static trigger.</summary>
    internal PhysicsBody? Body;

    /// <summary>Whether this trigger's box, join and body are as they were at the previous trigger pass and it did not move during the step.</summary>
    internal bool UnchangedThisStep;

    /// <summary>The collider's shape in its body's frame; null for triggers.</summary>
    internal ColliderShape? Shape;

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            Simulation?.Rejoin(this);
        }
    }

    /// <summary>Sliding resistance, zero for none. A contact takes the higher friction of its two sides; a body's friction is the highest of its colliders'.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _friction = value;
            Body?.UpdateFriction();
        }
    }

    /// <summary>The rigid body this collider moves with, or null when it is static.</summary>
    public Rigidbody? AttachedRigidbody => Body?.Rigidbody;

    /// <summary>The volume as a box in the object's local space, before the transform's scale.</summary>
    internal abstract Vector3 LocalCenter { get; }

    /// <inheritdoc cref="LocalCenter"/>
    internal abstract Vector3 LocalSize { get; }

    /// <summary>Nothing to do: what a collider keeps belongs to one stay in the simulation, and each join begins a new one under a new serial.</summary>
    void IReusable.StartAfresh() { }

    protected internal sealed override void OnEnable() => PhysicsSimulation.Of(World).AddCollider(this);

    protected internal sealed override void OnDisable() => Simulation?.RemoveCollider(this);
}
