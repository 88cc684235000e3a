using Velmora.Levels.Endings.BossEnding;
using Velmora.Platform.Scene;

namespace Velmora.Levels.Endings.BasketEnding;

/// <summary>The ending where the pizzas are thrown at the level's one moving boss; the camera stays unless the level moves it.</summary>
public sealed partial class BossEnding : SwipeThrowEnding
{
    [SceneField(Required = true)] private Boss _boss;

    public BossEnding() : base(default) { }

    protected override IEnumerable<TargetRewardZone> Targets => _boss is null ? [] : [_boss];
}
