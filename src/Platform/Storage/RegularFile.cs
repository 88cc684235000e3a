namespace Velmora.Platform.Storage;

/// <summary>
/// Reading a file the player or a designer handed over (content, a replay) the way saves are read: only a regular
/// file, links followed, opened without waiting on a FIFO, and no larger than its kind may be.
/// </summary>
public static class RegularFile
{
    /// <exception cref="FileNotFoundException">Nothing is there.</exception>
    /// <exception cref="IOException">It is a FIFO, a device, a socket or a folder, or cannot be opened.</exception>
    public static FileStream OpenRead(string path) =>
        OperatingSystem.IsLinux()
            ? new FileStream(LinuxFiles.OpenRegularFile(path), FileAccess.Read)
            : new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);

    /// <summary>The whole file.</summary>
    /// <exception cref="InvalidDataException">It is longer than <paramref name="maxBytes"/>, or shrank while it was read.</exception>
    /// <exception cref="IOException">As for <see cref="OpenRead"/>.</exception>
    public static byte[] ReadAllBytes(string path, int maxBytes)
    {
        using var stream = OpenRead(path);
        long length = stream.Length;
        if (length > maxBytes) throw new InvalidDataException($"{length} bytes long, far more than any such file");
        var bytes = new byte[length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Whether <paramref name="path"/>, a link followed to its final target, lies inside <paramref name="folder"/> (itself maybe reached through a link).</summary>
    public static bool ResolvesInside(string path, string folder)
    {
        string target = File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? Path.GetFullPath(path);
        return IsUnder(target, Path.GetFullPath(folder))
            || (Directory.ResolveLinkTarget(folder, returnFinalTarget: true)?.FullName is { } realFolder && IsUnder(target, realFolder));
    }

    private static bool IsUnder(string path, string folder) =>
        path.StartsWith(Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
