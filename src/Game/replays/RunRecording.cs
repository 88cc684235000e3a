using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Velmora.GameStream;
using Velmora.Platform.Hosting;
using Velmora.Platform.Input;
using Velmora.Platform.Storage;

namespace Velmora.Replays;

/// <summary>
/// One frame of a run as its host drove it: its length, the touches and actions read as it began, and the choice of the
/// host's pause screen carried out just before it, between frames.
/// </summary>
public sealed record RecordedFrame(float Seconds, Touch[] Touches, ActionFrame Actions = default, PauseChoices Choice = PauseChoices.None);

/// <summary>
/// What a recording's world held as it began besides its level: the progress's numbers (all fresh when empty) and the
/// best runs of levels its ghosts followed, by level name, as <see cref="GhostTrack.Encode"/> writes them.
/// </summary>
public sealed record RecordedStart(IReadOnlyDictionary<string, int> Ints, IReadOnlyDictionary<string, float> Floats, IReadOnlyDictionary<string, string> Ghosts)
{
    public static readonly RecordedStart Fresh = new(new Dictionary<string, int>(), new Dictionary<string, float>(), new Dictionary<string, string>());

    public bool IsFresh => Ints.Count == 0 && Floats.Count == 0 && Ghosts.Count == 0;
}

/// <summary>
/// What a run's outcome depends on besides the game itself: the seed of its random draws, the level it
/// began at, the screen its touches were made on, and every frame's length and touches; with the
/// fingerprints the run reached along the way, so that a replay can tell where it went another way.
/// </summary>
public sealed class RunRecording
{
    /// <summary>A fingerprint is kept after every so many frames, and after the last.</summary>
    public const int CheckpointFrames = 60;

    // A recording of a day's play at 60 frames a second is far below this; a larger count is a damaged file.
    private const int MaxFrames = 6_000_000;
    // Such a day's recording, written out, is far below this too.
    private const int MaxFileBytes = 256 << 20;
    // More fingers than any touch screen reports at once.
    private const int MaxTouchesPerFrame = 64;
    /// <summary>The largest screen side a recording may name: as large as the window may be.</summary>
    public const int MaxScreenSide = 16384;
    // Far more progress entries and levels than the game has.
    private const int MaxStartEntries = 256;

    public RunRecording(int seed, int levelIndex, int screenWidth, int screenHeight,
        IReadOnlyList<RecordedFrame> frames, IReadOnlyDictionary<int, ulong> fingerprints, RecordedStart? start = null, int shownFrom = 0)
    {
        if (shownFrom < 0 || shownFrom > frames.Count) throw new ArgumentOutOfRangeException(nameof(shownFrom), shownFrom, $"not a frame of the {frames.Count} recorded");
        Start = start ?? RecordedStart.Fresh;
        ShownFrom = shownFrom;
        Seed = seed;
        LevelIndex = levelIndex;
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        Frames = frames;
        Fingerprints = fingerprints;
    }

    public int Seed { get; }

    public int LevelIndex { get; }

    public int ScreenWidth { get; }

    public int ScreenHeight { get; }

    public IReadOnlyList<RecordedFrame> Frames { get; }

    /// <summary>The run's fingerprint by the number of frames played when it was taken.</summary>
    public IReadOnlyDictionary<int, ulong> Fingerprints { get; }

    public RecordedStart Start { get; }

    /// <summary>
    /// The frame the run to watch begins at: the frames before it (the game played earlier in the same sitting) are run
    /// but not shown.
    /// </summary>
    public int ShownFrom { get; }

    /// <summary>The same recording, shown from frame <paramref name="frame"/>.</summary>
    public RunRecording ShowingFrom(int frame) => new(Seed, LevelIndex, ScreenWidth, ScreenHeight, Frames, Fingerprints, Start, frame);

