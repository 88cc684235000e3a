using Velmora.Platform.Input;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;

namespace Velmora.UI;

/// <summary>The game-over screen: its control plays the same level again.</summary>
public sealed partial class GameOverScreen : ResultScreen
{
    [SceneField(Required = true)] private Button _restartButton;

    protected override Button ContinueButton => _restartButton;

    /// <summary>Retry plays again at once: the control goes to the menu as a click does, then the menu's play control is pressed.</summary>
    protected override void Update()
    {
        if (World.Input.Actions.WasPressed(InputActions.Retry) && ContinueButton.Press()) World.Ui.DefaultButton()?.Press();
    }
}
