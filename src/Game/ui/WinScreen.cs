using Velmora.Platform.Scene;
using Velmora.Platform.UI;

namespace Velmora.UI;

/// <summary>The win screen: its control goes on to the next level.</summary>
public sealed partial class WinScreen : ResultScreen
{
    [SceneField(Required = true)] private Button _nextLevelButton;

    protected override Button ContinueButton => _nextLevelButton;
}
