using Velmora.Editor;
using Velmora.GameStream;
using Velmora.Levels;
using Velmora.Platform.Diagnostics;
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
    private readonly ChunkedList<Step> _steps = new();
    private readonly ChunkedList<Touch> _touches = new();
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

    /// <summary>
    /// Why the recording no longer replays the game: something its frames do not hold changed the game (the level
    /// editor, the player's own level files, the daily or endless levels, a file dropped on the window). Null while it replays it.
    /// </summary>
    public string? StoppedBecause { get; private set; }

    /// <summary>The frames recorded so far.</summary>
    public int FrameCount => _steps.Count;

    /// <summary>The host carries out <paramref name="choice"/> of its pause screen now, before the next frame.</summary>
    public void NoteChoice(PauseChoices choice) => _choice = choice;

    /// <summary>From now on the recording would not replay the game, for <paramref name="reason"/>: runs are no longer kept to watch back.</summary>
    public void StopKeeping(string reason)
    {
        if (StoppedBecause is not null) return;
        StoppedBecause = reason;
        _waiting.Clear();
        Log.Info($"Runs are no longer kept to watch back in this sitting: {reason}.");
    }

    /// <summary>
    /// Hands <paramref name="keep"/> the recording of the game up to the end of this frame, as soon as it ends; never
    /// once the recording no longer replays the game.
    /// </summary>
    public void WhenFramed(Action<RunRecording> keep)
    {
        if (StoppedBecause is not null) return;
        if (_world.IsInFrame) _waiting.Add(keep);
        else keep(Recording());
    }

    /// <summary>The game so far, from its world's start, ending with a fingerprint of where it stands now; call it between frames.</summary>
    public RunRecording Recording()
    {
        var frames = new RecordedFrame[_steps.Count];
        for (int i = 0, touchStart = 0; i < frames.Length; i++)
        {
            var step = _steps[i];
            var touches = new Touch[step.TouchEnd - touchStart];
            for (int t = 0; t < touches.Length; t++) touches[t] = _touches[touchStart + t];
            frames[i] = new RecordedFrame(step.Seconds, touches, step.Actions, step.Choice);
            touchStart = step.TouchEnd;
        }
        var fingerprints = new Dictionary<int, ulong>(_fingerprints) { [frames.Length] = RunFingerprint.Of(_world) };
        var ghosts = _world.Services.Get<BestRuns>()?.TracksAsFirstRead ?? new Dictionary<string, string>();
        var start = new RecordedStart(new Dictionary<string, int>(_ints), new Dictionary<string, float>(_floats), new Dictionary<string, string>(ghosts));
        return new RunRecording(_seed, _levelIndex, _screenWidth, _screenHeight, frames, fingerprints, start);
    }

    public void ReadTouches(List<Touch> touches)
    {
        // The frames so far have all run: what was asked for during the last one can be made, and a checkpoint taken.
        // The editor and the player's own levels read files the recording does not hold; the daily and endless levels are
        // made on a worker, ready in whichever frame it finishes.
        if (StoppedBecause is null
            && (LevelWorkshop.Of(_world) is { Screen: not WorkshopScreen.Closed } || _world.Services.Get<LevelManager>() is { StandIn: not null }))
        {
            StopKeeping("the level editor, the player's own levels, the daily or endless play were opened");
        }
        if (_waiting.Count > 0 && StoppedBecause is null)
        {
            var recording = Recording();
            foreach (var keep in _waiting) keep(recording);
            _waiting.Clear();
        }
        int frame = _steps.Count;
        if (frame % RunRecording.CheckpointFrames == 0 && frame > 0) _fingerprints[frame] = RunFingerprint.Of(_world);
        int first = touches.Count;
        _source.ReadTouches(touches);
        for (int i = first; i < touches.Count; i++) _touches.Add(touches[i]);
        // The world stepping now was handed this frame's length before it read its input.
        _steps.Add(new Step(_world.UnscaledDeltaTime, _touches.Count, default, _choice));
        _choice = PauseChoices.None;
    }

    public ActionFrame ReadActions()
    {
        var actions = _source.ReadActions();
        _steps.Last = _steps.Last with { Actions = actions };
        return actions;
    }

    /// <summary>A frame as kept: its length, where its touches end in the list of all touches, its actions and the choice before it.</summary>
    private readonly record struct Step(float Seconds, int TouchEnd, ActionFrame Actions, PauseChoices Choice);

    /// <summary>A list that grows by chunks it never copies: a frame that adds to it allocates nothing but, once a minute or so, the next chunk.</summary>
    private sealed class ChunkedList<T> where T : struct
    {
        private const int ChunkLength = 4096;
        private readonly List<T[]> _chunks = new();

        public int Count { get; private set; }

        public T this[int index] => _chunks[index / ChunkLength][index % ChunkLength];

        public T Last
        {
            get => this[Count - 1];
            set => _chunks[(Count - 1) / ChunkLength][(Count - 1) % ChunkLength] = value;
        }

        public void Add(T item)
        {
            if (Count == _chunks.Count * ChunkLength) _chunks.Add(new T[ChunkLength]);
            _chunks[Count / ChunkLength][Count % ChunkLength] = item;
            Count++;
        }
    }
}
