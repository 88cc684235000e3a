/*
 * Links a button's click to the game flow, which enters the in-game state; without a flow instance
 * the click does nothing.
 */
using Velmora.GameStream;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;

namespace Velmora.UI;

/// <summary>The menu's control that starts the run.</summary>
public sealed partial class MenuScreen : Component
{
    [SceneField(Required = true)] private Button _restartButton;

    protected override void Start() => _restartButton.OnClick += OnRestartButtonClick;

    protected override void OnDestroy()
    {
        if (_restartButton is not null) _restartButton.OnClick -= OnRestartButtonClick;
    }

    private void OnRestartButtonClick() => GameFlow.Instance?.EnterState(GameStates.InGame);
}
