using Raylib_cs;
using Velmora.Desktop.Input;

namespace Velmora.Tests.Desktop;

/// <summary>Pads the test plugs in and out, holding buttons and pushing sticks as raylib would report them.</summary>
internal sealed class FakePads : IGamepadDevice
{
    public string?[] Plugged { get; } = new string?[4];

    public HashSet<GamepadButton> Held { get; } = new();

    public Dictionary<GamepadAxis, float> Axes { get; } = new();

    public bool IsGamepadAvailable(int gamepad) => Plugged[gamepad] is not null;

    public string GetGamepadName(int gamepad) => Plugged[gamepad]!;

    public bool IsGamepadButtonDown(int gamepad, GamepadButton button) => Held.Contains(button);

    public float GetGamepadAxisMovement(int gamepad, GamepadAxis axis) => Axes.GetValueOrDefault(axis);

    public void Release()
    {
        Held.Clear();
        Axes.Clear();
    }
}
