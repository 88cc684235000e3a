using Velmora.GameStream;
using Velmora.Platform.Hosting;
using Velmora.Platform.Input;
using Velmora.Platform.Scene;

namespace Velmora.Replays;

/// <summary>
/// Records the game as a host plays it, from its world's start: it stands between the world and the host's touches and
/// keeps every frame's length, touches and actions, the pause screen's choices carried out between frames, and a
/// fingerprint every <see cref="RunRecording.CheckpointFrames"/> frames, allocating nothing in steady play. With the
/// progress and the best runs the world began with, what it keeps replays the whole game to the bit. A recording of the
/// game so far is taken between frames; one asked for during a frame is made as the next one begins. One per world.
/// </summary>
public sealed class SessionRecorder : ITouchSource
{
    private readonly World _world;
    private readonly ITouchSource _source;
    private readonly int _seed;
    private readonly int _levelIndex;
    private readonly int _screenWidth, _screenHeight;
    private readonly Dictionary<string, int> _ints = new();
    private readonly Dictionary<string, float> _floats = new();
    private readonly List<float> _seconds = new();
    private readonly List<ActionFrame> _actions = new();
    private readonly List<PauseChoices> _choices = new();
    private readonly List<int> _touchEnds = new();
    private readonly List<Touch> _touches = new();
    private readonly Dictionary<int, ulong> _fingerprints = new();
    private readonly List<Action<RunRecording>> _waiting = new();
    private PauseChoices _choice;

    /// <param name="seed">The seed the world was built with.</param>
    public SessionRecorder(World world, ITouchSource source, int seed)
    {
        _world = world;
        _source = source;
        _seed = seed;
        var store = world.Store;
        _levelIndex = GameSaver.LevelIndexIn(store);
        foreach (string key in GameSaver.IntKeys)
        {
            if (store.HasKey(key)) _ints[key] = store.GetInt(key);
        }
        foreach (string key in GameSaver.FloatKeys)
        {
            if (store.HasKey(key)) _floats[key] = store.GetFloat(key);
        }
        (_screenWidth, _screenHeight) = (world.ScreenWidth, world.ScreenHeight);
        world.Input.Source = this;
        world.Services.TryAdd(this);
    }

    /// <summary>The frames recorded so far.</summary>
    public int FrameCount => _seconds.Count;

    /// <summary>The host carries out <paramref name="choice"/> of its pause screen now, before the next frame.</summary>
    public void NoteChoice(PauseChoices choice) => _choice = choice;

    /// <summary>Hands <paramref name="keep"/> the recording of the game up to the end of this frame, as soon as it ends.</summary>
    public void WhenFramed(Action<RunRecording> keep)
    {
        if (_world.IsInFrame) _waiting.Add(keep);
        else keep(Recording());
    }

    /// <summary>The game so far, from its world's start, ending with a fingerprint of where it stands now; call it between frames.</summary>
    public RunRecording Recording()
    {
        var frames = new RecordedFrame[_seconds.Count];
        for (int i = 0, touchStart = 0; i < frames.Length; i++)
        {
            frames[i] = new RecordedFrame(_seconds[i], [.. _touches.GetRange(touchStart, _touchEnds[i] - touchStart)], _actions[i], _choices[i]);
            touchStart = _touchEnds[i];
        }
        var fingerprints = new Dictionary<int, ulong>(_fingerprints) { [frames.Length] = RunFingerprint.Of(_world) };
        var ghosts = _world.Services.Get<BestRuns>()?.TracksAsFirstRead ?? new Dictionary<string, string>();
        var start = new RecordedStart(new Dictionary<string, int>(_ints), new Dictionary<string, float>(_floats), new Dictionary<string, string>(ghosts));
        return new RunRecording(_seed, _levelIndex, _screenWidth, _screenHeight, frames, fingerprints, start);
    }

    public void ReadTouches(List<Touch> touches)
    {
        // The frames so far have all run: what was asked for during the last one can be made, and a checkpoint taken.
        if (_waiting.Count > 0)
        {
            var recording = Recording();
            foreach (var keep in _waiting) keep(recording);
            _waiting.Clear();
        }
        int frame = _seconds.Count;
        if (frame % RunRecording.CheckpointFrames == 0 && frame > 0) _fingerprints[frame] = RunFingerprint.Of(_world);
        int first = touches.Count;
        _source.ReadTouches(touches);
        for (int i = first; i < touches.Count; i++) _touches.Add(touches[i]);
        _touchEnds.Add(_touches.Count);
        // The world stepping now was handed this frame's length before it read its input.
        _seconds.Add(_world.UnscaledDeltaTime);
        _choices.Add(_choice);
        _choice = PauseChoices.None;
        _actions.Add(default);
    }

    public ActionFrame ReadActions()
    {
        var actions = _source.ReadActions();
        _actions[^1] = actions;
        return actions;
    }
}
