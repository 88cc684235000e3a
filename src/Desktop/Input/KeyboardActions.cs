using Raylib_cs;
using Velmora.Platform.Input;

namespace Velmora.Desktop.Input;

/// <summary>
/// The keyboard as actions, read once a frame through the controls' bindings. Presses come from the window library's
/// queue of pressed keys, so a key pressed and released within one frame still counts; the steer axis is the state of
/// the steering keys as the frame begins. F11, Alt+Enter and F3 are the window's own and bind to nothing; the level
/// editor's keys (Delete, Q, F5, F6, Page Up and Down, the mouse wheel, and Control with Z, Y, C, V or S) are its own too.
/// </summary>
internal sealed class KeyboardActions(ControlMap map)
{
    private InputActions _pressed;
    private float _steer;

    /// <summary>The frame's actions from the keys.</summary>
    public ActionFrame Current => new(_steer, _pressed);

    /// <summary>F11 or Alt+Enter was pressed in this frame.</summary>
    public bool FullscreenPressed { get; private set; }

    /// <summary>F3 was pressed in this frame.</summary>
    public bool StatisticsPressed { get; private set; }

    /// <summary>The first key pressed in this frame, the window's own keys apart; none when no other was.</summary>
    public KeyboardKey FirstPressed { get; private set; }

    /// <summary>Reads the keys pressed since the last frame and the steering keys held now.</summary>
    public void Poll()
    {
        _pressed = InputActions.None;
        FullscreenPressed = StatisticsPressed = false;
        FirstPressed = KeyboardKey.Null;
        bool altDown = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool controlDown = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        bool shiftDown = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            var pressed = (KeyboardKey)key;
            // A chord pressed and let go within one frame (a slow frame, a quick hand) still holds its modifier for the keys after it.
            controlDown |= pressed is KeyboardKey.LeftControl or KeyboardKey.RightControl;
            shiftDown |= pressed is KeyboardKey.LeftShift or KeyboardKey.RightShift;
            bool enter = pressed is KeyboardKey.Enter or KeyboardKey.KpEnter;
            bool fullscreen = pressed == KeyboardKey.F11 || (enter && altDown);
            FullscreenPressed |= fullscreen;
            StatisticsPressed |= pressed == KeyboardKey.F3;
            if (fullscreen || pressed == KeyboardKey.F3) continue;
            if (controlDown)
            {
                _pressed |= ControlActionOf(pressed, shiftDown);
                continue;
            }
            if (FirstPressed == KeyboardKey.Null) FirstPressed = pressed;
            _pressed |= map.ActionsOfKey(key) | EditorActionOf(pressed);
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel > 0f) _pressed |= InputActions.ScrollForward;
        if (wheel < 0f) _pressed |= InputActions.ScrollBack;
        _steer = (AnyDown(Control.SteerRight) ? 1f : 0f) - (AnyDown(Control.SteerLeft) ? 1f : 0f);
    }

    private bool AnyDown(Control control)
    {
        var keys = map.KeysOf(control);
        for (int i = 0; i < keys.Count; i++)
        {
            if (Raylib.IsKeyDown((KeyboardKey)keys[i])) return true;
        }
        return false;
    }

    /// <summary>The level editor's keys, which bind to nothing else.</summary>
    internal static InputActions EditorActionOf(KeyboardKey key) => key switch
    {
        KeyboardKey.Delete or KeyboardKey.Backspace => InputActions.Delete,
        KeyboardKey.Q => InputActions.Turn,
        KeyboardKey.F5 => InputActions.PlayTest,
        KeyboardKey.F6 => InputActions.PlayTestHere,
        KeyboardKey.PageUp => InputActions.ScrollForward,
        KeyboardKey.PageDown => InputActions.ScrollBack,
        _ => InputActions.None,
    };

    /// <summary>The actions a key stands for with Control held: the editor's undo, redo, copy, paste and save.</summary>
    internal static InputActions ControlActionOf(KeyboardKey key, bool shiftDown) => key switch
    {
        KeyboardKey.Z => shiftDown ? InputActions.Redo : InputActions.Undo,
        KeyboardKey.Y => InputActions.Redo,
        KeyboardKey.C => InputActions.Copy,
        KeyboardKey.V => InputActions.Paste,
        KeyboardKey.S => InputActions.Save,
        _ => InputActions.None,
    };

    /// <summary>The keys each control starts with (the README's table of controls lists them).</summary>
    public static int[] DefaultKeys(Control control) => control switch
    {
        Control.SteerLeft => Keys(KeyboardKey.Left, KeyboardKey.A),
        Control.SteerRight => Keys(KeyboardKey.Right, KeyboardKey.D),
        Control.Up => Keys(KeyboardKey.Up, KeyboardKey.W),
        Control.Down => Keys(KeyboardKey.Down, KeyboardKey.S),
        Control.Confirm => Keys(KeyboardKey.Space, KeyboardKey.Enter, KeyboardKey.KpEnter),
        Control.Back => Keys(KeyboardKey.Escape),
        Control.Pause => Keys(KeyboardKey.Escape, KeyboardKey.P),
        Control.Throw => Keys(KeyboardKey.Up, KeyboardKey.W),
        Control.Retry => Keys(KeyboardKey.R),
        Control.Mute => Keys(KeyboardKey.M),
        _ => [],
    };

    private static int[] Keys(params KeyboardKey[] keys) => Array.ConvertAll(keys, key => (int)key);

    /// <summary>A key as the player knows it: "Space", "Esc", "Keypad 4", "7".</summary>
    public static string NameOf(int key)
    {
        var known = (KeyboardKey)key;
        return known switch
        {
            KeyboardKey.Escape => "Esc",
            KeyboardKey.Enter => "Enter",
            KeyboardKey.KpEnter => "Keypad Enter",
            KeyboardKey.Apostrophe => "'",
            KeyboardKey.Comma => ",",
            KeyboardKey.Minus => "-",
            KeyboardKey.Period => ".",
            KeyboardKey.Slash => "/",
            KeyboardKey.Semicolon => ";",
            KeyboardKey.Equal => "=",
            KeyboardKey.LeftBracket => "[",
            KeyboardKey.RightBracket => "]",
            KeyboardKey.Backslash => "\\",
            KeyboardKey.Grave => "`",
            >= KeyboardKey.Zero and <= KeyboardKey.Nine => ((char)key).ToString(),
            >= KeyboardKey.Kp0 and <= KeyboardKey.Kp9 => $"Keypad {key - (int)KeyboardKey.Kp0}",
            _ when Enum.IsDefined(known) => SpacedName(known.ToString()),
            _ => $"Key {key}",
        };
    }

    /// <summary>The key's name in a settings file: the window library's own name for it.</summary>
    public static string FileNameOf(int key) => ((KeyboardKey)key).ToString();

    /// <summary>A key the player may bind: one the window library names, the window's own keys apart.</summary>
    public static bool IsBindable(KeyboardKey key) => Enum.IsDefined(key) && key is not (KeyboardKey.Null or KeyboardKey.F11 or KeyboardKey.F3);

    /// <summary>The key a settings file names, if it names one this keyboard has; the window's own keys bind to nothing.</summary>
    public static bool TryReadFileName(string name, out int key)
    {
        key = 0;
        if (int.TryParse(name, out _) || !Enum.TryParse(name, ignoreCase: false, out KeyboardKey parsed) || !IsBindable(parsed)) return false;
        key = (int)parsed;
        return true;
    }

    private static string SpacedName(string name)
    {
        var spaced = new System.Text.StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1])) spaced.Append(' ');
            spaced.Append(name[i]);
        }
        return spaced.ToString();
    }
}
