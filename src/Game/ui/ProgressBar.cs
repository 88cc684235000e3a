using System.Numerics;
using Velmora.Levels;
using Velmora.Levels.PickUps;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;
using Velmora.PlayerFeatures;

namespace Velmora.UI;

/// <summary>
/// The stack's progress towards the level's target count, as the x scale of the bar's image: full at the
/// target and never beyond. Listens from creation, whether shown or not.
/// </summary>
public sealed partial class ProgressBar : Component
{
    [SceneField(Required = true)] private Image _image;
    [SceneField(Required = true)] private PizzaStack _pizzaStack;

    protected override void Awake() => _pizzaStack.OnPizzaCountChanged += UpdateProgressBar;

    protected override void OnDestroy() => _pizzaStack.OnPizzaCountChanged -= UpdateProgressBar;

    private void UpdateProgressBar(Pizza? pizza)
    {
        // The first level load empties the stack before any level exists; the bar keeps its placed scale then.
        if (LevelManager.Instance?.CurrentLevel is not { } level) return;
        float progress = (float)_pizzaStack.Pizzas.Count / level.TargetPizzasCount;
        // Written so that a target of 0 (an infinite or NaN quotient) gives a full bar.
        float filled = progress < 1f ? progress : 1f;
        _image.Transform.LocalScale = new Vector3(filled, 1f, 1f);
    }
}
