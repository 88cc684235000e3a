using System.Diagnostics;
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Velmora.Platform.Physics;
using Velmora.Platform.Scene;
using JitterWorld = Jitter2.World;

namespace Velmora.Bench;

/// <summary>
/// The game's physics done on the bare library, as a program without our layer would: a Jitter2 world holding a
/// body for every rigid body and static collider of the game's world, with the same boxes, masses and motion
/// types, and the trigger volumes as shapes whose contacts the library's narrow-phase filter records and drops.
/// Without triggers it is the library's step alone over the solid bodies: what the game's physics costs at the least.
/// After each of the game's frames it takes over the game's poses (kinematic bodies are steered to them, what
/// the game moved by hand is put there) and steps as many times as the game did. Only the library's steps are
/// timed; keeping the copy in step with the game is not.
/// </summary>
internal sealed class BarePhysicsPeer : IDisposable
{
    private readonly JitterWorld _world = new();
    private readonly Dictionary<object, PeerBody> _bodies = new();
    private readonly Dictionary<object, List<BoxCollider>> _wanted = new();
    private readonly List<object> _gone = new();
    private readonly TriggerRecorder _triggers = new();
    private readonly bool _withTriggers;
    private long _stepTicks;

    public BarePhysicsPeer(bool withTriggers)
    {
        _withTriggers = withTriggers;
        // The settings of the game's own simulation.
        _world.SubstepCount = 2;
        _world.SolveMode = Jitter2.SolveMode.Deterministic;
        _world.Gravity = new JVector(0f, -9.81f, 0f);
        _world.NarrowPhaseFilter = _triggers;
    }

    public TimeSpan StepTime => Stopwatch.GetElapsedTime(0, _stepTicks);

    public long TriggerEntries => _triggers.Entries;

    /// <summary>Takes over the world's bodies and poses as they are now, then steps <paramref name="steps"/> times.</summary>
    public void Follow(World world, int steps)
    {
        Sync(world);
        for (int step = 0; step < steps; step++)
        {
            foreach (var body in _bodies.Values) body.SteerTowardsTarget(step == 0);
            long start = Stopwatch.GetTimestamp();
            _world.Step(World.FixedDeltaTime, multiThread: false);
            _triggers.EndStep();
            _stepTicks += Stopwatch.GetTimestamp() - start;
        }
    }

    public void Dispose() => _world.Dispose();

    /// <summary>Matches the bodies to the world's live colliders, grouped as the game groups them: by rigid body, or one body per static collider.</summary>
    private void Sync(World world)
    {
        foreach (var list in _wanted.Values) list.Clear();
        foreach (var component in world.Components)
        {
            if (component is not BoxCollider { IsActiveAndEnabled: true } collider || component.Stage != LifecycleStage.Started) continue;
            if (collider.IsTrigger && !_withTriggers) continue;
            object owner = (object?)collider.AttachedRigidbody ?? collider;
            if (!_wanted.TryGetValue(owner, out var colliders)) _wanted[owner] = colliders = new List<BoxCollider>();
            colliders.Add(collider);
        }
        _gone.Clear();
        foreach (var (owner, colliders) in _wanted)
        {
            if (colliders.Count == 0) _gone.Add(owner);
            else if (!_bodies.TryGetValue(owner, out var body) || !body.Holds(colliders)) Rebuild(owner, colliders);
            else body.TakeTarget();
        }
        foreach (var owner in _gone)
        {
            _wanted.Remove(owner);
            if (_bodies.Remove(owner, out var body)) _world.Remove(body.Jitter);
        }
    }

    private void Rebuild(object owner, List<BoxCollider> colliders)
    {
        if (_bodies.Remove(owner, out var old)) _world.Remove(old.Jitter);
        _bodies[owner] = new PeerBody(_world.CreateRigidBody(), owner as Rigidbody, colliders);
    }

    /// <summary>A trigger shape: the library finds its contacts like any other; the filter keeps them out of the solver.</summary>
    private sealed class TriggerShape(BoxShape box, JVector translation, JMatrix rotation) : TransformedShape(box, translation, rotation);

    /// <summary>Counts the pairs with a trigger that touch in a step and did not in the one before.</summary>
    private sealed class TriggerRecorder : INarrowPhaseFilter
    {
        private HashSet<(RigidBodyShape, RigidBodyShape)> _touching = new();
        private HashSet<(RigidBodyShape, RigidBodyShape)> _touchingBefore = new();

