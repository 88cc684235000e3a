using System.Numerics;
using Velmora.GameStream;
using Velmora.Levels;
using Velmora.Platform.Scene;

namespace Velmora.Replays;

/// <summary>
/// A digest of where a run stands: the pose and active flag of every object in the scene, in hierarchy
/// order, then the game state, the level index, the stack, the run's coins and the bank. Two runs that
/// reach the same digest stand, to the last bit, in the same place.
/// </summary>
public static class RunFingerprint
{
    private const ulong OffsetBasis = 14695981039346656037;
    private const ulong Prime = 1099511628211;

    public static ulong Of(World world)
    {
        ulong hash = OffsetBasis;
        // Indexed, not enumerated: a recording in play takes a fingerprint every second, and allocates nothing for it.
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++) AddObject(ref hash, roots[i]);
        Add(ref hash, (int?)world.Services.Get<GameFlow>()?.ActiveState?.StateName ?? -1);
        if (world.Services.Get<LevelManager>() is { } levels)
        {
            var player = levels.Player;
            Add(ref hash, levels.LevelIndex);
            Add(ref hash, player.PizzaStack.Pizzas.Count);
            Add(ref hash, player.Coins);
            Add(ref hash, player.Info.MoneyBank);
        }
        return hash;
    }

    /// <summary>The digest as the replay file writes it.</summary>
    public static string Format(ulong fingerprint) => fingerprint.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);

    private static void AddObject(ref ulong hash, GameObject gameObject)
    {
        if (gameObject.IsDestroyed) return;
        Add(ref hash, gameObject.ActiveSelf ? 1 : 0);
        var transform = gameObject.Transform;
        Add(ref hash, transform.Position);
        var rotation = transform.Rotation;
        Add(ref hash, new Vector3(rotation.X, rotation.Y, rotation.Z));
        Add(ref hash, BitConverter.SingleToInt32Bits(rotation.W));
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++) AddObject(ref hash, children[i].GameObject);
    }

    private static void Add(ref ulong hash, Vector3 vector)
    {
        Add(ref hash, BitConverter.SingleToInt32Bits(vector.X));
        Add(ref hash, BitConverter.SingleToInt32Bits(vector.Y));
        Add(ref hash, BitConverter.SingleToInt32Bits(vector.Z));
    }

    private static void Add(ref ulong hash, int value)
    {
        for (int shift = 0; shift < 32; shift += 8)
        {
            hash ^= (byte)(value >> shift);
            hash *= Prime;
        }
    }
}
