using System.Numerics;
using Velmora.Platform.Physics;
using Velmora.Platform.Scene;

namespace Velmora.Tests.Platform.Physics;

/// <summary>A fresh world with helpers for building boxes and running whole physics steps.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public World World { get; } = new();

    public void Dispose() => World.Dispose();

    public GameObject Box(string name, Vector3 position, Vector3? size = null, Transform? parent = null, bool trigger = false)
    {
        var gameObject = World.CreateObject(name, parent);
        gameObject.Transform.Position = position;
        var collider = gameObject.AddComponent<BoxCollider>();
        collider.Size = size ?? Vector3.One;
        collider.IsTrigger = trigger;
        return gameObject;
    }

    public Rigidbody Body(string name, Vector3 position, Vector3? size = null, bool gravity = true)
    {
        var body = Box(name, position, size).AddComponent<Rigidbody>();
        body.UseGravity = gravity;
        return body;
    }

    /// <summary>A wide slab whose top is at y = 0, sized by its scale rather than its collider.</summary>
    public GameObject Floor(float friction = 0.2f)
    {
        var floor = World.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.Transform.LocalScale = new Vector3(40f, 1f, 40f);
        floor.AddComponent<BoxCollider>().Friction = friction;
        return floor;
    }

    public void Run(float seconds)
    {
        int steps = (int)MathF.Round(seconds / World.FixedDeltaTime);
        for (int i = 0; i < steps; i++) World.Step(World.FixedDeltaTime);
    }
}

/// <summary>Runs an action in every physics step, before the physics library's step.</summary>
internal sealed class EveryStep : Component
{
    public Action? Action;

    protected internal override void FixedUpdate() => Action?.Invoke();
}

/// <summary>Keeps the colliders its object was told had entered a trigger with it.</summary>
internal sealed class TriggerLog : Component
{
    public readonly List<Collider> Entered = new();

    protected internal override void OnTriggerEnter(Collider other) => Entered.Add(other);
}
