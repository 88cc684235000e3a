/*
 * Turns a command line into rendered sound and printed figures. Run checks the command and its
 * options first, then hands the work to MixRender for played levels or to SoundRender for single
 * sounds, and encodes the samples as WAV files where asked. Bad arguments are thrown as
 * UsageException from wherever they are found, and the handlers around Run turn them, broken
 * content and file errors into a message and an exit code. The content folder, when given, is
 * passed down to every render; null leaves the choice to the code below.
 */
using System.Globalization;
using Velmora.Autoplay;
using Velmora.Mixdown;
using Velmora.Platform.Audio;
using Velmora.Platform.Content;
using Velmora.Platform.Hosting;

// Renders what the game sounds like, headless: a level played by the autoplay with its music and cues mixed as
// a window plays them at the default settings, or each sound alone, to WAV files with their figures.
const string usage = """
    Usage:
      mixdown level N  [--skill beginner|regular|expert] [--seed S] [--content DIR] [--out FILE]
      mixdown levels   [--skill beginner|regular|expert] [--seed S] [--content DIR] [--out DIR]
      mixdown sounds   [--content DIR] [--out DIR]
      mixdown --help

    level   plays level N (counted from 1) with the autoplay (regular skill, seed 1 by default) and writes the whole
            mix to FILE (level-NN.wav by default); prints its length, its peak and how far the limiter turned it down.
    levels  does the same for every level and prints the figures as a Markdown table (with what mixing cost: ms of the
            mixer's time a second of sound, once the first frame made the sounds and music); with --out, writes each WAV in DIR.
    sounds  mixes every cue and music loop alone and prints a Markdown table of their length, peak and loudness
            (A-weighted, the loudest 93 ms); with --out, writes each as NAME.wav in DIR.
    """;

try
{
    return Run(args);
}
catch (UsageException e)
{
    return CommandLine.Refuse("mixdown", e, usage, Console.Error);
}
catch (ContentException e)
{
    Console.Error.WriteLine(e.Message);
    return ExitCodes.BadContent;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    // File trouble, such as an output path that cannot be written, ends with one line and code 1
    // instead of a stack trace.
    Console.Error.WriteLine($"mixdown: {e.Message}");
    return 1;
}

static int Run(string[] args)
{
    if (args.Length == 0) throw new UsageException("a command is needed");
    string command = args[0];
    // Help is looked for here because the first argument would otherwise be refused as an unknown
    // command; help asked for after a command is handled once the rest is parsed.
    if (command is "--help" or "-h")
    {
        Console.WriteLine(usage);
        return ExitCodes.Success;
    }
    if (command is not ("level" or "levels" or "sounds")) throw new UsageException($"unknown command '{command}'");
    // The allowed options depend on the command: sounds involves no autoplay, so it refuses
    // --skill and --seed, and only level accepts a word of its own.
    var line = new CommandLine(args[1..], switches: [],
        command == "sounds" ? ["--content", "--out"] : ["--skill", "--seed", "--content", "--out"],
        words: command == "level" ? 1 : 0, unknown: name => $"'{name}' is not an option of {command}");
    if (line.WantsHelp)
    {
        Console.WriteLine(usage);
        return ExitCodes.Success;
    }
    // Checked after help, so that "level --help" works without a number.
    if (command == "level" && line.Words.Count == 0) throw new UsageException("level needs the level's number, counted from 1");
    // The other commands get 0, which they do not read.
    int level = command == "level" ? CommandLine.PositiveNumber("the level", line.Words[0]) : 0;
    // A name that Skill does not know is refused, while leaving the option out gives the regular
    // skill.
    var skill = line.Value("--skill") is { } skillName ? Skill.Named(skillName) ?? throw new UsageException($"no skill named '{skillName}'") : Skill.Regular;
    int seed = line.Value("--seed", (name, text) => CommandLine.WholeNumber(name, text, 0, int.MaxValue)) ?? 1;
    string? content = line.Value("--content");
    if (content is not null && !Directory.Exists(content)) throw new UsageException($"no content folder at '{content}'");
    string? output = line.Value("--out");

    switch (command)
    {
        case "level":
            {
                // The upper bound depends on the content in use, so it can be checked only once
                // the folder is known.
                if (level > ContentChecker.LevelCount(content)) throw new UsageException($"there is no level {level}");
                var mix = MixRender.Level(level, skill, seed, content);
                // Here --out names a file, where the other two commands take it as a folder.
                string path = output ?? LevelFile(level);
                File.WriteAllBytes(path, WaveFile.Encode(mix.Samples));
                // The invariant culture keeps the decimal point whatever the machine's language.
                // Gains are printed in decibels: a peak of 0.5 shows as -6.02, and a limiter that
                // never turned the sound down, at gain 1, as 0.00.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{path}: {mix.Seconds:0.0} s, {mix.Result}, peak {SoundMeasures.Decibels(mix.Peak):0.00} dBFS, limiter {SoundMeasures.Decibels(mix.LowestLimiterGain):0.00} dB at most, mixing {mix.MixingCost:0.00} ms a second"));
                return ExitCodes.Success;
            }
        case "levels":
            {
                // Made before the levels are played, so that a folder that cannot be created fails
                // before the long rendering.
                if (output is not null) Directory.CreateDirectory(output);
                // One level after another, so that the mixing times are not the machine's contention.
                var mixes = Enumerable.Range(1, ContentChecker.LevelCount(content)).Select(n => MixRender.Level(n, skill, seed, content)).ToList();
                // ToList has already played all levels by now, so a level that fails leaves no
                // half-printed table.
                Console.WriteLine("| Level | Seconds | Result | Peak (dBFS) | Limiter (dB) | Mixing (ms a second) |");
                Console.WriteLine("|---:|---:|---|---:|---:|---:|");
                foreach (var mix in mixes)
                {
                    if (output is not null) File.WriteAllBytes(Path.Combine(output, LevelFile(mix.Level)), WaveFile.Encode(mix.Samples));
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"| {mix.Level} | {mix.Seconds:0.0} | {mix.Result} | {SoundMeasures.Decibels(mix.Peak):0.00} | {SoundMeasures.Decibels(mix.LowestLimiterGain):0.00} | {mix.MixingCost:0.00} |"));
                }
                return ExitCodes.Success;
            }
        // Only sounds can arrive here, since unknown commands were refused above.
        default:
            {
                if (output is not null) Directory.CreateDirectory(output);
                Console.WriteLine("| Sound | Seconds | Peak (dBFS) | Loudness (dB A) |");
                Console.WriteLine("|---|---:|---:|---:|");
                foreach (var sound in SoundRender.All(content))
                {
                    if (output is not null) File.WriteAllBytes(Path.Combine(output, sound.Name + ".wav"), WaveFile.Encode(sound.Samples));
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"| {sound.Name} | {sound.Seconds:0.00} | {sound.PeakDecibels:0.0} | {sound.Loudness:0.0} |"));
                }
                return ExitCodes.Success;
            }
    }
}

// Pads to two digits, so that names sort in level order up to 99: 3 gives level-03.wav and 12
// gives level-12.wav.
static string LevelFile(int level) => string.Create(CultureInfo.InvariantCulture, $"level-{level:00}.wav");

