/*
 * Collects what the run's loop reports about each case and turns it into the printed summary and,
 * through IsClean, the exit code. Failures and slow cases go through Note, which raises the
 * counter passed to it and may keep an example line. Nothing here locks, so calls must not
 * overlap.
 */
using System.Globalization;

namespace Velmora.Fuzz;

/// <summary>The figures of a fuzz run, with the first few cases of each kind of failure to look at.</summary>
internal sealed class FuzzTally
{
    /// <summary>
    /// Applies to each counter separately, so a flood of crashes cannot crowd out the first hang.
    /// </summary>
    private const int ExamplesKept = 5;

    private readonly List<string> _examples = new();
    private readonly SortedDictionary<string, int> _outcomes = new(StringComparer.Ordinal);
    private int _crashes, _hangs, _deleted, _wrong, _slow;

    /// <summary>No case crashed, hung, lost files or gave a wrong result; slow cases ended, and are only counted.</summary>
    public bool IsClean => _crashes + _hangs + _deleted + _wrong == 0;

    public void Add(int index, FuzzCase @case, Verdict verdict)
    {
        string outcome = verdict.Outcome.ToString();
        _outcomes[outcome] = _outcomes.GetValueOrDefault(outcome) + 1;
        if (verdict.FilesDeleted) Note(ref _deleted, index, @case, "files deleted");
        // Independent of the check above: one verdict can raise both counters.
        if (verdict.WrongResult is { } wrong) Note(ref _wrong, index, @case, wrong);
    }

    public void Crash(int index, FuzzCase @case, Exception exception)
    {
        // Keeps only the innermost frame; StackTrace is null for an exception that was never
        // thrown.
        string thrownAt = exception.StackTrace?.Split('\n', 2)[0].Trim() ?? "";
        Note(ref _crashes, index, @case, $"crash: {exception.GetType().Name}: {exception.Message} {thrownAt}");
    }

    public void Hang(int index, FuzzCase @case) => Note(ref _hangs, index, @case, "hang");

    public void Slow(int index, FuzzCase @case, TimeSpan elapsed) =>
        Note(ref _slow, index, @case, string.Create(CultureInfo.InvariantCulture, $"slow: {elapsed.TotalSeconds:0.0} s"));

    public void Print(string mode, int cases, ulong seed, TimeSpan elapsed)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{mode}: {cases} cases (seed {seed}) in {elapsed.TotalSeconds:0.0} s: {_crashes} crashes, {_hangs} hangs, {_deleted} with files deleted, {_wrong} wrong results, {_slow} slow"));
        Console.WriteLine($"  outcomes: {string.Join(", ", _outcomes.Select(outcome => $"{outcome.Key} {outcome.Value}"))}");
        foreach (string example in _examples) Console.WriteLine($"  {example}");
    }

    private void Note(ref int count, int index, FuzzCase @case, string what)
    {
        // Counts before comparing, so a sixth crash still raises the total but adds no example.
        if (++count <= ExamplesKept) _examples.Add($"case {index} ({@case.What}): {what}");
    }
}
