using Velmora;
using Velmora.Desktop;
using Velmora.Platform.Hosting;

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
    // The window opens while the content loads.
    return GameSession.Run(GameStartup.Game, environment.DataDirectory, world => GameWindow.Run(world, options), Console.Error,
        openWhileStarting: GameWindow.Open);
}

/// <summary>The exit codes only the window host meets, beside those every host shares.</summary>
internal static class DesktopExitCodes
{
    public const int CaptureFailed = 1;
    public const int NoDisplay = 2;
}
