using Velmora.Platform.Diagnostics;
using Velmora.Platform.Storage;

namespace Velmora.Platform.Analytics;

/// <summary>
/// Records app events. With a folder it appends them to <c>analytics.jsonl</c> there, one JSON object
/// per line, each line written in one piece and flushed so that a crash can tear at most the last line;
/// without a folder it keeps them in memory only. Either way <see cref="Events"/> holds this session's events.
/// </summary>
public sealed class AnalyticsService : IDisposable
{
    public const string LogFileName = "analytics.jsonl";

    /// <summary>The event that <see cref="ActivateApp"/> logs.</summary>
    public const string AppActivatedEvent = "app_activated";

    private static readonly IReadOnlyDictionary<string, object> NoParameters = new Dictionary<string, object>();

    private readonly List<AnalyticsEvent> _events = new();
    private FileStream? _log;
    private bool _lineBreakPending;
    private bool _lastWriteFailed;
    private Action<bool>? _onVisibilityChanged;

    /// <param name="folder">Where the log file lives; null keeps events in memory only.</param>
    public AnalyticsService(string? folder = null) =>
        LogPath = folder is null ? null : Path.Combine(Path.GetFullPath(folder), LogFileName);

    /// <summary>The log file, or null for a service that keeps events in memory only.</summary>
    public string? LogPath { get; }

    public bool IsInitialized { get; private set; }

    public IReadOnlyList<AnalyticsEvent> Events => _events;

    /// <summary>
    /// Opens the log for appending, creating its folder if needed, and calls <paramref name="onInitComplete"/>
    /// before returning, whether or not that worked; <see cref="IsInitialized"/> tells which.
    /// </summary>
    /// <param name="onVisibilityChanged">Called with false while something on analytics' behalf covers the game and with true when it is shown again; see <see cref="SetGameShown"/>.</param>
    public void Initialize(Action onInitComplete, Action<bool> onVisibilityChanged)
    {
        _onVisibilityChanged = onVisibilityChanged;
        if (!IsInitialized) IsInitialized = LogPath is null || TryOpenLog(LogPath);
        onInitComplete();
    }

    /// <summary>
    /// Reports that a screen shown for analytics (a consent or survey page a host puts up) covers the game,
    /// or no longer does; the game's visibility callback decides what that means for play.
    /// </summary>
    public void SetGameShown(bool isShown) => _onVisibilityChanged?.Invoke(isShown);

    public void ActivateApp() => LogAppEvent(AppActivatedEvent, null, NoParameters);

    /// <summary>Records the event; before a successful initialisation it is kept in memory but not written.</summary>
    public void LogAppEvent(string eventName, float? valueToSum, IReadOnlyDictionary<string, object> parameters)
    {
        var entry = new AnalyticsEvent(DateTime.UtcNow, eventName, valueToSum, new Dictionary<string, object>(parameters));
        _events.Add(entry);
        if (_log is not null) Append(AnalyticsLogFormat.Serialize(entry));
    }

    /// <summary>Every whole event in the log file, in order; torn or unreadable lines are skipped.</summary>
    public static List<AnalyticsEvent> ReadEvents(string path)
    {
        var events = new List<AnalyticsEvent>();
        if (!File.Exists(path)) return events;
        foreach (string line in File.ReadLines(path))
        {
            if (AnalyticsLogFormat.Parse(line) is { } entry) events.Add(entry);
        }
        return events;
    }

    public void Dispose()
    {
        _log?.Dispose();
        _log = null;
    }

    private bool TryOpenLog(string path)
    {
        FileStream? log = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // As the save does, a link is replaced by a file of the game's own: the events never go where a link points.
            if (new FileInfo(path).LinkTarget is { } target)
            {
                File.Delete(path);
                Log.Warning($"The analytics log {path} was a link to {target}; it is replaced by a file of its own.");
            }
            // Unbuffered, so each line reaches the file in the single write that Append makes; a FIFO or a device is refused unopened.
            log = OperatingSystem.IsLinux()
                ? new FileStream(LinuxFiles.OpenOrCreateRegularFile(path), FileAccess.ReadWrite, bufferSize: 0)
                : new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0);
            if (log.Length > 0)
            {
                log.Seek(-1, SeekOrigin.End);
                _lineBreakPending = log.ReadByte() != '\n';
            }
            log.Seek(0, SeekOrigin.End);
            _log = log;
            return true;
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            log?.Dispose();
            Log.Warning($"Cannot open the analytics log {path} ({e.Message}); events are not saved.");
            return false;
        }
    }

    private void Append(byte[] line)
    {
        try
        {
            // A line torn by a crash or a failed write gets a line of its own, so the next event stays readable.
            if (_lineBreakPending) _log!.Write("\n"u8);
            _lineBreakPending = false;
            _log!.Write(line);
            _log.Flush(flushToDisk: true);
            _lastWriteFailed = false;
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            _lineBreakPending = true;
            if (!_lastWriteFailed) Log.Warning($"Could not write to the analytics log {LogPath} ({e.Message}); later events are still tried.");
            _lastWriteFailed = true;
        }
    }

    private static bool IsIoFailure(Exception e) => e is IOException or UnauthorizedAccessException;
}
