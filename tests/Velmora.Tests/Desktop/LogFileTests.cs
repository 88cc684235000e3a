/*
 * Runs LogFile on a real temporary directory and reads back what it leaves there: the current
 * file, the previous one under the same name with ".1" added, and the text given to the error
 * writer. Each test has its own directory, which Dispose deletes with its contents.
 */
using Velmora.Desktop.Diagnostics;
using Velmora.Platform.Diagnostics;

namespace Velmora.Tests.Desktop;

public sealed class LogFileTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("velmora-log-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    private string LogPath => Path.Combine(_directory, LogFile.FileName);

    [Fact]
    public void Every_line_goes_to_the_file_and_standard_error_gets_the_warnings_or_with_verbose_everything()
    {
        foreach (bool verbose in new[] { false, true })
        {
            // The writer is new in each pass but the directory is shared, so the second Open must
            // start a fresh file: appending to the first pass's file would give four lines, not
            // two.
            var errors = new StringWriter();
            using (var log = LogFile.Open(_directory, verbose, errors))
            {
                log.Write(LogLevel.Info, "started");
                log.Write(LogLevel.Warning, "raylib WARNING: FONT: missing");
            }
            string[] lines = File.ReadAllLines(LogPath);
            Assert.Equal(2, lines.Length);
            Assert.EndsWith("[info] started", lines[0]);
            Assert.EndsWith("[warning] raylib WARNING: FONT: missing", lines[1]);
            // Standard error is compared whole, so nothing may stand before the level there, while
            // the file's lines are checked only by their ends.
            Assert.Equal(verbose ? "[info] started\n[warning] raylib WARNING: FONT: missing\n" : "[warning] raylib WARNING: FONT: missing\n",
                errors.ToString().ReplaceLineEndings("\n"));
        }
    }

    // The full file's size is counted in bytes: a thousand euro signs are 3,000 of them.
    [Theory]
    [InlineData('x')]
    [InlineData('€')]
    public void Each_run_and_each_full_file_moves_the_last_one_to_the_older_name(char letter)
    {
        using (var first = LogFile.Open(_directory, verbose: false, TextWriter.Null)) first.Write(LogLevel.Info, "first run");

        string line = new(letter, 1000);
        int lineBytes = System.Text.Encoding.UTF8.GetByteCount(line);
        using (var second = LogFile.Open(_directory, verbose: false, TextWriter.Null))
        {
            Assert.Contains("first run", File.ReadAllText(LogPath + ".1"));
            // The text alone passes RotateBytes by about ten lines, whatever each line's prefix
            // and line ending add. With '€' a line is 3,000 bytes, so a limit counted in
            // characters would not be reached.
            for (int i = 0; i < LogFile.RotateBytes / lineBytes + 10; i++) second.Write(LogLevel.Info, line);
            second.Write(LogLevel.Info, "last line");
        }

        Assert.InRange(new FileInfo(LogPath).Length, 1, 100_000);
        // The upper bound demands that the move comes before the line that would overflow the
        // file, and the lower one that it comes no more than two lines early.
        Assert.InRange(new FileInfo(LogPath + ".1").Length, LogFile.RotateBytes - 2 * lineBytes, LogFile.RotateBytes);
        Assert.EndsWith("last line", File.ReadAllLines(LogPath)[^1]);
        // The second move replaces the first run's file, so old logs do not pile up.
        Assert.Equal(2, Directory.GetFiles(_directory).Length);
    }

    [Fact]
    public void A_line_another_program_appends_stays_between_the_running_logs_lines()
    {
        using (var log = LogFile.Open(_directory, verbose: false, TextWriter.Null))
        {
            log.Write(LogLevel.Info, "before");
            // This writes while the log is still open. The log's next line must go to the file's
            // end as it is then, or it would overwrite this one.
            LogFile.AppendTo(_directory, LogLevel.Warning, "from a refused start");
            log.Write(LogLevel.Info, "after");
        }

        string[] lines = File.ReadAllLines(LogPath);
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("[info] before", lines[0]);
        Assert.EndsWith("[warning] from a refused start", lines[1]);
        Assert.EndsWith("[info] after", lines[2]);
    }

    [Fact]
    public void A_log_file_that_cannot_be_written_leaves_the_lines_to_standard_error()
    {
        // A directory standing under the log's name makes opening the file fail whatever rights
        // the user has.
        Directory.CreateDirectory(LogPath);
        var errors = new StringWriter();

        using var log = LogFile.Open(_directory, verbose: false, errors);
        log.Write(LogLevel.Error, "still told");

        Assert.Contains($"The log file {LogPath} cannot be written", errors.ToString());
        Assert.Contains("[error] still told", errors.ToString());
    }
}
