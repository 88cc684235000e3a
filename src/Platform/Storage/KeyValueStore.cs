using System.Globalization;
using Velmora.Platform.Diagnostics;

namespace Velmora.Platform.Storage;

/// <summary>
/// Named int, float and string values that outlive the session. Writes change memory at once and reach
/// disk on <see cref="Flush"/>, which the frame loop calls at the end of every frame and the game calls on quit.
/// </summary>
public sealed class KeyValueStore
{
    // A real save is well under a kilobyte; anything near this is not one.
    private const int MaxSaveBytes = 1 << 20;
    // When folders stand where the save and its backup go, the save moves to the first free name of a short list.
    private const int SaveNameCount = 9;
    private const string TemporarySuffix = AtomicFile.TemporarySuffix;
    // Path.GetRandomFileName gives eight lower-case letters or digits, a dot and three more.
    private const int RandomNameLength = 12;
    private static readonly System.Buffers.SearchValues<char> RandomNameCharacters =
        System.Buffers.SearchValues.Create("abcdefghijklmnopqrstuvwxyz0123456789");

    // Each value is a boxed int, float or string.
    private readonly Dictionary<string, object> _entries;

    private KeyValueStore(string? filePath, Dictionary<string, object> entries)
    {
        FilePath = filePath;
        _entries = entries;
    }

    /// <summary>The save file, or null for a store that lives only in memory.</summary>
    public string? FilePath { get; }

    /// <summary>True while some write has not reached disk yet.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>True from a failed write until a write succeeds again: progress made meanwhile lives only in memory.</summary>
    public bool IsSavingFailing { get; private set; }

    /// <summary>Raised with <see cref="IsSavingFailing"/> each time it changes, so the player can be told.</summary>
    public event Action<bool>? SavingFailingChanged;

    public static KeyValueStore InMemory() => new(null, new());

    /// <summary>
    /// Writes a save of each kind of value in memory and reads it back, touching nothing else: the first store
    /// opened afterwards finds the JSON reader and writer and the checksum's hash ready. A host has it done on
    /// another thread while it starts up.
    /// </summary>
    public static void PrepareFirstUse() =>
        SaveFileFormat.Parse(SaveFileFormat.Serialize(new Dictionary<string, object> { ["int"] = 1, ["float"] = 0.5f, ["string"] = "" }));

    /// <summary>
    /// Loads the save named <paramref name="saveFileName"/> in <paramref name="directory"/>, falling back to its
    /// backup and then to an empty store. Never throws over a bad or unreadable file: unusable copies are
    /// logged and moved aside.
    /// </summary>
    public static KeyValueStore Open(string directory, string saveFileName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(saveFileName);
        if (Path.GetFileName(saveFileName) != saveFileName)
            throw new ArgumentException($"'{saveFileName}' is a path; the save's name is a plain file name.", nameof(saveFileName));
        string fullDirectory = Path.GetFullPath(directory);
        try
        {
            Directory.CreateDirectory(fullDirectory);
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            Log.Warning($"Cannot create the save folder {fullDirectory} ({e.Message}); progress is kept in memory until it can be written.");
        }
        RemoveLeftoverTemporaryFiles(fullDirectory, saveFileName);
        string savePath = ChooseSavePath(fullDirectory, saveFileName);
        return new KeyValueStore(savePath, Load(savePath, fullDirectory, saveFileName));
    }

    /// <summary>
    /// Deletes the temporary files a write killed part-way left beside the save's names: plain files named as this
    /// store names them, and older than this process, so that a write another copy of the game is making is left alone.
    /// </summary>
    private static void RemoveLeftoverTemporaryFiles(string directory, string saveFileName)
    {
        DateTime processStart;
        using (var process = System.Diagnostics.Process.GetCurrentProcess()) processStart = process.StartTime.ToUniversalTime();
        try
        {
            foreach (string savePath in SavePathsIn(directory, saveFileName))
            {
                foreach (var file in new DirectoryInfo(directory).EnumerateFiles($"{Path.GetFileName(savePath)}.*{TemporarySuffix}"))
                {
                    if (!IsTemporaryName(file.Name, Path.GetFileName(savePath)) || file.LinkTarget is not null || file.LastWriteTimeUtc >= processStart) continue;
                    file.Delete();
                    Log.Info($"Removed {file.FullName}, left by a write that never finished.");
                }
            }
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            Log.Warning($"Could not remove the temporary files left in {directory} ({e.Message}); they are ignored.");
        }
    }

    /// <summary>The save's name, a dot, a random name of eight and three characters, and the suffix, as <see cref="WriteAtomically"/> names them.</summary>
    private static bool IsTemporaryName(string name, string saveName)
    {
        if (name.Length != saveName.Length + 1 + RandomNameLength + TemporarySuffix.Length || !name.StartsWith(saveName + ".", StringComparison.Ordinal))
            return false;
        var random = name.AsSpan(saveName.Length + 1, RandomNameLength);
        return random[8] == '.' && !random[..8].ContainsAnyExcept(RandomNameCharacters) && !random[9..].ContainsAnyExcept(RandomNameCharacters);
    }

    /// <summary>
    /// The usual save path, unless a folder stands there or where its backup goes; then the first name beside it
    /// without one, so that saving goes on and the next start finds the save again.
    /// </summary>
    private static string ChooseSavePath(string directory, string saveFileName)
    {
        string? firstFolder = null;
        foreach (string candidate in SavePathsIn(directory, saveFileName))
        {
            string backup = BackupPathOf(candidate);
            string? folder = Directory.Exists(candidate) ? candidate : Directory.Exists(backup) ? backup : null;
            if (folder is not null)
            {
                firstFolder ??= folder;
                continue;
            }
            if (firstFolder is not null)
                Log.Warning($"{firstFolder} is a folder, where a save file goes; progress is saved to {candidate} instead.");
            return candidate;
        }
        Log.Warning($"{firstFolder} and the other save names beside it are folders; progress is kept in memory.");
        return Path.Combine(directory, saveFileName);
    }

