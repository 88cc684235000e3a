using System.Globalization;
using Velmora.Platform.Diagnostics;

namespace Velmora.Platform.Storage;

/// <summary>
/// Named int, float and string values that outlive the session. Writes change memory at once and reach
/// disk on <see cref="Flush"/>, which the frame loop calls at the end of every frame and the game calls on quit.
/// </summary>
public sealed class KeyValueStore
{
    private const string SaveFileName = "progress.json";

    // Each value is a boxed int, float or string.
    private readonly Dictionary<string, object> _entries;
    private bool _lastWriteFailed;

    private KeyValueStore(string? filePath, Dictionary<string, object> entries)
    {
        FilePath = filePath;
        _entries = entries;
    }

    /// <summary>The save file, or null for a store that lives only in memory.</summary>
    public string? FilePath { get; }

    /// <summary>True while some write has not reached disk yet.</summary>
    public bool IsDirty { get; private set; }

    public static KeyValueStore InMemory() => new(null, new());

    /// <summary>
    /// Loads <c>progress.json</c> in <paramref name="directory"/>, falling back to its backup and then to an
    /// empty store. Never throws over a bad or unreadable file: unusable copies are logged and moved aside.
    /// </summary>
    public static KeyValueStore Open(string directory)
    {
        string fullDirectory = Path.GetFullPath(directory);
        try
        {
            Directory.CreateDirectory(fullDirectory);
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            Log.Warning($"Cannot create the save folder {fullDirectory} ({e.Message}); progress is kept in memory until it can be written.");
        }
        string savePath = Path.Combine(fullDirectory, SaveFileName);
        return new KeyValueStore(savePath, Load(savePath));
    }

    public bool HasKey(string key) => _entries.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _entries.TryGetValue(key, out object? value) && value is int stored ? stored : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _entries.TryGetValue(key, out object? value) && value is float stored ? stored : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _entries.TryGetValue(key, out object? value) && value is string stored ? stored : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);

    /// <summary>A NaN or infinity is kept for this session only: the save file holds finite numbers alone.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
            Log.Warning($"\"{key}\" was set to {value.ToString(CultureInfo.InvariantCulture)}, which is kept for this session but not saved.");
        Set(key, value);
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    /// <summary>
    /// Writes every entry to disk if anything changed. A failed write is logged and leaves the store dirty,
    /// so the next flush tries again.
    /// </summary>
    public void Flush()
    {
        if (!IsDirty) return;
        if (FilePath is null)
        {
            IsDirty = false;
            return;
        }
        try
        {
            WriteAtomically(FilePath, SaveFileFormat.Serialize(_entries));
            IsDirty = false;
            _lastWriteFailed = false;
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            // The frame loop retries every frame; one line per run of failures is enough.
            if (!_lastWriteFailed)
                Log.Warning($"Could not write {FilePath} ({e.Message}); progress is kept in memory and saving is retried.");
            _lastWriteFailed = true;
        }
    }

    private void Set(string key, object value)
    {
        _entries[key] = value;
        IsDirty = true;
    }

    private static string BackupPathOf(string savePath) => savePath + ".bak";

    private static bool IsIoFailure(Exception e) => e is IOException or UnauthorizedAccessException;

    private static void WriteAtomically(string savePath, byte[] contents)
    {
        string tempPath = savePath + ".tmp";
        using (var stream = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(contents);
            stream.Flush(flushToDisk: true);
        }
        // Replace turns the current save into the backup (on Unix by hard-linking it, so a whole save
        // exists at every moment) and then renames the new file over the save.
        if (File.Exists(savePath))
            File.Replace(tempPath, savePath, BackupPathOf(savePath), ignoreMetadataErrors: true);
        else
            File.Move(tempPath, savePath);
    }

    private static Dictionary<string, object> Load(string savePath)
    {
        string backupPath = BackupPathOf(savePath);
        SavedCopy save = ReadCopy(savePath);
        if (save.Entries is not null) return save.Entries;

        SavedCopy backup = ReadCopy(backupPath);
        string fallback = backup.Entries is null ? "the defaults" : $"the backup {backupPath}";
        if (save.Problem is not null)
            SetAside(savePath, save.Problem, fallback);
        else if (backup.Entries is not null)
            Log.Info($"{savePath} is missing; using {fallback}.");
        if (backup.Problem is not null)
            SetAside(backupPath, backup.Problem, "the defaults");
        return backup.Entries ?? new();
    }

    /// <summary>Entries and Problem are both null when the file does not exist.</summary>
    private readonly record struct SavedCopy(Dictionary<string, object>? Entries, string? Problem);

    private static SavedCopy ReadCopy(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return default;
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            return new(null, $"cannot be read: {e.Message}");
        }
        try
        {
            return new(SaveFileFormat.Parse(bytes), null);
        }
        catch (InvalidDataException e)
        {
            return new(null, e.Message);
        }
    }

    private static void SetAside(string path, string problem, string fallback)
    {
        string whereItWent;
        try
        {
            whereItWent = $"moved it to {MoveAside(path)}";
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            whereItWent = $"could not move it aside ({e.Message})";
        }
        Log.Warning($"Save file {path} is unusable ({problem}); {whereItWent}; using {fallback} instead.");
    }

    /// <summary>Renames a bad file to a name no write of the store ever uses, so it is kept for inspection.</summary>
    private static string MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = $"{path}.corrupt-{stamp}";
        for (int counter = 2; File.Exists(target); counter++)
            target = $"{path}.corrupt-{stamp}-{counter}";
        File.Move(path, target);
        return target;
    }
}
