using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Velmora.Platform.Scene;

namespace Velmora.Platform.Physics;

// Trigger volumes are not bodies of the physics library. After each step every live trigger's box is
// tested against the library's tree of solid shapes and against the other triggers: first whether they
// overlap now, then, for a pair that does not, whether the one swept through the other between the two
// steps, so a fast body cannot cross a thin trigger unseen. A pair counts when at least one side moves
// with a rigid body (kinematic included) and the two are not parts of the same body; this holds for two
// triggers as well. An overlap notifies once when it begins; a pair that separates and meets again
// notifies again. A pair whose two sides are unchanged since the previous pass (same box, same join, no motion)
// cannot have begun or ended overlapping, so its previous state is carried over instead of tested again.
// The pairs left to test are found through the triggers sorted along z, the track's long axis, so the pass
// grows with the number of things near each other rather than with the square of all of them.
internal sealed partial class PhysicsSimulation
{
    private static readonly Comparison<TriggerEntry> DeliveryOrder = (a, b) =>
        a.TriggerSerial != b.TriggerSerial ? a.TriggerSerial.CompareTo(b.TriggerSerial) : a.OtherSerial.CompareTo(b.OtherSerial);

    private readonly List<Collider> _triggers = new();
    private readonly List<TriggerVolume> _volumes = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<TriggerEntry> _entries = new();
    private readonly List<PhysicsBody> _changedBodies = new();
    private readonly List<int> _changedVolumes = new();
    private HashSet<long> _overlaps = new();
    private HashSet<long> _previousOverlaps = new();
    private List<OverlapRecord> _overlapRecords = new();
    private List<OverlapRecord> _previousOverlapRecords = new();
    private float[] _sortedMinZ = [];
    private int[] _sortedVolumes = [];
    private float _longestVolumeZ;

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

    private readonly record struct OverlapRecord(Collider Trigger, int TriggerSerial, Collider Other, int OtherSerial, long Key);

    private readonly record struct TriggerEntry(Collider Trigger, int TriggerSerial, Collider Other, int OtherSerial);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FindTriggerEntries(float farthestMove)
    {
        (_overlaps, _previousOverlaps) = (_previousOverlaps, _overlaps);
        (_overlapRecords, _previousOverlapRecords) = (_previousOverlapRecords, _overlapRecords);
        _overlaps.Clear();
        _overlapRecords.Clear();
        _entries.Clear();
        CollectVolumes();
        CarryOverUnchangedPairs();
        SortVolumesAlongZ();

        var volumes = CollectionsMarshal.AsSpan(_volumes);
        foreach (int i in _changedVolumes) TestAgainstSolids(in volumes[i], farthestMove);
        TestUnchangedVolumesAgainstChangedSolids();
        // Only pairs with a changed side are tested. Of two triggers the outer one moves with a body, and of two
        // that both do, the earlier one, so each pair is tested once and always the same way round.
        foreach (int i in _changedVolumes)
        {
            bool iMoves = volumes[i].Collider.Body is not null;
            var (first, end) = VolumesAlongZ(volumes[i].Swept);
            for (int k = first; k < end; k++)
            {
                int j = _sortedVolumes[k];
                if (j == i || (j < i && !volumes[j].Collider.UnchangedThisStep)) continue;
                bool jMoves = volumes[j].Collider.Body is not null;
                if (!iMoves && !jMoves) continue;
                if (iMoves && (!jMoves || i < j)) TestAgainstTrigger(in volumes[i], in volumes[j]);
                else TestAgainstTrigger(in volumes[j], in volumes[i]);
            }
        }
        if (_entries.Count > 1) _entries.Sort(DeliveryOrder);
    }

    /// <summary>Orders the volumes by the near end of their swept boxes along z, and notes the longest one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SortVolumesAlongZ()
    {
        int count = _volumes.Count;
        if (_sortedMinZ.Length < count)
        {
            int capacity = Math.Max(count, 2 * _sortedMinZ.Length);
            _sortedMinZ = new float[capacity];
            _sortedVolumes = new int[capacity];
        }
        _longestVolumeZ = 0f;
        for (int i = 0; i < count; i++)
        {
            var swept = _volumes[i].Swept;
            _sortedMinZ[i] = swept.Min.Z;
            _sortedVolumes[i] = i;
            _longestVolumeZ = Math.Max(_longestVolumeZ, swept.Max.Z - swept.Min.Z);
        }
        _sortedMinZ.AsSpan(0, count).Sort(_sortedVolumes.AsSpan(0, count));
    }

    /// <summary>The range of <see cref="_sortedVolumes"/> that may reach into a box along z; the exact tests sort out the rest.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private (int First, int End) VolumesAlongZ(in JBoundingBox box)
    {
        var minZ = _sortedMinZ.AsSpan(0, _volumes.Count);
        return (FirstAtOrAbove(minZ, box.Min.Z - _longestVolumeZ), FirstAtOrAbove(minZ, MathF.BitIncrement(box.Max.Z)));
    }

