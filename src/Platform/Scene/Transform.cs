using System.Numerics;
using Velmora.Platform.Mathematics;

namespace Velmora.Platform.Scene;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent. World values are derived
/// from the chain of parents on each read, so moving a parent carries its children along.
/// </summary>
public sealed class Transform
{
    // Most objects never have a child, so they all share this empty list until their first child comes.
    private static readonly List<Transform> NoChildren = new(0);
    private List<Transform> _children;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(GameObject gameObject, int childCapacity)
    {
        GameObject = gameObject;
        _children = childCapacity == 0 ? NoChildren : new List<Transform>(childCapacity);
    }

    public GameObject GameObject { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => _children;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set => _localRotation = Quaternion.Normalize(value);
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    public Vector3 LocalEulerAngles
    {
        get => Mathematics.Rotation.ToEuler(_localRotation);
        set => LocalRotation = Mathematics.Rotation.Euler(value);
    }

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Parent.TransformPoint(_localPosition);
        set => _localPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : Parent.Rotation * _localRotation;
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Mathematics.Rotation.ToEuler(Rotation);
        set => Rotation = Mathematics.Rotation.Euler(value);
    }

    /// <summary>The scale in world terms, ignoring the skew that rotated non-uniform parents would add.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 localPoint) =>
        Position + Vector3.Transform(localPoint * LossyScale, Rotation);

    public Vector3 InverseTransformPoint(Vector3 worldPoint) =>
        Vector3.Transform(worldPoint - Position, Quaternion.Inverse(Rotation)) / SafeScale(LossyScale);

    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);

    /// <summary>Re-parents this transform; by default its world position, rotation and scale stay as they were.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        for (var ancestor = parent; ancestor is not null; ancestor = ancestor.Parent)
        {
            if (ancestor == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant.");
        }
        if (parent is not null && parent.GameObject.World != GameObject.World)
        {
            throw new InvalidOperationException($"'{GameObject.Name}' and '{parent.GameObject.Name}' belong to different worlds.");
        }

        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        bool wasActive = GameObject.ActiveInHierarchy;

        var world = GameObject.World;
        if (Parent is null) world?.OnRootChanged(GameObject, isRoot: false);
        Parent?._children.Remove(this);
        Parent = parent;
        parent?.AddChild(this);
        if (parent is null) world?.OnRootChanged(GameObject, isRoot: true);

        if (keepWorldPose)
        {
            Position = position;
            Rotation = rotation;
            _localScale = parent is null ? scale : scale / SafeScale(parent.LossyScale);
        }
        GameObject.OnHierarchyActivityMayHaveChanged(wasActive);
    }

    /// <summary>Turns the transform about a world axis through a world point, moving and rotating it.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var turn = Mathematics.Rotation.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, turn);
        Rotation = turn * Rotation;
    }

    private void AddChild(Transform child)
    {
        if (_children == NoChildren) _children = new List<Transform>();
        _children.Add(child);
    }

    internal void DetachFromParentForDestruction()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    private static Vector3 SafeScale(Vector3 scale) => new(
        scale.X == 0f ? 1f : scale.X,
        scale.Y == 0f ? 1f : scale.Y,
        scale.Z == 0f ? 1f : scale.Z);
}
