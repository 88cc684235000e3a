/*
 * Turns the command-line arguments into one immutable set of options that the window and its frame
 * loop read. Parse walks the arguments once, and the switches that take a value hand its index by
 * reference to a helper, which moves it onto the value and checks that value. Rules that span
 * several switches are checked only after the walk, so the order of the switches does not matter.
 * Any breach throws UsageException with a message that names the argument at fault or the switches
 * that clash.
 */
using System.Globalization;
using Velmora.Platform.Scene;

namespace Velmora.Desktop;

/// <summary>The command line: help, the version, a verbose log, replays, and the switches for the window tests.</summary>
internal sealed record HostOptions
{
    /// <summary>
    /// The range given for --fixed-step is typed out here, while StepSeconds checks against
    /// ShortestStep and World.MaxFrameTime, so a change to either constant needs this text changed
    /// too.
    /// </summary>
    public const string Usage = """
        Usage: Velmora [--help] [--version] [--verbose] [--replay FILE]

        Plays Velmora in a window. Drag with the left mouse button, or hold Left/Right, to steer; Esc pauses; M mutes.

          --version                               print the game's version and quit
          --verbose                               log the window library's informational messages too, and echo every log line to standard error
          --replay FILE                           play back a run recorded by the autoplay tool, touch for touch and frame for frame,
                                                  on a fresh progress that is not saved, and say at the end whether it went as recorded

        Test switches:
          --capture PATH --capture-after FRAMES   save frame FRAMES as a PNG at PATH, then quit
          --capture PATH --capture-on-enter       save a frame once a line comes in on standard input, or the input ends, then quit
          --frames N                              quit after N frames
          --fixed-step SECONDS                    advance the game SECONDS per frame instead of by the clock (0.0001 to 0.333)
        """;

    private const float ShortestStep = 0.0001f;

    public bool ShowHelp { get; private init; }

    public bool ShowVersion { get; private init; }

    public bool Verbose { get; private init; }

    public string? CapturePath { get; private init; }

    /// <summary>
    /// 0 means the switch was not given; the frame loop counts from 1, so 0 never matches a frame.
    /// </summary>
    public int CaptureAfterFrames { get; private init; }

    public bool CaptureOnEnter { get; private init; }

    public int? FrameLimit { get; private init; }

    /// <summary>
    /// Null leaves the pace to the clock; during a replay the recorded frame times win over this
    /// value.
    /// </summary>
    public float? FixedStep { get; private init; }

    public string? ReplayPath { get; private init; }

    /// <exception cref="UsageException">The arguments are not ones the host knows.</exception>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var options = new HostOptions();
        var seen = new HashSet<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            // Compares spellings, so a repeated --frames is refused but --help together with -h
            // passes. Values never get here, because the helpers step the index past them.
            if (!seen.Add(name)) throw new UsageException($"{name} is given more than once");
            options = name switch
            {
                "--help" or "-h" => options with { ShowHelp = true },
                "--version" => options with { ShowVersion = true },
                "--verbose" => options with { Verbose = true },
                "--capture" => options with { CapturePath = PngPath(args, ref i) },
                "--capture-after" => options with { CaptureAfterFrames = PositiveInteger(args, ref i) },
                "--capture-on-enter" => options with { CaptureOnEnter = true },
                "--frames" => options with { FrameLimit = PositiveInteger(args, ref i) },
                "--fixed-step" => options with { FixedStep = StepSeconds(args, ref i) },
                "--replay" => options with { ReplayPath = Value(args, ref i) },
                _ => throw new UsageException($"unknown argument '{name}'"),
            };
        }
        // Without a path no capture moment may be given, and with one exactly one must be: a path
        // with both switches counts 2 and is refused, as is a path with neither, which counts 0.
        int captureMoments = (options.CaptureAfterFrames > 0 ? 1 : 0) + (options.CaptureOnEnter ? 1 : 0);
        if (options.CapturePath is null ? captureMoments > 0 : captureMoments != 1)
            throw new UsageException("--capture goes with one of --capture-after and --capture-on-enter");
        // With no frame limit the comparison with null is false, so nothing is refused. Equal
        // numbers pass, because the loop captures a frame before it tests the limit: 5 with
        // --frames 5 works, 6 does not.
        if (options.CaptureAfterFrames > options.FrameLimit)
            throw new UsageException($"--capture-after {options.CaptureAfterFrames} comes after the last frame (--frames {options.FrameLimit}), so nothing would be captured");
        return options;
    }

    private static string Value(IReadOnlyList<string> args, ref int index)
    {
        if (index + 1 >= args.Count) throw new UsageException($"{args[index]} needs a value");
        // Leaves the index on the value, so the loop's own increment goes on to the next switch.
        return args[++index];
    }

    private static int PositiveInteger(IReadOnlyList<string> args, ref int index)
    {
        // The name is read first, since Value moves the index off it.
        string name = args[index];
        string text = Value(args, ref index);
        // NumberStyles.None admits digits alone, so "+5", "-5" and " 5" fail to parse, as does a
        // number too large for an int; "0" parses and is caught by the second test.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) || value <= 0)
            throw new UsageException($"{name} takes a whole number above 0, not '{text}'");
        return value;
    }

    private static string PngPath(IReadOnlyList<string> args, ref int index)
    {
        string name = args[index];
        string text = Value(args, ref index);
        // The second test refuses a bare ".png" or "shots/.png", which has an extension but no
        // file name.
        if (!text.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || Path.GetFileNameWithoutExtension(text).Length == 0)
            throw new UsageException($"{name} takes the path of a .png file, not '{text}'");
        return text;
    }

    // Below the shortest step the game would crawl for ever; above the longest the world would cut every frame short anyway.
    private static float StepSeconds(IReadOnlyList<string> args, ref int index)
    {
        string name = args[index];
        string text = Value(args, ref index);
        // The range test is written as a negated "inside" because NaN parses as a float and fails
        // every comparison; asking whether it lies outside would let it through.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) || !(value >= ShortestStep && value <= World.MaxFrameTime))
            throw new UsageException($"{name} takes a number of seconds from {ShortestStep.ToString(CultureInfo.InvariantCulture)} to {World.MaxFrameTime.ToString("0.###", CultureInfo.InvariantCulture)}, not '{text}'");
        return value;
    }
}

internal sealed class UsageException(string message) : Exception(message);
