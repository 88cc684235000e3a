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
    /// <summary>The level editor's own: undo and redo the last edit, delete, copy and paste, turn the selection.</summary>
    Undo = 1 << 10,
    Redo = 1 << 11,
    Delete = 1 << 12,
    Copy = 1 << 13,
    Paste = 1 << 14,
    Turn = 1 << 15,
    /// <summary>Plays the level being made from its start; <see cref="PlayTestHere"/> from where the editor's view is.</summary>
    PlayTest = 1 << 16,
    PlayTestHere = 1 << 17,
    Save = 1 << 18,
    /// <summary>Moves the editor's view along the track (the mouse wheel, Page Up and Page Down).</summary>
    ScrollForward = 1 << 19,
    ScrollBack = 1 << 20,
}

/// <summary>The actions of one frame: the steer axis held (-1 full left to 1 full right) and the actions pressed since the last frame.</summary>
public readonly record struct ActionFrame(float Steer, InputActions Pressed)
{
    public bool WasPressed(InputActions action) => (Pressed & action) != 0;
}
