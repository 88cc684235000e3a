using System.Globalization;
using Velmora.Platform.Diagnostics;

namespace Velmora.Desktop.Diagnostics;

/// <summary>
/// The log a player can send: the game's lines and the window library's, in <see cref="FileName"/> in the data
/// folder. Each run starts the file afresh, keeping the previous one as <c>velmora.log.1</c>, and a run that
/// writes past <see cref="RotateBytes"/> moves on the same way. Warnings and errors also go to standard error;
/// with verbose on, every line does. A file that cannot be written leaves standard error alone to it.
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

    public void Write(LogLevel level, string text)
    {
        string levelName = level.ToString().ToLowerInvariant();
        lock (_lock)
        {
            if (level != LogLevel.Info || _verbose) _errors.WriteLine($"[{levelName}] {text}");
            if (_writer is null) return;
            string line = Line(levelName, text);
            if (_length + line.Length + 1 > RotateBytes)
            {
                _writer.Dispose();
                StartFile();
                if (_writer is null) return;
            }
            try
            {
                // Another copy of the game refused a start may have added its line meanwhile (see AppendTo).
                _writer.BaseStream.Seek(0, SeekOrigin.End);
                _writer.WriteLine(line);
                _length += line.Length + 1;
            }
            catch (IOException e)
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
        lock (_lock)
        {
            _writer?.Dispose();
            _writer = null;
        }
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
        _writer?.Dispose();
        _writer = null;
        _errors.WriteLine($"[warning] The log file {_path} cannot be written ({e.Message}); the log goes to standard error alone.");
    }
}
