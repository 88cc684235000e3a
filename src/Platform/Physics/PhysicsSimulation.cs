using System.Diagnostics;
using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using Velmora.Platform.Scene;
using JitterWorld = Jitter2.World;

namespace Velmora.Platform.Physics;

/// <summary>
/// The world's rigid-body physics on Jitter2. Rigid bodies and solid colliders live in the library's world;
/// trigger volumes stay out of it and are tested against it after each step.
/// </summary>
internal sealed partial class PhysicsSimulation : IPhysicsSimulation
{
    // Two sub-steps keep a stack of boxes standing at the game's 50 Hz step.
    private const int SubstepCount = 2;

    private readonly JitterWorld _world = new();
    private readonly List<PhysicsBody> _bodies = new();
    // Shapes that left their bodies, for the next colliders that join: a knocked-off pizza's collider joins
    // again in play, and a level's colliders leave when the next level's join.
    private readonly Stack<ColliderShape> _spareShapes = new();
    // Our wrappers of bodies that left, for the next bodies to join (each on a new library body): a level's
    // bodies leave as the next level's join. A wrapper's serial tells its stays apart.
    private readonly Stack<PhysicsBody> _spareBodies = new();
    private int _lastBodySerial;
    private int _shapesMade;
    private int _lastSerial;
    private long _libraryTicks;
    private long _libraryBytes;
    private long _stepTicks;

    private PhysicsSimulation()
    {
        _world.SubstepCount = SubstepCount;
        // Contacts solved in a repeatable order, so a run replays exactly in another process (the regular
        // solver's order depends on the process); it costs the library's step about a tenth to a fifth more.
        _world.SolveMode = Jitter2.SolveMode.Deterministic;
        _world.Gravity = new Jitter2.LinearMath.JVector(0f, -9.81f, 0f);
    }

    public TimeSpan PhysicsLibraryTime => Stopwatch.GetElapsedTime(0, _libraryTicks);

    public long PhysicsLibraryAllocatedBytes => _libraryBytes;

    public TimeSpan StepTime => Stopwatch.GetElapsedTime(0, _stepTicks);

    public long PairTests { get; private set; }

    /// <summary>The world's simulation, made when its first body or collider goes live.</summary>
    public static PhysicsSimulation Of(World world)
    {
        world.Physics ??= new PhysicsSimulation();
        return world.Physics as PhysicsSimulation
            ?? throw new InvalidOperationException("The world runs a different physics simulation.");
    }

