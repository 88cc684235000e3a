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

/// <summary>
/// A pad button's glyph as one character of the private use area, which a text carries like any other and the
/// window draws as the button's own look (a coloured letter, or a PlayStation shape, in a disc).
/// </summary>
public static class GamepadGlyphs
{
    private const char First = '\uE000';
    private const int ButtonsPerLayout = 16;
    private const int Layouts = (int)GamepadLayout.Nintendo + 1;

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
}
