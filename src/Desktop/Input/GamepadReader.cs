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
/// Reads one pad a frame, the first the window library finds, and follows pads plugged in and out: a pad plugged in
/// is read from the next frame on, what it holds as it comes taking no action; when it goes, the next one found is read.
/// </summary>
internal sealed class GamepadReader(IGamepadDevice device, ControlMap map)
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

    private readonly GamepadActions _actions = new(map);
    private int _pad = -1;
    private GamepadButtons _held;

    /// <summary>The pad read, if one is plugged in.</summary>
    public bool IsConnected => _pad >= 0;

    /// <summary>The layout of the pad read, for its buttons' names and glyphs.</summary>
    public GamepadLayout Layout { get; private set; }

    /// <summary>The pad read went away in the frame last polled.</summary>
    public bool WasUnplugged { get; private set; }

    /// <summary>The player touched the pad in the frame last polled.</summary>
    public bool WasUsed => _actions.WasUsed;

    /// <summary>The buttons that went down in the frame last polled.</summary>
    public GamepadButtons Pressed { get; private set; }

    /// <summary>Reads the frame's actions from the pad; none while no pad is plugged in.</summary>
    public ActionFrame Poll()
    {
        WasUnplugged = false;
        Pressed = GamepadButtons.None;
        if (_pad >= 0 && !device.IsGamepadAvailable(_pad))
        {
            Log.Info($"The gamepad went away (slot {_pad}).");
            _pad = -1;
            _held = GamepadButtons.None;
            _actions.Settle(default);
            WasUnplugged = true;
        }
        if (_pad < 0 && !FindPad()) return default;
        var state = Read();
        Pressed = state.Held & ~_held;
        _held = state.Held;
        return _actions.Read(state);
    }

    private bool FindPad()
    {
        for (int slot = 0; slot < Slots; slot++)
        {
            if (!device.IsGamepadAvailable(slot)) continue;
            _pad = slot;
            string name = device.GetGamepadName(slot);
            Layout = GamepadNames.LayoutOf(name);
            Log.Info($"A gamepad is in use: \"{name}\" (slot {slot}, shown with {Layout} buttons).");
            var state = Read();
            _held = state.Held;
            _actions.Settle(state);
            return true;
        }
        return false;
    }

    private GamepadState Read()
    {
        var held = GamepadButtons.None;
        foreach (var (raylib, button) in Buttons)
        {
            if (device.IsGamepadButtonDown(_pad, raylib)) held |= button;
        }
        return new GamepadState(held, Stick(GamepadAxis.LeftX, GamepadAxis.LeftY), Stick(GamepadAxis.RightX, GamepadAxis.RightY));
    }

    private Vector2 Stick(GamepadAxis x, GamepadAxis y) => new(Axis(x), -Axis(y));

    private float Axis(GamepadAxis axis) => device.GetGamepadAxisMovement(_pad, axis) is var value && float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
}
