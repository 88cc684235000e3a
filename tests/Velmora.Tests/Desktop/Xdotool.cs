using System.Diagnostics;

namespace Velmora.Tests.Desktop;

/// <summary>Drives the display's real pointer with the xdotool program, the way a player's mouse would.</summary>
internal static class Xdotool
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    public static bool IsInstalled { get; } = (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Any(directory => File.Exists(Path.Combine(directory, "xdotool")));

    /// <summary>Waits for the visible window a process opened with the given title; returns its id.</summary>
    public static string WaitForWindow(int processId, string title) =>
        Run("search", "--sync", "--all", "--onlyvisible", "--pid", processId.ToString(), "--name", $"^{title}$")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

    /// <summary>The steps that put the pointer at a point of the window, in whole pixels from its top left.</summary>
    public static string[] MoveTo(string window, float x, float y) =>
        ["mousemove", "--window", window, Whole(x), Whole(y)];

    private static string Whole(float pixels) => MathF.Round(pixels).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Runs one xdotool command chain and returns what it printed.</summary>
    public static string Run(params IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo("xdotool")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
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
