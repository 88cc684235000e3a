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
/// types. With triggers it also runs <see cref="PlainTriggers"/>, the game's trigger pass done the plainest way;
/// without them it is the library's step alone over the solid bodies: what the game's physics costs at the least.
/// After each of the game's frames it takes over the game's poses (kinematic bodies are steered to them, what
/// the game moved by hand is put there) and the game's bodies' sleep (a body the game's physics has put to sleep
/// sleeps here too, one the game's keeps awake is woken), and steps as many times as the game did. Only the
/// library's steps and the trigger pass are timed; keeping the copy in step with the game is not.
/// </summary>
internal sealed class BarePhysicsPeer : IDisposable
{
    private readonly JitterWorld _world = new();
    private readonly Dictionary<object, PeerBody> _bodies = new();
    private readonly Dictionary<object, List<BoxCollider>> _wanted = new();
    private readonly HashSet<object> _seen = new();
    private readonly List<object> _gone = new();
    private readonly PlainTriggers? _triggers;
    private long _stepTicks;
    private long _steps;
    private long _activeBodies;

    public BarePhysicsPeer(bool withTriggers)
    {
        // The settings of the game's own simulation.
        _world.SubstepCount = 2;
        _world.SolveMode = Jitter2.SolveMode.Deterministic;
        _world.Gravity = new JVector(0f, -9.81f, 0f);
        if (withTriggers) _triggers = new PlainTriggers(_world);
    }

    public TimeSpan StepTime => Stopwatch.GetElapsedTime(0, _stepTicks);

    /// <summary>Trigger pairs tested for an overlap so far.</summary>
    public long PairTests => _triggers?.PairTests ?? 0;

    /// <summary>The mean number of awake bodies after a step.</summary>
    public double MeanActiveBodies => _steps == 0 ? 0 : (double)_activeBodies / _steps;

    /// <summary>Takes over the world's bodies, poses and sleep as they are now, then steps <paramref name="steps"/> times.</summary>
    public void Follow(World world, int steps)
    {
        Sync(world);
        for (int step = 0; step < steps; step++)
        {
            foreach (var body in _bodies.Values) body.SteerTowardsTarget(step == 0);
            long start = Stopwatch.GetTimestamp();
            _world.Step(World.FixedDeltaTime, multiThread: false);
            _triggers?.Pass();
            _stepTicks += Stopwatch.GetTimestamp() - start;
            _steps++;
            foreach (var body in _bodies.Values)
            {
                if (body.Jitter.IsActive) _activeBodies++;
            }
        }
    }

