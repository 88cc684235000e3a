/*
 * Turns the command line into one record that the rest of the program reads. Parse first picks the
 * options the command accepts, has CommandLine sort the words by that list, then converts each
 * value through the helpers below and fills in defaults. A value out of range or badly formed ends
 * in a UsageException. Options that a command does not take keep their defaults here, so a
 * property being set does not mean that the command uses it.
 */
using System.Globalization;
using Velmora.Levels.Generated;
using Velmora.Platform.Hosting;

namespace Velmora.Autoplay;

/// <summary>The command line, every value checked as it is read.</summary>
internal sealed record Arguments
{
    /// <summary>
    /// The upper limit on --runs, which counts runs for each level and skill and not in total.
    /// </summary>
    private const int MaxRuns = 100_000;

    /// <summary>
    /// Left unset when ShowHelp is true, so the caller tests that flag before it chooses by
    /// command.
    /// </summary>
    public string Command { get; private init; } = "";

    /// <summary>
    /// The recording to play; Parse refuses a replay without one.
    /// </summary>
    public string? File { get; private init; }

    /// <summary>The levels to play, counted from 1; null is all of them.</summary>
    public IReadOnlyList<int>? Levels { get; private init; }

    /// <summary>
    /// Read for play alone; curve, daily and endless take all skills whatever this holds.
    /// </summary>
    public IReadOnlyList<Skill> Skills { get; private init; } = [];

    public int Runs { get; private init; }

    public int Seed { get; private init; }

    /// <summary>
    /// A full path to a folder that existed when the arguments were read, or null for the content
    /// beside the program.
    /// </summary>
    public string? Content { get; private init; }

    /// <summary>
    /// Not checked here, unlike the content folder, because the folder is created when the runs are
    /// saved.
    /// </summary>
    public string? RecordBest { get; private init; }

    /// <summary>Where the curve command draws its plot, as an SVG file; null draws none.</summary>
    public string? Plot { get; private init; }

    /// <summary>The screen the runs are played on, in pixels; null is the world's own.</summary>
    public (int Width, int Height)? Screen { get; private init; }

    /// <summary>How the runs are played: touches, or the keyboard's actions.</summary>
    public PlayInput Input { get; private init; }

    /// <summary>The first day the daily command looks at.</summary>
    public DateOnly From { get; private init; }

    /// <summary>How many days the daily command looks at.</summary>
    public int Days { get; private init; }

    /// <summary>Whether the command line asks for the usage.</summary>
    public bool ShowHelp { get; private init; }

    /// <exception cref="UsageException">The arguments are not ones the command takes.</exception>
    public static Arguments Parse(IReadOnlyList<string> args)
    {
        if (args.Count == 0) throw new UsageException("a command is needed");
        string command = args[0];
        // Tested before the switch, which would refuse --help as an unknown command.
        if (command is "--help" or "-h") return new Arguments { ShowHelp = true };
        // A new option needs an entry here for each command that takes it as well as a conversion
        // below.
        string[] options = command switch
        {
            "play" => ["--levels", "--skill", "--runs", "--seed", "--content", "--record-best", "--screen", "--input"],
            "curve" => ["--levels", "--runs", "--seed", "--content", "--plot", "--input"],
            "check" or "replay" => ["--content"],
            "daily" => ["--from", "--days", "--runs", "--seed", "--content"],
            "endless" => ["--levels", "--runs", "--seed", "--content"],
            _ => throw new UsageException($"unknown command '{command}'"),
        };
        var line = new CommandLine(args.Skip(1).ToList(), switches: [], options, words: command == "replay" ? 1 : 0,
            unknown: name => $"'{name}' is not an option of {command}");
        if (line.WantsHelp) return new Arguments { ShowHelp = true };
        // Comes after the help test, so that asking replay for help does not demand a file.
        if (command == "replay" && line.Words.Count == 0) throw new UsageException("replay needs the file to play");
        // Endless levels are numbered from 1 but indexed from 0, hence the lowest number is the
        // first index plus one. The seed stops at half of int.MaxValue, so adding as much again
        // still fits an int.
        return new Arguments
        {
            Command = command,
            File = line.Words.Count > 0 ? line.Words[0] : null,
            Levels = line.Value("--levels") is { } levels ? LevelRange(levels, command == "endless" ? ChallengeLevels.FirstEndlessIndex + 1 : 1) : null,
            From = line.Value("--from") is { } from ? Day(from) : ChallengeLevels.Today(DateTime.UtcNow),
            Days = line.Value("--days", (name, text) => CommandLine.WholeNumber(name, text, 1, 3660)) ?? 7,
            Skills = line.Value("--skill") is { } skill
                ? skill == "all" ? Skill.All : [Skill.Named(skill) ?? throw new UsageException($"no skill named '{skill}'")]
                : [Skill.Regular],
            Runs = line.Value("--runs", (name, text) => CommandLine.WholeNumber(name, text, 1, MaxRuns)) ?? 20,
            Seed = line.Value("--seed", (name, text) => CommandLine.WholeNumber(name, text, 0, int.MaxValue / 2)) ?? 1,
            Content = line.Value("--content") is { } content ? ExistingFolder(content) : null,
            RecordBest = line.Value("--record-best"),
            Plot = line.Value("--plot"),
            Screen = line.Value("--screen") is { } screen ? ScreenSize(screen) : null,
            Input = line.Value("--input") switch
            {
                null or "touch" => PlayInput.Touch,
                "keys" => PlayInput.Keys,
                var other => throw new UsageException($"--input takes touch or keys, not '{other}'"),
            },
        };
    }

    /// <summary>
    /// Both ends are included: "5" gives 5 alone and "3-6" gives 3, 4, 5 and 6. Neither end may lie
    /// below the lowest level given or above 1000.
    /// </summary>
    private static List<int> LevelRange(string text, int lowest)
    {
        var parts = text.Split('-');
        if (parts.Length > 2) throw new UsageException($"--levels takes a level or a range A-B, not '{text}'");
        int first = CommandLine.WholeNumber("--levels", parts[0], lowest, 1000);
        int last = parts.Length == 2 ? CommandLine.WholeNumber("--levels", parts[1], lowest, 1000) : first;
        if (last < first) throw new UsageException($"--levels {text} runs backwards");
        return Enumerable.Range(first, last - first + 1).ToList();
    }

    /// <summary>
    /// Takes the exact form whatever the machine's culture; a month or day without its leading zero
    /// is refused.
    /// </summary>
    private static DateOnly Day(string text) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)
            ? day
            : throw new UsageException($"--from takes a date as YYYY-MM-DD, not '{text}'");

    /// <summary>
    /// "800x600" gives (800, 600). The separator is a small x, so "800X600" stays one part and is
    /// refused.
    /// </summary>
    private static (int Width, int Height) ScreenSize(string text)
    {
        var parts = text.Split('x');
        if (parts.Length != 2) throw new UsageException($"--screen takes a size WxH, such as 800x600, not '{text}'");
        return (CommandLine.WholeNumber("--screen", parts[0], 320, 8192), CommandLine.WholeNumber("--screen", parts[1], 240, 8192));
    }

    /// <summary>
    /// Made absolute, so a later change of working directory cannot point it elsewhere.
    /// </summary>
    private static string ExistingFolder(string path) =>
        Directory.Exists(path) ? Path.GetFullPath(path) : throw new UsageException($"no content folder at '{path}'");
}
