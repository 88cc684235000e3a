using Velmora.Levels.Generated;
using Velmora.Platform.Hosting;
using Velmora.Platform.Scene;
using Velmora.Replays;

namespace Velmora.GameStream;

/// <summary>
/// What a host's pause screen may do in each game state. On the track a run may start again or be left for
/// the menu: the run's coins stay where a loss would leave them, and nothing saved changes. In the ending
/// neither, since leaving would skip the payout it is deciding; on the win screen neither, since leaving it
/// advances the level and banks the coins, which its own control does once; on the game-over screen the
/// menu, as its own control does; in the menu there is nothing to leave.
/// </summary>
public static class PauseRules
{
    public static readonly RunControls Controls = new(IsRunUnderWay, IsAtMenu, ChoicesNow, Choose)
    {
        Settings = [new GameSetting("settings.ghost_on", "settings.ghost_off", world => BestRunGhost.IsShown(world.Store), (world, on) => BestRunGhost.SetShown(world.Store, on))],
    };

    /// <summary>True while the runner is on the track or at its ending: the phases that must not run unattended.</summary>
    public static bool IsRunUnderWay(World world) =>
        StateOf(world) is GameStates.InGame or GameStates.BeforeSimpleEndingState or GameStates.Ending;

    public static bool IsAtMenu(World world) => StateOf(world) == GameStates.InMenu;

    public static PauseChoices ChoicesNow(World world) => StateOf(world) switch
    {
        GameStates.InGame or GameStates.BeforeSimpleEndingState => PauseChoices.RestartLevel | PauseChoices.LeaveToMenu,
        GameStates.Lose => PauseChoices.LeaveToMenu,
        _ => PauseChoices.None,
    };

    /// <summary>Goes to the menu state, as the result screens' controls do; a restart then presses the menu's play control.</summary>
    /// <exception cref="ArgumentException">The choice is not one offered now.</exception>
    public static void Choose(World world, PauseChoices choice)
    {
        if (choice is not (PauseChoices.RestartLevel or PauseChoices.LeaveToMenu) || (ChoicesNow(world) & choice) == 0)
            throw new ArgumentException($"'{choice}' is not offered in the state {StateOf(world)?.ToString() ?? "none"}.", nameof(choice));
        if (choice == PauseChoices.RestartLevel) world.Services.Get<Challenges>()?.Restart();
        world.Services.Get<GameFlow>()!.EnterState(GameStates.InMenu);
        if (choice == PauseChoices.RestartLevel) world.Ui.DefaultButton()?.Press();
    }

    private static GameStates? StateOf(World world) => world.Services.Get<GameFlow>()?.ActiveState?.StateName;
}
