/*
 * Exercises the analytics service against real files in a temporary folder: what it writes, what
 * it reads back, and how it carries on when the log cannot be opened or written. Each test builds
 * a service on a path, initialises it through the helper, logs events, then looks at the file, at
 * the events in memory or at the captured log lines. The log sink belongs to the whole process, so
 * the constructor puts a capturing one in place and Dispose takes it away. Tests that read the
 * file back dispose the service first.
 */
using System.Text;
using System.Text.RegularExpressions;
using Velmora.Platform.Analytics;
using Velmora.Platform.Diagnostics;

namespace Velmora.Tests.Platform.Analytics;

public sealed class AnalyticsServiceTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("velmora-analytics-").FullName;
    private readonly List<(LogLevel Level, string Message)> _log = new();

    public AnalyticsServiceTests() => Log.SetSink((level, message) => _log.Add((level, message)));

    public void Dispose()
    {
        Log.SetSink(null);
        Directory.Delete(_directory, recursive: true);
    }

    /// <summary>
    /// Two levels below the temporary folder and not created here, so the service has to make the
    /// folders itself.
    /// </summary>
    private string LogFolder => Path.Combine(_directory, "data", "velmora");

    private string LogPath => Path.Combine(LogFolder, AnalyticsService.LogFileName);

    /// <summary>Initialises the service and returns what it reported inside its completion callback.</summary>
    private static bool Initialize(AnalyticsService service)
    {
        // Null means the callback has not run. It must run before Initialize returns, and false is
        // then a real answer, not a missing one.
        bool? reported = null;
        service.Initialize(() => reported = service.IsInitialized, _ => { });
        Assert.NotNull(reported);
        return reported.Value;
    }

    [Fact]
    public void Events_are_written_one_json_object_per_line_and_read_back_whole()
    {
        var before = DateTime.UtcNow;
        using (var service = new AnalyticsService(LogFolder))
        {
            Assert.True(Initialize(service));
            service.ActivateApp();
            service.LogAppEvent("Level Passed", null, new Dictionary<string, object> { ["Level Number"] = "0" });
            // The quotes and the line break must be escaped: written raw, the break would split
            // this event over two lines.
            service.LogAppEvent("Bought \"power\"\nagain", 2.5f, new Dictionary<string, object> { ["Count"] = 3, ["Name"] = "Zoë", ["Full"] = true });
        }
        var after = DateTime.UtcNow;

        var lines = File.ReadAllText(LogPath).Split('\n');
        // Three events, each ended by a line break, split into three lines and an empty piece
        // after the last break.
        Assert.Equal(4, lines.Length);
        Assert.Equal("", lines[^1]);
        // An event without a value has no valueToSum in its line at all, rather than a null.
        Assert.Matches(new Regex("""^\{"timestamp":"\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{7}Z","event":"Level Passed","parameters":\{"Level Number":"0"\}\}$"""), lines[1]);

        var events = AnalyticsService.ReadEvents(LogPath);
        Assert.Equal([AnalyticsService.AppActivatedEvent, "Level Passed", "Bought \"power\"\nagain"], events.Select(e => e.Name));
        Assert.Equal([null, null, 2.5f], events.Select(e => e.ValueToSum));
        Assert.Empty(events[0].Parameters);
        // The count went in as the integer 3 and comes back as the double 3.0, since JSON has one
        // kind of number.
        Assert.Equal(new Dictionary<string, object> { ["Count"] = 3.0, ["Name"] = "Zoë", ["Full"] = true }, events[2].Parameters);
        Assert.All(events, e => Assert.Equal(DateTimeKind.Utc, e.Timestamp.Kind));
        // Seven decimals of a second hold a DateTime to its last tick, so a time read back is not
        // rounded and the bounds can be exact.
        Assert.All(events, e => Assert.InRange(e.Timestamp, before, after));
    }

    [Fact]
    public void A_torn_last_line_is_skipped_and_the_next_event_lands_on_a_line_of_its_own()
    {
        using (var first = new AnalyticsService(LogFolder))
        {
            Initialize(first);
            first.ActivateApp();
        }
        // Ends inside a string with no line break, as when a process stops halfway through a
        // write.
        File.AppendAllText(LogPath, """{"timestamp":"2025-03-01T12:00:00.0000000Z","event":"Level Pa""");

        using (var second = new AnalyticsService(LogFolder))
        {
            Initialize(second);
            second.LogAppEvent("Level Passed", null, new Dictionary<string, object> { ["Level Number"] = "1" });
        }

        // Glued to the torn text, the new event would be part of one malformed line and be lost
        // with it, leaving only the activation here.
        Assert.Equal([AnalyticsService.AppActivatedEvent, "Level Passed"], AnalyticsService.ReadEvents(LogPath).Select(e => e.Name));
        var lastLine = File.ReadAllLines(LogPath)[^1];
        Assert.StartsWith("{\"timestamp\":", lastLine);
        Assert.EndsWith("\"Level Number\":\"1\"}}", lastLine);
    }

    [Fact]
    public void A_log_that_cannot_be_opened_fails_the_initialisation_but_events_are_still_taken()
    {
        // Only the parent is made. A file then takes the folder's own name, so the folder cannot
        // be created and the log cannot be opened.
        Directory.CreateDirectory(Path.GetDirectoryName(LogFolder)!);
        File.WriteAllText(LogFolder, "a file where the folder should be");
        using var service = new AnalyticsService(LogFolder);

        Assert.False(Initialize(service));
        service.LogAppEvent("Level Passed", null, new Dictionary<string, object>());

        Assert.Equal("Level Passed", Assert.Single(service.Events).Name);
        // One warning in all: the failed opening gives it, and the event logged afterwards adds no
        // second.
        Assert.Contains(LogPath, Assert.Single(_log, line => line.Level == LogLevel.Warning).Message);
    }

    [SmallDiskFact]
    public void Failing_writes_warn_once_and_never_throw()
    {
        using var disk = SmallDisk.Mount();
        using var service = new AnalyticsService(disk.Root);
        // The log must open while there is still room, so that it is the later writes that fail
        // and not the initialisation.
        Assert.True(Initialize(service));
        disk.Fill();

        for (int i = 0; i < 3; i++) service.ActivateApp();

        Assert.Equal(3, service.Events.Count);
        // Three events are logged on the full disk, yet one warning comes out; all three stay in
        // memory.
        Assert.Single(_log, line => line.Level == LogLevel.Warning && line.Message.Contains("Could not write"));
    }

    [Fact]
    public void A_link_in_the_log_file_s_place_is_replaced_by_a_file_of_its_own_and_its_target_is_left_alone()
    {
        Directory.CreateDirectory(LogFolder);
        string target = Path.Combine(_directory, "elsewhere.txt");
        File.WriteAllText(target, "not the game's");
        File.CreateSymbolicLink(LogPath, target);

        using (var service = new AnalyticsService(LogFolder))
        {
            Assert.True(Initialize(service));
            service.ActivateApp();
        }

        Assert.Equal("not the game's", File.ReadAllText(target));
        // LinkTarget is null for anything but a link, so the path now holds a file in its own
        // right.
        Assert.Null(new FileInfo(LogPath).LinkTarget);
        Assert.Equal([AnalyticsService.AppActivatedEvent], AnalyticsService.ReadEvents(LogPath).Select(e => e.Name));
    }

    [Fact]
    public void A_fifo_in_the_log_file_s_place_is_refused_at_once_naming_it()
    {
        Directory.CreateDirectory(LogFolder);
        // Opening a FIFO to write can block until something opens it to read, so the service has
        // to look at what is there before it opens it.
        System.Diagnostics.Process.Start("mkfifo", [LogPath]).WaitForExit();
        using var service = new AnalyticsService(LogFolder);

        Assert.False(Initialize(service));
        Assert.Contains($"{LogPath} is a FIFO, not a regular file", Assert.Single(_log, line => line.Level == LogLevel.Warning).Message);
    }

    [Fact]
    public void Without_a_folder_events_stay_in_memory()
    {
        var service = new AnalyticsService();
        // Having no folder is a valid way to run, not a failure: the service reports itself
        // initialised and its path stays null.
        Assert.True(Initialize(service));

        service.LogAppEvent("Level Passed", 1f, new Dictionary<string, object> { ["Level Number"] = "4" });

        Assert.Null(service.LogPath);
        var logged = Assert.Single(service.Events);
        Assert.Equal(("Level Passed", 1f, "4"), (logged.Name, logged.ValueToSum, logged.Parameters["Level Number"]));
    }

    [Fact]
    public void Reading_skips_blank_and_malformed_lines_and_a_missing_file_has_no_events()
    {
        Directory.CreateDirectory(LogFolder);
        // One fault a line: blank, not JSON, an array, a time that does not parse, no event name,
        // a value that is not a number. The last line is whole and shows that a missing valueToSum
        // is no fault. Encoding.UTF8 also puts a byte order mark before the blank first line.
        File.WriteAllText(LogPath, string.Join('\n',
            "",
            "not json",
            "[1,2]",
            """{"timestamp":"yesterday","event":"A","parameters":{}}""",
            """{"timestamp":"2025-03-01T12:00:00.0000000Z","parameters":{}}""",
            """{"timestamp":"2025-03-01T12:00:00.0000000Z","event":"B","valueToSum":"lots","parameters":{}}""",
            """{"timestamp":"2025-03-01T12:00:00.0000000Z","event":"Kept","parameters":{}}""") + "\n", Encoding.UTF8);

        Assert.Equal(["Kept"], AnalyticsService.ReadEvents(LogPath).Select(e => e.Name));
        Assert.Empty(AnalyticsService.ReadEvents(Path.Combine(_directory, "missing.jsonl")));
    }
}
