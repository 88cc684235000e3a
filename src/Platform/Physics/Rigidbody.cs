using System.Numerics;
using Velmora.Platform.Content;
using Velmora.Platform.Scene;

namespace Velmora.Platform.Physics;

/// <summary>
/// Puts its object under physics while live. Its shape is made of the colliders on its object and its
/// children (down to any child with a rigid body of its own). A dynamic body moves its transform after
/// each step; a kinematic one follows its transform and pushes dynamic bodies out of its way. Moving the
/// transform of a dynamic body from code teleports the body there before the next step.
/// </summary>
public sealed partial class Rigidbody : Component
{
    [SceneField, InRange(0.001, 100_000)] private float _mass = 1f;
    [SceneField] private bool _isKinematic;
    [SceneField] private bool _useGravity = true;
    [SceneField] private bool _freezeRotation;

    // Motion given while the body is outside the simulation; it starts with it when it joins.
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private Vector3 _pendingAngularImpulse;

    /// <summary>The body in the simulation while this component is live.</summary>
    internal PhysicsBody? Body;

    /// <summary>The body's poses at the last two physics steps, which drawing interpolates between.</summary>
    internal Rendering.StepPoses StepPoses;

    public float Mass
    {
        get => _mass;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _mass = value;
            Body?.UpdateMass();
        }
    }

    /// <summary>
    /// Physics no longer moves the body: it follows its transform, and forces and gravity do not act on it.
    /// Following carries no velocity of its own, so a body made dynamic again starts at rest.
    /// </summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic && !value) StopMoving();
            _isKinematic = value;
            Body?.UpdateMotionType();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            Body?.UpdateGravity();
        }
    }

    /// <summary>Holds the rotation: contacts, torques and angular velocity never turn the body (code still may, through its transform).</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            Body?.UpdateAllowedMotion();
        }
    }

    /// <summary>World velocity in units per second; zero for a kinematic body, which only follows its transform.</summary>
    public Vector3 Velocity
    {
        get => _isKinematic ? Vector3.Zero : Body is { } body ? (Vector3)body.Jitter.Velocity : _velocity;
        set
        {
            if (Body is { } body) body.Jitter.Velocity = value;
            else _velocity = value;
        }
    }

    /// <summary>World angular velocity: the axis of turning, its length in radians per second; zero for a kinematic body.</summary>
    public Vector3 AngularVelocity
    {
        get => _isKinematic ? Vector3.Zero : Body is { } body ? (Vector3)body.Jitter.AngularVelocity : _angularVelocity;
        set
        {
            if (Body is { } body) body.Jitter.AngularVelocity = value;
            else _angularVelocity = value;
        }
    }

    /// <summary>World position of the body; setting it teleports the body and its transform.</summary>
    public Vector3 Position
    {
        get => Body is { } body ? (Vector3)body.Jitter.Position : Transform.Position;
        set
        {
            Transform.Position = value;
            Body?.TeleportToTransform();
        }
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Impulse)
    {
        var impulse = mode == ForceMode.Impulse ? force : force * _mass;
        if (Body is { } body) body.Jitter.ApplyImpulse(impulse, wakeup: true);
        else if (!_isKinematic) _velocity += impulse / _mass;
    }

    /// <summary>An angular impulse: angular velocity changes by the inverse world inertia times it.</summary>
    public void AddTorque(Vector3 angularImpulse)
    {
        if (Body is { } body) body.AddAngularImpulse(angularImpulse);
        else _pendingAngularImpulse += angularImpulse;
    }

    private void StopMoving()
    {
        if (Body is { } body)
        {
            body.Jitter.Velocity = Vector3.Zero;
            body.Jitter.AngularVelocity = Vector3.Zero;
        }
        _velocity = _angularVelocity = _pendingAngularImpulse = Vector3.Zero;
    }

    /// <summary>Wakes a sleeping body at the next step.</summary>
    public void WakeUp() => Body?.Jitter.SetActivationState(true);

    /// <summary>Whether the physics has put the body to sleep: it rests, and steps pass it by until something wakes it.</summary>
    public bool IsSleeping => Body is { } body && !body.Jitter.IsActive;

    protected internal override void OnEnable()
    {
        var body = PhysicsSimulation.Of(World).AddBody(this);
        body.Jitter.Velocity = _velocity;
        body.Jitter.AngularVelocity = _angularVelocity;
        body.AddAngularImpulse(_pendingAngularImpulse);
        _velocity = _angularVelocity = _pendingAngularImpulse = Vector3.Zero;
    }

    /// <summary>A body that leaves the simulation loses its motion, so a pooled object comes back at rest.</summary>
    protected internal override void OnDisable() => Body?.Simulation.RemoveBody(this);
}