    /// <summary>How many of the world's rigid bodies are awake now: the game's side of <see cref="MeanActiveBodies"/>.</summary>
    public static int ActiveBodies(World world) =>
        world.Components.Count(component => component is Rigidbody { IsActiveAndEnabled: true, IsSleeping: false });

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Matches the bodies to the world's live rigid bodies (a carried pizza's too, which has no live collider) and
    /// solid colliders, grouped as the game groups them: by rigid body, or one body per static collider.
    /// </summary>
    private void Sync(World world)
    {
        foreach (var list in _wanted.Values) list.Clear();
        _seen.Clear();
        _triggers?.BeginSync();
        foreach (var component in world.Components)
        {
            if (component.Stage != LifecycleStage.Started || !component.IsActiveAndEnabled) continue;
            if (component is Rigidbody rigidbody)
            {
                Want(rigidbody);
                continue;
            }
            if (component is not BoxCollider collider) continue;
            if (collider.IsTrigger)
            {
                _triggers?.Take(collider);
                continue;
            }
            Want((object?)collider.AttachedRigidbody ?? collider).Add(collider);
        }
        _gone.Clear();
        foreach (var (owner, colliders) in _wanted)
        {
            if (!_seen.Contains(owner)) _gone.Add(owner);
            else if (!_bodies.TryGetValue(owner, out var body) || !body.Holds(colliders)) Rebuild(owner, colliders);
            else body.TakeTarget();
        }
        foreach (var owner in _gone)
        {
            _wanted.Remove(owner);
            if (_bodies.Remove(owner, out var body)) _world.Remove(body.Jitter);
        }
    }

    private List<BoxCollider> Want(object owner)
    {
        _seen.Add(owner);
        if (!_wanted.TryGetValue(owner, out var colliders)) _wanted[owner] = colliders = new List<BoxCollider>();
        return colliders;
    }

    private void Rebuild(object owner, List<BoxCollider> colliders)
    {
        if (_bodies.Remove(owner, out var old)) _world.Remove(old.Jitter);
        var body = new PeerBody(_world.CreateRigidBody(), owner as Rigidbody, colliders);
        body.Jitter.Tag = owner as Rigidbody;
        _bodies[owner] = body;
    }

    private sealed class PeerBody
    {
        private const float MinimumExtent = 1e-4f;
        private const float TeleportDistance = 1f;

        private readonly Rigidbody? _rigidbody;
        private readonly Transform _frame;
        private readonly BoxCollider[] _colliders;
        private Vector3 _targetPosition;
        private Quaternion _targetRotation;
        private bool _targetSleeps;

        public PeerBody(RigidBody jitter, Rigidbody? rigidbody, List<BoxCollider> colliders)
        {
            Jitter = jitter;
            _rigidbody = rigidbody;
            _frame = rigidbody?.Transform ?? colliders[0].Transform;
            _colliders = colliders.ToArray();
            foreach (var collider in _colliders) jitter.AddShape(ShapeOf(collider), MassInertiaUpdateMode.Preserve);
            jitter.Friction = _colliders.Select(collider => collider.Friction).DefaultIfEmpty(0f).Max();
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
            // As the game's body does, one without shapes turns as a unit cube of its mass.
            if (_colliders.Length > 0) jitter.SetMassInertia(rigidbody.Mass);
            else jitter.SetMassInertia(JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, rigidbody.Mass / 6f), rigidbody.Mass);
            jitter.Velocity = rigidbody.Velocity;
        }

        public RigidBody Jitter { get; }

        public bool Holds(List<BoxCollider> colliders) => colliders.SequenceEqual(_colliders);

        /// <summary>Notes where the game has the body now, and whether its physics has it asleep.</summary>
        public void TakeTarget()
        {
            _targetPosition = _rigidbody?.Position ?? _frame.Position;
            _targetRotation = _frame.Rotation;
            if (_rigidbody is null) return;
            var motion = _rigidbody.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (Jitter.MotionType != motion) Jitter.MotionType = motion;
            _targetSleeps = _rigidbody.IsSleeping;
        }

        /// <summary>
        /// A kinematic body gets the velocity that carries it to the game's pose; anything else the game placed
        /// differently is put there. Then the body sleeps or wakes as the game's does: placing a body wakes it.
        /// </summary>
        public void SteerTowardsTarget(bool firstStepOfFrame)
        {
            if (_rigidbody is null) return;
            if (Jitter.MotionType == MotionType.Kinematic)
            {
                var offset = _targetPosition - (Vector3)Jitter.Position;
                if (offset.LengthSquared() > TeleportDistance * TeleportDistance) Jitter.Position = _targetPosition;
                if (firstStepOfFrame && (Quaternion)Jitter.Orientation != _targetRotation) Jitter.Orientation = _targetRotation;
                Jitter.Velocity = (_targetPosition - (Vector3)Jitter.Position) / World.FixedDeltaTime;
            }
            else if (firstStepOfFrame)
            {
                if ((Vector3)Jitter.Position != _targetPosition || (Quaternion)Jitter.Orientation != _targetRotation)
                {
                    Jitter.Position = _targetPosition;
                    Jitter.Orientation = _targetRotation;
                }
                if (!_targetSleeps && (Vector3)Jitter.Velocity != _rigidbody.Velocity) Jitter.Velocity = _rigidbody.Velocity;
            }
            if (firstStepOfFrame && Jitter.IsActive == _targetSleeps) Jitter.SetActivationState(!_targetSleeps);
        }

        private TransformedShape ShapeOf(BoxCollider collider)
        {
            var transform = collider.Transform;
            var size = Vector3.Max(Vector3.Abs(collider.Size * transform.LossyScale), new Vector3(MinimumExtent));
            var toFrame = Quaternion.Conjugate(_frame.Rotation);
            JVector center = Vector3.Transform(transform.TransformPoint(collider.Center) - _frame.Position, toFrame);
            var rotation = JMatrix.CreateFromQuaternion(toFrame * transform.Rotation);
            return new TransformedShape(new BoxShape(size), center, rotation);
        }
    }
}
