using System.Globalization;

namespace Velmora.Platform.Hosting;

/// <summary>
/// A program's command line, read once: its switches, its options with their values and its plain words, in the
/// words a user of any of our programs meets (every program knows <c>--help</c> and <c>-h</c>). Each value is
/// checked as the program reads it, and anything wrong is a <see cref="UsageException"/> that names it.
/// </summary>
public sealed class CommandLine
{
    private readonly HashSet<string> _switches = [];
    private readonly Dictionary<string, string> _values = [];

    /// <param name="switches">The names that stand alone.</param>
    /// <param name="options">The names that take the word after them as their value, whatever it is.</param>
    /// <param name="words">How many plain words (ones not starting with '-') may come, anywhere among the names.</param>
    /// <param name="unknown">What to say of a name the program does not know; by default "unknown argument".</param>
    /// <exception cref="UsageException">A name is unknown, given twice, or lacks its value; or there are too many words.</exception>
    public CommandLine(IReadOnlyList<string> args, string[] switches, string[] options,
        int words = 0, Func<string, string>? unknown = null)
    {
        var plainWords = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            bool isSwitch = name is "--help" or "-h" || switches.Contains(name);
            if (isSwitch || options.Contains(name))
            {
                if (_switches.Contains(name) || _values.ContainsKey(name)) throw new UsageException($"{name} is given more than once");
                if (isSwitch)
                {
                    _switches.Add(name);
                    continue;
                }
                if (i + 1 >= args.Count) throw new UsageException($"{name} needs a value");
                _values[name] = args[++i];
            }
            else if ((name.Length > 1 && name[0] == '-') || plainWords.Count == words)
            {
                throw new UsageException(unknown?.Invoke(name) ?? $"unknown argument '{name}'");
            }
            else
            {
                plainWords.Add(name);
            }
        }
        Words = plainWords;
    }

    /// <summary>Whether <c>--help</c> or <c>-h</c> was given.</summary>
    public bool WantsHelp => _switches.Contains("--help") || _switches.Contains("-h");

    /// <summary>The plain words, in the order given.</summary>
    public IReadOnlyList<string> Words { get; }

    public bool Has(string name) => _switches.Contains(name) || _values.ContainsKey(name);

    /// <summary>The value given to an option; null when the option is not given.</summary>
    public string? Value(string name) => _values.GetValueOrDefault(name);

    /// <summary>The value given to an option, read by <paramref name="read"/> (which throws a usage error on a bad value); null when the option is not given.</summary>
    public T? Value<T>(string name, Func<string, string, T> read) where T : struct =>
        _values.TryGetValue(name, out string? text) ? read(name, text) : null;

    /// <summary>Reads a whole number above 0, written in plain digits.</summary>
    /// <exception cref="UsageException">The text is no such number.</exception>
    public static int PositiveNumber(string name, string text) => WholeNumber(name, text, 1, int.MaxValue);

    /// <summary>Reads a whole number in [<paramref name="min"/>, <paramref name="max"/>], written in plain digits.</summary>
    /// <exception cref="UsageException">The text is no such number.</exception>
    public static int WholeNumber(string name, string text, int min, int max) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) && value >= min && value <= max
            ? value
            : throw new UsageException(string.Create(CultureInfo.InvariantCulture,
                $"{name} takes a whole number {(max == int.MaxValue ? $"above {min - 1}" : $"from {min} to {max}")}, not '{text}'"));

    /// <summary>Writes what was wrong and the usage to standard error, as every program does on a bad command line.</summary>
    /// <returns>The exit code for it, <see cref="ExitCodes.Usage"/>.</returns>
    public static int Refuse(string program, UsageException error, string usage, TextWriter standardError)
    {
        standardError.WriteLine($"{program}: {error.Message}");
        standardError.WriteLine();
        standardError.WriteLine(usage);
        return ExitCodes.Usage;
    }
}

/// <summary>A command line the program does not take; its message says what is wrong, naming the argument.</summary>
public sealed class UsageException(string message) : Exception(message);
