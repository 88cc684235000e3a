using System.Diagnostics;
using System.Reflection;
using Velmora.Desktop;
using Velmora.Desktop.Diagnostics;

namespace Velmora.Tests.Desktop;

/// <summary>
/// Runs the built desktop host in a child process: a window that fails to open can crash its process,
/// which must not be the test run's. Unless the test names a DISPLAY, the host gets a display of its own.
/// </summary>
internal static class HostProcess
{
    // Only for a host that hangs: a replay played to its end takes some 15 s on a quiet machine and several times that on a loaded one.
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(240);

    public sealed record Result(int ExitCode, string StandardOutput, string StandardError);

    public static string HostAssembly { get; } = typeof(HostProcess).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(attribute => attribute.Key == "VelmoraHost").Value!;

    /// <summary>Runs the host to its end.</summary>
    /// <param name="environment">Variables to set; a null value removes the variable.</param>
    /// <param name="hostAssembly">A copy of the host (or another program) to run instead of the built one.</param>
    public static Result Run(IEnumerable<string> arguments, IReadOnlyDictionary<string, string?> environment, string? hostAssembly = null)
    {
        using var host = Start(arguments, environment, hostAssembly);
        return host.WaitForExit();
    }

    /// <summary>
    /// Waits until the log in the data folder says the host's first frame is shown. From then on it reads the keyboard
    /// and the pointer every frame; before, while the content still loads, a key pressed and let go is lost.
    /// </summary>
    public static void WaitForFirstFrame(string dataDirectory) => WaitForLog(dataDirectory, GameWindow.FirstFrameShown);

    /// <summary>Waits until the log in the data folder holds <paramref name="text"/>.</summary>
    public static void WaitForLog(string dataDirectory, string text)
    {
        string path = Path.Combine(dataDirectory, LogFile.FileName);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Timeout)
        {
            if (File.Exists(path))
            {
                using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
                if (reader.ReadToEnd().Contains(text, StringComparison.Ordinal)) return;
            }
            Thread.Sleep(50);
        }
        Assert.Fail($"The host's log did not show '{text}' within {Timeout.TotalSeconds} s.");
    }

    /// <summary>Runs two independent runs of the host at once (each opens its window on a display of its own) and returns what each gave.</summary>
    public static (T First, T Second) SideBySide<T>(Func<T> first, Func<T> second)
    {
        var one = Task.Run(first);
        var two = Task.Run(second);
        // Waiting on both before reading either: a failed run throws its own assertion, not an aggregate.
        Task.WhenAll(one, two).GetAwaiter().GetResult();
        return (one.Result, two.Result);
    }

    /// <summary>Starts the host and leaves it running, its standard input open for the test to write to.</summary>
    public static Running Start(IEnumerable<string> arguments, IReadOnlyDictionary<string, string?> environment, string? hostAssembly = null)
    {
        hostAssembly ??= HostAssembly;
        Assert.True(File.Exists(hostAssembly), $"The host is not built at {hostAssembly}.");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo(OperatingSystem.IsWindows() ? dotnet : "nice")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (!OperatingSystem.IsWindows())
        {
            // nice becomes the host, so the process id is the host's.
            start.ArgumentList.Add("-n");
            start.ArgumentList.Add(Niceness(arguments));
            start.ArgumentList.Add(dotnet);
        }
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(hostAssembly);
        foreach (string argument in arguments) start.ArgumentList.Add(argument);
        foreach (var (name, value) in environment)
        {
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        var display = environment.ContainsKey("DISPLAY") ? null : VirtualDisplays.Rent();
        try
        {
            if (display is not null) start.Environment["DISPLAY"] = display.Display;
            return new Running(Process.Start(start)!, start.Environment.TryGetValue("DISPLAY", out var name) ? name ?? "" : "", display);
        }
        catch
        {
            display?.Dispose();
            throw;
        }
    }

    /// <summary>
    /// A host whose frames advance by a fixed step or by a recording's times plays the same however slowly it runs,
    /// so it yields the processors to the hosts that play in real time, where a key held for a second must steer
    /// for a second of play; where the tests may (as root), those come before the machine's other work, as the game
    /// a player is looking at would.
    /// </summary>
    private static string Niceness(IEnumerable<string> arguments) =>
        arguments.Contains("--fixed-step") || arguments.Contains("--replay") ? "10" : Environment.IsPrivilegedProcess ? "-5" : "0";

    /// <summary>A started host; disposing it kills the host if it is still running.</summary>
    public sealed class Running : IDisposable
    {
        private readonly Process _process;
        private readonly Task<string> _output;
        private readonly Task<string> _error;
        private readonly VirtualDisplays.Lease? _lease;

        internal Running(Process process, string display, VirtualDisplays.Lease? lease)
        {
            _process = process;
            _lease = lease;
            Display = display;
            _output = process.StandardOutput.ReadToEndAsync();
            _error = process.StandardError.ReadToEndAsync();
        }

        public int ProcessId => _process.Id;

        public bool HasExited => _process.HasExited;

        /// <summary>The display the host's window opens on, for xdotool and for a second window beside it.</summary>
        public string Display { get; }

        public void WriteLine(string line)
        {
            _process.StandardInput.WriteLine(line);
            _process.StandardInput.Flush();
        }

        public void CloseInput() => _process.StandardInput.Close();

        public Result WaitForExit()
        {
            if (!_process.WaitForExit(Timeout))
            {
                _process.Kill(entireProcessTree: true);
                Assert.Fail($"The host did not exit within {Timeout.TotalSeconds} s and was killed.");
            }
            _process.WaitForExit();
            return new Result(_process.ExitCode, _output.Result, _error.Result);
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.Dispose();
            _lease?.Dispose();
        }
    }
}
