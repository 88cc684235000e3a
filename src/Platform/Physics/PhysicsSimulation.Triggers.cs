using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Velmora.Platform.Scene;

namespace Velmora.Platform.Physics;

// Trigger volumes are not bodies of the physics library. After each step every live trigger's box is
// tested against the solid shapes and against the other triggers: first whether they overlap now, then,
// for a pair that does not, whether the one swept through the other between the two steps, so a fast body
// cannot cross a thin trigger unseen. A pair counts when at least one side moves with a rigid body
// (kinematic included) and the two are not parts of the same body; this holds for two triggers as well.
// An overlap notifies once when it begins; a pair that separates and meets again notifies again. A pair
// whose two sides are unchanged since the previous pass (same box, same join, no motion) cannot have begun
// or ended overlapping, so its overlap is kept as it stands instead of tested again: the overlaps live from
// pass to pass, and a pass touches only those of the things that changed (and looks over the rest once).
// The pairs are found in one sweep along z, the track's long axis, over the swept boxes of the triggers and
// the solid shapes sorted by their near ends: each box meets only those still open where it begins, so the
// pass grows with the number of things and of their neighbours, and a long or fast box costs only the pairs
// it really spans. The open boxes are kept apart by kind and by whether they changed, so a box never looks at
// the kinds it cannot pair with (two solids, or two things that both stand still: the track's long floor does
// not meet every coin), and an unchanged box never at the other unchanged ones: a heap of pizzas dropped on
// one spot costs the pass its changed pairs, not every pair in the heap.
internal sealed partial class PhysicsSimulation
{
    private const int SweepKinds = 4;

    // The open boxes' groups: each kind, unchanged and changed.
    private const int SweepGroups = 2 * SweepKinds;

    private static readonly Comparison<TriggerEntry> DeliveryOrder = (a, b) =>
        a.TriggerSerial != b.TriggerSerial ? a.TriggerSerial.CompareTo(b.TriggerSerial) : a.OtherSerial.CompareTo(b.OtherSerial);

    private readonly List<Collider> _triggers = new();
    // Each live trigger's box at the previous pass, at the trigger's place in _triggers: kept here rather than
    // on the collider, so a level's many colliders carry none of it and the pass reuses the slots of those gone.
    private readonly List<TriggerCheck> _triggerChecks = new();
    private readonly List<TriggerVolume> _volumes = new();
    private readonly List<TriggerEntry> _entries = new();
    // The pairs overlapping as of the last pass, and where each stands in that list by its pair key.
    private readonly List<OverlapRecord> _overlapRecords = new();
    private readonly Dictionary<long, int> _overlapIndex = new(PairKeyComparer.Instance);
    private long _pass;
    private SweepBox[] _sweepBoxes = [];
    private float[] _sweepStarts = [];
    private int[] _sweepOrder = [];
    // The open boxes, each group (see SweepBox.Group) in a stretch of its own as long as the group's count of boxes.
    private int[] _openBoxes = [];
    private readonly int[] _groupCounts = new int[SweepGroups];
    private readonly int[] _openFrom = new int[SweepGroups];
    private readonly int[] _openCounts = new int[SweepGroups];
    private int _sweepCount;
    private int _previousSweepCount;

    /// <summary>A trigger's box in the world after the step, and the region it covered during it.</summary>
    internal readonly struct TriggerVolume(Collider collider, Vector3 center, Quaternion rotation, Vector3 halfExtents, Vector3 displacement)
    {
        public readonly Collider Collider = collider;
        public readonly JVector Center = center;
        public readonly JQuaternion Rotation = rotation;
        public readonly SupportPrimitives.Box Box = new(halfExtents);
        public readonly JVector Displacement = displacement;
        public readonly JBoundingBox Swept = SweptBounds(center, rotation, halfExtents, displacement);
    }

