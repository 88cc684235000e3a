using Velmora.Platform.Scene;

namespace Velmora.Levels.PickUps;

/// <summary>A coin on the track, worth one coin of the run.</summary>
public sealed class Coin : Component
{
}
