using Velmora.Levels;
using Velmora.Platform.Content;
using Velmora.PlayerFeatures;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;

namespace Velmora.UI;

/// <summary>
/// Swaps the menu layer for the in-game layer on the first press of play and hands touch input to the
/// runner; nothing swaps back.
/// </summary>
public sealed partial class SwapCanvas : Component, IContentChecked
{
    [SceneField(Required = true)] private CanvasGroup _menu;
    [SceneField(Required = true)] private CanvasGroup _game;
    [SceneField(Required = true)] private Button _playButton;
    private PlayerInput? _input;

    /// <summary>Without a play control to press, the menu is never left.</summary>
    public string? FindContentProblem() => PlayRules.ControlProblem(_playButton, "the play control");

    protected override void OnEnable() => _playButton.OnClick += OnPlayButtonClick;

    protected override void OnDisable() => _playButton.OnClick -= OnPlayButtonClick;

    protected override void Start()
    {
        _input = World.FindFirstActive<PlayerInput>();
        if (_input is not null) _input.Enabled = false;
        SetGroup(_menu, alpha: 1f, blocksInput: true, interactable: true);
        SetGroup(_game, alpha: 0f, blocksInput: false, interactable: false);
    }

    private void OnPlayButtonClick()
    {
        SetGroup(_menu, alpha: 0f, blocksInput: false, interactable: false);
        _game.Alpha = 1f;
        if (_input is not null) _input.Enabled = true;
    }

    private static void SetGroup(CanvasGroup group, float alpha, bool blocksInput, bool interactable)
    {
        group.Alpha = alpha;
        group.BlocksInput = blocksInput;
        group.Interactable = interactable;
    }
}
