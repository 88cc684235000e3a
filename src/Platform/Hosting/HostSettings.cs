namespace Velmora.Platform.Hosting;

/// <summary>What only the host knows and its settings screen shows: the sound it plays and the window it draws in.</summary>
public interface IHostSettings
{
    /// <summary>0 to 1, in tenths.</summary>
    float EffectsVolume { get; set; }

    /// <summary>0 to 1, in tenths.</summary>
    float MusicVolume { get; set; }

    /// <summary>How much larger than the layout's own the texts are drawn, in the game and on these screens alike.</summary>
    float TextScale { get; set; }

    bool MusicOn { get; set; }

    bool Fullscreen { get; }

    void ToggleFullscreen();

    /// <summary>The pacing of the frames as the screen names it ("60", "uncapped, VSync").</summary>
    string FrameRateName { get; }

    /// <summary>Moves to the next pacing (or the previous, for a negative step), wrapping around.</summary>
    void StepFrameRate(int steps);

    /// <summary>Keeps the settings for the next start.</summary>
    void Save();
}

/// <summary>What the host does for its pause screens: the pause itself and the game's choices.</summary>
public interface IPauseHost
{
    bool IsPaused { get; }

    void PauseGame(string reason);

    void ResumeGame();

    /// <summary>Resumes and carries out a choice the game offers now.</summary>
    void Choose(PauseChoices choice);
}
