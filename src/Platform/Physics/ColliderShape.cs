using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Velmora.Platform.Scene;

namespace Velmora.Platform.Physics;

/// <summary>
/// A solid collider's box as the physics library sees it, placed in the frame of the body it is part of.
/// A shape that has left its body is kept by the simulation and fitted to the next collider that joins.
/// </summary>
internal sealed class ColliderShape : TransformedShape
{
    /// <summary>The library rejects empty boxes; a flattened collider (or trigger) still acts as a very thin one.</summary>
    internal const float MinimumExtent = 1e-4f;

    private readonly BoxShape _box;

    private ColliderShape(Collider collider, BoxShape box, JVector translation, JMatrix rotation) : base(box, translation, rotation)
    {
        Collider = collider;
        _box = box;
    }

    public Collider Collider { get; private set; }

    public static ColliderShape Create(Collider collider, Transform frame)
    {
        var (size, center, rotation) = Placement(collider, frame);
        return new ColliderShape(collider, new BoxShape(size), center, rotation);
    }

    /// <summary>Fits a shape that is part of no body to another collider, as <see cref="Create"/> would make it.</summary>
    public void Refit(Collider collider, Transform frame)
    {
        var (size, center, rotation) = Placement(collider, frame);
        _box.Size = size;
        Translation = center;
        Transformation = rotation;
        Collider = collider;
        // The library orders the two sides of a contact by their shapes' ids, which grow in the order shapes
        // are made; a refitted shape takes the next one, so contacts are solved as with a new shape.
        ShapeIdOf(this) = Jitter2.World.RequestId();
    }

    private static (Vector3 Size, JVector Center, JMatrix Rotation) Placement(Collider collider, Transform frame)
    {
        var transform = collider.Transform;
        var size = Vector3.Max(Vector3.Abs(collider.LocalSize * transform.LossyScale), new Vector3(MinimumExtent));
        var toFrame = Quaternion.Conjugate(frame.Rotation);
        var center = Vector3.Transform(transform.TransformPoint(collider.LocalCenter) - frame.Position, toFrame);
        return (size, center, JMatrix.CreateFromQuaternion(toFrame * transform.Rotation));
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = nameof(ShapeId))]
    private static extern ref ulong ShapeIdOf(Shape shape);
}
