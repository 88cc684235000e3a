using Velmora.Platform.Rendering;
using Velmora.Platform.Storage;
using static Velmora.Tests.Desktop.CaptureColours;

namespace Velmora.Tests.Desktop;

public sealed class HostTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("velmora-host-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    private HostProcess.Result RunHost(IEnumerable<string> arguments, Dictionary<string, string?>? environment = null, string? hostAssembly = null)
    {
        environment ??= new();
        environment[DataFolder.OverrideVariable] = Path.Combine(_directory, "data");
        return HostProcess.Run(arguments, environment, hostAssembly);
    }

    [WindowFact]
    public void A_capture_shows_the_track_below_the_sky_and_the_runner_on_it()
    {
        string capture = Path.Combine(_directory, "frame.png");

        var result = RunHost(["--capture", capture, "--capture-after", "30", "--fixed-step", "0.0166"]);

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}: {result.StandardError}");
        var image = PngImage.Read(capture);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var sky = new Camera().Background;
        Assert.Equal((sky.R, sky.G, sky.B), image[0, 0]);

        int scene = 0, trackInLowerHalf = 0, runner = 0;
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                var pixel = image[x, y];
                if (!IsNear(pixel, sky)) scene++;
                if (y >= image.Height / 2 && IsTrackGrey(pixel)) trackInLowerHalf++;
                if (IsRunnerOrange(pixel)) runner++;
            }
        }
        // At the start the scene covers a quarter of the frame, the track a third of its lower half, the runner 5,000 pixels.
        int pixels = image.Width * image.Height;
        Assert.True(scene > pixels / 10, $"only {scene} of {pixels} pixels differ from the sky");
        Assert.True(trackInLowerHalf > pixels / 2 / 5, $"only {trackInLowerHalf} pixels of the lower half are track grey");
        Assert.True(runner > 2000, $"only {runner} pixels are runner orange");
    }

    [WindowFact]
    public void Bad_content_exits_3_with_the_loader_message_alone()
    {
        string host = Path.Combine(_directory, "host");
        CopyDirectory(Path.GetDirectoryName(HostProcess.HostAssembly)!, host);
        File.WriteAllText(Path.Combine(host, "content", "scene.json"), """{ "objects": [ { "name": 5 } ] }""");

        var result = RunHost([], hostAssembly: Path.Combine(host, Path.GetFileName(HostProcess.HostAssembly)));

        Assert.Equal(3, result.ExitCode);
        string message = Assert.Single(result.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("scene.json: ", message);
    }

    private static void CopyDirectory(string source, string target)
    {
        Directory.CreateDirectory(target);
        foreach (string directory in Directory.GetDirectories(source, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(target, Path.GetRelativePath(source, directory)));
        foreach (string file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(target, Path.GetRelativePath(source, file)));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("unused")]
    public void Without_a_display_it_exits_2_with_one_clear_message(string? display)
    {
        var result = RunHost([], new()
        {
            ["DISPLAY"] = display == "unused" ? UnusedX11Display() : null,
            ["WAYLAND_DISPLAY"] = null,
        });

        Assert.Equal(2, result.ExitCode);
        string message = Assert.Single(result.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Velmora needs a graphical display: ", message);
    }

    private static string UnusedX11Display()
    {
        int number = 99;
        while (File.Exists($"/tmp/.X11-unix/X{number}") || File.Exists($"/tmp/.X{number}-lock")) number++;
        return $":{number}";
    }

    [Theory]
    [InlineData("--fullscreen")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--fixed-step", "fast")]
    [InlineData("--capture", "shot.png")]
    [InlineData("--capture-on-enter")]
    [InlineData("--capture", "shot.png", "--capture-after", "3", "--capture-on-enter")]
    [InlineData("--frames", "3", "--frames", "4")]
    public void Arguments_it_does_not_know_print_the_usage_and_exit_64(params string[] arguments)
    {
        var result = RunHost(arguments);

        Assert.Equal(64, result.ExitCode);
        Assert.Contains("Usage: Velmora", result.StandardError);
    }

    [Fact]
    public void Help_lists_the_test_switches()
    {
        var result = RunHost(["--help"]);

        Assert.Equal(0, result.ExitCode);
        Assert.All(["--capture PATH", "--capture-after FRAMES", "--capture-on-enter", "--frames N", "--fixed-step SECONDS"],
            expected => Assert.Contains(expected, result.StandardOutput));
    }
}
