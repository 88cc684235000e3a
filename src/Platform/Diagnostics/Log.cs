namespace Velmora.Platform.Diagnostics;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The debug log. Lines go to standard error unless a sink is installed (tests capture lines this way).
/// </summary>
public static class Log
{
    private static Action<LogLevel, string> s_sink = WriteToStandardError;

    public static void SetSink(Action<LogLevel, string>? sink) => s_sink = sink ?? WriteToStandardError;

    public static void Info(string message) => s_sink(LogLevel.Info, message);

    public static void Warning(string message) => s_sink(LogLevel.Warning, message);

    public static void Error(string message) => s_sink(LogLevel.Error, message);

    private static void WriteToStandardError(LogLevel level, string message) =>
        Console.Error.WriteLine($"[{level.ToString().ToLowerInvariant()}] {message}");
}
