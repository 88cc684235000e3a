namespace Velmora.Platform.Diagnostics;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The debug log. Lines go to standard error unless a sink is installed for the code running on this
/// thread (and what it awaits), so a test captures its own lines and no one else's.
/// </summary>
public static class Log
{
    private static readonly AsyncLocal<Action<LogLevel, string>?> ScopedSink = new();

    public static void SetSink(Action<LogLevel, string>? sink) => ScopedSink.Value = sink;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    private static void Write(LogLevel level, string message) => (ScopedSink.Value ?? WriteToStandardError)(level, message);

    private static void WriteToStandardError(LogLevel level, string message) =>
        Console.Error.WriteLine($"[{level.ToString().ToLowerInvariant()}] {message}");
}
