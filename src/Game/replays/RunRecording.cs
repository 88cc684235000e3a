using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Velmora.GameStream;
using Velmora.Platform.Hosting;
using Velmora.Platform.Input;
using Velmora.Platform.Storage;

namespace Velmora.Replays;

/// <summary>One frame of a run as its host drove it: its length, and the touches and actions read as it began.</summary>
public sealed record RecordedFrame(float Seconds, Touch[] Touches, ActionFrame Actions = default);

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

    public RunRecording(int seed, int levelIndex, int screenWidth, int screenHeight,
        IReadOnlyList<RecordedFrame> frames, IReadOnlyDictionary<int, ulong> fingerprints)
    {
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

    /// <summary>The game as the recording began: its seed for every random draw, and a fresh progress at the recorded level.</summary>
    public GameDefinition Replaying(GameDefinition game) => StartingAt(game, Seed, LevelIndex);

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
        json.WriteEndObject();
    }

    /// <exception cref="InvalidDataException">The file is not a readable recording; the message says where.</exception>
    public static RunRecording Load(string path)
    {
        try
        {
            using var document = JsonDocument.Parse(RegularFile.ReadAllBytes(path, MaxFileBytes));
            return Read(document.RootElement);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException or InvalidDataException
                                      or IOException or UnauthorizedAccessException or ArgumentException or OverflowException)
        {
            throw new InvalidDataException($"replay '{path}': {e.Message}", e);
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
        return new RunRecording(seed, levelIndex, width, height, frames, fingerprints);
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
        if (frame.Actions != default)
        {
            json.WriteStartObject();
            json.WriteNumber("steer", frame.Actions.Steer);
            json.WriteString("pressed", frame.Actions.Pressed.ToString());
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
        while (items.MoveNext())
        {
            var item = items.Current;
            // A frame's actions come last; recordings made before actions were kept have none.
            if (actions is not null) throw new FormatException($"frame {index} holds more after its actions");
            if (item.ValueKind == JsonValueKind.Object)
            {
                actions = ReadActions(item, index);
                continue;
            }
            if (touches.Count == MaxTouchesPerFrame) throw new FormatException($"frame {index} holds more than {MaxTouchesPerFrame} touches");
            touches.Add(ReadTouch(item, index));
        }
        return new RecordedFrame(seconds, [.. touches], actions ?? default);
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

    private static ActionFrame ReadActions(JsonElement entry, int index)
    {
        float steer = Required(entry, "steer").GetSingle();
        if (!float.IsFinite(steer) || steer < -1f || steer > 1f) throw new FormatException($"frame {index}: a steer axis of {steer} is outside -1 to 1");
        string names = Required(entry, "pressed").GetString()!;
        const InputActions all = (InputActions)((int)InputActions.NavigateRight * 2 - 1);
        if (!Enum.TryParse(names, ignoreCase: false, out InputActions pressed) || (pressed & ~all) != 0 || int.TryParse(names, out _))
            throw new FormatException($"frame {index}: '{names}' are not actions");
        return new ActionFrame(steer, pressed);
    }

    private static bool SameFrame(RecordedFrame a, RecordedFrame b) =>
        BitConverter.SingleToInt32Bits(a.Seconds) == BitConverter.SingleToInt32Bits(b.Seconds) && a.Touches.AsSpan().SequenceEqual(b.Touches)
        && a.Actions == b.Actions;
}
