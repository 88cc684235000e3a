using Velmora.Levels;
using Velmora.Levels.Endings.BasketEnding;
using Velmora.Levels.Endings.BossEnding;
using Velmora.Levels.Obstacles;
using Velmora.Levels.PickUps;
using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;

namespace Velmora.Feel;

/// <summary>
/// The names of the game's looks (their meshes are made in <see cref="Art.GameArt"/>), drawn in place of plain
/// shapes, and the look each thing on a level's track takes by what it is, so a level names none of them.
/// </summary>
public static class Looks
{
    public const string PizzaBox = "pizza-box";
    public const string CoinDisc = "coin";
    public const string HazardWall = "hazard-wall";
    public const string Gate = "gate";
    public const string SpikedBall = "spiked-ball";
    public const string SlidingBlock = "sliding-block";
    public const string Drum = "drum";
    public const string PressurePlate = "pressure-plate";
    public const string Basket = "basket";
    public const string BossFigure = "boss";
    public const string FinishArch = "finish-arch";
    public const string Rounded = "rounded";
    public const string RunnerHead = "runner-head";
    public const string RewardPlate = "reward-plate";

    /// <summary>
    /// The look a shape takes by the thing it draws: the first row whose component is on the shape's object (or on
    /// its parent, for a row that dresses a thing's parts), with the other component it needs and of its shape.
    /// </summary>
    public static readonly IReadOnlyList<LookRule> ByThing =
    [
        new(CoinDisc, typeof(Coin), DressesParts: true),
        new(PizzaBox, typeof(Pizza)),
        new(BossFigure, typeof(Boss)),
        new(Basket, typeof(BasketRewardZone)),
        new(FinishArch, typeof(Finish)),
        new(PressurePlate, typeof(PressureButton)),
        new(Drum, typeof(CircularObstacleMover), With: typeof(Obstacle)),
        new(Gate, typeof(ObstacleWithButtonMover), With: typeof(Obstacle)),
        new(SpikedBall, typeof(ObstacleMover), With: typeof(Obstacle), Shape: MeshShape.Sphere),
        new(SlidingBlock, typeof(ObstacleMover), With: typeof(Obstacle)),
        new(HazardWall, typeof(Obstacle)),
    ];

    /// <summary>Gives every shape under the root that names no look of its own the look of what it belongs to.</summary>
    public static void DressTrack(GameObject root)
    {
        foreach (var renderer in root.GetComponentsInActiveDescendants<MeshRenderer>())
        {
            if (renderer.Look.Length == 0) renderer.Look = LookOf(renderer);
        }
    }

    /// <summary>The look of a shape by <see cref="ByThing"/>; empty for a shape of nothing there.</summary>
    public static string LookOf(MeshRenderer renderer)
    {
        // Indexed rather than enumerated: a level's start dresses every shape on its track, and allocates little.
        for (int i = 0; i < ByThing.Count; i++)
        {
            if (ByThing[i].Matches(renderer)) return ByThing[i].Look;
        }
        return "";
    }
}

/// <summary>One row of <see cref="Looks.ByThing"/>: the look a shape takes when it draws a <paramref name="Thing"/>.</summary>
/// <param name="With">A component the shape's object must also have; null for none.</param>
/// <param name="Shape">The plain shape the look replaces; null for any.</param>
/// <param name="DressesParts">Whether the shapes of the thing's children take it too (a coin's face).</param>
public sealed record LookRule(string Look, Type Thing, Type? With = null, MeshShape? Shape = null, bool DressesParts = false)
{
    internal bool Matches(MeshRenderer renderer)
    {
        var owner = renderer.GameObject;
        bool onOwner = Has(owner, Thing);
        if (!onOwner && !(DressesParts && owner.Transform.Parent is { } parent && Has(parent.GameObject, Thing))) return false;
        return (With is null || Has(owner, With)) && (Shape is null || Shape == renderer.Shape);
    }

    private static bool Has(GameObject owner, Type type)
    {
        var components = owner.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (type.IsInstanceOfType(components[i])) return true;
        }
        return false;
    }
}
