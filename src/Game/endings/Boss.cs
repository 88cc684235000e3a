using Velmora.Levels.Endings.BasketEnding;

namespace Velmora.Levels.Endings.BossEnding;

/// <summary>The boss ending's one target; a hit only revalues the pizza.</summary>
public sealed class Boss : TargetRewardZone;