    /// <summary>The game as the recording began: its seed for every random draw, and its progress (fresh unless recorded) at the recorded level.</summary>
    public GameDefinition Replaying(GameDefinition game) => Start.IsFresh ? StartingAt(game, Seed, LevelIndex) : game with
    {
        CreateWorld = services =>
        {
            foreach (var (key, value) in Start.Ints) services.Store.SetInt(key, value);
            foreach (var (key, value) in Start.Floats) services.Store.SetFloat(key, value);
            foreach (var (level, track) in Start.Ghosts) BestRuns.Preset(services.Store, level, track);
            GameSaver.PresetLevelIndex(services.Store, LevelIndex);
            return game.CreateWorld(services with { RandomSeed = Seed });
        },
    };

    /// <summary>The game with every random draw fixed by <paramref name="seed"/>, on a fresh progress at level index <paramref name="levelIndex"/>.</summary>
    public static GameDefinition StartingAt(GameDefinition game, int seed, int levelIndex) => game with
    {
        CreateWorld = services =>
        {
            GameSaver.PresetLevelIndex(services.Store, levelIndex);
            return game.CreateWorld(services with { RandomSeed = seed });
        },
    };

    /// <summary>Writes the recording as JSON; a frame just like the one before it is written as a count.</summary>
    public void Save(string path)
    {
        using var stream = File.Create(path);
        Write(stream);
    }

