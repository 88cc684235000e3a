using Velmora.Platform.Scene;
using Velmora.Platform.UI;

namespace Velmora.UI;

/// <summary>The game-over screen: its control plays the same level again.</summary>
public sealed class GameOverScreen : ResultScreen
{
    [SceneField(Required = true)] private Button? _restartButton;

    protected override Button ContinueButton => _restartButton!;
}
