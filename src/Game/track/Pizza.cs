using Velmora.Platform.Scene;

namespace Velmora.Levels.PickUps;

/// <summary>A pizza box on the track; the runner picks it up into its stack.</summary>
public sealed class Pizza : Component
{
}
