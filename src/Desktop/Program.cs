using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velmora;
using Velmora.Desktop;
using Velmora.Desktop.Diagnostics;
using Velmora.Desktop.Settings;
using Velmora.Editor;
using Velmora.Platform.Diagnostics;
using Velmora.Platform.Hosting;
using Velmora.Platform.Scene;
using Velmora.Platform.Storage;
using Velmora.Replays;

return Run(args);

static int Run(string[] args)
{
    HostOptions options;
    try
    {
        options = HostOptions.Parse(args);
    }
    catch (UsageException e)
    {
        return CommandLine.Refuse("Velmora", e, HostOptions.Usage, Console.Error);
    }
    if (options.ShowHelp)
    {
        Console.WriteLine(HostOptions.Usage);
        return ExitCodes.Success;
    }
    if (options.ShowVersion)
    {
        Console.WriteLine($"Velmora {GameVersion.Text}");
        return ExitCodes.Success;
    }

    // The settings are read before the window opens: what a first read of a save costs is paid on another thread meanwhile.
    _ = Task.Run(KeyValueStore.PrepareFirstUse);
    var environment = HostEnvironment.Read(GameStartup.App, Environment.GetEnvironmentVariable);
    // The display is tried on a worker, its X connection and OpenGL library kept for the window, while the log opens.
    var display = Task.Run(() => DisplayCheck.FindProblem(environment));
    // Taken before the log starts afresh, which would move a running copy's log aside.
    if (AnotherCopyRuns(environment.DataDirectory, out var folderLock)) return DesktopExitCodes.AlreadyRunning;
    using var heldFolder = folderLock;
    // The log opens first, so that whatever stops the game is in it as well as on standard error.
    using var log = LogFile.Open(environment.DataDirectory, options.Verbose, Console.Error);
    Log.SetSink(log.Write);
    Log.Info($"Velmora {GameVersion.Text}");
    Log.Info($"OS: {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture}), .NET {Environment.Version}");
    Log.Info($"Data folder: {Path.GetFullPath(environment.DataDirectory)}");
    // Read on a worker (which writes to the log, now open) while the display check ends and the window library loads.
    var openSettings = Task.Run(() => DesktopSettings.Open(environment.DataDirectory));
    if (display.Result is { } problem)
        return FatalError.Report(log, $"Velmora needs a graphical display: {problem}.", DesktopExitCodes.NoDisplay);

    // Opening the window reports the GL renderer among the library's informational lines; after that only its warnings are kept.
    RaylibLog.RouteTo(log, TraceLogLevel.Info);
    var settings = openSettings.Result;
    var startErrors = new StringWriter();
    int exitCode;
    try
    {
        exitCode = options.ReplayPath is { } replayPath ? Replay(replayPath, options, settings, startErrors)
            : options.WatchPath is { } watchPath ? Watch(watchPath, options, settings, startErrors)
            : RunGame(environment, options, settings, startErrors);
    }
    catch (GameWindow.NoWindowException e)
    {
        return FatalError.Report(log, $"Velmora needs a graphical display: {e.Message}.", DesktopExitCodes.NoDisplay);
    }
    return exitCode == ExitCodes.BadContent ? FatalError.Report(log, startErrors.ToString().TrimEnd(), exitCode) : exitCode;
}

static int RunGame(HostEnvironment environment, HostOptions options, DesktopSettings settings, TextWriter startErrors)
{
    // The window opens while the content loads.
    GameWindow.OpenWindow? window = null;
    // The game is recorded as it is played, from its start, to be watched back or shared: its seed is chosen here to be kept.
    int seed = unchecked((int)DateTime.UtcNow.Ticks);
    SessionRecorder? recorder = null;
    var game = GameStartup.Game with
    {
        Controls = GameStartup.Game.Controls with
        {
            Choose = (world, choice) =>
            {
                recorder?.NoteChoice(choice);
                GameStartup.Game.Controls.Choose(world, choice);
            },
        },
    };
    return GameSession.Run(game, environment.DataDirectory, world =>
    {
        // Before anything shows, so every text is made in the player's language.
        PlayerLanguage.ChooseFor(world, options, settings);
        if (options.EditLevel is { } level && OpenEditor(world, level) is { } problem)
        {
            startErrors.WriteLine($"Velmora cannot edit {level}: {problem}");
            return ExitCodes.BadContent;
        }
        int code = GameWindow.Run(world, game.Controls, options, settings, window!, openFile: path => ShareLevel(world, path, recorder),
            recordInput: touches => recorder = new SessionRecorder(world, touches, seed), reviews: game.Reviews);
        if (options.RecordPath is { } path && recorder is not null) SaveRecording(recorder.Recording(), path);
        return code;
    }, startErrors, openWhileStarting: () => window = GameWindow.Open(options, settings, game), randomSeed: seed);
}

