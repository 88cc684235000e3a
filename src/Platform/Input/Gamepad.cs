using System.Numerics;

namespace Velmora.Platform.Input;

/// <summary>
/// A pad's buttons by where they sit, so one table of controls serves every layout: the four face buttons as a
/// diamond (down, right, left, up), the d-pad, the shoulders and triggers, the two small buttons in the middle
/// (select on the left, start on the right) and the sticks pressed in.
/// </summary>
[Flags]
public enum GamepadButtons
{
    None = 0,
    FaceDown = 1 << 0,
    FaceRight = 1 << 1,
    FaceLeft = 1 << 2,
    FaceUp = 1 << 3,
    DpadUp = 1 << 4,
    DpadDown = 1 << 5,
    DpadLeft = 1 << 6,
    DpadRight = 1 << 7,
    LeftShoulder = 1 << 8,
    RightShoulder = 1 << 9,
    LeftTrigger = 1 << 10,
    RightTrigger = 1 << 11,
    Select = 1 << 12,
    Start = 1 << 13,
    LeftStick = 1 << 14,
    RightStick = 1 << 15,
}

/// <summary>A pad as one frame finds it: the buttons held and both sticks, each from -1 to 1 with y pointing up.</summary>
public readonly record struct GamepadState(GamepadButtons Held, Vector2 LeftStick, Vector2 RightStick);

/// <summary>Which family a pad belongs to, for the names and glyphs its buttons are shown with.</summary>
public enum GamepadLayout { Xbox, PlayStation, Nintendo }

/// <summary>What the player last played with, so that prompts name its controls.</summary>
public enum InputDevice { Touch, Mouse, Keyboard, Gamepad }

/// <summary>The names a pad's own makers give its buttons, per layout.</summary>
public static class GamepadNames
{
    /// <summary>The layout a pad's reported name suggests; a pad it cannot tell is shown as the most common one.</summary>
    public static GamepadLayout LayoutOf(string deviceName)
    {
        string name = deviceName.ToLowerInvariant();
        if (name.Contains("playstation") || name.Contains("sony") || name.Contains("dualshock") || name.Contains("dualsense") || name.Contains("ps3")
            || name.Contains("ps4") || name.Contains("ps5"))
            return GamepadLayout.PlayStation;
        if (name.Contains("nintendo") || name.Contains("switch") || name.Contains("joy-con") || name.Contains("pro controller"))
            return GamepadLayout.Nintendo;
        return GamepadLayout.Xbox;
    }

    /// <summary>One button's name on a pad of <paramref name="layout"/>: "A", "Cross", "ZR".</summary>
    public static string Of(GamepadButtons button, GamepadLayout layout) => (button, layout) switch
    {
        (GamepadButtons.FaceDown, GamepadLayout.Xbox) => "A",
        (GamepadButtons.FaceRight, GamepadLayout.Xbox) => "B",
        (GamepadButtons.FaceLeft, GamepadLayout.Xbox) => "X",
        (GamepadButtons.FaceUp, GamepadLayout.Xbox) => "Y",
        (GamepadButtons.FaceDown, GamepadLayout.PlayStation) => "Cross",
        (GamepadButtons.FaceRight, GamepadLayout.PlayStation) => "Circle",
        (GamepadButtons.FaceLeft, GamepadLayout.PlayStation) => "Square",
        (GamepadButtons.FaceUp, GamepadLayout.PlayStation) => "Triangle",
        // A Nintendo pad's letters sit the other way round from an Xbox pad's.
        (GamepadButtons.FaceDown, GamepadLayout.Nintendo) => "B",
        (GamepadButtons.FaceRight, GamepadLayout.Nintendo) => "A",
        (GamepadButtons.FaceLeft, GamepadLayout.Nintendo) => "Y",
        (GamepadButtons.FaceUp, GamepadLayout.Nintendo) => "X",
        (GamepadButtons.LeftShoulder, GamepadLayout.Xbox) => "LB",
        (GamepadButtons.RightShoulder, GamepadLayout.Xbox) => "RB",
        (GamepadButtons.LeftTrigger, GamepadLayout.Xbox) => "LT",
        (GamepadButtons.RightTrigger, GamepadLayout.Xbox) => "RT",
        (GamepadButtons.Select, GamepadLayout.Xbox) => "View",
        (GamepadButtons.Start, GamepadLayout.Xbox) => "Menu",
        (GamepadButtons.LeftShoulder, GamepadLayout.PlayStation) => "L1",
        (GamepadButtons.RightShoulder, GamepadLayout.PlayStation) => "R1",
        (GamepadButtons.LeftTrigger, GamepadLayout.PlayStation) => "L2",
        (GamepadButtons.RightTrigger, GamepadLayout.PlayStation) => "R2",
        (GamepadButtons.Select, GamepadLayout.PlayStation) => "Create",
        (GamepadButtons.Start, GamepadLayout.PlayStation) => "Options",
        (GamepadButtons.LeftShoulder, GamepadLayout.Nintendo) => "L",
        (GamepadButtons.RightShoulder, GamepadLayout.Nintendo) => "R",
        (GamepadButtons.LeftTrigger, GamepadLayout.Nintendo) => "ZL",
        (GamepadButtons.RightTrigger, GamepadLayout.Nintendo) => "ZR",
        (GamepadButtons.Select, GamepadLayout.Nintendo) => "Minus",
        (GamepadButtons.Start, GamepadLayout.Nintendo) => "Plus",
        (GamepadButtons.DpadUp, _) => "D-pad up",
        (GamepadButtons.DpadDown, _) => "D-pad down",
        (GamepadButtons.DpadLeft, _) => "D-pad left",
        (GamepadButtons.DpadRight, _) => "D-pad right",
        (GamepadButtons.LeftStick, GamepadLayout.PlayStation) => "L3",
        (GamepadButtons.RightStick, GamepadLayout.PlayStation) => "R3",
        (GamepadButtons.LeftStick, _) => "Left stick",
        (GamepadButtons.RightStick, _) => "Right stick",
        _ => button.ToString(),
    };

    /// <summary>Every button of a set, by name, joined: "X, RB".</summary>
    public static string OfAll(GamepadButtons buttons, GamepadLayout layout)
    {
        var names = new List<string>();
        foreach (var button in Enum.GetValues<GamepadButtons>())
        {
            if (button != GamepadButtons.None && (buttons & button) != 0) names.Add(Of(button, layout));
        }
        return string.Join(", ", names);
    }
}