    /// <summary>Writes the recording as <see cref="Save"/> does, to a stream left open.</summary>
    public void Write(Stream stream)
    {
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false });
        json.WriteStartObject();
        json.WriteNumber("seed", Seed);
        json.WriteNumber("levelIndex", LevelIndex);
        json.WriteStartArray("screen");
        json.WriteNumberValue(ScreenWidth);
        json.WriteNumberValue(ScreenHeight);
        json.WriteEndArray();
        json.WriteStartArray("frames");
        RecordedFrame? previous = null;
        int repeats = 0;
        foreach (var frame in Frames)
        {
            if (previous is not null && SameFrame(previous, frame))
            {
                repeats++;
                continue;
            }
            if (repeats > 0) json.WriteNumberValue(repeats);
            repeats = 0;
            WriteFrame(json, frame);
            previous = frame;
        }
        if (repeats > 0) json.WriteNumberValue(repeats);
        json.WriteEndArray();
        json.WriteStartObject("fingerprints");
        foreach (var (frames, fingerprint) in Fingerprints.OrderBy(entry => entry.Key))
            json.WriteString(frames.ToString(CultureInfo.InvariantCulture), RunFingerprint.Format(fingerprint));
        json.WriteEndObject();
        if (!Start.IsFresh) WriteStart(json, Start);
        if (ShownFrom > 0) json.WriteNumber("shownFrom", ShownFrom);
        json.WriteEndObject();
    }

    private static void WriteStart(Utf8JsonWriter json, RecordedStart start)
    {
        json.WriteStartObject("start");
        json.WriteStartObject("ints");
        foreach (var (key, value) in start.Ints) json.WriteNumber(key, value);
        json.WriteEndObject();
        json.WriteStartObject("floats");
        foreach (var (key, value) in start.Floats) json.WriteNumber(key, value);
        json.WriteEndObject();
        json.WriteStartObject("ghosts");
        foreach (var (level, track) in start.Ghosts) json.WriteString(level, track);
        json.WriteEndObject();
        json.WriteEndObject();
    }

    /// <exception cref="InvalidDataException">The file is not a readable recording; the message says where.</exception>
    public static RunRecording Load(string path)
    {
        try
        {
            return Read(RegularFile.ReadAllBytes(path, MaxFileBytes));
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new InvalidDataException($"replay '{path}': {e.Message}", e);
        }
    }

    /// <summary>Reads a recording as <see cref="Write"/> wrote it.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a readable recording; the message says what is wrong.</exception>
    public static RunRecording Read(ReadOnlyMemory<byte> bytes)
    {
        try
        {
            using var document = JsonDocument.Parse(bytes);
            return Read(document.RootElement);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException or InvalidDataException
                                      or IOException or UnauthorizedAccessException or ArgumentException or OverflowException)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    private static RunRecording Read(JsonElement root)
    {
        int seed = Required(root, "seed").GetInt32();
        int levelIndex = Required(root, "levelIndex").GetInt32();
        if (levelIndex < 0) throw new FormatException($"the level index {levelIndex} is below 0");
        var screen = Required(root, "screen");
        if (screen.GetArrayLength() != 2) throw new FormatException("the screen is not [width, height]");
        int width = screen[0].GetInt32(), height = screen[1].GetInt32();
        if (width <= 0 || height <= 0) throw new FormatException($"the screen {width}x{height} is empty");
        if (width > MaxScreenSide || height > MaxScreenSide)
            throw new FormatException($"the screen {width}x{height} is larger than any window, at most {MaxScreenSide} pixels a side");

        var frames = new List<RecordedFrame>();
        foreach (var entry in Required(root, "frames").EnumerateArray())
        {
            if (entry.ValueKind == JsonValueKind.Number)
            {
                int repeats = entry.GetInt32();
                if (frames.Count == 0 || repeats <= 0) throw new FormatException($"frame {frames.Count}: a repeat count of {repeats} repeats nothing");
                if (repeats > MaxFrames - frames.Count) throw new FormatException($"more than {MaxFrames} frames");
                var repeated = frames[^1];
                for (int i = 0; i < repeats; i++) frames.Add(repeated);
                continue;
            }
            if (frames.Count == MaxFrames) throw new FormatException($"more than {MaxFrames} frames");
            frames.Add(ReadFrame(entry, frames.Count));
        }

        var fingerprints = new Dictionary<int, ulong>();
        foreach (var property in Required(root, "fingerprints").EnumerateObject())
        {
            int count = int.Parse(property.Name, NumberStyles.None, CultureInfo.InvariantCulture);
            if (count > frames.Count) throw new FormatException($"a fingerprint after frame {count}, beyond the last frame {frames.Count}");
            fingerprints[count] = ulong.Parse(property.Value.GetString()!, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        }
        var start = root.TryGetProperty("start", out var startElement) ? ReadStart(startElement) : null;
        int shownFrom = root.TryGetProperty("shownFrom", out var shown) ? shown.GetInt32() : 0;
        if (shownFrom < 0 || shownFrom > frames.Count) throw new FormatException($"shown from frame {shownFrom}, which is not one of its {frames.Count} frames");
        return new RunRecording(seed, levelIndex, width, height, frames, fingerprints, start, shownFrom);
    }

    private static RecordedStart ReadStart(JsonElement start)
    {
        var ints = ReadEntries(Required(start, "ints"), "progress", value => value.GetInt32());
        var floats = ReadEntries(Required(start, "floats"), "progress", value =>
            value.GetSingle() is var number && float.IsFinite(number) ? number : throw new FormatException($"the progress holds {number}"));
        var ghosts = ReadEntries(Required(start, "ghosts"), "ghosts", value =>
        {
            string track = value.GetString()!;
            GhostTrack.Decode(track);
            return track;
        });
        return new RecordedStart(ints, floats, ghosts);
    }

    private static Dictionary<string, T> ReadEntries<T>(JsonElement entries, string what, Func<JsonElement, T> read)
    {
        var values = new Dictionary<string, T>();
        foreach (var entry in entries.EnumerateObject())
        {
            if (values.Count == MaxStartEntries) throw new FormatException($"the {what} hold more than {MaxStartEntries} entries");
            values[entry.Name] = read(entry.Value);
        }
        return values;
    }

    private static JsonElement Required(JsonElement root, string name) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out var value) ? value
            : throw new FormatException($"it has no \"{name}\"");

    /// <summary>A frame is [seconds, touch...], and a frame with actions ends with {"steer": axis, "pressed": "Confirm, Throw"}.</summary>
    private static void WriteFrame(Utf8JsonWriter json, RecordedFrame frame)
    {
        json.WriteStartArray();
        json.WriteNumberValue(frame.Seconds);
        foreach (var touch in frame.Touches)
        {
            json.WriteStartArray();
            json.WriteNumberValue(touch.FingerId);
            json.WriteNumberValue(touch.Position.X);
            json.WriteNumberValue(touch.Position.Y);
            json.WriteStringValue(touch.Phase.ToString());
            json.WriteEndArray();
        }
        if (frame.Actions != default || frame.Choice != PauseChoices.None)
        {
            json.WriteStartObject();
            json.WriteNumber("steer", frame.Actions.Steer);
            json.WriteString("pressed", frame.Actions.Pressed.ToString());
            if (frame.Choice != PauseChoices.None) json.WriteString("choice", frame.Choice.ToString());
            json.WriteEndObject();
        }
        json.WriteEndArray();
    }

    private static RecordedFrame ReadFrame(JsonElement entry, int index)
    {
        // Read in one pass: indexing into an element walks it from its start each time.
        using var items = entry.EnumerateArray();
        if (!items.MoveNext()) throw new FormatException($"frame {index} has no length");
        float seconds = items.Current.GetSingle();
        if (!float.IsFinite(seconds) || seconds < 0f) throw new FormatException($"frame {index} lasts {seconds} seconds");
        var touches = new List<Touch>();
        ActionFrame? actions = null;
        var choice = PauseChoices.None;
        while (items.MoveNext())
        {
            var item = items.Current;
            // A frame's actions come last; recordings made before actions were kept have none.
            if (actions is not null) throw new FormatException($"frame {index} holds more after its actions");
            if (item.ValueKind == JsonValueKind.Object)
            {
                actions = ReadActions(item, index);
                choice = ReadChoice(item, index);
                continue;
            }
            if (touches.Count == MaxTouchesPerFrame) throw new FormatException($"frame {index} holds more than {MaxTouchesPerFrame} touches");
            touches.Add(ReadTouch(item, index));
        }
        return new RecordedFrame(seconds, [.. touches], actions ?? default, choice);
    }

    private static PauseChoices ReadChoice(JsonElement entry, int index)
    {
        if (!entry.TryGetProperty("choice", out var value)) return PauseChoices.None;
        string name = value.GetString()!;
        return Enum.TryParse(name, ignoreCase: false, out PauseChoices choice) && choice is PauseChoices.RestartLevel or PauseChoices.LeaveToMenu
            ? choice
            : throw new FormatException($"frame {index}: '{name}' is not a choice of the pause screen");
    }

    private static Touch ReadTouch(JsonElement touch, int frameIndex)
    {
        if (touch.GetArrayLength() != 4) throw new FormatException($"frame {frameIndex}: a touch is not [finger, x, y, phase]");
        var position = new Vector2(touch[1].GetSingle(), touch[2].GetSingle());
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y)) throw new FormatException($"frame {frameIndex}: a touch is nowhere");
        string phaseName = touch[3].GetString()!;
        if (!Enum.TryParse(phaseName, ignoreCase: false, out TouchPhase phase) || !Enum.IsDefined(phase))
            throw new FormatException($"frame {frameIndex}: '{phaseName}' is not a touch phase");
        return new Touch(touch[0].GetInt32(), position, phase);
    }

    // Every action there is, the editor's too: a recording of a sitting that used them reads back.
    private static readonly InputActions AllActions = Enum.GetValues<InputActions>().Aggregate(InputActions.None, (all, action) => all | action);

    private static ActionFrame ReadActions(JsonElement entry, int index)
    {
        float steer = Required(entry, "steer").GetSingle();
        if (!float.IsFinite(steer) || steer < -1f || steer > 1f) throw new FormatException($"frame {index}: a steer axis of {steer} is outside -1 to 1");
        string names = Required(entry, "pressed").GetString()!;
        if (!Enum.TryParse(names, ignoreCase: false, out InputActions pressed) || (pressed & ~AllActions) != 0 || int.TryParse(names, out _))
            throw new FormatException($"frame {index}: '{names}' are not actions");
        return new ActionFrame(steer, pressed);
    }

    private static bool SameFrame(RecordedFrame a, RecordedFrame b) =>
        BitConverter.SingleToInt32Bits(a.Seconds) == BitConverter.SingleToInt32Bits(b.Seconds) && a.Touches.AsSpan().SequenceEqual(b.Touches)
        && a.Actions == b.Actions && a.Choice == b.Choice;
}
