namespace Velmora.Platform.Input;

/// <summary>What a player can bind keys and pad buttons to, each standing for one or more actions.</summary>
public enum Control { SteerLeft, SteerRight, Up, Down, Confirm, Back, Pause, Throw, Retry, Mute }

/// <summary>
/// Which keys and pad buttons stand for each control. Keys are the host's own key codes, named by the host; pad
/// buttons are the platform's. A key or button may stand for several controls (the keyboard's Up both throws and
/// moves up a menu). The left stick steers and moves through menus, and a flick of the right stick throws,
/// whatever the map says.
/// </summary>
public sealed class ControlMap
{
    public static readonly IReadOnlyList<Control> All = Enum.GetValues<Control>();

    private readonly Func<Control, int[]> _defaultKeys;
    private readonly int[][] _keys;
    private readonly GamepadButtons[] _buttons;

    /// <param name="defaultKeys">The host's keys for each control, before any are changed.</param>
    /// <param name="keyName">How the host names a key to the player.</param>
    public ControlMap(Func<Control, int[]> defaultKeys, Func<int, string> keyName)
    {
        _defaultKeys = defaultKeys;
        KeyName = keyName;
        _keys = new int[All.Count][];
        _buttons = new GamepadButtons[All.Count];
        Reset();
    }

    /// <summary>Raised whenever a binding changes, the reset included.</summary>
    public event Action? Changed;

    public Func<int, string> KeyName { get; }

    public IReadOnlyList<int> KeysOf(Control control) => _keys[(int)control];

    public GamepadButtons ButtonsOf(Control control) => _buttons[(int)control];

    public IReadOnlyList<int> DefaultKeysOf(Control control) => _defaultKeys(control);

    public void SetKeys(Control control, params int[] keys)
    {
        _keys[(int)control] = keys.Distinct().ToArray();
        Changed?.Invoke();
    }

    public void SetButtons(Control control, GamepadButtons buttons)
    {
        _buttons[(int)control] = buttons;
        Changed?.Invoke();
    }

    /// <summary>Every control back to the keys and buttons it starts with.</summary>
    public void Reset()
    {
        foreach (var control in All)
        {
            _keys[(int)control] = _defaultKeys(control);
            _buttons[(int)control] = DefaultButtonsOf(control);
        }
        Changed?.Invoke();
    }

    /// <summary>The control's keys by name, the first <paramref name="most"/> of them, joined: "Up, W"; "none" when it has none.</summary>
    public string KeyNames(Control control, int most = int.MaxValue)
    {
        var keys = _keys[(int)control];
        return keys.Length == 0 ? "none" : string.Join(", ", keys.Take(most).Select(KeyName));
    }

    /// <summary>The control's pad buttons by name on a pad of <paramref name="layout"/>, joined; "none" when it has none.</summary>
    public string ButtonNames(Control control, GamepadLayout layout) =>
        _buttons[(int)control] == GamepadButtons.None ? "none" : GamepadNames.OfAll(_buttons[(int)control], layout);

    /// <summary>The actions a key stands for.</summary>
    public InputActions ActionsOfKey(int key)
    {
        var actions = InputActions.None;
        for (int i = 0; i < _keys.Length; i++)
        {
            if (Array.IndexOf(_keys[i], key) >= 0) actions |= ActionsOf((Control)i);
        }
        return actions;
    }

    /// <summary>The actions any of <paramref name="buttons"/> stands for.</summary>
    public InputActions ActionsOfButtons(GamepadButtons buttons)
    {
        var actions = InputActions.None;
        if (buttons == GamepadButtons.None) return actions;
        for (int i = 0; i < _buttons.Length; i++)
        {
            if ((_buttons[i] & buttons) != 0) actions |= ActionsOf((Control)i);
        }
        return actions;
    }

    /// <summary>What a control does, as the settings screen names it.</summary>
    public static string Label(Control control) => control switch
    {
        Control.SteerLeft => "Steer left",
        Control.SteerRight => "Steer right",
        Control.Up => "Menu up",
        Control.Down => "Menu down",
        Control.Confirm => "Confirm, tap",
        Control.Back => "Back",
        Control.Pause => "Pause",
        Control.Throw => "Throw",
        Control.Retry => "Play again",
        Control.Mute => "Sound off/on",
        _ => control.ToString(),
    };

    /// <summary>The actions a control stands for; steering left and right also move through a row of choices.</summary>
    public static InputActions ActionsOf(Control control) => control switch
    {
        Control.SteerLeft => InputActions.NavigateLeft,
        Control.SteerRight => InputActions.NavigateRight,
        Control.Up => InputActions.NavigateUp,
        Control.Down => InputActions.NavigateDown,
        Control.Confirm => InputActions.Confirm,
        Control.Back => InputActions.Back,
        Control.Pause => InputActions.Pause,
        Control.Throw => InputActions.Throw,
        Control.Retry => InputActions.Retry,
        Control.Mute => InputActions.Mute,
        _ => InputActions.None,
    };

    public static GamepadButtons DefaultButtonsOf(Control control) => control switch
    {
        Control.SteerLeft => GamepadButtons.DpadLeft,
        Control.SteerRight => GamepadButtons.DpadRight,
        Control.Up => GamepadButtons.DpadUp,
        Control.Down => GamepadButtons.DpadDown,
        Control.Confirm => GamepadButtons.FaceDown,
        Control.Back => GamepadButtons.FaceRight,
        Control.Pause => GamepadButtons.Start,
        Control.Throw => GamepadButtons.FaceLeft | GamepadButtons.RightShoulder,
        Control.Retry => GamepadButtons.FaceUp,
        Control.Mute => GamepadButtons.Select,
        _ => GamepadButtons.None,
    };
}
