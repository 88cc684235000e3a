using System.IO.Compression;
using Velmora.Platform.Diagnostics;
using Velmora.Platform.Storage;

namespace Velmora.Replays;

/// <summary>
/// The best won run of each level: its ghost's track, and the recording it can be watched back from. Each level's is in a
/// file of its own beside the progress (<c>best-LEVEL.json</c>), kept by the save store: written atomically with a backup
/// and a checksum, a damaged file moved aside. What such a file holds that this game cannot read is logged and counts as
/// none. Beside a progress kept in memory (a replay's) they are kept in that progress. One per world.
/// </summary>
public sealed class BestRuns
{
    private const string TrackKey = "track";
    private const string ReplayKey = "replay";
    private const string InMemoryPrefix = "best:";
    // The save store reads files of up to 1 MB: a recording that would take the file past this is not kept.
    private const int MaxReplayText = 640 << 10;

    private readonly string? _directory;
    private readonly KeyValueStore? _progress;
    private readonly Dictionary<string, KeyValueStore> _stores = new();
    private readonly Dictionary<string, string> _tracksAsFirstRead = new();
    private readonly HashSet<string> _read = new();

    /// <param name="directory">The data folder the files are in.</param>
    public BestRuns(string directory) => _directory = directory;

    private BestRuns(KeyValueStore progress) => _progress = progress;

    /// <summary>The runs beside the progress of <paramref name="progress"/>, or in it for a progress in memory.</summary>
    public static BestRuns Beside(KeyValueStore progress) =>
        progress.FilePath is { } path ? new BestRuns(Path.GetDirectoryName(Path.GetFullPath(path))!) : new BestRuns(progress);

    /// <summary>Puts a level's best track into a progress in memory before a world is built on it, as a recording began with it.</summary>
    public static void Preset(KeyValueStore progress, string level, string track) => progress.SetString(InMemoryPrefix + level + "/" + TrackKey, track);

    /// <summary>The file name a level's best run is kept under: its name with anything but letters, digits, '-' and '_' left out.</summary>
    public static string FileName(string level) => $"best-{new string([.. level.Where(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')])}.json";

    /// <summary>The tracks of the levels asked for so far, as they were when first asked for: what the world began with.</summary>
    public IReadOnlyDictionary<string, string> TracksAsFirstRead => _tracksAsFirstRead;

    /// <summary>The best won run of <paramref name="level"/>; null when there is none, or none that can be read.</summary>
    public GhostTrack? Best(string level)
    {
        var (store, prefix) = StoreOf(level);
        string text = store.GetString(prefix + TrackKey);
        bool firstRead = _read.Add(level);
        if (text.Length == 0) return null;
        try
        {
            var track = GhostTrack.Decode(text);
            if (firstRead) _tracksAsFirstRead[level] = text;
            return track;
        }
        catch (FormatException e)
        {
            // Said once: the level is asked for again at every run of it.
            if (firstRead) Log.Warning($"The best run of {level} in {store.FilePath ?? "memory"} cannot be read ({e.Message}); it is ignored until a new best replaces it.");
            return null;
        }
    }

    /// <summary>The recording the best run of <paramref name="level"/> can be watched back from; null when none was kept, or none can be read.</summary>
    public RunRecording? BestReplay(string level)
    {
        var (store, prefix) = StoreOf(level);
        string text = store.GetString(prefix + ReplayKey);
        if (text.Length == 0) return null;
        try
        {
            using var unzipped = new MemoryStream();
            using (var zipped = new GZipStream(new MemoryStream(Convert.FromBase64String(text)), CompressionMode.Decompress)) zipped.CopyTo(unzipped);
            return RunRecording.Read(unzipped.GetBuffer().AsMemory(0, (int)unzipped.Length));
        }
        catch (Exception e) when (e is FormatException or InvalidDataException)
        {
            Log.Warning($"The recording of the best run of {level} in {store.FilePath ?? "memory"} cannot be read ({e.Message}); it is ignored.");
            return null;
        }
    }

    /// <summary>Keeps <paramref name="track"/> as the best run of <paramref name="level"/>, with the recording it was played in when there is one, on disk at once.</summary>
    public void Keep(string level, GhostTrack track, RunRecording? replay = null)
    {
        var (store, prefix) = StoreOf(level);
        store.SetString(prefix + TrackKey, track.Encode());
        store.SetString(prefix + ReplayKey, replay is null ? "" : Encode(level, replay));
        store.Flush();
    }

    private static string Encode(string level, RunRecording replay)
    {
        using var zippedBytes = new MemoryStream();
        using (var zipped = new GZipStream(zippedBytes, CompressionLevel.SmallestSize, leaveOpen: true)) replay.Write(zipped);
        string text = Convert.ToBase64String(zippedBytes.GetBuffer().AsSpan(0, (int)zippedBytes.Length));
        if (text.Length <= MaxReplayText) return text;
        Log.Info($"The recording of the best run of {level} ({replay.Frames.Count} frames from the start of the game) is too long to keep; its ghost is kept.");
        return "";
    }

    private (KeyValueStore Store, string Prefix) StoreOf(string level)
    {
        if (_progress is not null) return (_progress, InMemoryPrefix + level + "/");
        if (!_stores.TryGetValue(level, out var store))
        {
            store = KeyValueStore.Open(_directory!, FileName(level));
            _stores[level] = store;
        }
        return (store, "");
    }
}
