/*
 * Chooses one of several benchmarks from the command line and, by default, runs the headless one
 * at each requested content scale. The child-process switches are matched first, because the
 * option parser does not know them. The remaining arguments become a BenchOptions, which leads to
 * the help text, to one of the separate runs, or on to the headless table. That table follows an
 * unprinted warm-up, has one row per scale, and is followed by the smooth motion report.
 */
using System.Globalization;
using Velmora.Bench;
using Velmora.Platform.Hosting;

// Plays a level headless beside the bare physics library stepping the same bodies, at growing content scales,
// and prints the frame times, their ratios, what our physics layer costs per object and what frames allocate.
if (args is [StartRun.BareWindowSwitch]) return StartRun.DrawBareWindow();
if (args is [MemoryRun.BareSceneSwitch, var bareFrames]) return MemoryRun.DrawBareScene(int.Parse(bareFrames, CultureInfo.InvariantCulture));

BenchOptions options;
try
{
    options = BenchOptions.Parse(args);
}
catch (UsageException e)
{
    // Bad arguments end here, before any content is built or any window opened.
    return CommandLine.Refuse("Velmora.Bench", e, BenchOptions.Usage, Console.Error);
}
if (options.ShowHelp)
{
    Console.WriteLine(BenchOptions.Usage);
    return ExitCodes.Success;
}

// Parse lets at most one of these three flags through, so the order of the tests does not matter.
if (options.Render) return RenderRun.Print(options);
if (options.Start) return StartRun.Print();
if (options.Memory) return MemoryRun.Print(options);

// The first run in the process also compiles; it is played once unprinted.
try
{
    using var warmUp = ScaledContent.Create(options.Level, options.Scales[0]);
    // The figures are dropped; only the compiled code and filled caches matter. Measure adds its
    // own 120 uncounted frames, so this plays 3120. An out-of-range argument, thrown while the
    // content is made or played, is reported as a usage error before the table's header is
    // printed.
    HeadlessRun.Measure(warmUp.Directory, options.Scales[0], BenchOptions.WarmUpFrames);
}
catch (ArgumentOutOfRangeException e)
{
    Console.Error.WriteLine($"Velmora.Bench: {e.Message}");
    return ExitCodes.Usage;
}

Console.WriteLine($"level {options.Level}, {options.Frames} frames of 60 Hz per scale");
Console.WriteLine("peer: the bare library holding the same bodies, asleep when the game's are, and a plain trigger pass over the same triggers (tree queries and the library's overlap test); ratio: frame against it");
Console.WriteLine("solid peer: the bare library's step over the same bodies alone; ratio: frame against it. frame/library: the frame against the library's own step inside it");
Console.WriteLine("awake: bodies awake after a step, game / peer; pair tests: trigger pairs tested per frame, game / peer");
Console.WriteLine("scale  colliders  frame ms  peer ms  ratio  solid peer ms  ratio  library ms  frame/library  layer ms  layer/library  layer ns/object  awake          pair tests     B/frame  library B/frame  worst frame B  ending entry B  level start B (median / largest)");
foreach (int scale in options.Scales)
{
    // Each scale's content lives for one pass of the loop and is disposed before the next scale's
    // is created.
    using var content = ScaledContent.Create(options.Level, scale);
    var f = HeadlessRun.Measure(content.Directory, scale, options.Frames);
    // The column widths here match the header printed above, so a changed column has to be changed
    // in both places.
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{f.Scale,4}x  {f.Objects,9}  {f.FrameMilliseconds,8:F4}  {f.PeerMilliseconds,7:F4}  {f.Ratio,5:F2}  {f.SolidPeerMilliseconds,13:F4}  {f.SolidRatio,5:F2}  {f.LibraryMilliseconds,10:F4}  {f.LibraryRatio,13:F2}  {f.PhysicsLayerMilliseconds,8:F4}  {f.PhysicsLayerShare,13:F2}  {f.PhysicsLayerNanosecondsPerObject,15:F1}  {f.ActiveBodies,5:F1} / {f.PeerActiveBodies,5:F1}  {f.PairTests,5:F1} / {f.PeerPairTests,5:F1}  {f.MeanBytes,7:F1}  {f.MeanLibraryBytes,15:F1}  {f.WorstFrameBytes,13}  {f.EndingEntryBytes,14}  {f.MedianLevelStartBytes,14} / {f.LevelStartBytes}"));
}
SmoothMotion.Print();
return ExitCodes.Success;

/// <summary>
/// Scales has at least one entry, which the warm-up relies on when it takes the first: Split
/// returns at least one piece, and the default list has four.
/// </summary>
internal sealed record BenchOptions(int Frames, int Level, IReadOnlyList<int> Scales, bool Render, bool Start, bool Memory, bool ShowHelp)
{
    public const string Usage = "usage: Velmora.Bench [--help] [FRAMES] [--level N] [--scales 1,2,4,8] [--render | --start | --memory]";

    public const int WarmUpFrames = 3000;

    /// <exception cref="UsageException">The arguments are not ones the benchmark takes.</exception>
    public static BenchOptions Parse(string[] args)
    {
        var line = new CommandLine(args, ["--render", "--start", "--memory"], ["--level", "--scales"], words: 1);
        bool render = line.Has("--render"), start = line.Has("--start"), memory = line.Has("--memory");
        // Counts the flags given: --render with --start makes 2 and is refused, while none makes 0
        // and selects the headless run.
        if ((render ? 1 : 0) + (start ? 1 : 0) + (memory ? 1 : 0) > 1)
            throw new UsageException("--render, --start and --memory are separate runs; give one of them");
        // Keeps the order and any repeats as typed: "4,1" warms up at scale 4 and prints its row
        // first.
        IReadOnlyList<int> scales = line.Value("--scales") is { } list
            ? list.Split(',').Select(scale => CommandLine.PositiveNumber("--scales", scale)).ToList()
            : [1, 2, 4, 8];
        // A drawn frame takes about a hundred times a headless one.
        int frames = line.Words.Count > 0 ? CommandLine.PositiveNumber("FRAMES", line.Words[0]) : render ? 3000 : 30000;
        // The memory run uses only the level from these options; its length is its own constant,
        // so FRAMES does not change it.
        return new BenchOptions(frames, line.Value("--level", CommandLine.PositiveNumber) ?? 1, scales, render, start, memory, line.WantsHelp);
    }
}
