using System.Numerics;
using Velmora.Platform.Content;
using Velmora.Platform.Scene;

namespace Velmora.Platform.Physics;

/// <summary>
/// A box of <see cref="Size"/> around the local point <see cref="Center"/>, both scaled by the transform's
/// lossy scale. A solid box takes its scale when it joins the simulation (or when its centre or size is
/// set); a trigger box follows its transform's scale every step.
/// </summary>
public sealed partial class BoxCollider : Collider
{
    [SceneField] private Vector3 _center;
    [SceneField, InRange(0.001, 10_000)] private Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            Simulation?.Reshape(this);
        }
    }

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            Simulation?.Reshape(this);
        }
    }

    internal override Vector3 LocalCenter => _center;

    internal override Vector3 LocalSize => _size;
}
