using System.Diagnostics;
using System.Globalization;
using CsCheck;
using Velmora.Fuzz;

// Damages inputs of one kind many times over and counts what the loader did with them.
//   fuzz MODE CASES [SEED]
// Each mode turns random numbers into one case, runs it in a scratch folder of its own and returns a verdict;
// this file does the rest (seeding, the hang timeout, the figures), so another kind of input is one more line below.
var modes = new Dictionary<string, Func<PCG, string, Verdict>>
{
    ["saves"] = (random, folder) => SaveCases.Run(SaveCases.All.Generate(random, null, out _), folder),
};

if (args.Length is < 2 or > 3 || !modes.TryGetValue(args[0], out var runCase)
    || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int cases) || cases <= 0
    || (args.Length == 3 && !ulong.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out _)))
{
    Console.Error.WriteLine($"Usage: fuzz {string.Join('|', modes.Keys)} CASES [SEED]");
    return 64;
}
ulong seed = args.Length == 3 ? ulong.Parse(args[2], CultureInfo.InvariantCulture) : 1;
var hangAfter = TimeSpan.FromSeconds(10);

var scratch = Directory.CreateTempSubdirectory($"velmora-fuzz-{args[0]}-");
var tally = new FuzzTally();
var clock = Stopwatch.StartNew();
for (int index = 0; index < cases; index++)
{
    // Every case has its own stream of numbers, so one case can be run again alone from its number.
    var random = new PCG((uint)index, seed);
    string folder = Directory.CreateDirectory(Path.Combine(scratch.FullName, index.ToString(CultureInfo.InvariantCulture))).FullName;
    var run = Task.Run(() => runCase(random, folder));
    try
    {
        if (!run.Wait(hangAfter)) tally.Hang(index);
        else tally.Add(index, run.Result);
    }
    catch (AggregateException e)
    {
        tally.Crash(index, e.InnerException!);
    }
    // A hung case may still hold its folder; it is left for inspection.
    if (run.IsCompleted) Directory.Delete(folder, recursive: true);
}
tally.Print(args[0], cases, seed, clock.Elapsed);
return tally.IsClean ? 0 : 1;
