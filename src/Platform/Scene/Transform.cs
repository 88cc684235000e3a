using System.Numerics;
using Velmora.Platform.Mathematics;

namespace Velmora.Platform.Scene;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent. World values are derived
/// from the chain of parents, so moving a parent carries its children along. They are kept once worked
/// out, until the transform or one of its parents changes: a change marks everything below it stale (down
/// to what is stale already), and the next read works the world pose out again from the nearest kept one.
/// </summary>
public sealed class Transform
{
    // Most objects never have a child, so they all share this empty list until their first child comes.
    private static readonly List<Transform> NoChildren = new(0);
    private List<Transform> _children;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    // The world pose as last worked out; stale while _poseStale, and then so is everything below.
    private Vector3 _position;
    private Quaternion _rotation;
    private Vector3 _lossyScale;
    private bool _poseStale = true;

    internal Transform(GameObject gameObject, int childCapacity)
    {
        GameObject = gameObject;
        _children = childCapacity == 0 ? NoChildren : new List<Transform>(childCapacity);
    }

    public GameObject GameObject { get; }

    public Transform? Parent { get; private set; }

    /// <summary>
    /// Counts the changes of the world pose: it moves on whenever the pose may have changed (this transform's
    /// or a parent's was set) since it was last read, so a reader that keeps the count and the pose it read
    /// knows the pose is still that while the count is.
    /// </summary>
    internal int PoseChanges { get; private set; }

    public IReadOnlyList<Transform> Children => _children;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkPoseStale();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkPoseStale();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkPoseStale();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Mathematics.Rotation.ToEuler(_localRotation);
        set => LocalRotation = Mathematics.Rotation.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            if (_poseStale) WorkOutPose();
            return _position;
        }
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            if (_poseStale) WorkOutPose();
            return _rotation;
        }
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Mathematics.Rotation.ToEuler(Rotation);
        set => Rotation = Mathematics.Rotation.Euler(value);
    }

    /// <summary>The scale in world terms, ignoring the skew that rotated non-uniform parents would add.</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (_poseStale) WorkOutPose();
            return _lossyScale;
        }
    }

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

        MarkPoseStale();
        if (keepWorldPose)
        {
            Position = position;
            Rotation = rotation;
            LocalScale = parent is null ? scale : scale / SafeScale(parent.LossyScale);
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
        MarkPoseStale();
    }

    /// <summary>Works the world pose out from the parent's, as each of them would from its own parent's.</summary>
    private void WorkOutPose()
    {
        var parent = Parent;
        if (parent is null)
        {
            _position = _localPosition;
            _rotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            if (parent._poseStale) parent.WorkOutPose();
            _position = parent._position + Vector3.Transform(_localPosition * parent._lossyScale, parent._rotation);
            _rotation = parent._rotation * _localRotation;
            _lossyScale = parent._lossyScale * _localScale;
        }
        _poseStale = false;
    }

    /// <summary>Marks this pose and all below it stale; below a transform that is stale already, all is stale already.</summary>
    private void MarkPoseStale()
    {
        if (_poseStale) return;
        _poseStale = true;
        PoseChanges++;
        var children = _children;
        for (int i = 0; i < children.Count; i++) children[i].MarkPoseStale();
    }

    private static Vector3 SafeScale(Vector3 scale) => new(
        scale.X == 0f ? 1f : scale.X,
        scale.Y == 0f ? 1f : scale.Y,
        scale.Z == 0f ? 1f : scale.Z);
}
