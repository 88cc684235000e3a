using System.Numerics;
using Raylib_cs;
using Velmora.Platform.Diagnostics;
using Velmora.Platform.Input;

namespace Velmora.Desktop.Input;

/// <summary>The window library's gamepad calls the game makes, so that a test can stand a pad of its own in for a real one.</summary>
internal interface IGamepadDevice
{
    bool IsGamepadAvailable(int gamepad);

    string GetGamepadName(int gamepad);

    bool IsGamepadButtonDown(int gamepad, GamepadButton button);

    /// <summary>From -1 to 1; a stick's y is positive downwards.</summary>
    float GetGamepadAxisMovement(int gamepad, GamepadAxis axis);
}

/// <summary>The real pads, through the window library.</summary>
internal sealed class RaylibGamepads : IGamepadDevice
{
    public bool IsGamepadAvailable(int gamepad) => Raylib.IsGamepadAvailable(gamepad);

    public string GetGamepadName(int gamepad) => Raylib.GetGamepadName_(gamepad);

    public bool IsGamepadButtonDown(int gamepad, GamepadButton button) => Raylib.IsGamepadButtonDown(gamepad, button);

    public float GetGamepadAxisMovement(int gamepad, GamepadAxis axis) => Raylib.GetGamepadAxisMovement(gamepad, axis);
}

/// <summary>
/// Reads every pad plugged in, once a frame, and follows pads plugged in and out: a pad plugged in is read from then on,
/// what it holds as it comes taking no action. Any pad plays, so a device the window library counts as a pad but which
/// reports nothing (some laptops' motion sensors) never stands in the way of a real one; prompts show the layout of the
/// pad used last.
/// </summary>
internal sealed class GamepadReader
{
    // The window library follows this many pads.
    private const int Slots = 4;

    private static readonly (GamepadButton Raylib, GamepadButtons Button)[] Buttons =
    [
        (GamepadButton.RightFaceDown, GamepadButtons.FaceDown),
        (GamepadButton.RightFaceRight, GamepadButtons.FaceRight),
        (GamepadButton.RightFaceLeft, GamepadButtons.FaceLeft),
        (GamepadButton.RightFaceUp, GamepadButtons.FaceUp),
        (GamepadButton.LeftFaceUp, GamepadButtons.DpadUp),
        (GamepadButton.LeftFaceDown, GamepadButtons.DpadDown),
        (GamepadButton.LeftFaceLeft, GamepadButtons.DpadLeft),
        (GamepadButton.LeftFaceRight, GamepadButtons.DpadRight),
        (GamepadButton.LeftTrigger1, GamepadButtons.LeftShoulder),
        (GamepadButton.RightTrigger1, GamepadButtons.RightShoulder),
        (GamepadButton.LeftTrigger2, GamepadButtons.LeftTrigger),
        (GamepadButton.RightTrigger2, GamepadButtons.RightTrigger),
        (GamepadButton.MiddleLeft, GamepadButtons.Select),
        (GamepadButton.MiddleRight, GamepadButtons.Start),
        (GamepadButton.LeftThumb, GamepadButtons.LeftStick),
        (GamepadButton.RightThumb, GamepadButtons.RightStick),
    ];

    private readonly IGamepadDevice _device;
    private readonly GamepadActions[] _actions = new GamepadActions[Slots];
    private readonly GamepadLayout[] _layouts = new GamepadLayout[Slots];
    private readonly GamepadButtons[] _held = new GamepadButtons[Slots];
    private readonly bool[] _plugged = new bool[Slots];

    public GamepadReader(IGamepadDevice device, ControlMap map)
    {
        _device = device;
        for (int slot = 0; slot < Slots; slot++) _actions[slot] = new GamepadActions(map);
    }

    /// <summary>A pad is plugged in.</summary>
    public bool IsConnected => Array.IndexOf(_plugged, true) >= 0;

    /// <summary>The layout of the pad used last, for its buttons' names and glyphs.</summary>
    public GamepadLayout Layout { get; private set; }

    /// <summary>A pad went away in the frame last polled.</summary>
    public bool WasUnplugged { get; private set; }

    /// <summary>The player touched a pad in the frame last polled.</summary>
    public bool WasUsed { get; private set; }

    /// <summary>The buttons that went down on any pad in the frame last polled.</summary>
    public GamepadButtons Pressed { get; private set; }

    /// <summary>Reads the frame's actions from every pad plugged in; none while there is none.</summary>
    public ActionFrame Poll()
    {
        WasUnplugged = WasUsed = false;
        Pressed = GamepadButtons.None;
        float steer = 0f;
        var pressed = InputActions.None;
        for (int slot = 0; slot < Slots; slot++)
        {
            bool available = _device.IsGamepadAvailable(slot);
            if (available != _plugged[slot]) Replug(slot, available);
            if (!available) continue;
            var state = Read(slot);
            Pressed |= state.Held & ~_held[slot];
            _held[slot] = state.Held;
            var frame = _actions[slot].Read(state);
            steer += frame.Steer;
            pressed |= frame.Pressed;
            if (!_actions[slot].WasUsed) continue;
            WasUsed = true;
            Layout = _layouts[slot];
        }
        return new ActionFrame(Math.Clamp(steer, -1f, 1f), pressed);
    }

    private void Replug(int slot, bool available)
    {
        _plugged[slot] = available;
        if (!available)
        {
            Log.Info($"The gamepad in slot {slot} went away.");
            _held[slot] = GamepadButtons.None;
            _actions[slot].Settle(default);
            WasUnplugged = true;
            return;
        }
        string name = _device.GetGamepadName(slot);
        _layouts[slot] = GamepadNames.LayoutOf(name);
        Log.Info($"A gamepad is plugged in: \"{name}\" (slot {slot}, shown with {_layouts[slot]} buttons).");
        var state = Read(slot);
        _held[slot] = state.Held;
        _actions[slot].Settle(state);
    }

    private GamepadState Read(int slot)
    {
        var held = GamepadButtons.None;
        foreach (var (raylib, button) in Buttons)
        {
            if (_device.IsGamepadButtonDown(slot, raylib)) held |= button;
        }
        return new GamepadState(held, Stick(slot, GamepadAxis.LeftX, GamepadAxis.LeftY), Stick(slot, GamepadAxis.RightX, GamepadAxis.RightY));
    }

    private Vector2 Stick(int slot, GamepadAxis x, GamepadAxis y) => new(Axis(slot, x), -Axis(slot, y));

    private float Axis(int slot, GamepadAxis axis) =>
        _device.GetGamepadAxisMovement(slot, axis) is var value && float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
}