    /// <summary>One box of the sweep: a trigger volume (by its index) or a solid collider, with the region it covered in the step.</summary>
    private readonly struct SweepBox(JBoundingBox swept, int volume, Collider? solid, bool moves, bool changed)
    {
        public readonly JBoundingBox Swept = swept;
        public readonly int Volume = volume;
        public readonly Collider? Solid = solid;
        public readonly bool Changed = changed;
        /// <summary>Solid or trigger, still or moving with a rigid body: 0 still solid, 1 moving solid, 2 still trigger, 3 moving trigger.</summary>
        public readonly int Kind = (solid is null ? 2 : 0) + (moves ? 1 : 0);

        /// <summary>The kind, and whether the box changed since the last pass: kind times two, plus one when changed.</summary>
        public int Group => 2 * Kind + (Changed ? 1 : 0);

        /// <summary>
        /// Whether boxes of the two groups can make a pair that needs testing: one is a trigger, one moves, and
        /// one changed (a pair of unchanged sides keeps its overlap as it stood).
        /// </summary>
        public static bool NeedsTest(int group, int otherGroup)
        {
            int kinds = (group | otherGroup) >> 1;
            return ((group | otherGroup) & 1) != 0 && (kinds & 2) != 0 && (kinds & 1) != 0;
        }
    }

    /// <summary>
    /// A trigger's world box at the previous trigger pass, and the join and body it had then; the pass skips pairs
    /// whose two sides are unchanged. The box was worked out from the transform at its count of pose changes and
    /// from the collider's local box, so while those stand it stands too.
    /// </summary>
    private struct TriggerCheck
    {
        public int PoseChanges;
        public Vector3 LocalCenter;
        public Vector3 LocalSize;
        public Vector3 Center;
        public Quaternion Rotation;
        public Vector3 HalfExtents;
        public int Serial;
        public int BodySerial;
        public TriggerVolume Volume;
    }

    /// <summary>An overlapping pair, and the last pass that found it still overlapping (or kept it, its sides unchanged).</summary>
    private record struct OverlapRecord(Collider Trigger, int TriggerSerial, Collider Other, int OtherSerial, long Key, long Pass);

    /// <summary>
    /// Spreads pair keys over the table: the default hash of a long folds its halves together, and the two
    /// serials of a pair, counted up side by side, fold to a few hundred values for thousands of pairs.
    /// </summary>
    private sealed class PairKeyComparer : IEqualityComparer<long>
    {
        public static readonly PairKeyComparer Instance = new();

        public bool Equals(long x, long y) => x == y;

        public int GetHashCode(long key) => (int)((ulong)key * 0x9E3779B97F4A7C15UL >> 32);
    }

    private readonly record struct TriggerEntry(Collider Trigger, int TriggerSerial, Collider Other, int OtherSerial);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FindTriggerEntries()
    {
        _pass++;
        _entries.Clear();
        CollectVolumes();
        KeepUnchangedPairs();
        CollectSweepBoxes();
        SweepAlongZ();
        DropEndedPairs();
        if (_entries.Count > 1) _entries.Sort(DeliveryOrder);
    }

    /// <summary>Every live trigger volume and solid shape with its swept box, and their order by the near end along z.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CollectSweepBoxes()
    {
        _sweepCount = 0;
        Array.Clear(_groupCounts);
        var volumes = CollectionsMarshal.AsSpan(_volumes);
        for (int i = 0; i < volumes.Length; i++)
        {
            var trigger = volumes[i].Collider;
            AddSweepBox(new SweepBox(volumes[i].Swept, i, null, trigger.Body is not null, !trigger.UnchangedThisStep));
        }
        foreach (var body in _bodies)
        {
            foreach (var collider in body.Colliders)
            {
                if (collider.Shape is not { } shape || collider.GameObject.IsDestroyPending) continue;
                AddSweepBox(new SweepBox(Swept(shape.WorldBoundingBox, body.StepDisplacement), -1, collider, body.Rigidbody is not null, body.ChangedThisStep));
            }
        }
        SortSweepBoxes();
    }

