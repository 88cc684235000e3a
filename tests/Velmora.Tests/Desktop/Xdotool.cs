using System.Diagnostics;

namespace Velmora.Tests.Desktop;

/// <summary>Drives a display's real pointer and keyboard with the xdotool program, the way a player's would.</summary>
internal static class Xdotool
{
    // Waiting for a window includes the game's start, which a loaded machine slows several times over.
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    public static bool IsInstalled { get; } = (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Any(directory => File.Exists(Path.Combine(directory, "xdotool")));

    /// <summary>Waits for the visible window a host opened with the given title; returns its id.</summary>
    public static string WaitForWindow(HostProcess.Running host, string title) =>
        Run(host.Display, "search", "--sync", "--all", "--onlyvisible", "--pid", host.ProcessId.ToString(), "--name", $"^{title}$")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

    /// <summary>The steps that put the pointer at a point of the window, in whole pixels from its top left.</summary>
    public static string[] MoveTo(string window, float x, float y) =>
        ["mousemove", "--window", window, Whole(x), Whole(y)];

    private static string Whole(float pixels) => MathF.Round(pixels).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Runs one xdotool command chain on a display and returns what it printed.</summary>
    public static string Run(string display, params IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo("xdotool")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            Environment = { ["DISPLAY"] = display },
        };
        foreach (string argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"xdotool {string.Join(' ', start.ArgumentList)} did not finish within {Timeout.TotalSeconds} s and was killed.");
        }
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', start.ArgumentList)} exited with {process.ExitCode}: {error.Result}");
        return output.Result;
    }
}
