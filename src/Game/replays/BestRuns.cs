using Velmora.Platform.Diagnostics;
using Velmora.Platform.Storage;

namespace Velmora.Replays;

/// <summary>
/// The best won run of each level, each in a file of its own beside the progress (<c>best-LEVEL.json</c>), kept by the
/// save store: written atomically with a backup and a checksum, a damaged file moved aside. A track the file holds
/// that this game cannot read is logged and counts as none. One per world.
/// </summary>
public sealed class BestRuns
{
    private const string TrackKey = "track";

    private readonly string? _directory;
    private readonly Dictionary<string, KeyValueStore> _stores = new();

    /// <param name="directory">The data folder; null keeps the runs in memory only.</param>
    public BestRuns(string? directory) => _directory = directory;

    /// <summary>The runs beside the progress of <paramref name="progress"/>, or in memory for a progress in memory.</summary>
    public static BestRuns Beside(KeyValueStore progress) => new(progress.FilePath is { } path ? Path.GetDirectoryName(Path.GetFullPath(path)) : null);

    /// <summary>The file name a level's best run is kept under: its name with anything but letters, digits, '-' and '_' left out.</summary>
    public static string FileName(string level) => $"best-{new string([.. level.Where(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')])}.json";

    /// <summary>The best won run of <paramref name="level"/>; null when there is none, or none that can be read.</summary>
    public GhostTrack? Best(string level)
    {
        var store = StoreOf(level);
        if (!store.HasKey(TrackKey)) return null;
        try
        {
            return GhostTrack.Decode(store.GetString(TrackKey));
        }
        catch (FormatException e)
        {
            Log.Warning($"The best run of {level} in {store.FilePath ?? "memory"} cannot be read ({e.Message}); it is ignored until a new best replaces it.");
            return null;
        }
    }

    /// <summary>Keeps <paramref name="track"/> as the best run of <paramref name="level"/>, on disk at once.</summary>
    public void Keep(string level, GhostTrack track)
    {
        var store = StoreOf(level);
        store.SetString(TrackKey, track.Encode());
        store.Flush();
    }

    private KeyValueStore StoreOf(string level)
    {
        if (_stores.TryGetValue(level, out var store)) return store;
        store = _directory is null ? KeyValueStore.InMemory() : KeyValueStore.Open(_directory, FileName(level));
        _stores[level] = store;
        return store;
    }
}
