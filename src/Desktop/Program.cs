using Velmora;
using Velmora.Desktop;
using Velmora.Platform.Hosting;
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
        Console.Error.WriteLine($"Velmora: {e.Message}");
        Console.Error.WriteLine();
        Console.Error.WriteLine(HostOptions.Usage);
        return ExitCodes.Usage;
    }
    if (options.ShowHelp)
    {
        Console.WriteLine(HostOptions.Usage);
        return ExitCodes.Success;
    }

    var environment = HostEnvironment.Read(Environment.GetEnvironmentVariable);
    if (DisplayCheck.FindProblem(environment) is { } problem)
    {
        Console.Error.WriteLine($"Velmora needs a graphical display: {problem}.");
        return DesktopExitCodes.NoDisplay;
    }
    if (options.ReplayPath is { } replayPath) return Replay(replayPath, options);
    return GameSession.Run(GameStartup.Game, environment.DataDirectory, world => GameWindow.Run(world, options), Console.Error);
}

// A replay plays on a fresh progress in memory: the player's own save is neither read nor touched.
static int Replay(string path, HostOptions options)
{
    RunRecording recording;
    try
    {
        recording = RunRecording.Load(path);
    }
    catch (InvalidDataException e)
    {
        Console.Error.WriteLine($"Velmora: {e.Message}");
        return ExitCodes.BadContent;
    }
    return GameSession.Run(recording.Replaying(GameStartup.Game), dataDirectory: null, world =>
    {
        world.ScreenWidth = recording.ScreenWidth;
        world.ScreenHeight = recording.ScreenHeight;
        var replay = new RunReplay(recording, world);
        int code = GameWindow.Run(world, options, replay);
        Console.WriteLine(replay.NextFrameSeconds is not null ? "The window closed before the replay ended."
            : replay.Verify() ? "The replay ended exactly as recorded."
            : $"The replay diverged: after {replay.DivergedAfterFrames} frames the game no longer stood where the recording did.");
        return code;
    }, Console.Error);
}

/// <summary>The exit codes only the window host meets, beside those every host shares.</summary>
internal static class DesktopExitCodes
{
    public const int CaptureFailed = 1;
    public const int NoDisplay = 2;
}
