using System.Diagnostics;
using System.Globalization;
using CsCheck;
using Velmora.Fuzz;
using Velmora.Fuzz.Content;
using Velmora.Fuzz.Progress;
using Velmora.Fuzz.Replays;
using Velmora.Fuzz.Saves;
using Velmora.Fuzz.Settings;
using Velmora.Platform.Content;
using Velmora.Platform.Hosting;

// Damages inputs of one kind many times over and counts what the loader did with them.
//   fuzz [--help] MODE CASES [SEED]
// Each mode turns random numbers into one case, which runs in a scratch folder of its own and returns a verdict;
// this file does the rest (seeding, the hang timeout, the figures), so another kind of input is one more line below.
// Lists are copied up to twice their cap, so both sides of it are tried; 60 frames are 20 s of play.
var content = new Lazy<ContentCases>(() => new ContentCases(ContentCases.ShippedFolder, maxCopies: 2 * ContentLimits.MaxListItems, frames: 60, playsToTheEnd: true));
var modes = new Dictionary<string, Func<PCG, FuzzCase>>
{
    ["saves"] = SaveCases.Make,
    ["settings"] = SettingsCases.Make,
    ["progress"] = ProgressCases.Make,
    ["replays"] = ReplayCases.Make,
    ["content"] = random => content.Value.Make(random),
};
string usage = $"Usage: fuzz [--help] {string.Join('|', modes.Keys)} CASES [SEED]";
string mode;
Func<PCG, FuzzCase> makeCase;
int cases;
ulong seed;
try
{
    var line = new CommandLine(args, switches: [], options: [], words: 3);
    if (line.WantsHelp)
    {
        Console.WriteLine(usage);
        return ExitCodes.Success;
    }
    if (line.Words.Count < 2) throw new UsageException("a mode and a number of cases are needed");
    mode = line.Words[0];
    makeCase = modes.GetValueOrDefault(mode) ?? throw new UsageException($"no mode named '{mode}'");
    cases = CommandLine.PositiveNumber("CASES", line.Words[1]);
    seed = line.Words.Count == 3 ? Seed(line.Words[2]) : 1;
}
catch (UsageException e)
{
    return CommandLine.Refuse("fuzz", e, usage, Console.Error);
}
// A case that takes longer than this is counted as slow: it ran far behind the game time it played, but ended.
var slowAfter = TimeSpan.FromSeconds(10);
var hangAfter = TimeSpan.FromSeconds(60);

var scratch = Directory.CreateTempSubdirectory($"velmora-fuzz-{mode}-");
var tally = new FuzzTally();
var clock = Stopwatch.StartNew();
for (int index = 0; index < cases; index++)
{
    // Every case has its own stream of numbers, so one case can be run again alone from its number.
    var random = new PCG((uint)index, seed);
    string folder = Directory.CreateDirectory(Path.Combine(scratch.FullName, index.ToString(CultureInfo.InvariantCulture))).FullName;
    var @case = makeCase(random);
    var caseClock = Stopwatch.StartNew();
    var run = Task.Run(() => @case.Run(folder));
    try
    {
        if (!run.Wait(hangAfter)) tally.Hang(index, @case);
        else tally.Add(index, @case, run.Result);
    }
    catch (AggregateException e)
    {
        tally.Crash(index, @case, e.InnerException!);
    }
    if (run.IsCompleted && caseClock.Elapsed > slowAfter) tally.Slow(index, @case, caseClock.Elapsed);
    // A hung case may still hold its folder; it is left for inspection.
    if (run.IsCompleted) Directory.Delete(folder, recursive: true);
}
if (!scratch.EnumerateFileSystemInfos().Any()) scratch.Delete();
tally.Print(mode, cases, seed, clock.Elapsed);
return tally.IsClean ? 0 : 1;

static ulong Seed(string text) =>
    ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out ulong seed)
        ? seed
        : throw new UsageException($"SEED takes a whole number from 0 to {ulong.MaxValue}, not '{text}'");
