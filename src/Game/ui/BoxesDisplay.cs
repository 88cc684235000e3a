/*
 * Mirrors the size of the pizza stack in a text, rewriting it on the stack's change event instead
 * of polling each frame.
 */
using Velmora.Levels.PickUps;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;
using Velmora.PlayerFeatures;

namespace Velmora.UI;

/// <summary>The number of pizzas in the runner's stack; listens only while enabled.</summary>
public sealed partial class BoxesDisplay : Component
{
    [SceneField(Required = true)] private Text _boxesDisplay;
    [SceneField(Required = true)] private PizzaStack _stack;

    internal Text BoxesText { get => _boxesDisplay; set => _boxesDisplay = value; }

    protected override void OnEnable() => _stack.OnPizzaCountChanged += PizzaCountChanged;

    protected override void Start() => _boxesDisplay.Value = "0";

    protected override void OnDisable()
    {
        _boxesDisplay.Value = "0";
        _stack.OnPizzaCountChanged -= PizzaCountChanged;
    }

    /// <summary>
    /// The pizza passed by the event is ignored; the count is read from the stack, so one handler
    /// serves additions and removals alike.
    /// </summary>
    private void PizzaCountChanged(Pizza? pizza) =>
        _boxesDisplay.Value = CounterText.Plain.Of(_stack.Pizzas.Count);
}
