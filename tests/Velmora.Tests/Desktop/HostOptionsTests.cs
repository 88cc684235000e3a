/*
 * Checks the host's command-line parsing in-process, without starting the host. A table of refused
 * lines pins the wording of each error, a second test pins the accepted ends of the ranges, and a
 * property test throws random mixtures of switches and values at the parser. That last test
 * accepts two outcomes, a UsageException with a message or options that agree with each other, so
 * another exception type fails it.
 */
using CsCheck;
using Velmora.Platform.Hosting;
using Velmora.Desktop;
using Velmora.Platform.Scene;

namespace Velmora.Tests.Desktop;

public sealed class HostOptionsTests
{
    /// <summary>
    /// Each row is a command line and a piece of the message it must give. The piece is looked for
    /// with Contains, so shorter rows such as "not '0'" pin only that the refused value is quoted
    /// back.
    /// </summary>
    public static TheoryData<string[], string> Refused => new()
    {
        { ["--capture", "", "--capture-after", "3"], "--capture takes the path of a .png file, not ''" },
        { ["--capture", "shot.jpg", "--capture-after", "3"], "--capture takes the path of a .png file" },
        { ["--capture", "frames/.png", "--capture-after", "3"], "--capture takes the path of a .png file" },
        { ["--capture", "shot.png", "--capture-after", "100", "--frames", "10"], "--capture-after 100 comes after the last frame (--frames 10)" },
        { ["--fixed-step", "1e-40"], "--fixed-step takes a number of seconds from 0.0001 to 0.333, not '1e-40'" },
        { ["--fixed-step", "-0.02"], "not '-0.02'" },
        { ["--fixed-step", "0"], "not '0'" },
        { ["--fixed-step", "0.5"], "not '0.5'" },
        { ["--fixed-step", "1e30"], "not '1e30'" },
        { ["--fixed-step", "NaN"], "not 'NaN'" },
        { ["--language", "PL"], "--language takes a language's code in small letters (en, pl, ru), not 'PL'" },
        { ["--language", "../pl"], "not '../pl'" },
        { ["--fixed-step", "Infinity"], "not 'Infinity'" },
        { ["--frames", "0"], "--frames takes a whole number above 0, not '0'" },
        { ["--frames", "99999999999"], "not '99999999999'" },
        { ["--capture-after", "-1"], "not '-1'" },
        { ["--capture", "shot.png"], "--capture goes with one of" },
        { ["--capture-on-enter"], "--capture goes with one of" },
        { ["--frames"], "--frames needs a value" },
        { ["--frames", "3", "--frames", "3"], "--frames is given more than once" },
        { ["--fullscreen"], "unknown argument '--fullscreen'" },
        { ["--replay"], "--replay needs a value" },
        { ["--replay", "a.json", "--watch", "b.json"], "--replay, --record and --watch each play the game their own way" },
        { ["--record", "a.json", "--replay", "a.json"], "give one of them" },
        { ["--edit", "5", "--replay", "run.json"], "--edit and --replay do not go together" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Each_value_is_checked_when_parsed_with_a_message_that_names_it(string[] arguments, string message)
    {
        var error = Assert.Throws<UsageException>(() => HostOptions.Parse(arguments));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void The_edges_of_each_range_are_accepted()
    {
        // The capture frame may equal the frame limit (10 and 10), the .png ending is matched in
        // either case, and 0.0001 itself is a valid step.
        var options = HostOptions.Parse(["--capture", "out/Shot.PNG", "--capture-after", "10", "--frames", "10", "--fixed-step", "0.0001"]);
        Assert.Equal(("out/Shot.PNG", 10, 10, 0.0001f), (options.CapturePath, options.CaptureAfterFrames, options.FrameLimit, options.FixedStep));
        // The "R" format in the invariant culture writes the float so that it parses back to the
        // same value. A rounded or comma-decimal text could fall outside the range or fail to
        // parse.
        Assert.Equal(World.MaxFrameTime, HostOptions.Parse(["--fixed-step", World.MaxFrameTime.ToString("R", System.Globalization.CultureInfo.InvariantCulture)]).FixedStep);
    }

    /// <summary>
    /// Known switches are mixed with values near their limits, because purely random strings would
    /// hardly ever form a line the parser accepts. The odd values include a lone surrogate, a null
    /// character, a number one above int.MaxValue and a decimal comma.
    /// </summary>
    private static readonly Gen<string> Word = Gen.OneOf<string>(
        Gen.OneOf<string>("--help", "-h", "--version", "--verbose", "--capture", "--capture-after", "--capture-on-enter", "--frames", "--fixed-step", "--", "-", ""),
        Gen.OneOf<string>("shot.png", ".png", "a/b.png", "x.jpg", " ", "\0", "\udfff"),
        Gen.Int[-5, 200].Select(number => number.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        Gen.Double.Select(number => number.ToString("R", System.Globalization.CultureInfo.InvariantCulture)),
        Gen.OneOf<string>("NaN", "-Infinity", "1e-40", "0.0166", "0.3333", "2147483648", "0x10", "1,5"),
        Gen.String);

    [Fact]
    public void Any_command_line_gives_options_that_hold_together_or_a_usage_error()
    {
        // Counts the lines that reach the end of the checks. Without it the test would pass even
        // if the parser refused everything.
        int accepted = 0;
        Word.Array[0, 8].Sample(arguments =>
        {
            HostOptions options;
            try
            {
                options = HostOptions.Parse(arguments);
            }
            catch (UsageException e)
            {
                Assert.False(string.IsNullOrWhiteSpace(e.Message));
                return;
            }
            Assert.True(options.FixedStep is null or >= 0.0001f and <= World.MaxFrameTime, $"step {options.FixedStep}");
            Assert.True(options.FrameLimit is null or > 0);
            // A capture path is present exactly when something triggers the capture: a frame
            // count, where 0 means none was given, or Enter.
            Assert.True(options.CapturePath is null == (options.CaptureAfterFrames == 0 && !options.CaptureOnEnter));
            Assert.True(options.CapturePath is null || options.CapturePath.EndsWith(".png", StringComparison.OrdinalIgnoreCase));
            // Without a frame limit the bound becomes int.MaxValue, so the comparison holds for
            // whatever frame was asked for.
            Assert.True(options.CaptureAfterFrames <= (options.FrameLimit ?? int.MaxValue));
            accepted++;
        }, seed: PropertySeed.Value, iter: 5000, threads: 1);
        // Of 5000 samples more than 100 must be accepted, which is over 2%. The single thread
        // above keeps the plain increment of the counter exact.
        Assert.True(accepted > 100, $"only {accepted} command lines were accepted, too few to test what is accepted");
    }
}
