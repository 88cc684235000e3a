using Velmora.Platform.Scene;

namespace Velmora;

/// <summary>The finish line at the end of a level's track.</summary>
public sealed class Finish : Component
{
}
