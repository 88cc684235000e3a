/*
 * Checks what the pause choices do in the states of the shipped game, and the retry key after a
 * loss. ShippedStates plays the game to the wanted state on a temporary data folder and returns
 * the session with an empty input script. The main test first reads which choices are offered,
 * then tries each one: a refused choice must throw, and an offered one is made in a second session
 * so that the first stays in its state. The save is compared as text before and after.
 */
using Velmora.GameStream;
using Velmora.Levels;
using Velmora.Platform.Hosting;
using Velmora.Platform.Input;

namespace Velmora.Tests.Game.Flow;

/// <summary>What the pause screen may do in every state of the shipped game, walked through every choice, with the save on disk.</summary>
public sealed class PauseRulesTests : IDisposable
{
    private const float FrameSeconds = 1f / 60f;
    private const PauseChoices Both = PauseChoices.RestartLevel | PauseChoices.LeaveToMenu;

    /// <summary>
    /// Each test case gets its own folder, which is deleted with the saves in it.
    /// </summary>
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("velmora-pause-");

    public void Dispose() => _data.Delete(recursive: true);

    private (GameSession Session, ScriptedTouches Keys) Reach(GameStates state) => ShippedStates.Reach(state, _data.FullName);

    /// <summary>The save on disk; empty while nothing has been saved.</summary>
    private string Saved()
    {
        string path = Path.Combine(_data.FullName, GameStartup.App.SaveFileName);
        return File.Exists(path) ? File.ReadAllText(path) : "";
    }

    public static TheoryData<GameStates, PauseChoices> Offered => new()
    {
        { GameStates.InMenu, PauseChoices.None },
        { GameStates.InGame, Both },
        { GameStates.BeforeSimpleEndingState, Both },
        // Leaving the ending would skip its payout; leaving the win screen is its own control's to do, once.
        { GameStates.Ending, PauseChoices.None },
        { GameStates.Win, PauseChoices.None },
        { GameStates.Lose, PauseChoices.LeaveToMenu },
    };

    [Theory]
    [MemberData(nameof(Offered))]
    public void Each_state_offers_only_the_sound_choices_and_each_leaves_the_save_and_the_level_as_they_were(GameStates state, PauseChoices offered)
    {
        var (session, _) = Reach(state);
        using var _session = session;
        var world = session.World;
        var controls = session.Game.Controls;
        Assert.Equal(offered, controls.ChoicesNow(world));
        // The ending counts as a run under way although it offers no choices, so the two answers
        // cannot be derived from each other.
        Assert.Equal(state is GameStates.InGame or GameStates.BeforeSimpleEndingState or GameStates.Ending, controls.IsRunUnderWay(world));
        Assert.Equal(state == GameStates.InMenu, controls.IsAtMenu(world));

        foreach (var choice in new[] { PauseChoices.RestartLevel, PauseChoices.LeaveToMenu })
        {
            // The choices are flags: after a loss only leaving is offered, so restarting takes
            // this branch and leaving goes on to the trial.
            if ((offered & choice) == 0)
            {
                Assert.Throws<ArgumentException>(() => world.Invoke(() => controls.Choose(world, choice)));
                continue;
            }
            // Making a choice changes the state, so each offered one needs a game freshly brought
            // to it. It uses the same folder as the first session.
            var (trial, _) = Reach(state);
            using var _trial = trial;
            var trialWorld = trial.World;
            var levels = trialWorld.Services.Get<LevelManager>()!;
            int levelIndex = levels.LevelIndex;
            // A frame of no length runs before the save is read, so anything it writes is in the
            // text to compare and is not mistaken for the choice's doing.
            trialWorld.Step(0f);
            string saved = Saved();

            trialWorld.Invoke(() => controls.Choose(trialWorld, choice));
            trialWorld.Step(FrameSeconds);

            var flow = trialWorld.Services.Get<GameFlow>()!;
            Assert.Equal(choice == PauseChoices.RestartLevel ? GameStates.InGame : GameStates.InMenu, flow.ActiveState!.StateName);
            Assert.Equal(levelIndex, levels.LevelIndex);
            // The whole text is compared, so a change to any saved value fails, not only one to
            // the level or the money.
            Assert.Equal(saved, Saved());
        }
    }

    [Fact]
    public void Retry_on_the_game_over_screen_goes_straight_to_a_new_run_of_the_same_level()
    {
        var (session, keys) = Reach(GameStates.Lose);
        using var _ = session;
        var world = session.World;
        var levels = world.Services.Get<LevelManager>()!;
        int levelIndex = levels.LevelIndex;
        // The game-over screen gets one frame before the key is pressed.
        world.Step(FrameSeconds);

        keys.Press(InputActions.Retry);
        world.Step(FrameSeconds);

        Assert.Equal(GameStates.InGame, world.Services.Get<GameFlow>()!.ActiveState!.StateName);
        Assert.Equal(levelIndex, levels.LevelIndex);
        // The new run is steered: the runner's input is on again.
        Assert.True(levels.Player.PlayerMover.PlayerInput.Enabled);
    }
}
