/*
 * Turns the command-line arguments into one read-only record, which the window loop then consults
 * frame by frame. Parse has CommandLine sort the arguments into switches and values, passes some
 * values through small converters that check each on its own, and last checks the combinations.
 * Whatever is refused ends in a UsageException whose message names the switch. The setters are
 * private, so outside code gets either an instance with all defaults or one that passed those
 * checks.
 */
using System.Globalization;
using Velmora.Platform.Hosting;
using Velmora.Platform.Scene;

namespace Velmora.Desktop;

/// <summary>The command line: help, the version, a verbose log, replays, and the switches for the window tests.</summary>
internal sealed record HostOptions
{
    /// <summary>
    /// Written by hand, apart from the lists in Parse that decide what is accepted: a new switch
    /// has to be added in both places.
    /// </summary>
    public const string Usage = """
        Usage: Velmora [--help] [--version] [--verbose] [--language CODE] [--replay FILE] [--edit LEVEL]

        Plays Velmora in a window. Drag with the left mouse button, or hold Left/Right, to steer; Esc pauses; M mutes.

          --version                               print the game's version and quit
          --verbose                               log the window library's informational messages too, and echo every log line to standard error
          --language CODE                         show the game in this language for this run (en, pl, ru), leaving the setting as it is
          --replay FILE                           play back a run recorded by the autoplay tool, touch for touch and frame for frame,
                                                  on a fresh progress that is not saved, and say at the end whether it went as recorded
          --edit LEVEL                            open the level editor on a shipped level's number (--edit 5) or on a level file,
                                                  which saving writes back (src/Game/content/levels/level-05.json in the repository)

        Test switches:
          --capture PATH --capture-after FRAMES   save frame FRAMES as a PNG at PATH, then quit
          --capture PATH --capture-on-enter       save a frame once a line comes in on standard input, or the input ends, then quit
          --frames N                              quit after N frames
          --fixed-step SECONDS                    advance the game SECONDS per frame instead of by the clock (0.0001 to 0.333)
          --fault-after FRAMES                    fail in frame FRAMES as a fault in the game would, to show the fault screen
                                                  (with --capture, it is the fault screen that is saved)
          --record PATH                           save the whole game as played, from its start, as a replay at PATH when it ends
          --watch FILE                            open a recorded run in the watch-back player, as the result screens' Watch run does
        """;

    /// <summary>
    /// The usage text spells this bound out as 0.0001, so the two change together.
    /// </summary>
    private const float ShortestStep = 0.0001f;

    public bool ShowHelp { get; private init; }

    public bool ShowVersion { get; private init; }

    public bool Verbose { get; private init; }

    /// <summary>
    /// Once a frame has been captured the run ends, with an exit code that tells whether the file
    /// was saved.
    /// </summary>
    public string? CapturePath { get; private init; }

    /// <summary>
    /// Zero means no frame was asked for: the frame loop counts from 1, so 0 matches none.
    /// </summary>
    public int CaptureAfterFrames { get; private init; }

    public bool CaptureOnEnter { get; private init; }

    /// <summary>
    /// Null sets no limit, as a frame number never equals null.
    /// </summary>
    public int? FrameLimit { get; private init; }

    /// <summary>
    /// Null leaves the step to the clock; a replay's recorded frame times come before either.
    /// </summary>
    public float? FixedStep { get; private init; }

    public string? ReplayPath { get; private init; }

    public string? Language { get; private init; }

    /// <summary>A shipped level's number or a level file to open the editor on.</summary>
    public string? EditLevel { get; private init; }

    /// <summary>
    /// The fault is thrown before the frame is stepped and drawn, so a capture due in that same
    /// frame is left to the fault screen.
    /// </summary>
    public int? FaultAfterFrames { get; private init; }

    public string? RecordPath { get; private init; }

    public string? WatchPath { get; private init; }

