using Velmora.GameStream;
using Velmora.Platform.Diagnostics;
using Velmora.Platform.Scene;

namespace Velmora.Desktop;

/// <summary>
/// The window's pause. While paused the world takes no step at all: no physics step, no routine, no tween and
/// no touch reaches it, so a run resumes exactly where it stood. A time scale of 0 alone would not be enough,
/// since routines waiting for the next frame (the simple ending's throws, a lost run's first wait) would go on.
/// </summary>
internal sealed class GamePause(World world)
{

    public bool IsPaused { get; private set; }

    /// <summary>True while the runner is on the track or at its ending: the phases that must not run unattended.</summary>
    public bool IsRunUnderWay => world.Services.Get<GameFlow>()?.ActiveState?.StateName
        is GameStates.InGame or GameStates.BeforeSimpleEndingState or GameStates.Ending;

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

    /// <summary>Advances the world by a frame unless the game is paused.</summary>
    public void Step(float frameSeconds)
    {
        if (!IsPaused) world.Step(frameSeconds);
    }
}