static void SaveRecording(RunRecording recording, string path)
{
    try
    {
        recording.Save(path);
        Log.Info($"The game as played is saved to {Path.GetFullPath(path)}.");
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Log.Warning($"The game as played could not be saved to {Path.GetFullPath(path)} ({e.Message}).");
    }
}

// A level dropped on the window changes the game between its frames: the recording cannot replay what follows.
static void ShareLevel(World world, string path, SessionRecorder? recorder)
{
    recorder?.StopKeeping("a level file was dropped on the window");
    LevelWorkshop.Of(world)?.Receive(path);
}

// A number names a shipped level in the content folder the game runs with; anything else is a level file's path.
static string? OpenEditor(World world, string level)
{
    string path = int.TryParse(level, NumberStyles.None, CultureInfo.InvariantCulture, out int number)
        ? Path.Combine(GameSession.ShippedContentDirectory, "levels", $"level-{number:00}.json")
        : level;
    string? problem = null;
    world.Invoke(() => problem = LevelWorkshop.Of(world)?.OpenFile(path));
    return problem;
}

// A second copy in one data folder would save over the first's progress and settings: it says so and leaves all to the first.
static bool AnotherCopyRuns(string dataDirectory, out DataFolderLock? folderLock)
{
    try
    {
        folderLock = DataFolderLock.TryTake(dataDirectory);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"[warning] The data folder {Path.GetFullPath(dataDirectory)} cannot be locked ({e.Message}); a second copy of the game would not be kept out.");
        folderLock = null;
        return false;
    }
    if (folderLock is not null) return false;
    string message = $"Velmora is already running with the data folder {Path.GetFullPath(dataDirectory)}: switch to its window, or quit it before starting the game again.";
    LogFile.AppendTo(dataDirectory, LogLevel.Warning, $"Another start was refused. {message}");
    Console.Error.WriteLine(message);
    FatalError.ShowWhereNoConsole(message);
    return true;
}

// A recording plays on a fresh progress in memory, in a window of its screen's size: the player's own save is neither read nor touched.
static int OnRecording(string path, HostOptions options, DesktopSettings settings, TextWriter startErrors,
    Func<RunRecording, GameDefinition, World, GameWindow.OpenWindow, int> runFrames)
{
    RunRecording recording;
    try
    {
        recording = RunRecording.Load(path);
    }
    catch (InvalidDataException e)
    {
        startErrors.WriteLine($"Velmora: {e.Message}");
        return ExitCodes.BadContent;
    }
    GameWindow.OpenWindow? window = null;
    var game = recording.Replaying(GameStartup.Game);
    return GameSession.Run(game, dataDirectory: null, world =>
    {
        PlayerLanguage.ChooseFor(world, options, settings);
        window!.ShowRecordedScreen(recording.ScreenWidth, recording.ScreenHeight);
        (world.ScreenWidth, world.ScreenHeight) = (recording.ScreenWidth, recording.ScreenHeight);
        return runFrames(recording, game, world, window);
    }, startErrors, openWhileStarting: () => window = GameWindow.Open(options, settings, game));
}

static int Replay(string path, HostOptions options, DesktopSettings settings, TextWriter startErrors) =>
    OnRecording(path, options, settings, startErrors, (recording, game, world, window) =>
    {
        var replay = new RunReplay(recording, world);
        // What was played before the run to watch (earlier in the same sitting) is run, not shown.
        for (int frame = 0; frame < recording.ShownFrom && replay.NextFrameSeconds is { } seconds; frame++)
        {
            replay.CarryOutChoice(game.Controls);
            world.Step(seconds);
        }
        int code = GameWindow.Run(world, game.Controls, options, settings, window, replay, () =>
        {
            replay.CarryOutChoice(game.Controls);
            return replay.NextFrameSeconds;
        });
        if (replay.NextFrameSeconds is not null)
        {
            Console.WriteLine("The window closed before the replay ended.");
            return code;
        }
        if (replay.Verify())
        {
            Console.WriteLine("The replay ended exactly as recorded.");
            return code;
        }
        Console.WriteLine($"The replay diverged: after {replay.DivergedAfterFrames} frames the game no longer stood where the recording did.");
        return code == ExitCodes.Success ? DesktopExitCodes.ReplayDiverged : code;
    });

// The watch-back player on a recording, as the result screens open it; the game's own world waits unseen behind it.
static int Watch(string path, HostOptions options, DesktopSettings settings, TextWriter startErrors) =>
    OnRecording(path, options, settings, startErrors, (recording, game, world, window) =>
        GameWindow.Run(world, game.Controls, options, settings, window, watchOnly: new RecordingPlayback(recording, GameStartup.Game)));

/// <summary>The exit codes only the window host meets, beside those every host shares.</summary>
internal static class DesktopExitCodes
{
    public const int CaptureFailed = 1;
    public const int NoDisplay = 2;
    public const int ReplayDiverged = 4;
    public const int GameFault = 5;
    public const int AlreadyRunning = 6;
}

/// <summary>The version the build stamped on the game.</summary>
internal static class GameVersion
{
    public static string Text { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
}
