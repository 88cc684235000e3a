using System.Globalization;

namespace Velmora.Desktop;

/// <summary>The command line. Besides help, every switch is there for the window tests.</summary>
internal sealed record HostOptions
{
    public const string Usage = """
        Usage: Velmora [--help]

        Plays Velmora in a window. Drag with the left mouse button to steer.

        Test switches:
          --capture PATH --capture-after FRAMES   save frame FRAMES as a PNG at PATH, then quit
          --capture PATH --capture-on-enter       save a frame once a line comes in on standard input, then quit
          --frames N                              quit after N frames
          --fixed-step SECONDS                    advance the game SECONDS per frame instead of by the clock
        """;

    public bool ShowHelp { get; private init; }

    public string? CapturePath { get; private init; }

    public int CaptureAfterFrames { get; private init; }

    public bool CaptureOnEnter { get; private init; }

    public int? FrameLimit { get; private init; }

    public float? FixedStep { get; private init; }

    /// <exception cref="UsageException">The arguments are not ones the host knows.</exception>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var options = new HostOptions();
        var seen = new HashSet<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            if (!seen.Add(name)) throw new UsageException($"{name} is given more than once");
            options = name switch
            {
                "--help" or "-h" => options with { ShowHelp = true },
                "--capture" => options with { CapturePath = Value(args, ref i) },
                "--capture-after" => options with { CaptureAfterFrames = PositiveInteger(args, ref i) },
                "--capture-on-enter" => options with { CaptureOnEnter = true },
                "--frames" => options with { FrameLimit = PositiveInteger(args, ref i) },
                "--fixed-step" => options with { FixedStep = PositiveSeconds(args, ref i) },
                _ => throw new UsageException($"unknown argument '{name}'"),
            };
        }
        int captureMoments = (options.CaptureAfterFrames > 0 ? 1 : 0) + (options.CaptureOnEnter ? 1 : 0);
        if (options.CapturePath is null ? captureMoments > 0 : captureMoments != 1)
            throw new UsageException("--capture goes with one of --capture-after and --capture-on-enter");
        return options;
    }

    private static string Value(IReadOnlyList<string> args, ref int index)
    {
        if (index + 1 >= args.Count) throw new UsageException($"{args[index]} needs a value");
        return args[++index];
    }

    private static int PositiveInteger(IReadOnlyList<string> args, ref int index)
    {
        string name = args[index];
        string text = Value(args, ref index);
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) || value <= 0)
            throw new UsageException($"{name} takes a whole number above 0, not '{text}'");
        return value;
    }

    private static float PositiveSeconds(IReadOnlyList<string> args, ref int index)
    {
        string name = args[index];
        string text = Value(args, ref index);
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) || !float.IsFinite(value) || value <= 0f)
            throw new UsageException($"{name} takes a number of seconds above 0, not '{text}'");
        return value;
    }
}

internal sealed class UsageException(string message) : Exception(message);
