using System.Globalization;

namespace Velmora.Autoplay;

/// <summary>The command line, every value checked as it is read.</summary>
internal sealed record Arguments
{
    private const int MaxRuns = 100_000;

    public string Command { get; private init; } = "";

    public string? File { get; private init; }

    /// <summary>The levels to play, counted from 1; null is all of them.</summary>
    public IReadOnlyList<int>? Levels { get; private init; }

    public IReadOnlyList<Skill> Skills { get; private init; } = [Skill.Regular];

    public int Runs { get; private init; } = 20;

    public int Seed { get; private init; } = 1;

    public string? Content { get; private init; }

    public string? RecordBest { get; private init; }

    /// <summary>Where the curve command draws its plot, as an SVG file; null draws none.</summary>
    public string? Plot { get; private init; }

    /// <summary>The screen the runs are played on, in pixels; null is the world's own.</summary>
    public (int Width, int Height)? Screen { get; private init; }

    /// <summary>How the runs are played: touches, or the keyboard's actions.</summary>
    public PlayInput Input { get; private init; }

    /// <exception cref="UsageException">The arguments are not ones the command takes.</exception>
    public static Arguments Parse(IReadOnlyList<string> args)
    {
        if (args.Count == 0) throw new UsageException("a command is needed");
        var result = new Arguments { Command = args[0] };
        if (result.Command is not ("play" or "curve" or "check" or "replay")) throw new UsageException($"unknown command '{args[0]}'");
        var allowed = result.Command switch
        {
            "play" => new[] { "--levels", "--skill", "--runs", "--seed", "--content", "--record-best", "--screen", "--input" },
            "curve" => ["--levels", "--runs", "--seed", "--content", "--plot", "--input"],
            _ => ["--content"],
        };
        int i = 1;
        if (result.Command == "replay")
        {
            if (args.Count < 2 || args[1].StartsWith("--", StringComparison.Ordinal)) throw new UsageException("replay needs the file to play");
            result = result with { File = args[1] };
            i = 2;
        }
        var seen = new HashSet<string>();
        for (; i < args.Count; i++)
        {
            string name = args[i];
            if (!allowed.Contains(name)) throw new UsageException($"'{name}' is not an option of {result.Command}");
            if (!seen.Add(name)) throw new UsageException($"{name} is given more than once");
            if (i + 1 >= args.Count) throw new UsageException($"{name} needs a value");
            string value = args[++i];
            result = name switch
            {
                "--levels" => result with { Levels = LevelRange(value) },
                "--skill" => result with { Skills = value == "all" ? Skill.All : [Skill.Named(value) ?? throw new UsageException($"no skill named '{value}'")] },
                "--runs" => result with { Runs = Whole(name, value, 1, MaxRuns) },
                "--seed" => result with { Seed = Whole(name, value, 0, int.MaxValue / 2) },
                "--content" => result with { Content = ExistingFolder(value) },
                "--screen" => result with { Screen = ScreenSize(value) },
                "--plot" => result with { Plot = value },
                "--input" => result with
                {
                    Input = value switch
                    {
                        "touch" => PlayInput.Touch,
                        "keys" => PlayInput.Keys,
                        _ => throw new UsageException($"--input takes touch or keys, not '{value}'"),
                    },
                },
                _ => result with { RecordBest = value },
            };
        }
        return result;
    }

    private static int Whole(string name, string text, int min, int max) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) && value >= min && value <= max
            ? value : throw new UsageException($"{name} takes a whole number from {min} to {max}, not '{text}'");

    private static List<int> LevelRange(string text)
    {
        var parts = text.Split('-');
        if (parts.Length > 2) throw new UsageException($"--levels takes a level or a range A-B, not '{text}'");
        int first = Whole("--levels", parts[0], 1, 1000);
        int last = parts.Length == 2 ? Whole("--levels", parts[1], 1, 1000) : first;
        if (last < first) throw new UsageException($"--levels {text} runs backwards");
        return Enumerable.Range(first, last - first + 1).ToList();
    }

    private static (int Width, int Height) ScreenSize(string text)
    {
        var parts = text.Split('x');
        if (parts.Length != 2) throw new UsageException($"--screen takes a size WxH, such as 800x600, not '{text}'");
        return (Whole("--screen", parts[0], 320, 8192), Whole("--screen", parts[1], 240, 8192));
    }

    private static string ExistingFolder(string path) =>
        Directory.Exists(path) ? Path.GetFullPath(path) : throw new UsageException($"no content folder at '{path}'");
}

internal sealed class UsageException(string message) : Exception(message);
