/*
 * Parses the arguments and hands them to Run, which chooses by command and returns the process's
 * exit code. Play and curve share one path, in which Tournament plays the levels and the results
 * are then printed, plotted or saved. Daily and endless share another, which first looks for a
 * generated level that passes the fairness rule and then plays it. Refused arguments and bad
 * content travel up as exceptions to the handlers around the call, which turn them into a message
 * and an exit code.
 */
using System.Globalization;
using Velmora.Autoplay;
using Velmora.Levels.Generated;
using Velmora.Platform.Content;
using Velmora.Platform.Hosting;

// The level designer's bench: plays levels headless as a person would, draws the difficulty curve,
// checks the content for mistakes and replays recorded runs.
const string usage = """
    Usage:
      autoplay --help
      autoplay play   [--levels A[-B]] [--skill beginner|regular|expert|all] [--runs N] [--seed S] [--content DIR] [--record-best DIR] [--screen WxH] [--input touch|keys]
      autoplay curve  [--levels A[-B]] [--runs N] [--seed S] [--content DIR] [--plot FILE.svg] [--input touch|keys]
      autoplay check  [--content DIR]
      autoplay replay FILE [--content DIR]
      autoplay daily  [--from YYYY-MM-DD] [--days N] [--runs N] [--seed S] [--content DIR]
      autoplay endless [--levels A[-B]] [--runs N] [--seed S] [--content DIR]

    play    plays each level N times (default 20) at a skill (default regular) and prints, per level, the runs won,
            the pizzas at the finish, the coins, the reward, the hits taken and the best run; --record-best saves the
            best run of each level and skill as a replay file in DIR; --screen plays on a screen of that size
            (1280x720 by default), which a replay of the run then keeps.
    curve   plays every level at all three skills and prints the same, then the win rates as a Markdown table;
            --plot draws them as a picture, an SVG file.
    check   looks through every level for what a designer would want to know before play; exits 1 on a problem.
    replay  plays a recorded run again and says whether it ended exactly as recorded; exits 1 if it did not.
    daily   finds each day's challenge as the game does (from today, or --from, for 7 days or --days), prints the seed
            that passed the fairness rule, and plays the level at all three skills as play does; exits 1 on a day with none.
    endless the same for the endless levels (21 and on; --levels 21 by default).
    --content DIR plays the content in DIR (such as src/Game/content) instead of the one built beside the program.
    --input keys  plays by the keyboard's actions alone (steer axis, confirm, throw) instead of the touch screen.
    """;

// Covers Run as well as the parsing, since content and recordings are only read once a command is
// under way.
try
{
    var arguments = Arguments.Parse(args);
    if (arguments.ShowHelp)
    {
        Console.WriteLine(usage);
        return ExitCodes.Success;
    }
    return Run(arguments);
}
catch (UsageException e)
{
    return CommandLine.Refuse("autoplay", e, usage, Console.Error);
}
catch (ContentException e)
{
    Console.Error.WriteLine(e.Message);
    return ExitCodes.BadContent;
}
catch (InvalidDataException e)
{
    Console.Error.WriteLine($"autoplay: {e.Message}");
    return ExitCodes.BadContent;
}