    /// <summary>
    /// Orders the boxes by their near ends. While nothing joins or leaves, the boxes come in the same order as
    /// in the step before and only the few that move pass others along z, so that step's order, mended by
    /// insertion, is sorted in about one pass; when it is not, or the boxes changed, they are sorted afresh.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SortSweepBoxes()
    {
        var starts = _sweepStarts.AsSpan(0, _sweepCount);
        var order = _sweepOrder.AsSpan(0, _sweepCount);
        bool sameBoxes = _sweepCount == _previousSweepCount;
        _previousSweepCount = _sweepCount;
        if (sameBoxes)
        {
            for (int k = 0; k < order.Length; k++) starts[k] = _sweepBoxes[order[k]].Swept.Min.Z;
            if (TryMendOrder(starts, order, maxShifts: 4 * order.Length)) return;
        }
        for (int k = 0; k < order.Length; k++)
        {
            order[k] = k;
            starts[k] = _sweepBoxes[k].Swept.Min.Z;
        }
        starts.Sort(order);
    }

    /// <summary>Insertion sort of the starts, the order along with them; gives up once it has shifted more than <paramref name="maxShifts"/> entries.</summary>
    private static bool TryMendOrder(Span<float> starts, Span<int> order, int maxShifts)
    {
        for (int k = 1; k < starts.Length; k++)
        {
            float start = starts[k];
            int box = order[k], place = k;
            for (; place > 0 && starts[place - 1] > start; place--)
            {
                if (--maxShifts < 0) return false;
                starts[place] = starts[place - 1];
                order[place] = order[place - 1];
            }
            starts[place] = start;
            order[place] = box;
        }
        return true;
    }

    private void AddSweepBox(in SweepBox box)
    {
        if (_sweepCount == _sweepBoxes.Length)
        {
            int capacity = Math.Max(64, 2 * _sweepBoxes.Length);
            Array.Resize(ref _sweepBoxes, capacity);
            Array.Resize(ref _sweepStarts, capacity);
            Array.Resize(ref _sweepOrder, capacity);
            Array.Resize(ref _openBoxes, capacity);
        }
        _sweepBoxes[_sweepCount++] = box;
        _groupCounts[box.Group]++;
    }

