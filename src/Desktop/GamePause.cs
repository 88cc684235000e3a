using Velmora.Platform.Diagnostics;
using Velmora.Platform.Hosting;
using Velmora.Platform.Scene;

namespace Velmora.Desktop;

/// <summary>
/// The window's pause. While paused the world takes no step at all: no physics step, no routine, no tween and
/// no touch reaches it, so a run resumes exactly where it stood. A time scale of 0 alone would not be enough,
/// since routines waiting for the next frame (the simple ending's throws, a lost run's first wait) would go on.
/// What the pause may do besides resume, the game says through its <see cref="RunControls"/>.
/// </summary>
internal sealed class GamePause(World world, RunControls controls) : IPauseHost
{
    public bool IsPaused { get; private set; }

    /// <summary>True while the game says a run is under way: the phases that must not run unattended.</summary>
    public bool IsRunUnderWay => controls.IsRunUnderWay(world);

    /// <summary>The game's menu is up.</summary>
    public bool IsAtMenu => controls.IsAtMenu(world);

    /// <summary>What the pause screen may offer now besides resuming.</summary>
    public PauseChoices ChoicesNow => controls.ChoicesNow(world);

    public void Pause(string reason)
    {
        if (IsPaused) return;
        IsPaused = true;
        // The music carries on under the pause screen at the level the game asks for while paused.
        world.Audio.MusicLevel = world.Audio.PausedMusicLevel;
        Log.Info($"Paused ({reason}).");
    }

    /// <summary>Pauses only during a run: a menu or a result screen has nothing to lose by waiting.</summary>
    public void PauseRun(string reason)
    {
        if (IsRunUnderWay) Pause(reason);
    }

    public void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        world.Audio.MusicLevel = 1f;
        Log.Info("Resumed.");
    }

    /// <summary>Resumes and carries out a choice the game offers now; one it no longer offers does nothing.</summary>
    public void Choose(PauseChoices choice)
    {
        Resume();
        world.Invoke(() =>
        {
            if ((controls.ChoicesNow(world) & choice) == choice) controls.Choose(world, choice);
        });
        Log.Info($"Chose {choice} on the pause screen.");
    }

    void IPauseHost.PauseGame(string reason) => Pause(reason);

    void IPauseHost.ResumeGame() => Resume();

    /// <summary>Advances the world by a frame unless the game is paused.</summary>
    public void Step(float frameSeconds)
    {
        if (!IsPaused) world.Step(frameSeconds);
    }
}
