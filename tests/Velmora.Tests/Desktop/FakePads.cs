using Raylib_cs;
using Velmora.Desktop.Input;

namespace Velmora.Tests.Desktop;

/// <summary>Pads the test plugs in and out, each holding buttons and pushing sticks as raylib would report them.</summary>
internal sealed class FakePads : IGamepadDevice
{
    private const int Slots = 4;

    /// <summary>The name of the pad in each slot; null for none.</summary>
    public string?[] Plugged { get; } = new string?[Slots];

    public HashSet<GamepadButton>[] Held { get; } = [.. Enumerable.Range(0, Slots).Select(_ => new HashSet<GamepadButton>())];

    public Dictionary<GamepadAxis, float>[] Axes { get; } = [.. Enumerable.Range(0, Slots).Select(_ => new Dictionary<GamepadAxis, float>())];

    public bool IsGamepadAvailable(int gamepad) => Plugged[gamepad] is not null;

    public string GetGamepadName(int gamepad) => Plugged[gamepad]!;

    public bool IsGamepadButtonDown(int gamepad, GamepadButton button) => Held[gamepad].Contains(button);

    public float GetGamepadAxisMovement(int gamepad, GamepadAxis axis) => Axes[gamepad].GetValueOrDefault(axis);

    public void Release(int slot)
    {
        Held[slot].Clear();
        Axes[slot].Clear();
    }
}
