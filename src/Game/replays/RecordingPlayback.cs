using Velmora.Platform.Hosting;
using Velmora.Platform.Scene;

namespace Velmora.Replays;

/// <summary>
/// A recording played again in a world of its own, on a progress in memory that is never saved, as it was played: the
/// frames before <see cref="RunRecording.ShownFrom"/> are run at once, and going back starts the world again.
/// </summary>
public sealed class RecordingPlayback : IRunPlayback
{
    private readonly RunRecording _recording;
    private readonly GameDefinition _game;
    private GameSession _session;
    private RunReplay _replay;

    /// <param name="game">The game the recording was played in, as every host starts it.</param>
    /// <exception cref="Platform.Content.ContentException">The game's content cannot be loaded.</exception>
    public RecordingPlayback(RunRecording recording, GameDefinition game)
    {
        _recording = recording;
        _game = recording.Replaying(game);
        (_session, _replay) = StartAfresh();
        Seek(recording.ShownFrom);
    }

    public World World => _session.World;

    public int FirstFrame => _recording.ShownFrom;

    public int FrameCount => _recording.Frames.Count;

    public int Frame { get; private set; }

    public float? NextFrameSeconds => _replay.NextFrameSeconds;

    /// <summary>Checks the end of the recording once it has all run (see <see cref="RunReplay.Verify"/>).</summary>
    public bool Verify() => _replay.Verify();

    public void StepFrame()
    {
        if (_replay.NextFrameSeconds is not { } seconds) return;
        _replay.CarryOutChoice(_game.Controls);
        World.Step(seconds);
        Frame++;
    }

    public void Seek(int frame)
    {
        frame = Math.Clamp(frame, FirstFrame, FrameCount);
        if (frame < Frame)
        {
            _session.Dispose();
            (_session, _replay) = StartAfresh();
            Frame = 0;
        }
        while (Frame < frame) StepFrame();
    }

    public void Dispose() => _session.Dispose();

    private (GameSession, RunReplay) StartAfresh()
    {
        var session = GameSession.Start(_game, dataDirectory: null, randomSeed: _recording.Seed);
        var world = session.World;
        (world.ScreenWidth, world.ScreenHeight) = (_recording.ScreenWidth, _recording.ScreenHeight);
        var replay = new RunReplay(_recording, world);
        world.Input.Source = replay;
        return (session, replay);
    }
}
