using Velmora.Platform.Input;

namespace Velmora.Desktop.Input;

/// <summary>
/// The frame's actions from the keyboard and the pad together, read once a frame, and which device the player used
/// last, for the prompts. What the window's own screens take, the game does not see.
/// </summary>
internal sealed class HostActions(KeyboardActions keys, GamepadReader pad, InputPrompts prompts)
{
    private ActionFrame _frame;
    private bool _taken;

    public KeyboardActions Keys => keys;

    public GamepadReader Pad => pad;

    /// <summary>The frame's actions, less what the window's screens took.</summary>
    public ActionFrame Current => _taken ? default : _frame;

    /// <summary>Reads both devices; the pointer's frame tells whether the mouse or a touch was used instead.</summary>
    public void Poll()
    {
        _taken = false;
        keys.Poll();
        var padFrame = pad.Poll();
        var keyFrame = keys.Current;
        _frame = new ActionFrame(Math.Clamp(keyFrame.Steer + padFrame.Steer, -1f, 1f), keyFrame.Pressed | padFrame.Pressed);
        if (pad.WasUsed) prompts.UsePad(pad.Layout);
        else if (keyFrame.Pressed != InputActions.None || keyFrame.Steer != 0f || keys.FirstPressed != default) prompts.Use(InputDevice.Keyboard);
    }

    /// <summary>Notes a pointer that began in this frame: the mouse (finger 0) or a touch screen's finger.</summary>
    public void NotePointer(IReadOnlyList<Touch> frame, int mouseFingerId)
    {
        foreach (var touch in frame)
        {
            if (touch.Phase == TouchPhase.Began) prompts.Use(touch.FingerId == mouseFingerId ? InputDevice.Mouse : InputDevice.Touch);
        }
    }

    /// <summary>The frame's presses, and the steer axis, belong to the window's screens: the game sees none of them.</summary>
    public void TakeAll() => _taken = true;
}
