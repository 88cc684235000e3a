using System.Globalization;
using System.Text;
using Velmora.Platform.Diagnostics;

namespace Velmora.Desktop.Diagnostics;

/// <summary>
/// The log a player can send: the game's lines and the window library's, in <see cref="FileName"/> in the data
/// folder. Each run starts the file afresh, keeping the previous one as <c>velmora.log.1</c>, and a run that
/// writes past <see cref="RotateBytes"/> moves on the same way. Warnings and errors also go to standard error;
/// with verbose on, every line does. A file that cannot be written (a full disk, say) leaves standard error alone
/// to it: the log never throws at the game.
/// </summary>
internal sealed class LogFile : IDisposable
{
    public const string FileName = "velmora.log";
    public const long RotateBytes = 1 << 20;

    private readonly Lock _lock = new();
    private readonly string _path;
    private readonly bool _verbose;
    private readonly TextWriter _errors;
    private StreamWriter? _writer;
    private long _length;

    private LogFile(string path, bool verbose, TextWriter errors)
    {
        _path = path;
        _verbose = verbose;
        _errors = errors;
        StartFile();
    }

    public static LogFile Open(string dataDirectory, bool verbose, TextWriter errors) =>
        new(System.IO.Path.Combine(System.IO.Path.GetFullPath(dataDirectory), FileName), verbose, errors);

    public void Write(LogLevel level, string text) => Write(level, text, fatal: false);

    /// <summary>An error that ends the game: on standard error as it stands, for the terminal, and in the file, for a player without one.</summary>
    public void WriteFatal(string text) => Write(LogLevel.Error, text, fatal: true);

    private void Write(LogLevel level, string text, bool fatal)
    {
        string levelName = level.ToString().ToLowerInvariant();
        lock (_lock)
        {
            if (fatal) _errors.WriteLine(text);
            else if (level != LogLevel.Info || _verbose) _errors.WriteLine($"[{levelName}] {text}");
            if (_writer is null) return;
            string line = Line(levelName, text);
            // The writer stores the line as UTF-8 (its default), and a path or a message may be in any script.
            long bytes = Encoding.UTF8.GetByteCount(line) + Environment.NewLine.Length;
            if (_length + bytes > RotateBytes)
            {
                CloseWriter();
                StartFile();
                if (_writer is null) return;
            }
            try
            {
                // Another copy of the game refused a start may have added its line meanwhile (see AppendTo).
                _writer.BaseStream.Seek(0, SeekOrigin.End);
                _writer.WriteLine(line);
                _length += bytes;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Abandon(e);
            }
        }
    }

    /// <summary>
    /// Adds one line at the end of the folder's log, neither starting it afresh nor moving it on: for a program that
    /// must leave the log to the copy of the game that has it open. A log that cannot be written goes without the line.
    /// </summary>
    public static void AppendTo(string dataDirectory, LogLevel level, string text)
    {
        try
        {
            using var writer = new StreamWriter(new FileStream(System.IO.Path.Combine(dataDirectory, FileName), FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
            writer.WriteLine(Line(level.ToString().ToLowerInvariant(), text));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static string Line(string levelName, string text) =>
        string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyy-MM-dd'T'HH:mm:ss.fff'Z'} [{levelName}] {text}");

    public void Dispose()
    {
        lock (_lock) CloseWriter();
    }

    /// <summary>Moves the file there is to its one older name and opens a new one.</summary>
    private void StartFile()
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(_path)!);
            if (File.Exists(_path)) File.Move(_path, _path + ".1", overwrite: true);
            _writer = new StreamWriter(new FileStream(_path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            _length = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Abandon(e);
        }
    }

    private void Abandon(Exception e)
    {
        CloseWriter();
        _errors.WriteLine($"[warning] The log file {_path} cannot be written ({e.Message}); the log goes to standard error alone.");
    }

    /// <summary>Closes the file; what a full disk left unwritten in its buffers is dropped rather than thrown.</summary>
    private void CloseWriter()
    {
        try
        {
            _writer?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The lines it held went to standard error as well when they mattered.
        }
        _writer = null;
    }
}
