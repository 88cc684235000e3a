using Velmora.Levels;
using Velmora.Levels.Endings.BasketEnding;
using Velmora.Levels.Endings.BossEnding;
using Velmora.Levels.Obstacles;
using Velmora.Levels.PickUps;
using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;

namespace Velmora.Feel;

/// <summary>
/// The names of the looks the window host draws in place of plain shapes, and the look each thing on a
/// level's track takes by what it is, so a level names none of them.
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

    /// <summary>Gives every shape under the root that names no look of its own the look of what it belongs to.</summary>
    public static void DressTrack(GameObject root)
    {
        foreach (var renderer in root.GetComponentsInActiveDescendants<MeshRenderer>())
        {
            if (renderer.Look.Length == 0) renderer.Look = LookOf(renderer);
        }
    }

    /// <summary>The look of a shape by the game's components on its object, or on its parent for a part of a thing (a coin's face).</summary>
    public static string LookOf(MeshRenderer renderer)
    {
        var owner = renderer.GameObject;
        if (owner.GetComponent<Coin>() is not null || owner.Transform.Parent?.GameObject.GetComponent<Coin>() is not null) return CoinDisc;
        if (owner.GetComponent<Pizza>() is not null) return PizzaBox;
        if (owner.GetComponent<Boss>() is not null) return BossFigure;
        if (owner.GetComponent<BasketRewardZone>() is not null) return Basket;
        if (owner.GetComponent<Finish>() is not null) return FinishArch;
        if (owner.GetComponent<PressureButton>() is not null) return PressurePlate;
        if (owner.GetComponent<Obstacle>() is null) return "";
        if (owner.GetComponent<CircularObstacleMover>() is not null) return Drum;
        if (owner.GetComponent<ObstacleWithButtonMover>() is not null) return Gate;
        if (owner.GetComponent<ObstacleMover>() is not null) return renderer.Shape == MeshShape.Sphere ? SpikedBall : SlidingBlock;
        return HazardWall;
    }
}