    private static int FirstAtOrAbove(Span<float> sorted, float value)
    {
        int low = 0, high = sorted.Length;
        while (low < high)
        {
            int middle = (low + high) >>> 1;
            if (sorted[middle] < value) low = middle + 1;
            else high = middle;
        }
        return low;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CollectVolumes()
    {
        _volumes.Clear();
        _changedVolumes.Clear();
        foreach (var trigger in _triggers)
        {
            trigger.UnchangedThisStep = false;
            if (trigger.GameObject.IsDestroyPending) continue;
            PhysicsBody.ReadWorldPose(trigger.Transform, out var position, out var rotation, out var scale);
            var center = position + Vector3.Transform(trigger.LocalCenter * scale, rotation);
            var halfExtents = Vector3.Max(Vector3.Abs(trigger.LocalSize * scale), new Vector3(ColliderShape.MinimumExtent)) * 0.5f;
            var displacement = trigger.Body?.StepDisplacement ?? Vector3.Zero;
            trigger.UnchangedThisStep = displacement == Vector3.Zero && trigger.CheckedSerial == trigger.Serial
                && trigger.CheckedBody == trigger.Body && center == trigger.CheckedCenter
                && rotation == trigger.CheckedRotation && halfExtents == trigger.CheckedHalfExtents;
            if (!trigger.UnchangedThisStep || trigger.CheckedVolume.Displacement != JVector.Zero)
            {
                trigger.CheckedSerial = trigger.Serial;
                trigger.CheckedBody = trigger.Body;
                trigger.CheckedCenter = center;
                trigger.CheckedRotation = rotation;
                trigger.CheckedHalfExtents = halfExtents;
                trigger.CheckedVolume = new TriggerVolume(trigger, center, rotation, halfExtents, displacement);
            }
            if (!trigger.UnchangedThisStep) _changedVolumes.Add(_volumes.Count);
            _volumes.Add(trigger.CheckedVolume);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CarryOverUnchangedPairs()
    {
        foreach (var record in _previousOverlapRecords)
        {
            if (!IsUnchanged(record.Trigger, record.TriggerSerial) || !IsUnchanged(record.Other, record.OtherSerial)) continue;
            _overlaps.Add(record.Key);
            _overlapRecords.Add(record);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool IsUnchanged(Collider collider, int serial)
    {
        if (collider.Simulation != this || collider.Serial != serial || collider.GameObject.IsDestroyPending) return false;
        if (collider.IsTrigger) return collider.UnchangedThisStep;
        return collider.Shape is not null && collider.Body is { ChangedThisStep: false };
    }

    /// <summary>An unchanged trigger meets only the solids of bodies that changed; its pairs with the others were carried over.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void TestUnchangedVolumesAgainstChangedSolids()
    {
        var volumes = CollectionsMarshal.AsSpan(_volumes);
        foreach (var body in _changedBodies)
        {
            JVector otherDisplacement = body.StepDisplacement;
            foreach (var other in body.Colliders)
            {
                if (other.Shape is not { } shape || other.GameObject.IsDestroyPending) continue;
                var swept = Swept(shape.WorldBoundingBox, otherDisplacement);
                var (first, end) = VolumesAlongZ(swept);
                for (int k = first; k < end; k++)
                {
                    ref readonly var volume = ref volumes[_sortedVolumes[k]];
                    if (!volume.Collider.UnchangedThisStep) continue;
                    var ownBody = volume.Collider.Body;
                    if ((ownBody is null && body.Rigidbody is null) || ownBody == body) continue;
                    if (JBoundingBox.Disjoint(volume.Swept, swept)) continue;
                    TestPair(in volume, shape, body.Jitter.Orientation, body.Jitter.Position, otherDisplacement, other);
                }
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void TestAgainstSolids(in TriggerVolume volume, float farthestMove)
    {
        var reach = new JVector(farthestMove);
        var query = new JBoundingBox(volume.Swept.Min - reach, volume.Swept.Max + reach);
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, query);
        foreach (var candidate in _candidates)
        {
            if (candidate is not ColliderShape shape) continue;
            var other = shape.Collider;
            var otherBody = other.Body!;
            if (volume.Collider.Body is null && otherBody.Rigidbody is null) continue;
            if (volume.Collider.Body == otherBody || other.GameObject.IsDestroyPending) continue;
            JVector otherDisplacement = otherBody.StepDisplacement;
            // The tree's boxes are padded; most neighbours are ruled out here, before the exact test.
            if (JBoundingBox.Disjoint(volume.Swept, Swept(shape.WorldBoundingBox, otherDisplacement))) continue;
            TestPair(in volume, shape, otherBody.Jitter.Orientation, otherBody.Jitter.Position, otherDisplacement, other);
        }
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
        long pair = PairKey(volume.Collider.Serial, other.Serial);
        bool wasOverlapping = _previousOverlaps.Contains(pair);
        if (NarrowPhase.Overlap(volume.Box, otherSupport, volume.Rotation, otherRotation, volume.Center, otherPosition))
        {
            _overlaps.Add(pair);
            _overlapRecords.Add(new OverlapRecord(volume.Collider, volume.Collider.Serial, other, other.Serial, pair));
            if (!wasOverlapping) AddEntry(volume.Collider, other);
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
