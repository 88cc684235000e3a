using Velmora.Platform.Scene;

namespace Velmora.Levels.PickUps;

/// <summary>Holds the level's loose pizzas: those on the track and those knocked off the stack.</summary>
public sealed class PizzaHolder : Component
{
    private HashSet<Pizza> _pizzas = new();

    public IReadOnlyCollection<Pizza> Pizzas => _pizzas;

    /// <summary>Takes a pizza that left the stack in, keeping where it is in the world.</summary>
    public void AddPizza(Pizza pizza)
    {
        pizza.Transform.SetParent(Transform, keepWorldPose: true);
        _pizzas.Add(pizza);
    }

    public void RemovePizza(Pizza pizza) => _pizzas.Remove(pizza);

    protected override void Start() => _pizzas = new HashSet<Pizza>(GameObject.GetComponentsInActiveDescendants<Pizza>());
}
