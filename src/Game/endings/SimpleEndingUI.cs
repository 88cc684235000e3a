using Velmora.Platform.Scene;

namespace Velmora.Levels.Endings.SimpleEnding;

/// <summary>The tap meter shown on the last stretch of a simple-ending level.</summary>
public sealed class SimpleEndingUI : Component
{
    /// <summary>The meter's value, which scales the simple ending's throws.</summary>
    public float ProgressBar { get; private set; }
}
