using System.Numerics;
using Velmora.Feel;
using Velmora.Levels.PickUps;

namespace Velmora.Levels.Endings.BasketEnding;

/// <summary>
/// Something the pizzas are thrown at. It stays where it was placed, with the trigger volume it was
/// given, and a pizza from the finish's stack that enters it is worth the multiplier times the pizza cost.
/// </summary>
public abstract class TargetRewardZone : AbstractRewardZone
{
    public override void Initialize(AbstractEnding ending, float multiplier, Vector3 position, Vector3 size)
    {
        _ending = ending;
        _multiplier = multiplier;
    }

    protected override void OnPizzaEnterTrigger(Pizza pizza)
    {
        // The cost is set, not added: a pizza that enters twice, or enters two targets, is worth the same.
        if (_ending?.GetMarker(pizza) is not { } marker) return;
        marker.UpdateCost(_multiplier * LevelManager.Instance!.PizzaCost);
        GameSignals.Of(World).RaiseTargetHit(this, pizza);
    }
}
