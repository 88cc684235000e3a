using System.Globalization;

namespace Velmora.Fuzz;

/// <summary>The figures of a fuzz run, with the first few cases of each kind of failure to look at.</summary>
internal sealed class FuzzTally
{
    private const int ExamplesKept = 5;

    private readonly List<string> _examples = new();
    private int _crashes, _hangs, _deleted, _wrong;

    public bool IsClean => _crashes + _hangs + _deleted + _wrong == 0;

    public void Add(int index, Verdict verdict)
    {
        if (verdict.FilesDeleted) Note(ref _deleted, index, "files deleted");
        if (verdict.WrongResult is { } wrong) Note(ref _wrong, index, wrong);
    }

    public void Crash(int index, Exception exception) => Note(ref _crashes, index, $"crash: {exception.GetType().Name}: {exception.Message}");

    public void Hang(int index) => Note(ref _hangs, index, "hang");

    public void Print(string mode, int cases, ulong seed, TimeSpan elapsed)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{mode}: {cases} cases (seed {seed}) in {elapsed.TotalSeconds:0.0} s: {_crashes} crashes, {_hangs} hangs, {_deleted} with files deleted, {_wrong} wrong results"));
        foreach (string example in _examples) Console.WriteLine($"  {example}");
    }

    private void Note(ref int count, int index, string what)
    {
        count++;
        if (_examples.Count < ExamplesKept * 4) _examples.Add($"case {index}: {what}");
    }
}
