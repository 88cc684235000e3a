/*
 * Runs the game as a separate process with sound made unavailable, then checks its exit code and
 * standard error. Each test instance gets its own temporary folder, which Dispose deletes along
 * with the data written there.
 */
namespace Velmora.Tests.Desktop;

public sealed class AudioHostTests : IDisposable
{
    private const string NoDeviceLine = "No audio device could be opened: Velmora plays without sound.";

    private readonly string _directory = Directory.CreateTempSubdirectory("velmora-audio-host-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [WindowFact]
    public void Without_an_audio_device_the_game_plays_on_silently_and_says_so_once()
    {
        // An empty sound configuration and an unreachable sound server leave no device on any machine.
        string emptyConfiguration = Path.Combine(_directory, "no-sound.conf");
        File.WriteAllText(emptyConfiguration, "");
        // The game's data folder also points into the temporary directory, so the run leaves the
        // user's own data alone.
        var environment = new Dictionary<string, string?>
        {
            [GameStartup.App.DataFolderVariable] = Path.Combine(_directory, "data"),
            ["ALSA_CONFIG_PATH"] = emptyConfiguration,
            ["PULSE_SERVER"] = "unix:" + Path.Combine(_directory, "no-server"),
            ["JACK_NO_START_SERVER"] = "1",
        };

        var result = HostProcess.Run(["--frames", "120", "--fixed-step", "0.05"], environment);

        // Checked before the message count, so a crash shows its own error output instead of a
        // missing line.
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}: {result.StandardError}");
        // Counting matching lines catches both silence (0) and a repeated notice (2 or more).
        int said = result.StandardError.Split('\n').Count(line => line.Contains(NoDeviceLine, StringComparison.Ordinal));
        Assert.True(said == 1, $"said {said} times:\n{result.StandardError}");
    }
}
