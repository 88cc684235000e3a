using Velmora.Levels.PickUps;
using Velmora.Platform.Scene;

namespace Velmora.PlayerFeatures;

/// <summary>The column of pizzas the runner carries.</summary>
public sealed class PizzaStack : Component
{
    private readonly Stack<Pizza> _pizzas = new();

    /// <summary>Raised with the pizza that joined or left, or with none when the stack was emptied.</summary>
    public event Action<Pizza?>? OnPizzaCountChanged;

    public Stack<Pizza> Pizzas => _pizzas;

    /// <summary>Destroys every carried pizza, then announces the empty stack once.</summary>
    public void RestorePizzaStack()
    {
        while (_pizzas.Count > 0) World.Destroy(_pizzas.Pop().GameObject);
        OnPizzaCountChanged?.Invoke(null);
    }
}
