using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velmora.Platform.Diagnostics;

namespace Velmora.Desktop.Diagnostics;

/// <summary>The window library's own messages, routed into the log instead of standard output.</summary>
internal static unsafe class RaylibLog
{
    private const string RendererPrefix = "    > Renderer:";

    private static LogFile? s_target;
    private static string? s_renderer;
    [ThreadStatic] private static bool s_warningsLeftOut;

    /// <summary>The GL renderer the window library reported while the window opened, if it did.</summary>
    public static string? Renderer => s_renderer;

    /// <summary>Sends the library's messages at <paramref name="level"/> and above to <paramref name="target"/>.</summary>
    public static void RouteTo(LogFile target, TraceLogLevel level)
    {
        s_target = target;
        Raylib.SetTraceLogLevel(level);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>
    /// Runs <paramref name="step"/> with the library's warnings from this thread left out of the log, for a step
    /// whose failure the game tells in its own words; other threads' warnings and every error still come through.
    /// </summary>
    public static T WithoutWarnings<T>(Func<T> step)
    {
        s_warningsLeftOut = true;
        try
        {
            return step();
        }
        finally
        {
            s_warningsLeftOut = false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* format, sbyte* arguments)
    {
        string text = Logging.GetLogMessage(new IntPtr(format), new IntPtr(arguments));
        if (text.StartsWith(RendererPrefix, StringComparison.Ordinal)) s_renderer = text[RendererPrefix.Length..].Trim();
        var traceLevel = (TraceLogLevel)level;
        if (s_warningsLeftOut && traceLevel == TraceLogLevel.Warning) return;
        var logLevel = traceLevel >= TraceLogLevel.Error ? LogLevel.Error : traceLevel == TraceLogLevel.Warning ? LogLevel.Warning : LogLevel.Info;
        s_target?.Write(logLevel, $"raylib {traceLevel.ToString().ToUpperInvariant()}: {text}");
    }
}
