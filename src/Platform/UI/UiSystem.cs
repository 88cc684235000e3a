using System.Numerics;
using Velmora.Platform.Input;
using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;

namespace Velmora.Platform.UI;

/// <summary>
/// The world's screen-space UI: lays out the live canvases in draw order for the renderer, and turns
/// the frame's touches into button clicks. A touch lands on the last-drawn image or button under it
/// whose groups block input; a touch on an image inside a button belongs to that button. The frame's
/// actions reach the controls too: navigation moves the focus over the buttons that take a press, from
/// the top of the screen down, and confirm clicks the focused button, or the main control when none is.
/// </summary>
public sealed class UiSystem
{
    private readonly record struct PlacedWidget(Component Widget, ScreenRectangle Rect, float VerticalScale, GroupState Groups);

    private readonly record struct Press(int FingerId, Button Button);

    private readonly World _world;
    private readonly List<Canvas> _canvasesInDrawOrder = new();
    private readonly List<PlacedWidget> _placed = new();
    private readonly List<Press> _presses = new();
    private readonly List<(Button Button, ScreenRectangle Rect, int Order)> _pressable = new();
    private long _canvasesCreated;

    internal UiSystem(World world) => _world = world;

    /// <summary>Raised for every click of any button, before its own listeners: for a click sound, say.</summary>
    public event Action<Button>? ButtonClicked;

    internal void RaiseButtonClicked(Button button) => ButtonClicked?.Invoke(button);

    /// <summary>The button navigation has moved to, while it takes a press; null when none has or it no longer does.</summary>
    public Button? Focused
    {
        get => _focused is { AcceptsPress: true } ? _focused : null;
        set => _focused = value;
    }

    private Button? _focused;

    /// <summary>The largest <see cref="TextScale"/>: a fifth larger than the layout's own, which the layout still holds.</summary>
    public const float LargestTextScale = 1.2f;

    /// <summary>How much larger than the layout's own the player wants the texts, from 1 to <see cref="LargestTextScale"/>; the boxes keep their size.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Outside 1 to <see cref="LargestTextScale"/>, or not a number.</exception>
    public float TextScale
    {
        get => _textScale;
        set
        {
            if (!(value >= 1f && value <= LargestTextScale)) throw new ArgumentOutOfRangeException(nameof(value), value, $"must be from 1 to {LargestTextScale}");
            _textScale = value;
        }
    }

    private float _textScale = 1f;

    /// <summary>The screen size, in pixels, that the UI's layout is authored at; zero for none.</summary>
    public Vector2 ReferenceSize { get; set; }

    /// <summary>Replaces <paramref name="items"/> with what the live canvases show now, in drawing order.</summary>
    public void CollectDrawItems(List<UiDrawItem> items)
    {
        items.Clear();
        // Played by keys or a pad, the control that confirm would press shows it before any navigation.
        var focused = Focused ?? (_world.Input.Prompts.Device is InputDevice.Keyboard or InputDevice.Gamepad ? DefaultButton() : null);
        PlaceWidgets(asDrawn: true);
        float pixelsPerReferencePixel = Canvas.PixelsPerReferencePixel(_world);
        foreach (var placed in _placed)
        {
            switch (placed.Widget)
            {
                case Image image when Faded(image.Color, placed.Groups.Alpha) is { A: > 0 } color:
                    var button = image.GetComponent<Button>();
                    bool looksInteractable = button is null || button.LooksInteractableUnder(placed.Groups);
                    if (button is not null && button == focused) color = Button.FocusedColor(color);
                    items.Add(new UiDrawItem(UiDrawKind.Image, placed.Rect, color, "", 0f, TextAlignment.Center, looksInteractable, image.Shape));
                    break;
                case Text text when (_world.Effects.CountingText(text) ?? text.Value) is { Length: > 0 } shown
                    && Faded(text.Color, placed.Groups.Alpha) is { A: > 0 } color:
                    float fontSize = text.FontSize * _textScale * pixelsPerReferencePixel * placed.VerticalScale;
                    items.Add(new UiDrawItem(UiDrawKind.Text, placed.Rect, color, shown, fontSize, text.Alignment, true));
                    break;
            }
        }
    }

    /// <summary>True when a touch at the point would land on the UI rather than go through to the game.</summary>
    public bool IsOverBlockingUi(Vector2 screenPoint) => TouchTargetAt(screenPoint) is not null;

