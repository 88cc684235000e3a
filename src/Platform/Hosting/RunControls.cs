using Velmora.Platform.Scene;

namespace Velmora.Platform.Hosting;

/// <summary>What a host's pause screen may do to the game besides resuming it.</summary>
[Flags]
public enum PauseChoices
{
    None = 0,
    /// <summary>The level again from its start, straight into the run.</summary>
    RestartLevel = 1 << 0,
    /// <summary>Back to the game's menu.</summary>
    LeaveToMenu = 1 << 1,
}

/// <summary>
/// What a host asks of the game to pause it soundly: whether a run is under way (a run pauses when the window
/// is left, a menu waits anyway), whether the game's menu is up (where a host offers its settings), which
/// choices the pause screen may offer now, and carrying one out (with the world acting, between its frames).
/// </summary>
public sealed record RunControls(
    Func<World, bool> IsRunUnderWay,
    Func<World, bool> IsAtMenu,
    Func<World, PauseChoices> ChoicesNow,
    Action<World, PauseChoices> Choose)
{
    /// <summary>The game's own settings, which the host's settings screen shows below its own, each on or off.</summary>
    public IReadOnlyList<GameSetting> Settings { get; init; } = [];

    /// <summary>For a game with nothing to pause: never under way, no menu, nothing to choose.</summary>
    public static readonly RunControls None = new(_ => false, _ => false, _ => PauseChoices.None, (_, _) => { });
}

/// <summary>
/// A setting of the game's that is on or off, read and set on the game's world; the settings screen shows it by the
/// keys of its texts for either value.
/// </summary>
public sealed record GameSetting(string OnTextKey, string OffTextKey, Func<World, bool> IsOn, Action<World, bool> Set);
