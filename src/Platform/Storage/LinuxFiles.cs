using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Velmora.Platform.Storage;

/// <summary>
/// The two file operations .NET cannot do on Linux: opening a file for reading without waiting on a FIFO and
/// refusing anything but a regular file, and syncing a folder so a rename in it survives a power loss.
/// </summary>
internal static unsafe partial class LinuxFiles
{
    // These flag values hold on x86-64 and on ARM, the machines the game ships for.
    private const int OpenReadOnly = 0;
    private const int OpenReadWrite = 2;
    private const int OpenCreate = 0x40;
    private const int CreatedFileMode = 0b110_100_100;
    private const int OpenNonBlocking = 0x800;
    private const int OpenNoControllingTerminal = 0x100;
    private const int OpenCloseOnExec = 0x80000;
    private const int StatEmptyPath = 0x1000;
    private const uint StatType = 0x1;
    // struct statx is laid out the same on every Linux machine: 256 bytes, the 16-bit mode at byte 28.
    private const int StatBufferSize = 256;
    private const int StatModeOffset = 28;
    private const int FileTypeMask = 0xF000;
    private const int RegularFileType = 0x8000;
    private const int NoSuchFile = 2;
    private const int PermissionDenied = 13;
    private const int NotADirectory = 20;
    private const int InvalidArgument = 22;

    /// <summary>Opens <paramref name="path"/> for reading, following links, only when it ends at a regular file.</summary>
    /// <exception cref="FileNotFoundException">Nothing is there.</exception>
    /// <exception cref="IOException">It is a FIFO, a device, a socket or a folder, or cannot be opened.</exception>
    public static SafeFileHandle OpenRegularFile(string path) =>
        // Non-blocking, so opening a FIFO returns at once instead of waiting for a writer.
        RefuseAllButRegularFile(OpenHandle(path, OpenReadOnly | OpenNonBlocking | OpenNoControllingTerminal | OpenCloseOnExec), path);

    /// <summary>Opens <paramref name="path"/> for reading and writing, creating it, only when it ends at a regular file.</summary>
    /// <exception cref="IOException">It is a FIFO, a device, a socket or a folder, or cannot be opened.</exception>
    public static SafeFileHandle OpenOrCreateRegularFile(string path) =>
        RefuseAllButRegularFile(OpenHandle(path, OpenReadWrite | OpenCreate | OpenNonBlocking | OpenNoControllingTerminal | OpenCloseOnExec, CreatedFileMode), path);

    private static SafeFileHandle RefuseAllButRegularFile(SafeFileHandle handle, string path)
    {
        try
        {
            int type = FileTypeOf(handle, path);
            if (type != RegularFileType) throw new IOException($"{path} is {DescribeType(type)}, not a regular file");
            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Makes the entries of <paramref name="directory"/> (a rename just done in it) durable.</summary>
    /// <exception cref="IOException">The folder could not be synced.</exception>
    public static void SyncDirectory(string directory)
    {
        using var handle = OpenHandle(directory, OpenReadOnly | OpenCloseOnExec);
        // Some file systems cannot sync a folder and say so with EINVAL; their renames are as durable as they get.
        if (Sync(handle) != 0 && Marshal.GetLastPInvokeError() is var error && error != InvalidArgument)
            throw ErrorFor(directory, error);
    }

    private static SafeFileHandle OpenHandle(string path, int flags, int mode = 0)
    {
        int descriptor = Open(path, flags, mode);
        if (descriptor < 0) throw ErrorFor(path, Marshal.GetLastPInvokeError());
        return new SafeFileHandle(descriptor, ownsHandle: true);
    }

    private static int FileTypeOf(SafeFileHandle handle, string path)
    {
        byte* buffer = stackalloc byte[StatBufferSize];
        if (Stat(handle, "", StatEmptyPath, StatType, buffer) != 0) throw ErrorFor(path, Marshal.GetLastPInvokeError());
        return *(ushort*)(buffer + StatModeOffset) & FileTypeMask;
    }

    private static string DescribeType(int type) => type switch
    {
        0x1000 => "a FIFO",
        0x2000 => "a character device",
        0x4000 => "a folder",
        0x6000 => "a block device",
        0xC000 => "a socket",
        _ => "not a plain file",
    };

    private static Exception ErrorFor(string path, int error) => error switch
    {
        NoSuchFile or NotADirectory => new FileNotFoundException($"{path} does not exist", path),
        PermissionDenied => new UnauthorizedAccessException($"{path}: {Marshal.GetPInvokeErrorMessage(error)}"),
        _ => new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(error)}"),
    };

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Stat(SafeFileHandle directory, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Sync(SafeFileHandle handle);
}