    /// <summary>
    /// Where a touch would press the main control on screen now: the centre of the last-drawn default button
    /// that takes a press there, or null when none does.
    /// </summary>
    public Vector2? DefaultButtonCentre()
    {
        PlaceWidgets(asDrawn: false);
        return PlacedDefaultButton() is { } placed ? Centre(placed.Rect) : null;
    }

    /// <summary>The main control on screen now: the last-drawn default button that a touch at its centre would press.</summary>
    public Button? DefaultButton()
    {
        PlaceWidgets(asDrawn: false);
        return PlacedDefaultButton()?.Widget as Button;
    }

    private PlacedWidget? PlacedDefaultButton()
    {
        for (int i = _placed.Count - 1; i >= 0; i--)
        {
            if (_placed[i].Widget is not Button { IsDefault: true } button) continue;
            if (ButtonOf(PlacedTargetAt(Centre(_placed[i].Rect))) == button) return _placed[i];
        }
        return null;
    }

    private static Vector2 Centre(ScreenRectangle rect) => new(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);

    /// <summary>
    /// Routes the frame's actions to the controls: navigation moves the focus, left and right adjust it (or, for a
    /// control without a value, move the focus along its row), confirm clicks.
    /// </summary>
    internal void ProcessActions(ActionFrame actions)
    {
        const InputActions handled = InputActions.Confirm | InputActions.NavigateUp | InputActions.NavigateDown
            | InputActions.NavigateLeft | InputActions.NavigateRight;
        if ((actions.Pressed & handled) == 0) return;
        if (actions.WasPressed(InputActions.NavigateDown)) MoveFocus(1);
        if (actions.WasPressed(InputActions.NavigateUp)) MoveFocus(-1);
        // Shown lit, the main control is where a move aside starts from.
        if (Focused is null && actions.WasPressed(InputActions.NavigateLeft | InputActions.NavigateRight)) _focused = DefaultButton();
        if (Focused is { TakesAdjust: true } adjusted)
        {
            if (actions.WasPressed(InputActions.NavigateLeft)) adjusted.Adjust(-1);
            if (actions.WasPressed(InputActions.NavigateRight)) adjusted.Adjust(1);
        }
        else if (Focused is { } focused)
        {
            if (actions.WasPressed(InputActions.NavigateLeft)) MoveFocusAside(focused, -1);
            if (actions.WasPressed(InputActions.NavigateRight)) MoveFocusAside(focused, 1);
        }
        if (actions.WasPressed(InputActions.Confirm) && (Focused ?? DefaultButton()) is { AcceptsPress: true } chosen) chosen.Click();
    }

    /// <summary>Moves the focus by <paramref name="steps"/> along the pressable buttons, top of the screen first; from none, to the main control or the first.</summary>
    private void MoveFocus(int steps)
    {
        FindPressable();
        if (_pressable.Count == 0) return;
        // Buttons in one row keep their hierarchy order.
        _pressable.Sort((a, b) => Top(a.Rect) != Top(b.Rect) ? Top(b.Rect).CompareTo(Top(a.Rect)) : a.Order.CompareTo(b.Order));
        int current = _pressable.FindIndex(entry => entry.Button == Focused);
        if (current < 0)
        {
            var main = PlacedDefaultButton()?.Widget as Button;
            _focused = main is not null && _pressable.Exists(entry => entry.Button == main) ? main : _pressable[0].Button;
            return;
        }
        _focused = _pressable[((current + steps) % _pressable.Count + _pressable.Count) % _pressable.Count].Button;
    }

    /// <summary>Moves the focus to the nearest pressable button beside the focused one, on the side of <paramref name="side"/>, in its row; none there keeps it.</summary>
    private void MoveFocusAside(Button focused, int side)
    {
        FindPressable();
        int current = _pressable.FindIndex(entry => entry.Button == focused);
        if (current < 0) return;
        var from = _pressable[current].Rect;
        float nearest = float.MaxValue;
        foreach (var (button, rect, _) in _pressable)
        {
            bool sameRow = rect.Y < Top(from) && Top(rect) > from.Y;
            float distance = (Centre(rect).X - Centre(from).X) * side;
            if (button == focused || !sameRow || distance <= 0f || distance >= nearest) continue;
            nearest = distance;
            _focused = button;
        }
    }

    private void FindPressable()
    {
        PlaceWidgets(asDrawn: false);
        _pressable.Clear();
        foreach (var placed in _placed)
        {
            if (placed.Widget is Button button && ButtonOf(PlacedTargetAt(Centre(placed.Rect))) == button) _pressable.Add((button, placed.Rect, _pressable.Count));
        }
    }

