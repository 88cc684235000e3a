namespace Velmora.Desktop;

/// <summary>
/// One program at a time in a data folder: the lock is a file opened for no one else to share, kept open for as
/// long as the program runs. The system lets it go when the program's last handle closes, however it ends (a
/// crash, or a kill), so no lock is left behind for the next start to trip on. The file itself stays: removing it
/// on the way out would let a start that opened the old file meanwhile and one that makes a new file both win.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "velmora.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>Takes the folder's lock, making the folder if need be; null when another program holds it.</summary>
    /// <exception cref="IOException">The folder or its lock file cannot be made or opened for another reason.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or its lock file may not be written.</exception>
    public static DataFolderLock? TryTake(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        string path = Path.Combine(dataDirectory, FileName);
        try
        {
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return null;
        }
    }

    // The runtime reports a file held elsewhere with the system's own code: the sharing violation on Windows, and
    // elsewhere the refused lock (EWOULDBLOCK: 11 on Linux, 35 on macOS).
    private static bool IsHeldElsewhere(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33
        : e.HResult == (OperatingSystem.IsMacOS() ? 35 : 11);

    public void Dispose() => _file.Dispose();
}
