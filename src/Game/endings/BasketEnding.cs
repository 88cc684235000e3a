using System.Numerics;
using Velmora.Platform.Scene;

namespace Velmora.Levels.Endings.BasketEnding;

/// <summary>The ending where the pizzas are thrown into the level's moving baskets.</summary>
public sealed partial class BasketEnding : SwipeThrowEnding
{
    [SceneField] private List<BasketRewardZone> _zones = new();

    // Pulls the camera up and back so that the baskets come into view.
    public BasketEnding() : base(new Vector3(0f, 2f, -6f)) { }

    // A slot the level data left empty is skipped.
    protected override IEnumerable<TargetRewardZone> Targets => _zones.Where(zone => zone is not null);
}
