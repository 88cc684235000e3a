/*
 * Checks that a transform's world pose, once read and kept, still follows changes to the
 * transforms above it. Node builds a chain and reads each pose so that there is something kept to
 * go stale; the theory then makes one change and compares the leaf with WalkedPose, which works
 * from the local values alone. PoseChanges, the count that tells others a pose has moved, is
 * checked alongside, including that reads and a sibling's move leave it alone.
 */
using System.Numerics;
using Velmora.Platform.Mathematics;
using Velmora.Platform.Scene;

namespace Velmora.Tests.Platform.Scene;

public sealed class TransformTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    public enum Change
    {
        RootMoved,
        RootTurned,
        RootScaled,
        MiddleMovedInTheWorld,
        MiddleTurnedInTheWorld,
        LeafReparentedToTheRootKeepingItsPose,
        /// <summary>
        /// As it stands means that the local values stay and the world pose gives way. The same
        /// goes for taking the middle off its parent, since both pass keepWorldPose: false.
        /// </summary>
        MiddleReparentedToAnotherRootAsItStands,
        MiddleTakenOffItsParent,
    }

    /// <summary>
    /// A chain of three, its world poses read (and so kept) before a change above or at the leaf: the leaf's pose
    /// and its count of changes follow, and its pose is what its locals make through its parents now.
    /// </summary>
    [Theory]
    [InlineData(Change.RootMoved)]
    [InlineData(Change.RootTurned)]
    [InlineData(Change.RootScaled)]
    [InlineData(Change.MiddleMovedInTheWorld)]
    [InlineData(Change.MiddleTurnedInTheWorld)]
    [InlineData(Change.LeafReparentedToTheRootKeepingItsPose)]
    [InlineData(Change.MiddleReparentedToAnotherRootAsItStands)]
    [InlineData(Change.MiddleTakenOffItsParent)]
    public void A_kept_world_pose_follows_every_change_above_it(Change change)
    {
        // The root is scaled unevenly and the nodes are turned about different axes, so a mistake
        // in the order of scaling, turning and moving gives a different pose.
        var root = Node("Root", null, new Vector3(1f, 2f, 3f), Rotation.Euler(new Vector3(0f, 30f, 0f)), new Vector3(2f, 1f, 1f));
        var middle = Node("Middle", root, new Vector3(0f, 1f, 2f), Rotation.Euler(new Vector3(10f, 0f, 20f)), Vector3.One);
        var leaf = Node("Leaf", middle, new Vector3(0.5f, 0f, -1f), Rotation.Euler(new Vector3(0f, -45f, 0f)), new Vector3(1f, 3f, 1f));
        var other = Node("Other", null, new Vector3(-4f, 0f, 0f), Rotation.Euler(new Vector3(0f, 90f, 0f)), Vector3.One);
        var before = (leaf.Position, leaf.Rotation, leaf.LossyScale);
        int changesBefore = leaf.PoseChanges;

        switch (change)
        {
            case Change.RootMoved:
                root.LocalPosition += new Vector3(0f, 0f, 5f);
                break;
            case Change.RootTurned:
                root.LocalRotation = Rotation.Euler(new Vector3(0f, 75f, 0f));
                break;
            case Change.RootScaled:
                root.LocalScale = new Vector3(1f, 2f, 0.5f);
                break;
            case Change.MiddleMovedInTheWorld:
                middle.Position = new Vector3(7f, 0f, 0f);
                break;
            case Change.MiddleTurnedInTheWorld:
                middle.Rotation = Quaternion.Identity;
                break;
            case Change.LeafReparentedToTheRootKeepingItsPose:
                leaf.SetParent(root);
                break;
            case Change.MiddleReparentedToAnotherRootAsItStands:
                middle.SetParent(other, keepWorldPose: false);
                break;
            case Change.MiddleTakenOffItsParent:
                middle.SetParent(null, keepWorldPose: false);
                break;
        }

        var (position, rotation, scale) = WalkedPose(leaf);
        // The comparison is exact. The transform must combine its values in the same order as
        // WalkedPose, since a formula that is equal on paper may differ in the last bits.
        Assert.Equal(position, leaf.Position);
        Assert.Equal(rotation, leaf.Rotation);
        Assert.Equal(scale, leaf.LossyScale);
        // The count must move even when the leaf is reparented with its pose kept, although the
        // pose then stays where it was but for rounding.
        Assert.NotEqual(changesBefore, leaf.PoseChanges);
        if (change == Change.LeafReparentedToTheRootKeepingItsPose)
        {
            Assert.True(Vector3.Distance(before.Position, leaf.Position) < 1e-5f);
        }
        else
        {
            // One differing part is enough. Moving the root, for example, changes the leaf's
            // position but leaves its rotation and scale alone.
            Assert.NotEqual(before, (leaf.Position, leaf.Rotation, leaf.LossyScale));
        }
    }

    [Fact]
    public void Reading_a_pose_counts_no_change_and_a_sibling_moved_leaves_it_be()
    {
        var root = Node("Root", null, Vector3.Zero, Quaternion.Identity, Vector3.One);
        var leaf = Node("Leaf", root, Vector3.UnitX, Quaternion.Identity, Vector3.One);
        var sibling = Node("Sibling", root, Vector3.UnitY, Quaternion.Identity, Vector3.One);
        _ = leaf.Position;
        // The count is taken after a first read, so that the read that works the pose out is over
        // before the counting starts.
        int changes = leaf.PoseChanges;

        _ = leaf.Rotation;
        sibling.LocalPosition = new Vector3(0f, 5f, 0f);

        Assert.Equal(changes, leaf.PoseChanges);
        Assert.Equal(Vector3.UnitX, leaf.Position);
    }

    private Transform Node(string name, Transform? parent, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var transform = _world.CreateObject(name, parent).Transform;
        transform.LocalPosition = position;
        transform.LocalRotation = rotation;
        transform.LocalScale = scale;
        // Reading the pose makes the transform work it out and keep it. Without this a later
        // change would meet nothing kept, and a transform that failed to refresh would still pass.
        _ = (transform.Position, transform.Rotation, transform.LossyScale);
        return transform;
    }

    /// <summary>The world pose worked out afresh from the locals up the chain.</summary>
    private static (Vector3 Position, Quaternion Rotation, Vector3 Scale) WalkedPose(Transform transform)
    {
        if (transform.Parent is not { } parent) return (transform.LocalPosition, transform.LocalRotation, transform.LocalScale);
        var (position, rotation, scale) = WalkedPose(parent);
        // The local position is scaled by the parent, then turned, then moved. Under an unturned
        // parent at (1, 2, 3) with scale (2, 1, 1), a local (1, 1, 2) becomes (2, 1, 2) and ends
        // at (3, 3, 5). The parent's rotation stands on the left, so the local turn applies first,
        // and scales multiply axis by axis.
        return (position + Vector3.Transform(transform.LocalPosition * scale, rotation), rotation * transform.LocalRotation, scale * transform.LocalScale);
    }
}
