using System.Text;
using Velmora.Platform.Storage;

namespace Velmora.Editor;

/// <summary>
/// The player's own levels: one file each in the <c>levels/</c> folder of the data folder, written whole or not at all.
/// A level shared by someone else is one such file put in the folder.
/// </summary>
public sealed class OwnLevels(string folder)
{
    public const string FolderName = "levels";
    private const string Extension = ".json";
    // A level the editor writes is a few kilobytes; a content file may hold 16 MiB.
    private const int MostLevelBytes = 16 << 20;

    public string Folder { get; } = Path.GetFullPath(folder);

    /// <summary>The levels' names (their file names without <c>.json</c>), in order; none while the folder is missing or unreadable.</summary>
    public IReadOnlyList<string> Names()
    {
        try
        {
            return Directory.Exists(Folder)
                ? Directory.EnumerateFiles(Folder, "*" + Extension).Select(Path.GetFileNameWithoutExtension).OfType<string>().Order(StringComparer.Ordinal).ToArray()
                : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    public string PathOf(string name) => Path.Combine(Folder, name + Extension);

    /// <summary>The text of a level.</summary>
    /// <exception cref="IOException">It cannot be read (missing, not a regular file, too large); the message says why.</exception>
    public string Read(string name)
    {
        try
        {
            return Encoding.UTF8.GetString(RegularFile.ReadAllBytes(PathOf(name), MostLevelBytes));
        }
        catch (Exception e) when (e is UnauthorizedAccessException or InvalidDataException)
        {
            throw new IOException(e.Message, e);
        }
    }

    /// <summary>Writes a level whole, in place of one of that name.</summary>
    /// <exception cref="IOException">It could not be written; a level of that name is as it was.</exception>
    public void Write(string name, string text)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            AtomicFile.Write(PathOf(name), Encoding.UTF8.GetBytes(text));
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException(e.Message, e);
        }
    }

    /// <summary>The first "my-level-N" no level is called yet.</summary>
    public string FreeName()
    {
        var taken = Names().ToHashSet(StringComparer.Ordinal);
        for (int n = 1; ; n++)
        {
            var name = $"my-level-{n}";
            if (!taken.Contains(name)) return name;
        }
    }
}
