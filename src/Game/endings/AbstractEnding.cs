using Velmora.Platform.Scene;

namespace Velmora.Levels.Endings;

/// <summary>The mini-game that takes over at the finish and decides the level.</summary>
public abstract class AbstractEnding : Component
{
    public int Reward { get; protected set; }

    public EndState EndState { get; private protected set; }
}