// Returns 1 when the command did its work but found something wrong: a failed run, a content
// problem, a day without a level or a replay that differs.
static int Run(Arguments arguments)
{
    switch (arguments.Command)
    {
        case "play":
        case "curve":
            {
                // Without --levels, every level the content holds is played, counted from 1.
                var levels = arguments.Levels ?? Enumerable.Range(1, LevelCount(arguments.Content)).ToList();
                // Curve compares the skills, so it ignores the parsed one, which would be the
                // regular default.
                var skills = arguments.Command == "curve" ? Skill.All : arguments.Skills;
                var clock = System.Diagnostics.Stopwatch.StartNew();
                var results = Tournament.Play(levels, skills, arguments.Runs, arguments.Seed, arguments.Content, arguments.Screen, arguments.Input);
                Console.Write(Tournament.Details(results));
                if (arguments.Command == "curve")
                {
                    Console.WriteLine();
                    Console.Write(Tournament.Curve(results));
                    if (arguments.Plot is { } plot)
                    {
                        File.WriteAllText(plot, CurvePlot.Svg(results, "Runs won by level"));
                        Console.WriteLine($"plot written to {plot}");
                    }
                }
                // The time also covers printing the tables and writing the plot. Invariant culture
                // keeps the decimal point the same on each machine.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{results.Count} runs in {clock.Elapsed.TotalSeconds:0.0} s on {Environment.ProcessorCount} cores"));
                if (arguments.RecordBest is { } folder) SaveBest(results, folder);
                // Decided last, so a failed run still leaves its tables, plot and saved replays
                // behind.
                return results.Any(r => r.Failure is not null) ? 1 : ExitCodes.Success;
            }
        case "check":
            {
                var problems = ContentChecker.Check(arguments.Content);
                foreach (var problem in problems) Console.WriteLine(problem);
                Console.WriteLine(problems.Count == 0 ? "No problems found." : $"{problems.Count} problem(s).");
                return problems.Count == 0 ? ExitCodes.Success : 1;
            }
        case "daily":
        case "endless":
            {
                // Both queries are lazy: each level is searched for only when the loop below
                // reaches it, so one day's results are printed before the next day's search
                // begins. Fairness and the endless generator take an index from 0 while the number
                // played counts from 1, so level 21 is asked for as index 20, and a daily level is
                // number 1 with index 0.
                var chosen = arguments.Command == "daily"
                    ? Enumerable.Range(0, arguments.Days).Select(arguments.From.AddDays)
                        .Select(day => (Number: 1, Name: "Daily-" + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), Level: ChallengeLevels.Daily(day, level => Fairness.IsFair(level, 0, arguments.Content))))
                    : (arguments.Levels ?? [ChallengeLevels.FirstEndlessIndex + 1])
                        .Select(number => (Number: number, Name: $"Level-{number}", Level: ChallengeLevels.Endless(number - 1, level => Fairness.IsFair(level, number - 1, arguments.Content))));
                bool allFound = true;
                foreach (var (number, name, level) in chosen)
                {
                    // A miss is noted and the loop goes on, so one day without a level does not
                    // hide the others; the flag turns it into exit code 1 at the end.
                    if (level is null)
                    {
                        Console.WriteLine($"{name}: no seed of {ChallengeLevels.MaxAttempts} passes the fairness rule");
                        allFound = false;
                        continue;
                    }
                    // The seed is padded to 16 hexadecimal digits, so 255 prints as
                    // 00000000000000ff.
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: seed {level.Seed:x16}, difficulty {level.Difficulty}"));
                    // Played one at a time, because each call takes a single generated level along
                    // with its number.
                    Console.Write(Tournament.Details(Tournament.Play([number], Skill.All, arguments.Runs, arguments.Seed, arguments.Content, generated: level)));
                }
                return allFound ? ExitCodes.Success : 1;
            }
        case "replay":
            {
                // The file cannot be null here, as parsing refuses a replay without one.
                var outcome = ReplayCheck.Play(Velmora.Replays.RunRecording.Load(arguments.File!), arguments.Content);
                Console.WriteLine(outcome);
                return outcome.Matches ? ExitCodes.Success : 1;
            }
        default:
            // Parsing refuses unknown commands, so this is reached only if a command is added
            // there without a case here.
            throw new System.Diagnostics.UnreachableException($"no command {arguments.Command}");
    }
}

static int LevelCount(string? content) => ContentChecker.LevelCount(content);

// Writes one replay for each level and skill in the results, so three levels at two skills leave
// six files.
static void SaveBest(IReadOnlyList<RunResult> results, string folder)
{
    // Does nothing when the folder is already there.
    Directory.CreateDirectory(folder);
    foreach (var group in results.GroupBy(r => (r.Level, r.Skill)))
    {
        // The best run is the one CompareBest sorts first; among equals the earlier result wins,
        // as the sort is stable. A group holds at least one run, so First cannot fail.
        var best = group.Order(Comparer<RunResult>.Create(RunResult.CompareBest)).First();
        // Two digits keep the files in level order by name up to 99: level 3 becomes level-03. The
        // skill's name keeps several skills on one level apart.
        string path = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"level-{best.Level:00}-{best.Skill.Name}.replay.json"));
        best.Recording.Save(path);
        Console.WriteLine($"saved {path}");
    }
}
