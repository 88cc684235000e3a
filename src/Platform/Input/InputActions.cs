namespace Velmora.Platform.Input;

/// <summary>What a player can ask for besides touching the screen; keys (and, later, a gamepad) map to these.</summary>
[Flags]
public enum InputActions
{
    None = 0,
    /// <summary>Presses the screen's focused or main control; during a run, a tap (the meter counts it).</summary>
    Confirm = 1 << 0,
    /// <summary>Leaves the screen on top (a settings screen, the pause).</summary>
    Back = 1 << 1,
    Pause = 1 << 2,
    /// <summary>Throws in an ending, aside by the frame's steer axis.</summary>
    Throw = 1 << 3,
    Mute = 1 << 4,
    /// <summary>Plays the level again from a lost run's screen.</summary>
    Retry = 1 << 5,
    NavigateUp = 1 << 6,
    NavigateDown = 1 << 7,
    NavigateLeft = 1 << 8,
    NavigateRight = 1 << 9,
}

/// <summary>The actions of one frame: the steer axis held (-1 full left to 1 full right) and the actions pressed since the last frame.</summary>
public readonly record struct ActionFrame(float Steer, InputActions Pressed)
{
    public bool WasPressed(InputActions action) => (Pressed & action) != 0;
}
