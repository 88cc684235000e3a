using Velmora.Platform.Scene;

namespace Velmora.Platform.UI;

/// <summary>
/// Clicks when a touch that began on it is released on it. Its layout box is where it catches touches;
/// an <see cref="Image"/> on the same object is its look, which the renderer dims while the button does
/// not look interactable.
/// </summary>
public sealed class Button : Component
{
    [SceneField] private bool _interactable = true;
    [SceneField] private bool _isDefault;

    /// <summary>Raised during the frame's touch pass, before any start or per-frame step of that frame.</summary>
    public event Action? OnClick;

    public bool Interactable { get => _interactable; set => _interactable = value; }

    /// <summary>The screen's main control, which a keyboard's confirm key presses (see <see cref="UiSystem.DefaultButtonCentre"/>).</summary>
    public bool IsDefault => _isDefault;

    /// <summary>The button and every group above it are interactable.</summary>
    public bool LooksInteractable => LooksInteractableUnder(GroupState.Of(Transform));

    internal bool AcceptsPress =>
        IsLive && !GameObject.IsDestroyPending && GroupState.Of(Transform) is { BlocksInput: true } groups && LooksInteractableUnder(groups);

    internal bool LooksInteractableUnder(GroupState groups) => _interactable && groups.Interactable;

    internal void Click()
    {
        World.Ui.RaiseButtonClicked(this);
        OnClick?.Invoke();
    }
}
