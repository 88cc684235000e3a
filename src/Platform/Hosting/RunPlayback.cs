using Velmora.Platform.Scene;

namespace Velmora.Platform.Hosting;

/// <summary>
/// A recorded stretch of play that a host shows again, in a world of its own played frame by frame from the recording:
/// what it draws is what the game drew. Frames are counted from the start of the recording; the stretch to watch runs
/// from <see cref="FirstFrame"/> to <see cref="FrameCount"/>.
/// </summary>
public interface IRunPlayback : IDisposable
{
    World World { get; }

    int FirstFrame { get; }

    int FrameCount { get; }

    /// <summary>The frames run so far.</summary>
    int Frame { get; }

    /// <summary>The length of the next frame; null at the end of the recording.</summary>
    float? NextFrameSeconds { get; }

    /// <summary>Runs the next recorded frame, if there is one.</summary>
    void StepFrame();

    /// <summary>Goes to <paramref name="frame"/> (kept within the stretch to watch): on by running frames, back by starting again, drawing nothing.</summary>
    void Seek(int frame);
}

/// <summary>What a game offers on its result screens for a host to watch back or share.</summary>
/// <param name="IsOffered">Whether the result screen of a recorded run is up.</param>
/// <param name="Watch">The run just played (false) or the level's best (true), to play back; null when there is none.</param>
/// <param name="Export">Writes the run just played as one file to share and returns its path; null when it could not be written.</param>
public sealed record RunReviews(Func<World, bool> IsOffered, Func<World, bool, IRunPlayback?> Watch, Func<World, string?> Export);
