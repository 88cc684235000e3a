using Velmora;
using Velmora.Desktop;
using Velmora.Platform.Analytics;
using Velmora.Platform.Content;
using Velmora.Platform.Storage;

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
        return ExitCode.Usage;
    }
    if (options.ShowHelp)
    {
        Console.WriteLine(HostOptions.Usage);
        return ExitCode.Success;
    }

    var environment = HostEnvironment.Read(Environment.GetEnvironmentVariable);
    if (DisplayCheck.FindProblem(environment) is { } problem)
    {
        Console.Error.WriteLine($"Velmora needs a graphical display: {problem}.");
        return ExitCode.NoDisplay;
    }

    KeyValueStore? store = null;
    try
    {
        store = KeyValueStore.Open(environment.DataDirectory);
        using var analytics = new AnalyticsService(environment.DataDirectory);
        using var world = GameStartup.Start(Path.Combine(AppContext.BaseDirectory, "content"), store, analytics);
        int exitCode = GameWindow.Run(world, options);
        Velmora.GameStream.GameFlow.Instance?.Quit();
        return exitCode;
    }
    catch (ContentException e)
    {
        Console.Error.WriteLine(e.Message);
        return ExitCode.BadContent;
    }
    finally
    {
        store?.Flush();
    }
}

internal static class ExitCode
{
    public const int Success = 0;
    public const int CaptureFailed = 1;
    public const int NoDisplay = 2;
    public const int BadContent = 3;
    public const int Usage = 64;
}
