using Velmora.Platform.Scene;

namespace Velmora.Levels.PickUps;

/// <summary>Holds the level's loose pizzas: those on the track and those knocked off the stack.</summary>
public sealed class PizzaHolder : Component
{
}
