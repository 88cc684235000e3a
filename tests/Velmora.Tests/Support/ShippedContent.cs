namespace Velmora.Tests;

/// <summary>The content built beside the tests, and copies of it to change without touching it.</summary>
internal static class ShippedContent
{
    public static readonly string Directory = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Copies every file of the shipped content into <paramref name="folder"/> and returns it.</summary>
    public static string CopyTo(string folder)
    {
        foreach (var file in System.IO.Directory.EnumerateFiles(Directory, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(folder, Path.GetRelativePath(Directory, file));
            System.IO.Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return folder;
    }
}
