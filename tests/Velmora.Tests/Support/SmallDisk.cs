using System.Diagnostics;

namespace Velmora.Tests;

/// <summary>
/// A real file system of a few kilobytes (a tmpfs mounted for the test), which a filler file makes full and
/// deleting the filler empties again. Mounting takes a privileged user; elsewhere the tests on it are skipped.
/// </summary>
internal sealed class SmallDisk : IDisposable
{
    private const string KilobytesLarge = "256k";

    private SmallDisk(string root) => Root = root;

    public string Root { get; }

    private string FillerPath => Path.Combine(Root, "filler");

    public static bool CanMount { get; } = OperatingSystem.IsLinux() && Environment.UserName == "root" && TryMountAndUnmount();

    public static SmallDisk Mount()
    {
        string root = Directory.CreateTempSubdirectory("velmora-small-disk-").FullName;
        Run("mount", "-t", "tmpfs", "-o", $"size={KilobytesLarge}", "tmpfs", root);
        return new SmallDisk(root);
    }

    /// <summary>Writes the filler until the file system refuses another byte.</summary>
    public void Fill()
    {
        using var filler = new FileStream(FillerPath, FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[512];
        try
        {
            while (true) filler.Write(block);
        }
        catch (IOException)
        {
        }
        // Whatever a block left over still fits goes in byte by byte.
        try
        {
            while (true) filler.Write(block.AsSpan(0, 1));
        }
        catch (IOException)
        {
        }
    }

    public void Empty() => File.Delete(FillerPath);

    public void Dispose()
    {
        Run("umount", "-l", Root);
        Directory.Delete(Root);
    }

    private static bool TryMountAndUnmount()
    {
        try
        {
            Mount().Dispose();
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private static void Run(string program, params string[] arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardError = true })!;
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} failed: {errors}");
    }
}

/// <summary>A test on a <see cref="SmallDisk"/>: skipped where no file system can be mounted.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (!SmallDisk.CanMount) Skip = "Mounting a small file system takes a privileged user on Linux.";
    }
}
