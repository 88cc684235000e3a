using Velmora.Platform.Scene;

namespace Velmora.Levels.Obstacles;

/// <summary>Something on the track that knocks pizzas off the stack.</summary>
public sealed class Obstacle : Component
{
}