        public long Entries { get; private set; }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is not TriggerShape && shapeB is not TriggerShape) return true;
            if (penetration >= 0f && _touching.Add((shapeA, shapeB)) && !_touchingBefore.Contains((shapeA, shapeB))) Entries++;
            return false;
        }

        public void EndStep()
        {
            (_touching, _touchingBefore) = (_touchingBefore, _touching);
            _touching.Clear();
        }
    }

    private sealed class PeerBody
    {
        private const float MinimumExtent = 1e-4f;
        private const float TeleportDistance = 1f;

        private readonly Rigidbody? _rigidbody;
        private readonly Transform _frame;
        private readonly BoxCollider[] _colliders;
        private readonly bool[] _triggers;
        private Vector3 _targetPosition;
        private Quaternion _targetRotation;

        public PeerBody(RigidBody jitter, Rigidbody? rigidbody, List<BoxCollider> colliders)
        {
            Jitter = jitter;
            _rigidbody = rigidbody;
            _frame = rigidbody?.Transform ?? colliders[0].Transform;
            _colliders = colliders.ToArray();
            _triggers = _colliders.Select(collider => collider.IsTrigger).ToArray();
            foreach (var collider in _colliders) jitter.AddShape(ShapeOf(collider), MassInertiaUpdateMode.Preserve);
            jitter.Friction = _colliders.Where(collider => !collider.IsTrigger).Select(collider => collider.Friction).DefaultIfEmpty(0f).Max();
            TakeTarget();
            jitter.Position = _targetPosition;
            jitter.Orientation = _targetRotation;
            if (rigidbody is null)
            {
                jitter.MotionType = MotionType.Static;
                return;
            }
            jitter.Damping = (0f, 0.005f);
            jitter.AffectedByGravity = rigidbody.UseGravity;
            jitter.AllowedMotion = rigidbody.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
            jitter.SetMassInertia(rigidbody.Mass);
            jitter.Velocity = rigidbody.Velocity;
        }

        public RigidBody Jitter { get; }

        public bool Holds(List<BoxCollider> colliders) =>
            colliders.SequenceEqual(_colliders) && _colliders.Select(collider => collider.IsTrigger).SequenceEqual(_triggers);

        /// <summary>Notes where the game has the body now.</summary>
        public void TakeTarget()
        {
            _targetPosition = _rigidbody?.Position ?? _frame.Position;
            _targetRotation = _frame.Rotation;
            if (_rigidbody is not null) Jitter.MotionType = _rigidbody.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        }

        /// <summary>A kinematic body gets the velocity that carries it to the game's pose; anything else the game placed differently is put there.</summary>
        public void SteerTowardsTarget(bool firstStepOfFrame)
        {
            if (Jitter.MotionType == MotionType.Kinematic)
            {
                var offset = _targetPosition - (Vector3)Jitter.Position;
                if (offset.LengthSquared() > TeleportDistance * TeleportDistance) Jitter.Position = _targetPosition;
                if (firstStepOfFrame) Jitter.Orientation = _targetRotation;
                Jitter.Velocity = (_targetPosition - (Vector3)Jitter.Position) / World.FixedDeltaTime;
                return;
            }
            if (!firstStepOfFrame) return;
            if ((Vector3)Jitter.Position != _targetPosition || (Quaternion)Jitter.Orientation != _targetRotation) Place();
            if (_rigidbody is not null && (Vector3)Jitter.Velocity != _rigidbody.Velocity) Jitter.Velocity = _rigidbody.Velocity;
        }

        private void Place()
        {
            Jitter.Position = _targetPosition;
            Jitter.Orientation = _targetRotation;
        }

        private TransformedShape ShapeOf(BoxCollider collider)
        {
            var transform = collider.Transform;
            var size = Vector3.Max(Vector3.Abs(collider.Size * transform.LossyScale), new Vector3(MinimumExtent));
            var toFrame = Quaternion.Conjugate(_frame.Rotation);
            JVector center = Vector3.Transform(transform.TransformPoint(collider.Center) - _frame.Position, toFrame);
            var rotation = JMatrix.CreateFromQuaternion(toFrame * transform.Rotation);
            return collider.IsTrigger ? new TriggerShape(new BoxShape(size), center, rotation) : new TransformedShape(new BoxShape(size), center, rotation);
        }
    }
}
