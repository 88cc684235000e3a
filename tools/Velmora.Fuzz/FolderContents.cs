using Velmora.Platform.Storage;

namespace Velmora.Fuzz;

/// <summary>
/// What a folder and the folders inside it hold: the bytes of each regular file, and how many entries of every other kind.
/// Links are counted, never followed.
/// </summary>
internal sealed class FolderContents
{
    private readonly List<byte[]> _files = new();
    private readonly Dictionary<string, int> _others = new();

    public static FolderContents Read(string directory)
    {
        var contents = new FolderContents();
        contents.Add(new DirectoryInfo(directory));
        return contents;
    }

    private void Add(DirectoryInfo directory)
    {
        foreach (var entry in directory.EnumerateFileSystemInfos())
        {
            string kind = entry.LinkTarget is not null ? "link" : entry is DirectoryInfo ? "folder" : "file";
            if (kind == "file" && ReadRegularFile(entry.FullName) is { } bytes) _files.Add(bytes);
            else _others[kind] = _others.GetValueOrDefault(kind) + 1;
            if (kind == "folder") Add((DirectoryInfo)entry);
        }
    }

    /// <summary>True when every file of this folder is still in <paramref name="later"/>, under any name, and no fewer other entries.</summary>
    public bool IsKeptIn(FolderContents later)
    {
        var unmatched = later._files.ToList();
        foreach (byte[] file in _files)
        {
            int match = unmatched.FindIndex(candidate => candidate.AsSpan().SequenceEqual(file));
            if (match < 0) return false;
            unmatched.RemoveAt(match);
        }
        return _others.All(other => later._others.GetValueOrDefault(other.Key) >= other.Value);
    }

    /// <summary>The bytes of a regular file, or null for a FIFO or a device, which must not be read.</summary>
    private static byte[]? ReadRegularFile(string path)
    {
        try
        {
            using var handle = LinuxFiles.OpenRegularFile(path);
            var bytes = new byte[RandomAccess.GetLength(handle)];
            for (int read = 0; read < bytes.Length;) read += RandomAccess.Read(handle, bytes.AsSpan(read), read);
            return bytes;
        }
        catch (IOException) when (File.Exists(path))
        {
            return null;
        }
    }
}
