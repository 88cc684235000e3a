using Velmora.Platform.Input;
using Velmora.Platform.Scene;

namespace Velmora.Replays;

/// <summary>
/// Drives a world frame by frame and writes down what the run depends on: it stands between the world
/// and the touches' source, keeping each frame's length, touches and actions, and a fingerprint at every checkpoint.
/// </summary>
public sealed class RunRecorder : ITouchSource
{
    private readonly World _world;
    private readonly ITouchSource _source;
    private readonly int _seed;
    private readonly int _levelIndex;
    private readonly List<RecordedFrame> _frames = new();
    private readonly Dictionary<int, ulong> _fingerprints = new();
    private readonly List<Touch> _frameTouches = new();
    private ActionFrame _frameActions;

    /// <param name="seed">The seed the world was built with; <paramref name="levelIndex"/> the level it began at.</param>
    public RunRecorder(World world, ITouchSource source, int seed, int levelIndex)
    {
        _world = world;
        _source = source;
        _seed = seed;
        _levelIndex = levelIndex;
        world.Input.Source = this;
    }

    public int FrameCount => _frames.Count;

    /// <summary>Runs one frame of <paramref name="seconds"/> and keeps it.</summary>
    public void Step(float seconds)
    {
        _frameTouches.Clear();
        _frameActions = default;
        _world.Step(seconds);
        _frames.Add(new RecordedFrame(seconds, _frameTouches.ToArray(), _frameActions));
        if (_frames.Count % RunRecording.CheckpointFrames == 0) _fingerprints[_frames.Count] = RunFingerprint.Of(_world);
    }

    public void ReadTouches(List<Touch> touches)
    {
        int first = touches.Count;
        _source.ReadTouches(touches);
        for (int i = first; i < touches.Count; i++) _frameTouches.Add(touches[i]);
    }

    public ActionFrame ReadActions() => _frameActions = _source.ReadActions();

    /// <summary>The run so far, ending with a fingerprint of where it stands now.</summary>
    public RunRecording Finish()
    {
        _fingerprints[_frames.Count] = RunFingerprint.Of(_world);
        return new RunRecording(_seed, _levelIndex, _world.ScreenWidth, _world.ScreenHeight, _frames.ToArray(), new Dictionary<int, ulong>(_fingerprints));
    }
}
