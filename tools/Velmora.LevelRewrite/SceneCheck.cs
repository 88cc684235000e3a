using System.Text;
using Velmora.Platform.Content;

namespace Velmora.LevelRewrite;

/// <summary>Loads a level's new text beside the rest of its content and compares the scene with the old one's.</summary>
internal static class SceneCheck
{
    /// <summary>The first line where the scene of <paramref name="text"/>, put in place of the level, differs from <paramref name="scene"/>; null when none does.</summary>
    public static string? FirstDifference(string content, string level, string text, string scene, ComponentCatalog catalog)
    {
        var copy = Directory.CreateTempSubdirectory("velmora-rewrite-").FullName;
        try
        {
            foreach (var file in Directory.EnumerateFiles(content, "*.json", SearchOption.AllDirectories))
            {
                var target = Path.Combine(copy, Path.GetRelativePath(content, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
            File.WriteAllText(Path.Combine(copy, level), text);
            string rewritten;
            try
            {
                rewritten = SceneDump.Of(new ContentLoader(copy, catalog).LoadTemplate(level));
            }
            catch (ContentException e)
            {
                return $"it does not load: {e.Message}";
            }
            if (rewritten == scene) return null;
            var expected = scene.Split('\n');
            var actual = rewritten.Split('\n');
            int line = 0;
            while (line < expected.Length && line < actual.Length && expected[line] == actual[line]) line++;
            return $"line {line + 1} of the scene: was '{expected.ElementAtOrDefault(line)}', would be '{actual.ElementAtOrDefault(line)}'";
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    /// <summary>Replaces the file by way of a file beside it, so that a failure leaves the old one whole.</summary>
    public static void WriteAtomically(string path, string text)
    {
        var temporary = path + ".rewrite";
        File.WriteAllText(temporary, text, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>Adds the digests to the file (replacing those of the same levels), one "FILE DIGEST" line each.</summary>
    public static void WriteDigests(string path, SortedDictionary<string, string> digests)
    {
        var all = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (File.Exists(path))
        {
            foreach (var line in File.ReadAllLines(path))
            {
                if (line.Split(' ') is [var level, var digest] && !line.StartsWith('#')) all[level] = digest;
            }
        }
        foreach (var (level, digest) in digests) all[level] = digest;
        var text = new StringBuilder("# The SHA-256 of each shipped level's loaded scene (SceneDump); tools/Velmora.LevelRewrite --digests writes it.\n");
        foreach (var (level, digest) in all) text.Append(level).Append(' ').Append(digest).Append('\n');
        WriteAtomically(path, text.ToString());
    }
}
