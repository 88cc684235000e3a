using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Velmora.Platform.Physics;
using JitterWorld = Jitter2.World;

namespace Velmora.Bench;

/// <summary>
/// The game's trigger pass done the plainest way, for <see cref="BarePhysicsPeer"/>: after each step every trigger's
/// box, where the game has it, asks the library's own tree for the solid shapes it meets and is tested against each
/// with the library's overlap test; the triggers, sorted along z, each meet those after them that begin before they
/// end. As in the game, a pair counts when one side moves with a rigid body and the two are not parts of one body,
/// and a pair is tested again only when a side moved (an awake body, a trigger whose box changed); a pair that begins
/// to overlap is an entry. Unlike the game's pass it does not sweep the pairs that are apart at the step's end.
/// </summary>
internal sealed class PlainTriggers(JitterWorld world)
{
    private const float MinimumExtent = 1e-4f;

    private static readonly Comparison<Trigger> AlongZ = (a, b) => a.Bounds.Min.Z.CompareTo(b.Bounds.Min.Z);

    private readonly List<Trigger> _triggers = new();
    private Dictionary<BoxCollider, Trigger> _known = new();
    private Dictionary<BoxCollider, Trigger> _knownBefore = new();
    private readonly List<IDynamicTreeProxy> _hits = new();
    private HashSet<(object, object)> _overlaps = new();
    private HashSet<(object, object)> _overlapsBefore = new();

    public long PairTests { get; private set; }

    public long Entries { get; private set; }

    public void BeginSync()
    {
        (_known, _knownBefore) = (_knownBefore, _known);
        _known.Clear();
        _triggers.Clear();
    }

    /// <summary>Takes a live trigger at the game's pose.</summary>
    public void Take(BoxCollider collider)
    {
        if (!_knownBefore.TryGetValue(collider, out var trigger)) trigger = new Trigger(collider);
        trigger.Read();
        _known[collider] = trigger;
        _triggers.Add(trigger);
    }

    public void Pass()
    {
        (_overlaps, _overlapsBefore) = (_overlapsBefore, _overlaps);
        _overlaps.Clear();
        _triggers.Sort(AlongZ);
        for (int i = 0; i < _triggers.Count; i++)
        {
            var trigger = _triggers[i];
            _hits.Clear();
            world.DynamicTree.Query(_hits, trigger.Bounds);
            foreach (var hit in _hits)
            {
                if (hit is not RigidBodyShape shape) continue;
                var body = shape.RigidBody;
                var owner = body.Tag as Rigidbody;
                if ((trigger.Owner is null && owner is null) || (owner is not null && owner == trigger.Owner)) continue;
                Meet(trigger, shape, trigger.Moved || body.IsActive, shape, body.Orientation, body.Position);
            }
            for (int j = i + 1; j < _triggers.Count && _triggers[j].Bounds.Min.Z <= trigger.Bounds.Max.Z; j++)
            {
                var other = _triggers[j];
                if ((trigger.Owner is null && other.Owner is null) || trigger.Owner == other.Owner) continue;
                if (JBoundingBox.Disjoint(trigger.Bounds, other.Bounds)) continue;
                Meet(trigger, other.Collider, trigger.Moved || other.Moved, other.Box, other.Rotation, other.Center);
            }
        }
        foreach (var trigger in _triggers) trigger.Moved = false;
    }

    private void Meet<TOther>(Trigger trigger, object other, bool moved, in TOther support, JQuaternion rotation, JVector position)
        where TOther : ISupportMappable
    {
        var pair = (trigger.Collider, other);
        bool before = _overlapsBefore.Contains(pair);
        if (!moved)
        {
            if (before) _overlaps.Add(pair);
            return;
        }
        PairTests++;
        if (!NarrowPhase.Overlap(trigger.Box, support, trigger.Rotation, rotation, trigger.Center, position)) return;
        _overlaps.Add(pair);
        if (!before) Entries++;
    }

    /// <summary>A trigger's box in the world, where the game had it at its last step.</summary>
    private sealed class Trigger(BoxCollider collider)
    {
        public readonly BoxCollider Collider = collider;
        public Rigidbody? Owner;
        public JVector Center;
        public JQuaternion Rotation;
        public SupportPrimitives.Box Box;
        public JBoundingBox Bounds;
        public bool Moved = true;
        private Vector3 _halfExtents;

        public void Read()
        {
            var transform = Collider.Transform;
            Owner = Collider.AttachedRigidbody;
            Vector3 center = transform.TransformPoint(Collider.Center);
            var rotation = transform.Rotation;
            var halfExtents = Vector3.Max(Vector3.Abs(Collider.Size * transform.LossyScale), new Vector3(MinimumExtent)) * 0.5f;
            if (center == (Vector3)Center && rotation == (Quaternion)Rotation && halfExtents == _halfExtents) return;
            Moved = true;
            Center = center;
            Rotation = rotation;
            _halfExtents = halfExtents;
            Box = new SupportPrimitives.Box(halfExtents);
            var reach = Vector3.Abs(Vector3.Transform(new Vector3(halfExtents.X, 0f, 0f), rotation))
                + Vector3.Abs(Vector3.Transform(new Vector3(0f, halfExtents.Y, 0f), rotation))
                + Vector3.Abs(Vector3.Transform(new Vector3(0f, 0f, halfExtents.Z), rotation));
            Bounds = new JBoundingBox(center - reach, center + reach);
        }
    }
}