    // The step's own loops, here and in the trigger pass, are compiled fully optimised at once: left to tiered
    // compilation they ran at about half speed for a whole benchmark run.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Step(float seconds)
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].BeforeStep(seconds);

        long libraryStart = Stopwatch.GetTimestamp();
        long libraryBytesBefore = GC.GetAllocatedBytesForCurrentThread();
        _world.Step(seconds, multiThread: false);
        _libraryBytes += GC.GetAllocatedBytesForCurrentThread() - libraryBytesBefore;
        _libraryTicks += Stopwatch.GetTimestamp() - libraryStart;

        for (int i = 0; i < _bodies.Count; i++) _bodies[i].AfterStep();
        FindTriggerEntries();
        _stepTicks += Stopwatch.GetTimestamp() - start;

        DeliverTriggerEntries();
    }

    public PhysicsBody AddBody(Rigidbody rigidbody)
    {
        var body = CreateBody(rigidbody.Transform, rigidbody);
        rigidbody.Body = body;
        AdoptColliders(body, rigidbody.GameObject);
        return body;
    }

    /// <summary>Takes the body out; its colliders that stay live fall back to an ancestor's body or become static.</summary>
    public void RemoveBody(Rigidbody rigidbody)
    {
        var body = rigidbody.Body!;
        rigidbody.Body = null;
        RemoveFromWorld(body);
        foreach (var collider in body.Colliders)
        {
            collider.Body = null;
            if (collider.Shape is { } shape) _spareShapes.Push(shape);
            collider.Shape = null;
        }
        foreach (var collider in body.Colliders)
        {
            if (collider.IsActiveAndEnabled) Attach(collider);
        }
        body.Colliders.Clear();
        _spareBodies.Push(body);
    }

    public void AddCollider(Collider collider)
    {
        collider.Simulation = this;
        collider.Serial = ++_lastSerial;
        if (collider.IsTrigger)
        {
            _triggers.Add(collider);
            _triggerChecks.Add(default);
        }
        Attach(collider);
    }

    public void RemoveCollider(Collider collider)
    {
        Detach(collider);
        // Looked up whatever the collider is now: one turning solid leaves the triggers after its flag changed.
        int trigger = _triggers.IndexOf(collider);
        if (trigger >= 0)
        {
            _triggers.RemoveAt(trigger);
            _triggerChecks.RemoveAt(trigger);
        }
        collider.Simulation = null;
    }

    /// <summary>Re-registers a collider that has turned into a trigger or back; its overlaps start over.</summary>
    public void Rejoin(Collider collider)
    {
        RemoveCollider(collider);
        AddCollider(collider);
    }

    /// <summary>Rebuilds a solid collider's shape after its box changed; a trigger's box is read every step.</summary>
    public void Reshape(Collider collider)
    {
        if (collider.Shape is null) return;
        Detach(collider);
        Attach(collider);
    }

    public void Dispose() => _world.Dispose();

    private PhysicsBody CreateBody(Transform frame, Rigidbody? rigidbody)
    {
        var jitter = _world.CreateRigidBody();
        int serial = ++_lastBodySerial;
        if (_spareBodies.TryPop(out var body)) body.Begin(jitter, frame, rigidbody, serial);
        else body = new PhysicsBody(this, jitter, frame, rigidbody, serial);
        _bodies.Add(body);
        return body;
    }

    private void RemoveFromWorld(PhysicsBody body)
    {
        _world.Remove(body.Jitter);
        _bodies.Remove(body);
    }

    private void Attach(Collider collider)
    {
        var body = NearestRigidBody(collider.GameObject);
        if (!collider.IsTrigger)
        {
            body ??= CreateBody(collider.Transform, rigidbody: null);
            collider.Shape = ShapeFor(collider, body.Frame);
            body.Jitter.AddShape(collider.Shape, MassInertiaUpdateMode.Preserve);
        }
        collider.Body = body;
        if (body is null) return;
        body.Colliders.Add(collider);
        body.MarkShapesChanged();
        if (collider.IsTrigger) return;
        body.UpdateFriction();
        if (body.Rigidbody is not null) body.UpdateMass();
    }

    private void Detach(Collider collider)
    {
        var body = collider.Body;
        var shape = collider.Shape;
        collider.Body = null;
        collider.Shape = null;
        if (body is null) return;
        body.Colliders.Remove(collider);
        body.MarkShapesChanged();
        if (shape is null) return;
        if (body.Rigidbody is null)
        {
            RemoveFromWorld(body);
            _spareBodies.Push(body);
            _spareShapes.Push(shape);
            return;
        }
        body.Jitter.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        _spareShapes.Push(shape);
        body.UpdateFriction();
        body.UpdateMass();
    }

    private ColliderShape ShapeFor(Collider collider, Transform frame)
    {
        if (_spareShapes.TryPop(out var shape))
        {
            shape.Refit(collider, frame);
            return shape;
        }
        // Room for every shape to be spare at once, so that putting one back in play never allocates.
        _spareShapes.EnsureCapacity(++_shapesMade);
        return ColliderShape.Create(collider, frame);
    }

    /// <summary>Moves the live colliders below a body that has just joined (down to any other live body) onto it.</summary>
    private void AdoptColliders(PhysicsBody body, GameObject node)
    {
        // Indexed, like the lookups below: every pizza of a level just cloned comes through here.
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider collider && collider.Simulation == this && collider.Body != body)
            {
                Detach(collider);
                Attach(collider);
            }
        }
        var children = node.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (LiveRigidBody(children[i].GameObject) is null) AdoptColliders(body, children[i].GameObject);
        }
    }

    private static PhysicsBody? NearestRigidBody(GameObject gameObject)
    {
        for (var transform = gameObject.Transform; transform is not null; transform = transform.Parent)
        {
            if (LiveRigidBody(transform.GameObject) is { } body) return body;
        }
        return null;
    }

    private static PhysicsBody? LiveRigidBody(GameObject gameObject)
    {
        // Indexed: a collider joining in play (a pick-up zone re-armed) must not allocate an enumerator.
        var components = gameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Rigidbody { Body: { } body }) return body;
        }
        return null;
    }
}