    private static float Top(ScreenRectangle rect) => rect.Y + rect.Height;

    internal void ProcessTouches(TouchInput input)
    {
        for (int i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    TakePress(touch.FingerId);
                    if (ButtonAt(touch.Position) is { } pressed) _presses.Add(new Press(touch.FingerId, pressed));
                    break;
                case TouchPhase.Ended:
                    if (TakePress(touch.FingerId) is { } released && ButtonAt(touch.Position) == released) released.Click();
                    break;
                case TouchPhase.Canceled:
                    TakePress(touch.FingerId);
                    break;
            }
        }
    }

    internal long NextCanvasNumber() => ++_canvasesCreated;

    internal void Add(Canvas canvas)
    {
        int index = 0;
        while (index < _canvasesInDrawOrder.Count && DrawsBefore(_canvasesInDrawOrder[index], canvas)) index++;
        _canvasesInDrawOrder.Insert(index, canvas);
    }

    internal void Remove(Canvas canvas) => _canvasesInDrawOrder.Remove(canvas);

    internal void Reorder(Canvas canvas)
    {
        Remove(canvas);
        Add(canvas);
    }

    private static bool DrawsBefore(Canvas first, Canvas second) => first.SortOrder != second.SortOrder
        ? first.SortOrder < second.SortOrder
        : first.CreationNumber < second.CreationNumber;

    private static Color Faded(Color color, float alpha) =>
        color with { A = (byte)MathF.Round(color.A * Math.Clamp(alpha, 0f, 1f)) };

    private Button? TakePress(int fingerId)
    {
        for (int i = 0; i < _presses.Count; i++)
        {
            if (_presses[i].FingerId != fingerId) continue;
            var button = _presses[i].Button;
            _presses.RemoveAt(i);
            return button;
        }
        return null;
    }

    private Button? ButtonAt(Vector2 screenPoint) => ButtonOf(TouchTargetAt(screenPoint));

    private static Button? ButtonOf(Component? target)
    {
        for (var node = target?.Transform; node is not null; node = node.Parent)
        {
            if (node.GameObject.GetComponent<Button>() is { IsLive: true } button) return button.AcceptsPress ? button : null;
        }
        return null;
    }

    private Component? TouchTargetAt(Vector2 screenPoint)
    {
        PlaceWidgets(asDrawn: false);
        return PlacedTargetAt(screenPoint);
    }

    /// <summary>The topmost widget that takes a touch at the point, among those placed last.</summary>
    private Component? PlacedTargetAt(Vector2 screenPoint)
    {
        for (int i = _placed.Count - 1; i >= 0; i--)
        {
            var placed = _placed[i];
            if (placed.Widget is Image or Button && placed.Groups.BlocksInput && placed.Rect.Contains(screenPoint)) return placed.Widget;
        }
        return null;
    }

    /// <summary>
    /// Lays out every live widget of the live canvases, canvases in draw order, each in hierarchy order;
    /// <paramref name="asDrawn"/> adds the effects' pulses, which touches do not follow.
    /// </summary>
    private void PlaceWidgets(bool asDrawn)
    {
        _placed.Clear();
        float pixelsPerReferencePixel = Canvas.PixelsPerReferencePixel(_world);
        foreach (var canvas in _canvasesInDrawOrder)
        {
            var root = canvas.Transform;
            PlaceSubtree(root, canvas, LayoutFrame.Of(root.Parent, _world), GroupState.Of(root.Parent), pixelsPerReferencePixel, asDrawn);
        }
    }

    private void PlaceSubtree(Transform node, Canvas canvas, LayoutFrame parentFrame, GroupState parentGroups, float pixelsPerReferencePixel, bool asDrawn)
    {
        var gameObject = node.GameObject;
        if (!gameObject.ActiveSelf || gameObject.IsDestroyPending) return;
        if (gameObject.GetComponent<Canvas>() is { } nested && nested != canvas) return;

        var frame = parentFrame.Enter(gameObject, pixelsPerReferencePixel);
        if (asDrawn && _world.Effects.TryGetOwnPulse(gameObject, out var pulse)) frame = frame.ScaledAboutCentre(new Vector2(pulse.X, pulse.Y));
        var groups = parentGroups.Enter(gameObject);
        var components = gameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is Image or Text or Button && component.IsLive)
            {
                _placed.Add(new PlacedWidget(component, frame.Drawn, MathF.Abs(frame.Scale.Y), groups));
            }
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) PlaceSubtree(children[i], canvas, frame, groups, pixelsPerReferencePixel, asDrawn);
    }
}
