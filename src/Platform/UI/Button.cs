using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;

namespace Velmora.Platform.UI;

/// <summary>
/// Clicks when a touch that began on it is released on it. Its layout box is where it catches touches;
/// an <see cref="Image"/> on the same object is its look, which the renderer dims while the button does
/// not look interactable.
/// </summary>
public sealed partial class Button : Component
{
    [SceneField] private bool _interactable = true;
    [SceneField] private bool _isDefault;

    /// <summary>Raised during the frame's touch pass, before any start or per-frame step of that frame.</summary>
    public event Action? OnClick;

    /// <summary>Raised when navigation steps the focused button's value left (-1) or right (1); a button without a value ignores it.</summary>
    public event Action<int>? OnAdjust;

    public bool Interactable { get => _interactable; set => _interactable = value; }

    /// <summary>The screen's main control, which the confirm action presses while no button has the focus.</summary>
    public bool IsDefault { get => _isDefault; internal set => _isDefault = value; }

    /// <summary>The button and every group above it are interactable.</summary>
    public bool LooksInteractable => LooksInteractableUnder(GroupState.Of(Transform));

    internal bool AcceptsPress =>
        IsLive && !GameObject.IsDestroyPending && GroupState.Of(Transform) is { BlocksInput: true } groups && LooksInteractableUnder(groups);

    internal bool LooksInteractableUnder(GroupState groups) => _interactable && groups.Interactable;

    /// <summary>The look of the button's image while it has the focus: its colour brought a third of the way to white.</summary>
    internal static Color FocusedColor(Color color) => new(
        (byte)(color.R + (255 - color.R) / 3), (byte)(color.G + (255 - color.G) / 3), (byte)(color.B + (255 - color.B) / 3), color.A);

    /// <summary>The button has a value that left and right step.</summary>
    internal bool TakesAdjust => OnAdjust is not null;

    internal void Adjust(int steps) => OnAdjust?.Invoke(steps);

    /// <summary>Clicks the button as a touch released on it would, if it takes a press now; true when it did.</summary>
    public bool Press()
    {
        if (!AcceptsPress) return false;
        Click();
        return true;
    }

    internal void Click()
    {
        World.Ui.RaiseButtonClicked(this);
        OnClick?.Invoke();
    }
}
