/*
 * Checks that a key-value store gets its data back from a JSON file through reopening, damage,
 * blocked paths and failed writes. A test usually sets values or plants files in its own temporary
 * folder, calls Flush, and opens a second store on the same folder to see what reached the disk. A
 * flush leaves the save before it as a ".bak" file, and Open falls back on that when the save is
 * unusable, moving the bad file to a ".corrupt-" name. The log sink collects what the store
 * reports, so tests can ask for a given warning or for silence.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Velmora.Platform.Diagnostics;
using Velmora.Platform.Storage;

namespace Velmora.Tests.Platform.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    /// <summary>
    /// Has no checksum and still loads without a warning, so it serves as a plain backup holding
    /// Money = 5.
    /// </summary>
    private const string GoodSave = """{"version":1,"entries":{"Money":{"int":5}}}""";

    private readonly string _directory = Directory.CreateTempSubdirectory("velmora-store-").FullName;
    private readonly List<(LogLevel Level, string Message)> _log = new();

    /// <summary>
    /// The sink belongs to the static Log, not to a store, so it is set before a test runs and
    /// Dispose has to take it away again.
    /// </summary>
    public KeyValueStoreTests() => Log.SetSink((level, message) => _log.Add((level, message)));

    public void Dispose()
    {
        Log.SetSink(null);
        Directory.Delete(_directory, recursive: true);
    }

    private const string SaveFileName = "progress.json";

    private string SavePath => Path.Combine(_directory, SaveFileName);

    private string BackupPath => SavePath + ".bak";

    /// <summary>
    /// Holds the warnings alone. A check that _log itself is empty asks for more: no line at any
    /// level.
    /// </summary>
    private List<string> Warnings => _log.Where(line => line.Level == LogLevel.Warning).Select(line => line.Message).ToList();

    private string[] SetAsideFiles(string path) => Directory.GetFiles(_directory, Path.GetFileName(path) + ".corrupt-*");

    /// <summary>
    /// Beyond broken text, these break one rule of the format apiece: the root and the entries must
    /// be objects, an entry has exactly one known type, and its value must be a number that fits.
    /// So 1e39 is above the largest float, about 3.4e38, and 2147483648 is one above int.MaxValue.
    /// A version other than 1, or none, is refused too.
    /// </summary>
    public static TheoryData<byte[]> BadSaves => new(
        [0x9A, 0xFF, 0x00, 0x13, 0x7B, 0xC3, 0x28, 0x51],
        Encoding.UTF8.GetBytes("""{"version":1,"entries":{"Money":{"in"""),
        Encoding.UTF8.GetBytes("""[1, 2, 3]"""),
        Encoding.UTF8.GetBytes("""{"version":1,"entries":[]}"""),
        Encoding.UTF8.GetBytes("""{"version":1,"entries":{"Money":{"long":5}}}"""),
        Encoding.UTF8.GetBytes("""{"version":1,"entries":{"Money":{"int":"5"}}}"""),
        Encoding.UTF8.GetBytes("""{"version":1,"entries":{"Money":{"int":5.5}}}"""),
        Encoding.UTF8.GetBytes("""{"version":1,"entries":{"Money":{"int":5,"float":5}}}"""),
        Encoding.UTF8.GetBytes("""{"version":1,"entries":{"Speed":{"float":NaN}}}"""),
        Encoding.UTF8.GetBytes("""{"version":1,"entries":{"Speed":{"float":"NaN"}}}"""),
        Encoding.UTF8.GetBytes("""{"version":1,"entries":{"Speed":{"float":1e39}}}"""),
        Encoding.UTF8.GetBytes("""{"version":1,"entries":{"Money":{"int":2147483648}}}"""),
        Encoding.UTF8.GetBytes("""{"version":2,"entries":{"Money":{"int":5}}}"""),
        Encoding.UTF8.GetBytes("""{"entries":{"Money":{"int":5}}}"""));

    [Fact]
    public void Values_of_every_type_survive_a_reopen_exactly()
    {
        var store = KeyValueStore.Open(_directory, SaveFileName);
        Assert.Equal(SavePath, store.FilePath);
        store.SetInt("Money", -40);
        // The lowest int, the smallest float above zero and the largest float are the values that
        // careless number formatting would lose first.
        store.SetInt("Lowest", int.MinValue);
        store.SetFloat("PowerMultiplier", 1.1f);
        store.SetFloat("Tiny", float.Epsilon);
        store.SetFloat("Huge", float.MaxValue);
        store.SetString("Name", "Zoë \"the runner\"\n");
        Assert.True(store.IsDirty);
        store.Flush();
        Assert.False(store.IsDirty);

        var reopened = KeyValueStore.Open(_directory, SaveFileName);
        Assert.Equal((-40, int.MinValue), (reopened.GetInt("Money"), reopened.GetInt("Lowest")));
        Assert.Equal((1.1f, float.Epsilon, float.MaxValue),
            (reopened.GetFloat("PowerMultiplier"), reopened.GetFloat("Tiny"), reopened.GetFloat("Huge")));
        Assert.Equal("Zoë \"the runner\"\n", reopened.GetString("Name"));
        Assert.Empty(_log);

        // Shortest round-trip text, so a person reading the file sees 1.1 rather than 1.10000002.
        using var file = JsonDocument.Parse(File.ReadAllBytes(SavePath));
        Assert.Equal(1, file.RootElement.GetProperty("version").GetInt32());
        Assert.Equal("1.1", file.RootElement.GetProperty("entries").GetProperty("PowerMultiplier").GetProperty("float").GetRawText());
    }

    [Fact]
    public void A_missing_key_or_a_key_of_another_type_reads_as_the_default()
    {
        var store = KeyValueStore.InMemory();
        store.SetString("Money", "lots");
        store.SetInt("Level", 3);

        // The key exists, as HasKey confirms below, but holds text, so the caller's default is
        // returned. Numbers are not converted either: the int 3 does not read as 3f.
        Assert.Equal(7, store.GetInt("Money", 7));
        Assert.Equal(2f, store.GetFloat("Level", 2f));
        Assert.Equal("none", store.GetString("Level", "none"));
        Assert.Equal((0, 0f, ""), (store.GetInt("Absent"), store.GetFloat("Absent"), store.GetString("Absent")));
        Assert.True(store.HasKey("Money"));
        Assert.False(store.HasKey("Absent"));
        Assert.Null(store.FilePath);
    }

    [Fact]
    public void A_key_or_text_with_a_lone_surrogate_is_refused_when_set_since_no_save_file_can_hold_it()
    {
        var store = KeyValueStore.InMemory();

        Assert.Throws<ArgumentException>(() => store.SetInt("Money\udfff", 1));
        Assert.Throws<ArgumentException>(() => store.SetString("Name", "\ud83d"));
        // An emoji is two surrogates that form a valid pair, so the refusal must look at unpaired
        // halves and not at surrogates as such.
        store.SetString("Name", "😀");
        Assert.Equal("😀", store.GetString("Name"));
        // Asking about such a key is allowed and answers false; just the setters throw.
        Assert.False(store.HasKey("Money\udfff"));
    }

    [Fact]
    public void A_first_launch_reads_defaults_without_logging()
    {
        string fresh = Path.Combine(_directory, "not-yet-created");

        var store = KeyValueStore.Open(fresh, SaveFileName);

        // Open creates the folder itself, and a missing save counts as a normal first start and
        // not as a fault to report.
        Assert.True(Directory.Exists(fresh));
        Assert.False(store.HasKey("Money"));
        Assert.Empty(_log);
    }

    [Fact]
    public void A_hand_edited_file_in_the_format_loads()
    {
        // Gathers what an editor or a person may change without harm: a byte order mark, extra
        // spaces, a trailing zero, the version after the entries, and no checksum.
        File.WriteAllText(SavePath, "\uFEFF{ \"entries\" : { \"Money\":{\"int\":12}, \"Speed\":{\"float\":2.50}, \"Name\":{\"string\":\"\"} },\n \"version\": 1 }");

        var store = KeyValueStore.Open(_directory, SaveFileName);

        // HasKey is asked for Name because GetString returns an empty text for a missing key as
        // well, which would hide a lost entry.
        Assert.Equal((12, 2.5f, true), (store.GetInt("Money"), store.GetFloat("Speed"), store.HasKey("Name")));
        Assert.Empty(_log);
    }

    [Theory]
    [MemberData(nameof(BadSaves))]
    public void A_bad_save_is_set_aside_and_the_backup_is_used(byte[] badSave)
    {
        File.WriteAllText(BackupPath, GoodSave);
        File.WriteAllBytes(SavePath, badSave);

        var store = KeyValueStore.Open(_directory, SaveFileName);

        Assert.Equal(5, store.GetInt("Money"));
        string warning = Assert.Single(_log).Message;
        Assert.Contains(SavePath, warning);
        Assert.Contains("backup", warning);
        string setAside = Assert.Single(SetAsideFiles(SavePath));
        // The set-aside file must match byte for byte, so that nothing of the player's data is
        // lost to the move. The usual path then stays free until the next flush.
        Assert.Equal(badSave, File.ReadAllBytes(setAside));
        Assert.False(File.Exists(SavePath));
    }

    [Theory]
    [InlineData("lone surrogate key", "cannot be read")]
    [InlineData("lone surrogate value", "cannot be read")]
    [InlineData("link to /dev/zero", "a character device, not a regular file")]
    [InlineData("FIFO", "a FIFO, not a regular file")]
    [InlineData("far too large", "far more than any such file")]
    public async Task A_save_the_reader_must_refuse_is_set_aside_and_the_backup_is_used(string kind, string reason)
    {
        File.WriteAllText(BackupPath, GoodSave);
        switch (kind)
        {
            case "lone surrogate key":
                // In a raw string the backslash stays as written, so the file holds the escape in
                // plain ASCII. The JSON syntax is fine, and the failure comes when the escape is
                // turned into text.
                File.WriteAllText(SavePath, """{"version":1,"entries":{"\udfff":{"int":1}}}""");
                break;
            case "lone surrogate value":
                File.WriteAllText(SavePath, """{"version":1,"entries":{"Name":{"string":"\udfff"}}}""");
                break;
            case "link to /dev/zero":
                // Reading this device never reaches an end, so the store has to look at the kind
                // of file before it reads.
                File.CreateSymbolicLink(SavePath, "/dev/zero");
                break;
            case "FIFO":
                // Opening a FIFO for reading normally waits for a writer, and none ever comes
                // here.
                Process.Start("mkfifo", [SavePath]).WaitForExit();
                break;
            case "far too large":
                // Adds 2 << 20, or 2,097,152, spaces. Trailing spaces are legal JSON, so size
                // alone can be the reason for refusing this file.
                File.WriteAllText(SavePath, GoodSave + new string(' ', 2 << 20));
                break;
        }

        // A timeout rather than a test run that never ends, should opening wait on the file.
        var store = await Task.Run(() => KeyValueStore.Open(_directory, SaveFileName)).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal(5, store.GetInt("Money"));
        string warning = Assert.Single(_log).Message;
        Assert.Contains(reason, warning);
        Assert.Contains("backup", warning);
        Assert.Single(SetAsideFiles(SavePath));
        Assert.False(File.Exists(SavePath));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_flipped_digit_fails_the_checksum_and_the_backup_is_used_or_else_the_file_as_it_stands(bool withBackup)
    {
        var store = KeyValueStore.Open(_directory, SaveFileName);
        store.SetInt("Money", 5);
        store.Flush();
        store.SetInt("Money", 12345);
        // The second flush moves the save with 5 into the backup, which leaves 12345 in the save
        // that is about to be damaged.
        store.Flush();
        if (!withBackup) File.Delete(BackupPath);
        // The changed file is still valid JSON in the right format, so nothing but the checksum
        // can tell that it was altered.
        File.WriteAllText(SavePath, File.ReadAllText(SavePath).Replace("12345", "12845"));

        var reopened = KeyValueStore.Open(_directory, SaveFileName);

        // Without a backup the altered value is better than nothing: 12845 is loaded with a
        // warning, and the file stays where it is instead of being set aside.
        Assert.Equal(withBackup ? 5 : 12845, reopened.GetInt("Money"));
        string warning = Assert.Single(_log).Message;
        Assert.Contains("checksum", warning);
        Assert.Contains(withBackup ? "backup" : "as it stands", warning);
        Assert.Equal(withBackup ? 1 : 0, SetAsideFiles(SavePath).Length);
    }

    [Theory]
    [InlineData("12345", 12345, false)]
    [InlineData("12845", 12845, true)]
    public void A_save_of_an_earlier_version_is_checked_against_its_sha256(string money, int loaded, bool warned)
    {
        // Written by a version whose checksum was the SHA-256 of the compact entries: {"Money":{"int":12345}}.
        const string Save = """{"version":1,"checksum":"b18e5bfbcd3cf075120fde2ae27c96481a53d8a0b272cf6f7e2a39a2f580d822","entries":{"Money":{"int":12345}}}""";
        // The first row replaces the number with itself and must pass in silence. The second
        // changes one digit under the old checksum and, with no backup present, still loads but
        // warns.
        File.WriteAllText(SavePath, Save.Replace("12345", money));

        var reopened = KeyValueStore.Open(_directory, SaveFileName);

        Assert.Equal(loaded, reopened.GetInt("Money"));
        Assert.Equal(warned, Warnings.Any(warning => warning.Contains("checksum")));
    }

    [Fact]
    public void Reindenting_a_save_by_hand_keeps_its_checksum_good()
    {
        var store = KeyValueStore.Open(_directory, SaveFileName);
        store.SetFloat("Speed", 2.5f);
        store.SetString("Name", "Zoë");
        store.Flush();
        // Rewrites the file with its layout lost but its values kept. The checksum must therefore
        // rest on the entries themselves and not on the bytes of the file.
        using (var document = JsonDocument.Parse(File.ReadAllBytes(SavePath)))
            File.WriteAllText(SavePath, JsonSerializer.Serialize(document.RootElement));

        var reopened = KeyValueStore.Open(_directory, SaveFileName);

        Assert.Equal((2.5f, "Zoë"), (reopened.GetFloat("Speed"), reopened.GetString("Name")));
        Assert.Empty(_log);
    }

    [Theory]
    [InlineData("progress.json")]
    [InlineData("progress.json.bak")]
    public void A_folder_where_the_save_or_its_backup_goes_is_reported_and_the_save_is_kept_beside_it(string folderName)
    {
        string folder = Path.Combine(_directory, folderName), beside = Path.Combine(_directory, "progress-2.json");
        Directory.CreateDirectory(folder);
        // The file makes the folder non-empty and, read again at the end, shows that the store did
        // not touch what it holds.
        File.WriteAllText(Path.Combine(folder, "someone's"), "kept");

        var store = KeyValueStore.Open(_directory, SaveFileName);
        store.SetInt("Money", 7);
        store.Flush();
        // A second save is needed because a backup comes into play once an earlier save exists, so
        // a folder at the backup's name could go unnoticed in the first.
        store.SetInt("Money", 8);
        store.Flush();

        Assert.Equal(beside, store.FilePath);
        Assert.False(store.IsSavingFailing);
        // One warning covers the opening and both flushes. It is counted before the store is
        // opened again below, as another opening may report the folder anew.
        Assert.Contains(folder, Assert.Single(Warnings));
        Assert.Equal(8, KeyValueStore.Open(_directory, SaveFileName).GetInt("Money"));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(folder, "someone's")));

        // Once the folder is gone the save is still found beside the usual name.
        Directory.Delete(folder, recursive: true);
        Assert.Equal(8, KeyValueStore.Open(_directory, SaveFileName).GetInt("Money"));
    }

    [Fact]
    public void Leftover_temporary_files_and_folders_never_block_a_save()
    {
        // Plain ".tmp" names are taken here by a folder and a file, so a save that insisted on
        // either name could fail.
        Directory.CreateDirectory(SavePath + ".tmp");
        File.WriteAllText(SavePath + ".tmp.tmp", "");
        var store = KeyValueStore.Open(_directory, SaveFileName);
        store.SetInt("Money", 6);

        store.Flush();

        Assert.False(store.IsDirty);
        Assert.Empty(_log);
        Assert.Equal(6, KeyValueStore.Open(_directory, SaveFileName).GetInt("Money"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_usable_backup_a_bad_save_gives_defaults(bool backupIsBadToo)
    {
        // 1e3 equals 1000 but is written with an exponent, and the format refuses that for an int.
        File.WriteAllText(SavePath, """{"version":1,"entries":{"Money":{"int":1e3}}}""");
        if (backupIsBadToo) File.WriteAllText(BackupPath, "{");

        var store = KeyValueStore.Open(_directory, SaveFileName);

        Assert.False(store.HasKey("Money"));
        // One warning per bad file, each saying that defaults are used. A backup that is missing
        // altogether adds none.
        Assert.Equal(backupIsBadToo ? 2 : 1, Warnings.Count);
        Assert.All(Warnings, warning => Assert.Contains("defaults", warning));
        Assert.Single(SetAsideFiles(SavePath));
        Assert.Equal(backupIsBadToo ? 1 : 0, SetAsideFiles(BackupPath).Length);
    }

    [Fact]
    public void Later_writes_and_later_bad_files_never_replace_a_set_aside_file()
    {
        File.WriteAllText(SavePath, "first bad");
        var store = KeyValueStore.Open(_directory, SaveFileName);
        string firstAside = Assert.Single(SetAsideFiles(SavePath));

        store.SetInt("Money", 9);
        store.Flush();
        store.SetInt("Money", 10);
        // Two flushes rewrite both the save and its backup, so neither kind of write may touch the
        // file set aside earlier.
        store.Flush();
        File.WriteAllText(SavePath, "second bad");
        KeyValueStore.Open(_directory, SaveFileName);

        Assert.Equal("first bad", File.ReadAllText(firstAside));
        // Sorted because a directory listing promises no order.
        Assert.Equal(["first bad", "second bad"], SetAsideFiles(SavePath).Select(File.ReadAllText).Order());
    }

    [Fact]
    public void The_backup_holds_the_save_before_the_last_flush()
    {
        var store = KeyValueStore.Open(_directory, SaveFileName);
        store.SetInt("Money", 1);
        store.Flush();
        store.SetInt("Money", 2);
        store.Flush();
        Assert.Equal(2, KeyValueStore.Open(_directory, SaveFileName).GetInt("Money"));

        // With the save gone, the backup holds the value from the flush before the last, 1, and is
        // used without any warning.
        File.Delete(SavePath);

        Assert.Equal(1, KeyValueStore.Open(_directory, SaveFileName).GetInt("Money"));
        Assert.Empty(Warnings);
    }

    [Fact]
    public void Temporary_files_a_killed_write_left_are_removed_at_open_and_nothing_else_is()
    {
        string[] leftovers = [SavePath + ".k3j2h1g0.x9z.tmp", Path.Combine(_directory, "progress-2.json.abcdefgh.ijk.tmp")];
        string current = SavePath + ".00000000.000.tmp";
        // Each misses the pattern in one way: a different shape, capital letters, or a save of
        // another name. They are as old as the leftovers, so age alone must not condemn a file.
        string[] kept = [SavePath + ".notes.tmp", SavePath + ".ABCDEFGH.IJK.tmp", Path.Combine(_directory, "other.json.abcdefgh.ijk.tmp")];
        foreach (string path in leftovers.Concat(kept))
        {
            File.WriteAllText(path, "{");
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddHours(-1));
        }
        // Being written by another copy of the game, started after this one.
        File.WriteAllText(current, "{");
        // The name fits and the age too, but it is a folder, so it has to stay.
        string folder = SavePath + ".qqqqqqqq.qqq.tmp";
        Directory.CreateDirectory(folder);
        Directory.SetLastWriteTimeUtc(folder, DateTime.UtcNow.AddHours(-1));

        KeyValueStore.Open(_directory, SaveFileName);

        Assert.All(leftovers, path => Assert.False(File.Exists(path), path));
        Assert.All(kept.Append(current), path => Assert.True(File.Exists(path), path));
        Assert.True(Directory.Exists(folder));
        Assert.Empty(Warnings);
    }

    [Fact]
    public void A_temporary_file_left_by_a_crash_is_ignored_and_replaced()
    {
        File.WriteAllText(SavePath, GoodSave);
        // A write cut off halfway leaves the real save whole, so Open must neither read this file
        // nor warn about it.
        File.WriteAllText(SavePath + ".tmp", """{"version":1,"entries":{"Mon""");

        var store = KeyValueStore.Open(_directory, SaveFileName);
        Assert.Equal(5, store.GetInt("Money"));
        store.SetInt("Money", 6);
        store.Flush();

        Assert.Equal(6, KeyValueStore.Open(_directory, SaveFileName).GetInt("Money"));
        Assert.Empty(_log);
    }

    [Fact]
    public void A_failed_write_keeps_the_data_dirty_and_is_retried_with_one_warning_and_one_change_of_health()
    {
        var store = KeyValueStore.Open(_directory, SaveFileName);
        var health = new List<bool>();
        store.SavingFailingChanged += health.Add;
        // A file where the save folder was makes every write fail, even for a privileged user.
        Directory.Delete(_directory);
        File.WriteAllText(_directory, "");
        store.SetInt("Money", 3);

        store.Flush();
        // The second failure repeats the first and must add neither a warning nor another health
        // event. The unsaved value stays readable and dirty for the next try.
        store.Flush();

        Assert.Single(Warnings);
        Assert.True(store.IsDirty);
        Assert.True(store.IsSavingFailing);
        Assert.Equal([true], health);
        Assert.Equal(3, store.GetInt("Money"));

        File.Delete(_directory);
        // The folder has to exist again for the retry, and for Dispose, which deletes it.
        Directory.CreateDirectory(_directory);
        store.Flush();

        Assert.False(store.IsDirty);
        Assert.False(store.IsSavingFailing);
        Assert.Equal([true, false], health);
        Assert.Equal(3, KeyValueStore.Open(_directory, SaveFileName).GetInt("Money"));
        // The save is the sole file: the failed tries left no temporary files, and there was no
        // earlier save to make a backup from.
        Assert.Equal([SavePath], Directory.GetFileSystemEntries(_directory));
    }

    [Fact]
    public void A_non_finite_float_is_kept_in_memory_but_never_written()
    {
        var store = KeyValueStore.Open(_directory, SaveFileName);
        store.SetFloat("Speed", float.NaN);
        store.SetInt("Money", 4);
        store.Flush();

        Assert.True(float.IsNaN(store.GetFloat("Speed")));
        // The flush warns about the NaN and leaves that entry out, but still writes Money. The
        // file stays valid, so reopening adds no second warning.
        Assert.Single(Warnings);
        var reopened = KeyValueStore.Open(_directory, SaveFileName);
        Assert.Equal((false, 4), (reopened.HasKey("Speed"), reopened.GetInt("Money")));
        Assert.Single(Warnings);
    }
}
