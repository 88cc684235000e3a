using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Velmora.Platform.Scene;

namespace Velmora.Platform.Physics;

/// <summary>A solid collider's box as the physics library sees it, placed in the frame of the body it is part of.</summary>
internal sealed class ColliderShape : TransformedShape
{
    /// <summary>The library rejects empty boxes; a flattened collider (or trigger) still acts as a very thin one.</summary>
    internal const float MinimumExtent = 1e-4f;

    private ColliderShape(Collider collider, BoxShape box, JVector translation, JMatrix rotation)
        : base(box, translation, rotation) => Collider = collider;

    public Collider Collider { get; }

    public static ColliderShape Create(Collider collider, Transform frame)
    {
        var transform = collider.Transform;
        var size = Vector3.Max(Vector3.Abs(collider.LocalSize * transform.LossyScale), new Vector3(MinimumExtent));
        var toFrame = Quaternion.Conjugate(frame.Rotation);
        var center = Vector3.Transform(transform.TransformPoint(collider.LocalCenter) - frame.Position, toFrame);
        var rotation = JMatrix.CreateFromQuaternion(toFrame * transform.Rotation);
        return new ColliderShape(collider, new BoxShape(size), center, rotation);
    }
}
