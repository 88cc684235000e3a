using System.Diagnostics;
using System.Reflection;

namespace Velmora.Tests.Desktop;

/// <summary>
/// Runs the built desktop host in a child process: a window that fails to open can crash its process,
/// which must not be the test run's.
/// </summary>
internal static class HostProcess
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    public sealed record Result(int ExitCode, string StandardOutput, string StandardError);

    public static string HostAssembly { get; } = typeof(HostProcess).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(attribute => attribute.Key == "VelmoraHost").Value!;

    /// <param name="environment">Variables to set; a null value removes the variable.</param>
    /// <param name="hostAssembly">A copy of the host to run instead of the built one.</param>
    public static Result Run(IEnumerable<string> arguments, IReadOnlyDictionary<string, string?> environment, string? hostAssembly = null)
    {
        hostAssembly ??= HostAssembly;
        Assert.True(File.Exists(hostAssembly), $"The host is not built at {hostAssembly}.");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(hostAssembly);
        foreach (string argument in arguments) start.ArgumentList.Add(argument);
        foreach (var (name, value) in environment)
        {
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"The host did not exit within {Timeout.TotalSeconds} s and was killed.");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, output.Result, error.Result);
    }
}
