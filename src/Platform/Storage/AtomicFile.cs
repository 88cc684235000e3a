namespace Velmora.Platform.Storage;

/// <summary>Replaces a file so that at every moment the old one or the new one is there whole, never a part of either.</summary>
public static class AtomicFile
{
    /// <summary>The end of the name of the temporary file a write goes through, beside its file.</summary>
    public const string TemporarySuffix = ".tmp";

    /// <summary>
    /// Writes <paramref name="contents"/> to a temporary file beside <paramref name="path"/>, flushed to disk, then puts it
    /// in the file's place; with <paramref name="backupPath"/> the file it replaces is kept there.
    /// </summary>
    /// <exception cref="IOException">The write failed; the old file is as it was and no temporary file is left.</exception>
    public static void Write(string path, ReadOnlySpan<byte> contents, string? backupPath = null)
    {
        // A name of its own for every write, so a temporary file left by a crash, another user's or a folder never blocks one.
        string tempPath = $"{path}.{Path.GetRandomFileName()}{TemporarySuffix}";
        try
        {
            using (var stream = new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(contents);
                stream.Flush(flushToDisk: true);
            }
            // Replace turns the current file into the backup (on Unix by hard-linking it, so a whole file
            // exists at every moment) and then renames the new file over it.
            if (backupPath is not null && File.Exists(path))
                File.Replace(tempPath, path, backupPath, ignoreMetadataErrors: true);
            else
                File.Move(tempPath, path, overwrite: true);
        }
        catch
        {
            File.Delete(tempPath);
            throw;
        }
        // Until the folder itself is synced, a power loss can bring back the old names.
        if (OperatingSystem.IsLinux()) LinuxFiles.SyncDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }
}
