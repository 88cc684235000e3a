namespace Velmora.Levels.Endings.BasketEnding;

/// <summary>One of a basket ending's baskets; every basket pays the same.</summary>
public sealed class BasketRewardZone : TargetRewardZone;
