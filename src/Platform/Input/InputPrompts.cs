using Velmora.Platform.Rendering;

namespace Velmora.Platform.Input;

/// <summary>
/// What on-screen prompts should name: the device the player last used and, for keys and pad buttons, the controls'
/// bindings now. The host keeps it current; a world no host tells (a test, a replay) prompts for touches.
/// </summary>
public sealed class InputPrompts
{
    private ControlMap? _map;

    /// <summary>Rises whenever what a prompt shows would change: another device, another pad, another binding.</summary>
    public int Version { get; private set; }

    public InputDevice Device { get; private set; } = InputDevice.Touch;

    public GamepadLayout Layout { get; private set; }

    /// <summary>The bindings that prompts name; none until the host gives them.</summary>
    public ControlMap? Map
    {
        get => _map;
        set
        {
            if (_map is not null) _map.Changed -= Changed;
            _map = value;
            if (_map is not null) _map.Changed += Changed;
            Changed();
        }
    }

    public void Use(InputDevice device)
    {
        if (device == Device) return;
        Device = device;
        Changed();
    }

    public void UsePad(GamepadLayout layout)
    {
        if (layout == Layout && Device == InputDevice.Gamepad) return;
        Layout = layout;
        Device = InputDevice.Gamepad;
        Changed();
    }

    /// <summary>
    /// What stands for the control on the device in use: the first key's name, or the first pad button's glyph
    /// (see <see cref="GamepadGlyphs"/>); empty for touches and the mouse, or a control with nothing bound.
    /// </summary>
    public string NameOf(Control control)
    {
        if (_map is null) return "";
        switch (Device)
        {
            case InputDevice.Keyboard:
                var keys = _map.KeysOf(control);
                return keys.Count == 0 ? "" : _map.KeyName(keys[0]);
            case InputDevice.Gamepad:
                var buttons = _map.ButtonsOf(control);
                return buttons == GamepadButtons.None ? "" : GamepadGlyphs.Of(FirstOf(buttons), Layout).ToString();
            default:
                return "";
        }
    }

    private static GamepadButtons FirstOf(GamepadButtons buttons) => (GamepadButtons)((int)buttons & -(int)buttons);

    private void Changed() => Version++;
}

/// <summary>What a glyph's body is: a disc (face buttons, the d-pad, the sticks) or a pill (shoulders, triggers, the small middle buttons).</summary>
public enum GlyphBody { Disc, Pill }

/// <summary>What a glyph's body carries: its label, one of the PlayStation shapes, or an arrow (the d-pad).</summary>
public enum GlyphMark { Label, Cross, Ring, Square, Triangle, Arrow }

/// <summary>How a button's glyph looks: its body in <see cref="Fill"/>, its mark in <see cref="Ink"/>; an arrow points at <see cref="ArrowDegrees"/> (0 right, 90 up).</summary>
public readonly record struct GlyphLook(GlyphBody Body, Color Fill, GlyphMark Mark, Color Ink, string Label, float ArrowDegrees = 0f);

/// <summary>
/// A pad button's glyph as one character of the private use area, which a text carries like any other and the
/// window draws as the button's own look (<see cref="LookOf"/>).
/// </summary>
public static class GamepadGlyphs
{
    public const char First = '\uE000';
    private const int ButtonsPerLayout = 16;
    private const int Layouts = (int)GamepadLayout.Nintendo + 1;
    public const char Last = (char)(First + ButtonsPerLayout * Layouts - 1);

    private static readonly Color Body = new(40, 44, 52);
    private static readonly Color Light = new(245, 245, 245);

    public static char Of(GamepadButtons button, GamepadLayout layout) =>
        (char)(First + (int)layout * ButtonsPerLayout + System.Numerics.BitOperations.Log2((uint)button));

    /// <summary>The button and layout a character stands for, if it is a glyph.</summary>
    public static bool TryRead(char character, out GamepadButtons button, out GamepadLayout layout)
    {
        int index = character - First;
        bool isGlyph = index >= 0 && index < ButtonsPerLayout * Layouts;
        button = isGlyph ? (GamepadButtons)(1 << index % ButtonsPerLayout) : GamepadButtons.None;
        layout = isGlyph ? (GamepadLayout)(index / ButtonsPerLayout) : default;
        return isGlyph;
    }

    /// <summary>
    /// The look of a button on a pad of <paramref name="layout"/>: an Xbox pad's letters on discs of their own colours,
    /// a PlayStation pad's shapes in theirs, a Nintendo pad's letters in white; the rest dark with a light label or arrow.
    /// </summary>
    public static GlyphLook LookOf(GamepadButtons button, GamepadLayout layout)
    {
        string name = GamepadNames.Of(button, layout);
        return (button, layout) switch
        {
            (GamepadButtons.FaceDown, GamepadLayout.Xbox) => new(GlyphBody.Disc, new Color(96, 168, 64), GlyphMark.Label, Light, name),
            (GamepadButtons.FaceRight, GamepadLayout.Xbox) => new(GlyphBody.Disc, new Color(208, 64, 56), GlyphMark.Label, Light, name),
            (GamepadButtons.FaceLeft, GamepadLayout.Xbox) => new(GlyphBody.Disc, new Color(48, 112, 200), GlyphMark.Label, Light, name),
            (GamepadButtons.FaceUp, GamepadLayout.Xbox) => new(GlyphBody.Disc, new Color(232, 184, 40), GlyphMark.Label, Body, name),
            (GamepadButtons.FaceDown, GamepadLayout.PlayStation) => new(GlyphBody.Disc, Body, GlyphMark.Cross, new Color(124, 164, 224), name),
            (GamepadButtons.FaceRight, GamepadLayout.PlayStation) => new(GlyphBody.Disc, Body, GlyphMark.Ring, new Color(232, 96, 96), name),
            (GamepadButtons.FaceLeft, GamepadLayout.PlayStation) => new(GlyphBody.Disc, Body, GlyphMark.Square, new Color(216, 136, 200), name),
            (GamepadButtons.FaceUp, GamepadLayout.PlayStation) => new(GlyphBody.Disc, Body, GlyphMark.Triangle, new Color(88, 192, 160), name),
            (GamepadButtons.DpadUp, _) => new(GlyphBody.Disc, Body, GlyphMark.Arrow, Light, name, 90f),
            (GamepadButtons.DpadDown, _) => new(GlyphBody.Disc, Body, GlyphMark.Arrow, Light, name, 270f),
            (GamepadButtons.DpadLeft, _) => new(GlyphBody.Disc, Body, GlyphMark.Arrow, Light, name, 180f),
            (GamepadButtons.DpadRight, _) => new(GlyphBody.Disc, Body, GlyphMark.Arrow, Light, name, 0f),
            (GamepadButtons.FaceDown or GamepadButtons.FaceRight or GamepadButtons.FaceLeft or GamepadButtons.FaceUp, _) =>
                new(GlyphBody.Disc, Body, GlyphMark.Label, Light, name),
            (GamepadButtons.LeftStick, _) => new(GlyphBody.Disc, Body, GlyphMark.Label, Light, layout == GamepadLayout.PlayStation ? name : "LS"),
            (GamepadButtons.RightStick, _) => new(GlyphBody.Disc, Body, GlyphMark.Label, Light, layout == GamepadLayout.PlayStation ? name : "RS"),
            _ => new(GlyphBody.Pill, Body, GlyphMark.Label, Light, name),
        };
    }
}
