using Raylib_cs;
using Velmora.Platform.Input;

namespace Velmora.Desktop.Input;

/// <summary>
/// The keyboard as actions, read once a frame. Presses come from the window library's queue of pressed keys,
/// so a key pressed and released within one frame still counts; the steer axis is the state of the arrows
/// (or A and D) as the frame begins. What the window's own screens take from a frame the game does not see.
/// </summary>
internal sealed class KeyboardActions
{
    /// <summary>The game's controls, shown on the pause screen (the README has the same table).</summary>
    public static readonly (string Keys, string Action)[] Controls =
    [
        ("Drag, Left/Right, A/D", "Steer"),
        ("Click, Space, Enter", "Play, Next level, Try again; tap the meter"),
        ("Flick up, Up, W", "Throw (with Left/Right: aside)"),
        ("R", "Play again at once after a loss"),
        ("Esc, P", "Pause and resume"),
        ("M", "Sound off and on"),
        ("F11, Alt+Enter", "Fullscreen"),
        ("F3", "Frame statistics"),
    ];

    private InputActions _pressed;
    private InputActions _taken;
    private float _steer;
    private bool _fullscreenPressed;
    private bool _statisticsPressed;

    /// <summary>The frame's actions, less what the window's screens took.</summary>
    public ActionFrame Current => new(_steer, _pressed & ~_taken);

    /// <summary>F11 or Alt+Enter was pressed in this frame.</summary>
    public bool FullscreenPressed => _fullscreenPressed;

    /// <summary>F3 was pressed in this frame.</summary>
    public bool StatisticsPressed => _statisticsPressed;

    /// <summary>Reads the keys pressed since the last frame and the steering keys held now.</summary>
    public void Poll()
    {
        _pressed = _taken = InputActions.None;
        _fullscreenPressed = _statisticsPressed = false;
        bool altDown = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool controlDown = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        bool shiftDown = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            var pressed = (KeyboardKey)key;
            bool enter = pressed is KeyboardKey.Enter or KeyboardKey.KpEnter;
            _fullscreenPressed |= pressed == KeyboardKey.F11 || (enter && altDown);
            _statisticsPressed |= pressed == KeyboardKey.F3;
            if (controlDown) _pressed |= ControlActionOf(pressed, shiftDown);
            else if (!(enter && altDown)) _pressed |= ActionOf(pressed);
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel > 0f) _pressed |= InputActions.ScrollForward;
        if (wheel < 0f) _pressed |= InputActions.ScrollBack;
        bool left = Raylib.IsKeyDown(KeyboardKey.Left) || Raylib.IsKeyDown(KeyboardKey.A);
        bool right = Raylib.IsKeyDown(KeyboardKey.Right) || Raylib.IsKeyDown(KeyboardKey.D);
        _steer = (right ? 1f : 0f) - (left ? 1f : 0f);
    }

    /// <summary>Takes <paramref name="actions"/> from the frame for the window's screens, if any was pressed; true when one was.</summary>
    public bool Take(InputActions actions)
    {
        if ((Current.Pressed & actions) == 0) return false;
        _taken |= actions;
        return true;
    }

    /// <summary>The frame's presses, and the steer axis, belong to the window's screens: the game sees none of them.</summary>
    public void TakeAll()
    {
        _taken = (InputActions)~0;
        _steer = 0f;
    }

    /// <summary>The actions a key stands for (the README's table of controls lists them).</summary>
    internal static InputActions ActionOf(KeyboardKey key) => key switch
    {
        KeyboardKey.Space or KeyboardKey.Enter or KeyboardKey.KpEnter => InputActions.Confirm,
        KeyboardKey.Escape => InputActions.Back | InputActions.Pause,
        KeyboardKey.P => InputActions.Pause,
        KeyboardKey.Up or KeyboardKey.W => InputActions.Throw | InputActions.NavigateUp,
        KeyboardKey.Down or KeyboardKey.S => InputActions.NavigateDown,
        KeyboardKey.Left or KeyboardKey.A => InputActions.NavigateLeft,
        KeyboardKey.Right or KeyboardKey.D => InputActions.NavigateRight,
        KeyboardKey.M => InputActions.Mute,
        KeyboardKey.R => InputActions.Retry,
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
}
