using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Velmora.Tests.Desktop;

/// <summary>
/// A display of its own for each window a test opens, so that the windows, the keyboard focus and the pointer of one
/// test never meet another's and the window tests run side by side: virtual X servers (Xvfb) started as they are
/// needed, kept for the next window and stopped when the test run ends. Where Xvfb is not installed, the windows
/// take turns on the display the tests run on.
/// </summary>
internal static class VirtualDisplays
{
    private const string ScreenSize = "1280x720x24";

    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(20);

    private static readonly bool HasXvfb = (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Any(directory => File.Exists(Path.Combine(directory, "Xvfb")));

    // More windows at once than this only wait longer for the processors they share.
    private static readonly SemaphoreSlim Turns = new(HasXvfb ? Math.Clamp(Environment.ProcessorCount / 2, 2, 6) : 1);

    private static readonly ConcurrentBag<Server> Idle = [];
    private static readonly ConcurrentBag<Server> Started = [];
    private static int s_nextNumber = 200 + Environment.ProcessId % 100 * 20;

    static VirtualDisplays() => AppDomain.CurrentDomain.ProcessExit += (_, _) =>
    {
        foreach (var server in Started) server.Stop();
    };

    /// <summary>A display for one window (and whatever else the test opens beside it), until disposed.</summary>
    public static Lease Rent()
    {
        Turns.Wait();
        try
        {
            if (!HasXvfb) return new Lease(Environment.GetEnvironmentVariable("DISPLAY") ?? "", null);
            if (!Idle.TryTake(out var server))
            {
                server = Server.Start();
                Started.Add(server);
            }
            return new Lease(server.Display, server);
        }
        catch
        {
            Turns.Release();
            throw;
        }
    }

    public sealed class Lease(string display, Server? server) : IDisposable
    {
        private int _returned;

        /// <summary>The value of DISPLAY that reaches it.</summary>
        public string Display { get; } = display;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _returned, 1) == 1) return;
            if (server is not null) Idle.Add(server);
            Turns.Release();
        }
    }

    internal sealed class Server
    {
        private readonly Process _process;

        private Server(Process process, string display)
        {
            _process = process;
            Display = display;
        }

        public string Display { get; }

        /// <summary>Starts an X server on the first free display number from this test run's own range.</summary>
        public static Server Start()
        {
            for (int attempt = 0; attempt < 20; attempt++)
            {
                int number = Interlocked.Increment(ref s_nextNumber);
                if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}")) continue;
                var start = new ProcessStartInfo("Xvfb")
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                };
                foreach (string argument in new[] { $":{number}", "-screen", "0", ScreenSize, "-nolisten", "tcp", "-noreset" })
                    start.ArgumentList.Add(argument);
                var process = Process.Start(start)!;
                process.OutputDataReceived += (_, _) => { };
                process.ErrorDataReceived += (_, _) => { };
                process.BeginOutputReadLine();
                process.BeginErrorReadLine();
                // The server is ready once its socket is there; one that exits lost the number to another server.
                var clock = Stopwatch.StartNew();
                while (!process.HasExited && !File.Exists($"/tmp/.X11-unix/X{number}") && clock.Elapsed < StartTimeout) Thread.Sleep(20);
                if (!process.HasExited && File.Exists($"/tmp/.X11-unix/X{number}"))
                    return new Server(process, ":" + number.ToString(CultureInfo.InvariantCulture));
                Terminate(process);
                process.Dispose();
            }
            throw new InvalidOperationException("No virtual display could be started (Xvfb did not come up on 20 display numbers).");
        }

        /// <summary>Asks the server to end, so that it removes its lock file and socket as it goes.</summary>
        public void Stop()
        {
            Terminate(_process);
        }
    }

    // The runtime's own Kill sends SIGKILL, which leaves an X server's lock file and socket behind; SIGTERM lets it tidy up.
    private static void Terminate(Process process)
    {
        if (process.HasExited) return;
        using var kill = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }
}
