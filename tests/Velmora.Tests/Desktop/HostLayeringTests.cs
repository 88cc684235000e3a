/*
 * Scans the source text under src/Desktop and fails when a file other than the listed entry point
 * matches a pattern of the game's names. The test finds that folder by walking up from its own
 * binaries to the one holding Velmora.slnx, so it must run from a build inside the repository.
 */
using System.Text.RegularExpressions;

namespace Velmora.Tests.Desktop;

/// <summary>The window host knows the game only through its definition: its entry point alone names the game's types.</summary>
public sealed partial class HostLayeringTests
{
    // The entry point hands the game's definition to the session.
    private static readonly string[] MayNameTheGame = ["Program.cs"];

    /// <summary>
    /// The match is on plain text, so a name in a comment or string counts too. Multiline lets ^
    /// match at each line's start: "using Velmora;" is caught anywhere in a file, while "using
    /// Velmora.Platform.Input;" passes.
    /// </summary>
    [GeneratedRegex(@"\bVelmora\.(GameStream|Levels|PlayerFeatures|UI|Feel|Replays)\b|\bGameStartup\b|^\s*using\s+Velmora\s*;", RegexOptions.Multiline)]
    private static partial Regex GameName();

    [Fact]
    public void No_file_of_the_window_host_but_its_entry_point_names_the_game()
    {
        string desktop = Path.Combine(RepositoryRoot(), "src", "Desktop");
        // Paths are made relative with forward slashes first, so the obj/ and bin/ prefixes and
        // the exception list compare alike on Windows and elsewhere.
        var naming = Directory.EnumerateFiles(desktop, "*.cs", SearchOption.AllDirectories)
            .Select(path => Path.GetRelativePath(desktop, path).Replace('\\', '/'))
            .Where(path => !path.StartsWith("obj/", StringComparison.Ordinal) && !path.StartsWith("bin/", StringComparison.Ordinal))
            .Where(path => GameName().IsMatch(File.ReadAllText(Path.Combine(desktop, path))))
            .Order(StringComparer.Ordinal);

        Assert.Empty(naming.Except(MayNameTheGame));
    }

    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Velmora.slnx"))) return folder.FullName;
        }
        throw new InvalidOperationException($"no Velmora.slnx above {AppContext.BaseDirectory}");
    }
}
