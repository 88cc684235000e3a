using System.Diagnostics;
using System.Text;
using CsCheck;
using Velmora.Platform.Diagnostics;
using Velmora.Platform.Storage;

namespace Velmora.Fuzz.Saves;

/// <summary>What is done to the save or to its backup before the store opens the folder.</summary>
internal enum Damage
{
    None, Missing, FlipBit, ChangeDigit, CutRange, InsertBytes, Truncate, RenameKey, LoneSurrogate,
    RandomBytes, Empty, FarTooLarge, LinkToDevZero, Fifo, Folder,
}

/// <summary>Which copy the store loaded: the newer save, its backup, neither (defaults), or a damaged save kept as it stands.</summary>
internal enum SaveOutcome { Save, Backup, Defaults, AsItStands }

/// <summary>What a crashed earlier run may have left where temporary files go.</summary>
internal enum Leftover { None, TempFile, TempFolder }

/// <summary>
/// A save folder as progress leaves it (an older save in the backup, a newer one in the save), then damaged.
/// <paramref name="Where"/> picks the places the damage hits, <paramref name="Noise"/> the bytes it brings.
/// </summary>
internal sealed record SaveCase(
    Dictionary<string, object> Older, Dictionary<string, object> Newer, Damage Save, Damage Backup,
    Leftover Leftover, uint Where, byte[] Noise)
{
    public override string ToString() =>
        $"save {Save}, backup {Backup}, leftover {Leftover}, {Older.Count} and {Newer.Count} entries, where {Where}, {Noise.Length} noise bytes";
}

/// <summary>Damaged save folders, and the judgement of what the store makes of one.</summary>
internal static class SaveCases
{
    private const string SaveName = "progress.json";
    private const string ProbeKey = "\u0001probe";

    private static readonly Gen<string> Text = Gen.OneOf<string>("Money", "LevelIndex", "a", "Z", "é", "😀", "\"", "\\", "\n", " ", "0")
        .Array[1, 4].Select(string.Concat);

    private static readonly Gen<object> Value = Gen.OneOf<object>(
        Gen.Int.Select(number => (object)number),
        Gen.Float.Where(float.IsFinite).Select(number => (object)number),
        Text.Select(text => (object)text));

    private static readonly Gen<Dictionary<string, object>> Entries =
        Gen.Select(Text, Value).Array[0, 6].Select(pairs => pairs.DistinctBy(pair => pair.Item1).ToDictionary(pair => pair.Item1, pair => pair.Item2));

    private static readonly Gen<Damage> SaveDamage = Gen.Frequency(
        (3, Gen.Const(Damage.None)), (2, Gen.Const(Damage.Missing)), (6, Gen.Const(Damage.FlipBit)), (6, Gen.Const(Damage.ChangeDigit)),
        (4, Gen.Const(Damage.CutRange)), (4, Gen.Const(Damage.InsertBytes)), (4, Gen.Const(Damage.Truncate)), (4, Gen.Const(Damage.RenameKey)),
        (4, Gen.Const(Damage.LoneSurrogate)), (2, Gen.Const(Damage.RandomBytes)), (1, Gen.Const(Damage.Empty)), (1, Gen.Const(Damage.FarTooLarge)),
        (1, Gen.Const(Damage.LinkToDevZero)), (1, Gen.Const(Damage.Fifo)), (1, Gen.Const(Damage.Folder)));

    private static readonly Gen<Damage> BackupDamage = Gen.Frequency(
        (6, Gen.Const(Damage.None)), (2, Gen.Const(Damage.Missing)), (1, Gen.Const(Damage.ChangeDigit)), (1, Gen.Const(Damage.FlipBit)),
        (1, Gen.Const(Damage.LoneSurrogate)), (1, Gen.Const(Damage.Fifo)), (1, Gen.Const(Damage.Folder)));

    public static readonly Gen<SaveCase> All = Gen.Select(
        Entries, Entries, SaveDamage, BackupDamage, Gen.Enum<Leftover>(), Gen.UInt, Gen.Byte.Array[0, 24],
        (older, newer, save, backup, leftover, where, noise) => new SaveCase(older, newer, save, backup, leftover, where, noise));

    public static FuzzCase Make(PCG random)
    {
        var @case = All.Generate(random, null, out _);
        return new FuzzCase(@case.ToString(), directory => Run(@case, directory));
    }

    /// <summary>
    /// Lays the case out in an empty <paramref name="directory"/>, opens the store there, saves once more and opens it again.
    /// Anything the store throws is left to the caller: that is a crash.
    /// </summary>
    public static Verdict Run(SaveCase @case, string directory)
    {
        string savePath = Path.Combine(directory, SaveName);
        Lay(savePath + ".bak", @case.Older, @case.Backup, @case);
        Lay(savePath, @case.Newer, @case.Save, @case);
        if (@case.Leftover == Leftover.TempFile) File.WriteAllText(savePath + ".tmp", "{");
        if (@case.Leftover == Leftover.TempFolder) Directory.CreateDirectory(savePath + ".tmp");
        var before = FolderContents.Read(directory);

        var warnings = new List<string>();
        Log.SetSink((level, message) => { if (level == LogLevel.Warning) warnings.Add(message); });
        try
        {
            var store = KeyValueStore.Open(directory, SaveName);
            bool deleted = !before.IsKeptIn(FolderContents.Read(directory));
            var (outcome, wrong) = Judge(@case, store, warnings, directory);
            return new Verdict(outcome, deleted, wrong);
        }
        finally
        {
            Log.SetSink(null);
        }
    }

