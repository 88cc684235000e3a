/*
 * Checks how CommandLine sorts arguments into switches, options with values and bare words, and
 * which lines it refuses with a UsageException. Most tests read a line in process through Read;
 * the last one runs the built tools as separate processes and checks their exit codes and output.
 */
using Velmora.Platform.Hosting;
using Velmora.Tests.Desktop;

namespace Velmora.Tests.Platform.Hosting;

public sealed class CommandLineTests
{
    /// <summary>
    /// Allows one switch, two options that take a value and a single bare word, so a second word is
    /// already an error.
    /// </summary>
    private static CommandLine Read(params string[] args) => new(args, ["--quiet"], ["--level", "--out"], words: 1);

    [Fact]
    public void Switches_options_and_words_come_in_any_order_and_an_option_takes_the_next_word_whatever_it_is()
    {
        // The last "--quiet" is the value of "--out", not a second use of the switch, which would
        // be refused as a repeat.
        var line = Read("--level", "-3", "seven", "--quiet", "--out", "--quiet");

        Assert.True(line.Has("--quiet"));
        Assert.Equal(("-3", "--quiet"), (line.Value("--level"), line.Value("--out")));
        Assert.Equal(["seven"], line.Words);
        Assert.False(line.WantsHelp);
        Assert.True(Read("-h").WantsHelp && Read("--help").WantsHelp);
        // An option that is not given yields null, with no complaint from the number check.
        Assert.Null(Read().Value("--level", CommandLine.PositiveNumber));
    }

    /// <summary>
    /// The sign in "+4" and the space in "4 " would pass int.Parse with its default settings, so
    /// the check has to be stricter. 2147483648 is one more than an int can hold.
    /// </summary>
    public static TheoryData<string[], string> Refused => new()
    {
        { ["--loud"], "unknown argument '--loud'" },
        { ["one", "two"], "unknown argument 'two'" },
        { ["--quiet", "--quiet"], "--quiet is given more than once" },
        { ["--level", "1", "--level", "1"], "--level is given more than once" },
        { ["--out"], "--out needs a value" },
        { ["--level", "0"], "--level takes a whole number above 0, not '0'" },
        { ["--level", "+4"], "not '+4'" },
        { ["--level", "4 "], "not '4 '" },
        { ["--level", "2147483648"], "not '2147483648'" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void What_a_program_does_not_take_is_a_usage_error_naming_it(string[] args, string message)
    {
        // Reading and converting both happen inside the lambda, so a row passes whichever of the
        // two steps refuses the line.
        var error = Assert.Throws<UsageException>(() => Read(args).Value("--level", CommandLine.PositiveNumber));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void A_bounded_number_names_its_bounds_and_takes_them()
    {
        // Both bounds are themselves accepted: 0 and 9 pass, and 10 is the first number refused.
        Assert.Equal((0, 9), (CommandLine.WholeNumber("--seed", "0", 0, 9), CommandLine.WholeNumber("--seed", "9", 0, 9)));
        var error = Assert.Throws<UsageException>(() => CommandLine.WholeNumber("--seed", "10", 0, 9));
        Assert.Equal("--seed takes a whole number from 0 to 9, not '10'", error.Message);
    }

    // The tools beside the game: each prints its usage on --help, and on a bad line says what is wrong and exits 64.
    [Theory]
    [InlineData("autoplay.dll", "play --runs 0", "autoplay: --runs takes a whole number from 1 to 100000, not '0'")]
    [InlineData("autoplay.dll", "", "autoplay: a command is needed")]
    [InlineData("Velmora.Fuzz.dll", "saves 10 --loud", "fuzz: unknown argument '--loud'")]
    [InlineData("Velmora.Fuzz.dll", "cakes 10", "fuzz: no mode named 'cakes'")]
    [InlineData("mixdown.dll", "level 2 --loud 1", "mixdown: '--loud' is not an option of level")]
    [InlineData("level-rewrite.dll", "--content", "level-rewrite: --content needs a value")]
    public void Each_tool_refuses_a_bad_line_with_exit_64_and_prints_its_usage_on_help(string tool, string line, string message)
    {
        string assembly = Path.Combine(AppContext.BaseDirectory, tool);
        var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = null };
        // Dropping empty entries turns the empty line into no arguments at all; a plain Split
        // would pass one empty argument.
        var refused = HostProcess.Run(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), noDisplay, assembly);
        var help = HostProcess.Run(["--help"], noDisplay, assembly);

        Assert.Equal(ExitCodes.Usage, refused.ExitCode);
        Assert.StartsWith(message, refused.StandardError);
        // A refusal prints the usage on standard error, while a request for help prints it on
        // standard output and succeeds.
        Assert.Contains("Usage:", refused.StandardError);
        Assert.Equal(ExitCodes.Success, help.ExitCode);
        Assert.Contains("Usage:", help.StandardOutput);
    }
}