    /// <exception cref="UsageException">The arguments are not ones the host knows.</exception>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        // The first list holds switches that stand alone, the second those that take a value; help
        // is in neither and comes through WantsHelp.
        var line = new CommandLine(args, ["--version", "--verbose", "--capture-on-enter"],
            ["--capture", "--capture-after", "--frames", "--fixed-step", "--replay", "--language", "--edit", "--fault-after", "--record", "--watch"]);
        var options = new HostOptions
        {
            ShowHelp = line.WantsHelp,
            ShowVersion = line.Has("--version"),
            Verbose = line.Has("--verbose"),
            CapturePath = line.Value("--capture") is { } capture ? PngPath("--capture", capture) : null,
            CaptureAfterFrames = line.Value("--capture-after", CommandLine.PositiveNumber) ?? 0,
            CaptureOnEnter = line.Has("--capture-on-enter"),
            FrameLimit = line.Value("--frames", CommandLine.PositiveNumber),
            FixedStep = line.Value("--fixed-step", StepSeconds),
            ReplayPath = line.Value("--replay"),
            Language = line.Value("--language") is { } language ? LanguageCode("--language", language) : null,
            EditLevel = line.Value("--edit"),
            FaultAfterFrames = line.Value("--fault-after", CommandLine.PositiveNumber),
            RecordPath = line.Value("--record"),
            WatchPath = line.Value("--watch"),
        };
        // Counts the paths given, so any two of the three are refused, whatever their order.
        if ((options.ReplayPath is not null ? 1 : 0) + (options.RecordPath is not null ? 1 : 0) + (options.WatchPath is not null ? 1 : 0) > 1)
            throw new UsageException("--replay, --record and --watch each play the game their own way: give one of them");
        // At most one of the two paths is set by now, so the ?? asks whether either is.
        if ((options.ReplayPath ?? options.WatchPath) is not null && options.EditLevel is not null) throw new UsageException("--edit and --replay do not go together");
        int captureMoments = (options.CaptureAfterFrames > 0 ? 1 : 0) + (options.CaptureOnEnter ? 1 : 0);
        // Without a path no moment may be given; with one, exactly one must be. So --capture a.png
        // alone (0 moments) and with both moments (2) are refused alike.
        if (options.CapturePath is null ? captureMoments > 0 : captureMoments != 1)
            throw new UsageException("--capture goes with one of --capture-after and --capture-on-enter");
        // Without --frames the limit is null and the comparison false, so nothing is refused.
        // Equal numbers pass, because the loop captures a frame before it tests the limit: 5 with
        // 5 works, 6 with 5 does not.
        if (options.CaptureAfterFrames > options.FrameLimit)
            throw new UsageException($"--capture-after {options.CaptureAfterFrames} comes after the last frame (--frames {options.FrameLimit}), so nothing would be captured");
        return options;
    }

    /// <summary>
    /// Checks the shape only, 1 to 16 ASCII small letters, not whether the game has the language:
    /// "pl" passes, "PL" and "en-GB" do not.
    /// </summary>
    private static string LanguageCode(string name, string text) => text is { Length: > 0 and <= 16 } && text.All(char.IsAsciiLetterLower)
        ? text
        : throw new UsageException($"{name} takes a language's code in small letters (en, pl, ru), not '{text}'");

    private static string PngPath(string name, string text)
    {
        // The ending may be in either case, but a name must stand before it: "shot.PNG" passes,
        // "shots/.png" does not.
        if (!text.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || Path.GetFileNameWithoutExtension(text).Length == 0)
            throw new UsageException($"{name} takes the path of a .png file, not '{text}'");
        return text;
    }

    // Below the shortest step the game would crawl for ever; above the longest the world would cut every frame short anyway.
    private static float StepSeconds(string name, string text)
    {
        // The range is tested as a negated "inside" because NaN fails every comparison and so is
        // refused too; "below or above" would let it through. The invariant culture reads "0.016"
        // alike on every machine, and "0,016" is refused.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) || !(value >= ShortestStep && value <= World.MaxFrameTime))
            throw new UsageException($"{name} takes a number of seconds from {ShortestStep.ToString(CultureInfo.InvariantCulture)} to {World.MaxFrameTime.ToString("0.###", CultureInfo.InvariantCulture)}, not '{text}'");
        return value;
    }
}