    private static IEnumerable<string> SavePathsIn(string directory, string saveFileName)
    {
        yield return Path.Combine(directory, saveFileName);
        string name = Path.GetFileNameWithoutExtension(saveFileName), extension = Path.GetExtension(saveFileName);
        for (int number = 2; number <= SaveNameCount; number++)
            yield return Path.Combine(directory, $"{name}-{number}{extension}");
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
        RefuseUnwritableText(value, nameof(value));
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
            if (IsSavingFailing) Log.Info($"{FilePath} is written again.");
            SetSavingFailing(false);
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            // The frame loop retries every frame; one line per run of failures is enough.
            if (!IsSavingFailing)
                Log.Warning($"Could not write {FilePath} ({e.Message}); progress is kept in memory and saving is retried.");
            SetSavingFailing(true);
        }
    }

    private void SetSavingFailing(bool failing)
    {
        if (IsSavingFailing == failing) return;
        IsSavingFailing = failing;
        SavingFailingChanged?.Invoke(failing);
    }

    private void Set(string key, object value)
    {
        RefuseUnwritableText(key, nameof(key));
        _entries[key] = value;
        IsDirty = true;
    }

    /// <summary>A lone surrogate cannot be written to the file, so it is refused here rather than failing every later flush.</summary>
    private static void RefuseUnwritableText(string text, string parameter)
    {
        if (!SaveFileFormat.CanHold(text)) throw new ArgumentException($"\"{text}\" holds a lone surrogate, which a save file cannot hold.", parameter);
    }

    private static string BackupPathOf(string savePath) => savePath + ".bak";

    private static bool IsIoFailure(Exception e) => e is IOException or UnauthorizedAccessException;

    private static void WriteAtomically(string savePath, byte[] contents) => AtomicFile.Write(savePath, contents, BackupPathOf(savePath));

    private static Dictionary<string, object> Load(string savePath, string directory, string saveFileName)
    {
        SavedCopy save = ReadCopy(savePath);
        if (save.Holds) return save.Contents!.Value.Entries;
        string backupPath = BackupPathOf(savePath);
        SavedCopy backup = ReadCopy(backupPath);
        if (backup.Holds)
        {
            if (save.Exists) SetAside(savePath, save.Problem!, $"the backup {backupPath}");
            else Log.Info($"{savePath} is missing; using the backup {backupPath}.");
            return backup.Contents!.Value.Entries;
        }

        // A copy that parses but fails its checksum was most likely edited by hand: with no sound copy it is loaded as it stands.
        (string Path, SaveFileFormat.Contents Contents)? standing =
            save.Contents is { } saved ? (savePath, saved) : backup.Contents is { } backedUp ? (backupPath, backedUp) : null;
        string fallback = standing is { } chosen ? $"{chosen.Path} as it stands" : "the defaults";
        if (save.Exists && save.Contents is null) SetAside(savePath, save.Problem!, fallback);
        if (backup.Exists && backup.Contents is null) SetAside(backupPath, backup.Problem!, fallback);
        if (standing is { } loaded)
        {
            Log.Warning($"{loaded.Path} does not match its checksum and no copy beside it does; it is loaded as it stands.");
            return loaded.Contents.Entries;
        }
        return save.Exists ? new() : FindSaveUnderAnotherName(savePath, directory, saveFileName) ?? new();
    }

    /// <summary>
    /// A sound copy under another save name: the usual save or its backup while a folder stands beside it,
    /// or a save written beside the usual name once the folder there is gone.
    /// </summary>
    private static Dictionary<string, object>? FindSaveUnderAnotherName(string savePath, string directory, string saveFileName)
    {
        foreach (string candidate in SavePathsIn(directory, saveFileName).Where(candidate => candidate != savePath)
            .SelectMany(candidate => new[] { candidate, BackupPathOf(candidate) }))
        {
            SavedCopy copy = ReadCopy(candidate);
            if (!copy.Holds) continue;
            Log.Info($"{savePath} is missing; using {candidate}, kept under another name while a folder stood in the way.");
            return copy.Contents!.Value.Entries;
        }
        return null;
    }

    /// <summary>
    /// One file's contents, when it parses, and what is wrong with it, when anything is (unreadable, not a save,
    /// or not matching its checksum). Both are null when the file does not exist.
    /// </summary>
    private readonly record struct SavedCopy(SaveFileFormat.Contents? Contents, string? Problem)
    {
        public bool Exists => Contents is not null || Problem is not null;

        public bool Holds => Contents is not null && Problem is null;
    }

    private static SavedCopy ReadCopy(string path)
    {
        SaveFileFormat.Contents contents;
        try
        {
            contents = SaveFileFormat.Parse(ReadRegularFile(path));
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return default;
        }
        // Whatever a damaged file makes the reader or the parser throw, the copy is unusable and the game goes on.
        catch (Exception e)
        {
            return new(null, e is InvalidDataException ? e.Message : $"cannot be read: {e.Message}");
        }
        return new(contents, contents.MatchesChecksum ? null : "does not match its checksum");
    }

    /// <summary>The bytes of a regular file no larger than any real save; FIFOs and devices are refused unread.</summary>
    private static byte[] ReadRegularFile(string path) => RegularFile.ReadAllBytes(path, MaxSaveBytes);

    private static void SetAside(string path, string problem, string fallback)
    {
        string whereItWent;
        try
        {
            whereItWent = $"moved it to {MoveAside(path)}";
        }
        catch (Exception e)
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
