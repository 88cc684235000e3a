using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using Velmora.Platform.Scene;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Velmora.Platform.Physics;

/// <summary>
/// A body in the physics library and the transform it keeps in step with: a <see cref="Physics.Rigidbody"/>'s,
/// or a static collider's own.
/// </summary>
internal sealed class PhysicsBody
{
    // A kinematic body whose transform jumps further than this in one step is teleported, not swept through what lies between.
    private const float KinematicTeleportDistance = 1f;

    // No linear damping, so a body keeps the velocity the game gives it; the library's angular damping lets spinning settle.
    private static readonly (float Linear, float Angular) Damping = (0f, 0.005f);

    private Vector3 _knownPosition;
    private Quaternion _knownRotation;
    private Vector3 _stepStart;
    private bool _awakeAtStepStart;
    private Vector3 _poseAtLastCheck;
    private Quaternion _orientationAtLastCheck;
    private bool _shapesChanged;

    public PhysicsBody(PhysicsSimulation simulation, JitterBody jitter, Transform frame, Rigidbody? rigidbody, int serial)
    {
        Simulation = simulation;
        Begin(jitter, frame, rigidbody, serial);
    }

    public PhysicsSimulation Simulation { get; }

    /// <summary>Tells this stay in the simulation from an earlier one of the same wrapper, which the simulation hands out again.</summary>
    public int Serial { get; private set; }

    public JitterBody Jitter { get; private set; }

    public Transform Frame { get; private set; }

    /// <summary>The component behind the body; null for a static collider's body.</summary>
    public Rigidbody? Rigidbody { get; private set; }

    /// <summary>The colliders that are part of this body, triggers included.</summary>
    public List<Collider> Colliders { get; } = new();

    /// <summary>How far the body moved in the last step, teleports excluded.</summary>
    public Vector3 StepDisplacement { get; private set; }

    /// <summary>Whether the body's pose or its set of colliders changed since the previous step's trigger pass; true for a new body.</summary>
    public bool ChangedThisStep { get; private set; }

    private bool IsDynamic => Rigidbody is { IsKinematic: false };

    /// <summary>
    /// Starts a stay in the simulation on a new library body, as a new wrapper would: every field is set here,
    /// so a wrapper that has left (with no colliders) carries nothing of its last stay into the next.
    /// </summary>
    [MemberNotNull(nameof(Jitter), nameof(Frame))]
    public void Begin(JitterBody jitter, Transform frame, Rigidbody? rigidbody, int serial)
    {
        Debug.Assert(Colliders.Count == 0, "A body starts without colliders.");
        Serial = serial;
        Jitter = jitter;
        Frame = frame;
        Rigidbody = rigidbody;
        _stepStart = Vector3.Zero;
        _awakeAtStepStart = false;
        _poseAtLastCheck = new Vector3(float.NaN);
        _orientationAtLastCheck = default;
        _shapesChanged = true;
        StepDisplacement = Vector3.Zero;
        ChangedThisStep = false;
        TeleportToTransform();
        if (rigidbody is null)
        {
            jitter.MotionType = MotionType.Static;
            return;
        }
        jitter.Damping = Damping;
        UpdateMotionType();
        UpdateGravity();
        UpdateAllowedMotion();
        UpdateMass();
    }

    public void UpdateMass()
    {
        float mass = Rigidbody!.Mass;
        try
        {
            Jitter.SetMassInertia(mass);
        }
        catch (InvalidOperationException)
        {
            // Boxes flattened to a line or a point have an inertia the library cannot invert: the body turns as a unit cube of its mass.
            var inertia = Jitter2.LinearMath.JSymmetricMatrix.Multiply(Jitter2.LinearMath.JSymmetricMatrix.Identity, mass / 6f);
            Jitter.SetMassInertia(inertia, mass);
        }
    }

    public void UpdateMotionType() => Jitter.MotionType = Rigidbody!.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;

    public void UpdateGravity() => Jitter.AffectedByGravity = Rigidbody!.UseGravity;

    public void UpdateAllowedMotion() => Jitter.AllowedMotion = Rigidbody!.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;

    public void UpdateFriction()
    {
        float friction = 0f;
        foreach (var collider in Colliders)
        {
            if (!collider.IsTrigger) friction = Math.Max(friction, collider.Friction);
        }
        Jitter.Friction = friction;
    }

    public void AddAngularImpulse(Vector3 angularImpulse)
    {
        if (angularImpulse == Vector3.Zero) return;
        var change = Jitter2.LinearMath.JVector.Transform(angularImpulse, Jitter.Data.InverseInertiaWorld);
        Jitter.AngularVelocity += change;
    }

    public void MarkShapesChanged() => _shapesChanged = true;

    public void TeleportToTransform() => Teleport(Frame.Position, Frame.Rotation);

    /// <summary>Brings the body to its transform where code has moved it since the last step.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void BeforeStep(float seconds)
    {
        var position = Frame.Position;
        var rotation = Frame.Rotation;
        bool moved = position != _knownPosition || rotation != _knownRotation;
        if (Rigidbody is { IsKinematic: true })
        {
            _knownPosition = position;
            _knownRotation = rotation;
            Follow(seconds);
        }
        else if (moved)
        {
            Teleport(position, rotation);
        }
        _stepStart = Jitter.Position;
        _awakeAtStepStart = Jitter.IsActive;
    }

    /// <summary>Moves a dynamic body's transform to where the step took the body.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AfterStep()
    {
        Vector3 position = Jitter.Position;
        StepDisplacement = position - _stepStart;
        Quaternion orientation = Jitter.Orientation;
        ChangedThisStep = _shapesChanged || StepDisplacement != Vector3.Zero
            || position != _poseAtLastCheck || orientation != _orientationAtLastCheck;
        _shapesChanged = false;
        _poseAtLastCheck = position;
        _orientationAtLastCheck = orientation;
        if (!IsDynamic || (!_awakeAtStepStart && !Jitter.IsActive)) return;
        Frame.Position = position;
        Frame.Rotation = Jitter.Orientation;
        _knownPosition = Frame.Position;
        _knownRotation = Frame.Rotation;
    }

    private void Teleport(Vector3 position, Quaternion rotation)
    {
        Jitter.Position = position;
        Jitter.Orientation = rotation;
        _knownPosition = position;
        _knownRotation = rotation;
    }

    /// <summary>Sets a kinematic body's velocities so that the step carries it to its transform's pose, pushing what is in the way.</summary>
    private void Follow(float seconds)
    {
        var offset = _knownPosition - (Vector3)Jitter.Position;
        if (offset.LengthSquared() > KinematicTeleportDistance * KinematicTeleportDistance)
        {
            Teleport(_knownPosition, _knownRotation);
            Jitter.Velocity = Vector3.Zero;
            Jitter.AngularVelocity = Vector3.Zero;
            return;
        }
        Jitter.Velocity = offset / seconds;
        Jitter.AngularVelocity = TurnBetween(Jitter.Orientation, _knownRotation) / seconds;
    }

    /// <summary>The world rotation vector (axis times angle in radians) that turns <paramref name="from"/> into <paramref name="to"/> the short way.</summary>
    private static Vector3 TurnBetween(Quaternion from, Quaternion to)
    {
        var turn = to * Quaternion.Conjugate(from);
        if (turn.W < 0f) turn = Quaternion.Negate(turn);
        var axis = new Vector3(turn.X, turn.Y, turn.Z);
        float sine = axis.Length();
        if (sine < 1e-7f) return Vector3.Zero;
        return axis / sine * (2f * MathF.Atan2(sine, turn.W));
    }
}