    private static (SaveOutcome, string?) Judge(SaveCase @case, KeyValueStore store, List<string> warnings, string directory)
    {
        var keys = @case.Older.Keys.Union(@case.Newer.Keys).ToList();
        var empty = new Dictionary<string, object>();
        Dictionary<string, object>[] allowed =
            @case.Save == Damage.None ? [@case.Newer]
            // A damaged save with a sound backup beside it: the backup, or the save when the damage did not touch its meaning.
            : @case.Backup == Damage.None ? [@case.Older, @case.Newer]
            : [@case.Newer, @case.Older, empty];
        var loaded = allowed.FirstOrDefault(entries => Holds(store, entries, keys));
        var outcome = loaded == @case.Newer ? SaveOutcome.Save : loaded == @case.Older ? SaveOutcome.Backup
            : loaded == empty ? SaveOutcome.Defaults : SaveOutcome.AsItStands;
        bool saidAsItStands = warnings.Any(warning => warning.Contains("as it stands", StringComparison.Ordinal));
        if (loaded is null && !(saidAsItStands && @case.Backup != Damage.None))
            return (outcome, $"loaded values that match neither copy (save {@case.Save}, backup {@case.Backup})");

        store.SetInt(ProbeKey, 1);
        store.Flush();
        if (store.IsSavingFailing) return (outcome, $"saving fails after loading (save {@case.Save}, backup {@case.Backup})");
        var reopened = KeyValueStore.Open(directory, SaveName);
        if (reopened.GetInt(ProbeKey) != 1 || (loaded is not null && !Holds(reopened, loaded, keys)))
            return (outcome, $"what was saved after loading does not load again (save {@case.Save}, backup {@case.Backup})");
        return (outcome, null);
    }

    /// <summary>True when the store holds exactly <paramref name="entries"/> among <paramref name="keys"/>.</summary>
    private static bool Holds(KeyValueStore store, Dictionary<string, object> entries, List<string> keys) =>
        keys.All(key => entries.TryGetValue(key, out object? value)
            ? value switch
            {
                int number => store.GetInt(key, ~number) == number,
                float number => store.GetFloat(key, float.NaN).Equals(number),
                _ => store.GetString(key, "\0") == (string)value,
            }
            : !store.HasKey(key));

    private static void Lay(string path, Dictionary<string, object> entries, Damage damage, SaveCase @case)
    {
        byte[] bytes = SaveFileFormat.Serialize(entries);
        switch (damage)
        {
            case Damage.Missing:
                return;
            case Damage.LinkToDevZero:
                File.CreateSymbolicLink(path, "/dev/zero");
                return;
            case Damage.Fifo:
                using (var mkfifo = Process.Start("mkfifo", [path])) mkfifo.WaitForExit();
                return;
            case Damage.Folder:
                Directory.CreateDirectory(path);
                File.WriteAllBytes(Path.Combine(path, "inside"), bytes);
                return;
        }
        File.WriteAllBytes(path, Damaged(bytes, damage, @case.Where, @case.Noise));
    }

    private static byte[] Damaged(byte[] bytes, Damage damage, uint where, byte[] noise)
    {
        switch (damage)
        {
            case Damage.FlipBit:
                return ByteDamage.FlipBit(bytes, where);
            case Damage.ChangeDigit:
                return ByteDamage.ChangeDigit(bytes, where);
            case Damage.CutRange:
                return ByteDamage.CutRange(bytes, where);
            case Damage.InsertBytes:
                return ByteDamage.Insert(bytes, where, noise);
            case Damage.Truncate:
                return ByteDamage.Truncate(bytes, where);
            case Damage.RenameKey:
                return InsertAtQuote(bytes, where, "x"u8, followedBy: ':');
            case Damage.LoneSurrogate:
                return InsertAtQuote(bytes, where, "\\udfff"u8, followedBy: where % 2 == 0 ? ':' : '\n');
            case Damage.RandomBytes:
                return noise;
            case Damage.Empty:
                return [];
            case Damage.FarTooLarge:
                return [.. bytes, .. Enumerable.Repeat((byte)' ', (2 << 20) + (int)(where % 4096))];
            default:
                return bytes;
        }
    }

    /// <summary>Inserts text before a closing quote: one followed by ':' ends a name, one at the end of a line ends a value.</summary>
    private static byte[] InsertAtQuote(byte[] bytes, uint where, ReadOnlySpan<byte> text, char followedBy)
    {
        int[] quotes = Enumerable.Range(0, bytes.Length - 1)
            .Where(index => bytes[index] == '"' && (bytes[index + 1] == followedBy || (followedBy == '\n' && bytes[index + 1] == ','))).ToArray();
        if (quotes.Length == 0) return bytes;
        int at = quotes[where % quotes.Length];
        return [.. bytes.AsSpan(0, at), .. text, .. bytes.AsSpan(at)];
    }
}