    /// <summary>
    /// Meets each box with the boxes still open along z where it begins, of the groups it needs testing with;
    /// those that ended before it are closed as they are met (a box that ended stays ended for every later start).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SweepAlongZ()
    {
        Array.Clear(_openCounts);
        for (int group = 1; group < SweepGroups; group++) _openFrom[group] = _openFrom[group - 1] + _groupCounts[group - 1];
        for (int k = 0; k < _sweepCount; k++)
        {
            int next = _sweepOrder[k];
            float start = _sweepStarts[k];
            int nextGroup = _sweepBoxes[next].Group;
            for (int group = 0; group < SweepGroups; group++)
            {
                if (!SweepBox.NeedsTest(group, nextGroup)) continue;
                var openBoxes = _openBoxes.AsSpan(_openFrom[group], _groupCounts[group]);
                ref int open = ref _openCounts[group];
                for (int o = 0; o < open;)
                {
                    int earlier = openBoxes[o];
                    if (_sweepBoxes[earlier].Swept.Max.Z < start)
                    {
                        openBoxes[o] = openBoxes[--open];
                        continue;
                    }
                    TestSweepPair(in _sweepBoxes[earlier], in _sweepBoxes[next]);
                    o++;
                }
            }
            _openBoxes[_openFrom[nextGroup] + _openCounts[nextGroup]++] = next;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void TestSweepPair(in SweepBox a, in SweepBox b)
    {
        var volumes = CollectionsMarshal.AsSpan(_volumes);
        if (a.Solid is { } solidA)
        {
            if (b.Solid is null) TestAgainstSolid(in volumes[b.Volume], solidA, in a.Swept);
            return;
        }
        if (b.Solid is { } solidB)
        {
            TestAgainstSolid(in volumes[a.Volume], solidB, in b.Swept);
            return;
        }
        // Of two triggers the outer one moves with a body, and of two that both do, the earlier one, so each
        // pair is always tested the same way round.
        ref readonly var first = ref volumes[Math.Min(a.Volume, b.Volume)];
        ref readonly var second = ref volumes[Math.Max(a.Volume, b.Volume)];
        if (first.Collider.Body is not null) TestAgainstTrigger(in first, in second);
        else if (second.Collider.Body is not null) TestAgainstTrigger(in second, in first);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CollectVolumes()
    {
        _volumes.Clear();
        var checks = CollectionsMarshal.AsSpan(_triggerChecks);
        for (int i = 0; i < checks.Length; i++)
        {
            var trigger = _triggers[i];
            ref var check = ref checks[i];
            trigger.UnchangedThisStep = false;
            if (trigger.GameObject.IsDestroyPending) continue;
            var transform = trigger.Transform;
            var displacement = trigger.Body?.StepDisplacement ?? Vector3.Zero;
            int bodySerial = trigger.Body?.Serial ?? 0;
            if (displacement == Vector3.Zero && check.Serial == trigger.Serial && check.BodySerial == bodySerial
                && check.PoseChanges == transform.PoseChanges && check.LocalCenter == trigger.LocalCenter
                && check.LocalSize == trigger.LocalSize && check.Volume.Displacement == JVector.Zero)
            {
                trigger.UnchangedThisStep = true;
                _volumes.Add(check.Volume);
                continue;
            }
            var (position, rotation, scale) = (transform.Position, transform.Rotation, transform.LossyScale);
            check.PoseChanges = transform.PoseChanges;
            check.LocalCenter = trigger.LocalCenter;
            check.LocalSize = trigger.LocalSize;
            var center = position + Vector3.Transform(trigger.LocalCenter * scale, rotation);
            var halfExtents = Vector3.Max(Vector3.Abs(trigger.LocalSize * scale), new Vector3(ColliderShape.MinimumExtent)) * 0.5f;
            trigger.UnchangedThisStep = displacement == Vector3.Zero && check.Serial == trigger.Serial
                && check.BodySerial == bodySerial && center == check.Center
                && rotation == check.Rotation && halfExtents == check.HalfExtents;
            if (!trigger.UnchangedThisStep || check.Volume.Displacement != JVector.Zero)
            {
                check.Serial = trigger.Serial;
                check.BodySerial = bodySerial;
                check.Center = center;
                check.Rotation = rotation;
                check.HalfExtents = halfExtents;
                check.Volume = new TriggerVolume(trigger, center, rotation, halfExtents, displacement);
            }
            _volumes.Add(check.Volume);
        }
    }

    /// <summary>Keeps the overlaps whose two sides are as they were at the last pass; the sweep tests the others again.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void KeepUnchangedPairs()
    {
        var records = CollectionsMarshal.AsSpan(_overlapRecords);
        for (int i = 0; i < records.Length; i++)
        {
            ref var record = ref records[i];
            if (IsUnchanged(record.Trigger, record.TriggerSerial) && IsUnchanged(record.Other, record.OtherSerial)) record.Pass = _pass;
        }
    }

    /// <summary>Forgets the overlaps this pass neither kept nor found again.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DropEndedPairs()
    {
        var records = CollectionsMarshal.AsSpan(_overlapRecords);
        int kept = 0;
        for (int i = 0; i < records.Length; i++)
        {
            ref var record = ref records[i];
            if (record.Pass != _pass)
            {
                _overlapIndex.Remove(record.Key);
                continue;
            }
            if (kept != i)
            {
                records[kept] = record;
                _overlapIndex[record.Key] = kept;
            }
            kept++;
        }
        // Cleared past the kept ones so that no collider that left stays reachable from here.
        _overlapRecords.RemoveRange(kept, records.Length - kept);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool IsUnchanged(Collider collider, int serial)
    {
        if (collider.Simulation != this || collider.Serial != serial || collider.GameObject.IsDestroyPending) return false;
        if (collider.IsTrigger) return collider.UnchangedThisStep;
        return collider.Shape is not null && collider.Body is { ChangedThisStep: false };
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void TestAgainstSolid(in TriggerVolume volume, Collider other, in JBoundingBox otherSwept)
    {
        var otherBody = other.Body!;
        var ownBody = volume.Collider.Body;
        if ((ownBody is null && otherBody.Rigidbody is null) || ownBody == otherBody) return;
        if (JBoundingBox.Disjoint(volume.Swept, otherSwept)) return;
        TestPair(in volume, other.Shape!, otherBody.Jitter.Orientation, otherBody.Jitter.Position, otherBody.StepDisplacement, other);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void TestAgainstTrigger(in TriggerVolume volume, in TriggerVolume other)
    {
        if (volume.Collider.Body == other.Collider.Body) return;
        if (JBoundingBox.Disjoint(volume.Swept, other.Swept)) return;
        TestPair(in volume, other.Box, other.Rotation, other.Center, other.Displacement, other.Collider);
    }

    /// <summary>Tests one pair at its pose after the step (<paramref name="otherPosition"/>) and, when apart, along the step's motion.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void TestPair<TOther>(in TriggerVolume volume, in TOther otherSupport, in JQuaternion otherRotation,
        in JVector otherPosition, in JVector otherDisplacement, Collider other) where TOther : ISupportMappable
    {
        PairTests++;
        long pair = PairKey(volume.Collider.Serial, other.Serial);
        bool wasOverlapping = _overlapIndex.TryGetValue(pair, out int record);
        if (NarrowPhase.Overlap(volume.Box, otherSupport, volume.Rotation, otherRotation, volume.Center, otherPosition))
        {
            if (wasOverlapping)
            {
                CollectionsMarshal.AsSpan(_overlapRecords)[record].Pass = _pass;
                return;
            }
            _overlapIndex.Add(pair, _overlapRecords.Count);
            _overlapRecords.Add(new OverlapRecord(volume.Collider, volume.Collider.Serial, other, other.Serial, pair, _pass));
            AddEntry(volume.Collider, other);
            return;
        }
        if (wasOverlapping || volume.Displacement == otherDisplacement) return;

        var volumeStart = volume.Center - volume.Displacement;
        var otherStart = otherPosition - otherDisplacement;
        // A hit at time zero is a pair that was already touching as the step began; it did not enter during it.
        if (NarrowPhase.Sweep(volume.Box, otherSupport, volume.Rotation, otherRotation, volumeStart, otherStart,
                volume.Displacement, otherDisplacement, out _, out _, out _, out float time) && time > 0f && time <= 1f)
        {
            AddEntry(volume.Collider, other);
        }
    }

    private void AddEntry(Collider trigger, Collider other) =>
        _entries.Add(new TriggerEntry(trigger, trigger.Serial, other, other.Serial));

    /// <summary>Calls every live component on both sides, each side receiving the other's collider; a pair that a handler has ended gets no further calls.</summary>
    private void DeliverTriggerEntries()
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var entry = _entries[i];
            NotifySide(in entry, entry.Trigger, entry.Other);
            NotifySide(in entry, entry.Other, entry.Trigger);
        }
    }

    private void NotifySide(in TriggerEntry entry, Collider side, Collider other)
    {
        Notify(in entry, side.GameObject, other);
        var bodyObject = side.AttachedRigidbody?.GameObject;
        if (bodyObject is not null && bodyObject != side.GameObject) Notify(in entry, bodyObject, other);
    }

    private void Notify(in TriggerEntry entry, GameObject target, Collider other)
    {
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (!IsCurrent(entry.Trigger, entry.TriggerSerial) || !IsCurrent(entry.Other, entry.OtherSerial)) return;
            var component = components[i];
            if (component.IsLive && !target.IsDestroyPending) component.OnTriggerEnter(other);
        }
    }

    private bool IsCurrent(Collider collider, int serial) =>
        collider.Simulation == this && collider.Serial == serial && !collider.GameObject.IsDestroyPending;

    private static long PairKey(int a, int b) =>
        a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private static JBoundingBox Swept(in JBoundingBox box, in JVector displacement) =>
        new(JVector.Min(box.Min, box.Min - displacement), JVector.Max(box.Max, box.Max - displacement));

    /// <summary>The world box around a rotated box at its pose after the step and at its pose before it.</summary>
    private static JBoundingBox SweptBounds(Vector3 center, Quaternion rotation, Vector3 halfExtents, Vector3 displacement)
    {
        var reach = Vector3.Abs(Vector3.Transform(new Vector3(halfExtents.X, 0f, 0f), rotation))
            + Vector3.Abs(Vector3.Transform(new Vector3(0f, halfExtents.Y, 0f), rotation))
            + Vector3.Abs(Vector3.Transform(new Vector3(0f, 0f, halfExtents.Z), rotation));
        var start = center - displacement;
        return new JBoundingBox(Vector3.Min(center, start) - reach, Vector3.Max(center, start) + reach);
    }
}
