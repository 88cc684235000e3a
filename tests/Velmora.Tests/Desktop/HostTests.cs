/*
 * Runs the built desktop host as a child process and judges it from outside: by its exit code, its
 * output, its log and the pixels of the frame it captures. Tests that need altered content first
 * copy the whole host and edit the copy, leaving the build output as it was. RunHost covers runs
 * that end by themselves; tests that must act on a live host, by key, closed input or kill, use
 * HostProcess.Start directly. Data folders lie in a temporary directory, which decides whether two
 * hosts share a log and a lock.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.RegularExpressions;
using Velmora.Desktop.Diagnostics;
using Velmora.Desktop.Overlay;
using System.Text.Json.Nodes;
using Velmora.Art;
using Velmora.Levels;
using Velmora.Platform.Rendering;
using Velmora.Platform.Storage;
using Velmora.Platform.UI;
using static Velmora.Tests.Desktop.CaptureColours;

namespace Velmora.Tests.Desktop;

public sealed class HostTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each gets an empty folder,
    /// deleted again by Dispose. Hosts of different tests therefore never meet on one data folder.
    /// </summary>
    private readonly string _directory = Directory.CreateTempSubdirectory("velmora-host-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    /// <summary>
    /// Points the host at this test's data folder and waits for it to exit. The variable is written
    /// into the dictionary passed in, replacing an entry of that name, so a caller cannot choose
    /// another folder this way.
    /// </summary>
    private HostProcess.Result RunHost(IEnumerable<string> arguments, Dictionary<string, string?>? environment = null, string? hostAssembly = null)
    {
        environment ??= new();
        environment[GameStartup.App.DataFolderVariable] = Path.Combine(_directory, "data");
        return HostProcess.Run(arguments, environment, hostAssembly);
    }

    [WindowFact]
    public void A_capture_shows_the_track_below_the_sky_and_the_runner_on_it()
    {
        string capture = Path.Combine(_directory, "frame.png");

        // The fixed step makes the captured moment independent of the machine's speed: 30 frames
        // of 0.0166 s are about half a second of play.
        var result = RunHost(["--capture", capture, "--capture-after", "30", "--fixed-step", "0.0166"]);

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}: {result.StandardError}");
        var image = PngImage.Read(capture);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // The first level's theme: its sky fades from the top of the window down to the horizon.
        var palette = GameArt.Make().ThemeOf(nameof(LevelTheme.Meadow)).Palette;
        var (skyTop, horizon) = (palette.SkyTop, palette.Horizon);
        Assert.True(IsNear(image[0, 0], skyTop, 3), $"the sky's top is {image[0, 0]}, not {skyTop}");

        // One pass over the frame feeds three independent counts; a pixel can add to more than one
        // of them.
        int scene = 0, trackInLowerHalf = 0, runner = 0;
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                var pixel = image[x, y];
                if (!IsNear(pixel, skyTop) && !IsNear(pixel, horizon)) scene++;
                if (y >= image.Height / 2 && IsTrackGrey(pixel)) trackInLowerHalf++;
                if (IsRunnerOrange(pixel)) runner++;
            }
        }
        // At the start the scene covers a quarter of the frame, the track a third of its lower half, the runner 5,000 pixels.
        int pixels = image.Width * image.Height;
        // The thresholds sit well below the usual counts, to allow for small changes of the scene.
        // A 1280 by 720 frame has 921,600 pixels, so the scene must cover more than 92,160.
        Assert.True(scene > pixels / 10, $"only {scene} of {pixels} pixels differ from the sky");
        // The lower half has 460,800 pixels, and a fifth of it, again 92,160, must be track.
        Assert.True(trackInLowerHalf > pixels / 2 / 5, $"only {trackInLowerHalf} pixels of the lower half are track grey");
        Assert.True(runner > 2000, $"only {runner} pixels are runner orange");
    }

    [WindowFact]
    public void The_menu_draws_the_play_button_where_its_layout_puts_it_with_its_label_centred_in_the_game_font()
    {
        var play = ShippedMenu.PlayButton();

        var (image, log) = CaptureMenu(HostProcess.HostAssembly);

        // Raylib warns, and falls back to its small pixel font, when the font file cannot be read.
        Assert.DoesNotContain("WARNING", log);
        // The share asked for is well below 1 because the label covers part of the button's
        // colour.
        Assert.True(Share(image, play.Rect, play.Color) > 0.6f, "the Play button's colour does not fill its rectangle");
        // The place the button would take if the image were flipped top to bottom. In a window 720
        // high, a button at y 500 with height 80 would land at 720 - 500 - 80 = 140.
        var mirrored = play.Rect with { Y = ShippedMenu.WindowHeight - play.Rect.Y - play.Rect.Height };
        Assert.True(Share(image, mirrored, play.Color) < 0.05f, "the Play button is drawn upside down");

        // The label is located by its own pixels, so the check covers where the text is really
        // drawn, whatever the layout computed for it.
        var label = InkBox(image, play.Rect, pixel => IsNear(pixel, play.LabelColor, 24));
        var labelCentre = new Vector2(label.X + label.Width / 2, label.Y + label.Height / 2);
        // The ink of "Play" sits a little low in its line because of the descender of the y.
        Assert.InRange(labelCentre.X - play.Centre.X, -4f, 4f);
        Assert.InRange(labelCentre.Y - play.Centre.Y, -2f, 6f);
    }

    [WindowFact]
    public void A_button_that_cannot_be_pressed_is_drawn_greyed()
    {
        var play = ShippedMenu.PlayButton();
        string host = CopyHost();
        string scene = Path.Combine(host, "content", "scene.json");
        // The scene file may hold comments and trailing commas, which JsonNode.Parse refuses by
        // default.
        var root = JsonNode.Parse(File.ReadAllText(scene), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        // Walks UI, MenuScreen, PlayButton and then its one Button component. A renamed or
        // duplicated object throws here, before the host is started.
        var button = Named(Named(Named(root["objects"]!, "UI")["children"]!, "MenuScreen")["children"]!, "PlayButton")["components"]!
            .AsArray().Single(component => (string?)component!["type"] == "Button")!;
        // Replaces the component's whole fields object, so other values set there are dropped from
        // the copy as well.
        button["fields"] = new JsonObject { ["_interactable"] = false };
        File.WriteAllText(scene, root.ToJsonString());

        var (image, _) = CaptureMenu(Path.Combine(host, Path.GetFileName(HostProcess.HostAssembly)));

        Assert.True(Share(image, play.Rect, play.Color) < 0.05f, "the button that cannot be pressed keeps its colour");
        // Sampled near the left edge at mid-height, to stay clear of the centred label.
        var inside = image[(int)play.Rect.X + 20, (int)play.Centre.Y];
        Assert.True(Saturation(inside) < Saturation((play.Color.R, play.Color.G, play.Color.B)) / 2, $"the button is drawn {inside}, not greyed");
    }

    private static JsonNode Named(JsonNode objects, string name) => objects.AsArray().Single(node => (string?)node!["name"] == name)!;

    /// <summary>
    /// The gap between the strongest and the weakest channel: 0 for a pure grey, and 220 for (240,
    /// 120, 20), which a greyed button would have to bring below 110.
    /// </summary>
    private static int Saturation((byte R, byte G, byte B) pixel) =>
        Math.Max(pixel.R, Math.Max(pixel.G, pixel.B)) - Math.Min(pixel.R, Math.Min(pixel.G, pixel.B));

    /// <summary>The menu as the host shows it after a few frames, and what the host printed.</summary>
    private (PngImage Image, string Log) CaptureMenu(string hostAssembly)
    {
        string capture = Path.Combine(_directory, "menu.png");
        var result = RunHost(["--capture", capture, "--capture-after", "20", "--fixed-step", "0.0166"], hostAssembly: hostAssembly);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}: {result.StandardError}");
        // Both streams are joined, so a search for a warning finds it on either one.
        return (PngImage.Read(capture), result.StandardOutput + result.StandardError);
    }

    /// <summary>The share of a rectangle's pixels that are near a colour.</summary>
    private static float Share(PngImage image, ScreenRectangle rect, Color color)
    {
        // Bounds are cut to whole pixels, with the right and bottom ends left out. A rectangle
        // without pixels gives 0 / 0, which is NaN in floating point and fails a "greater than"
        // and a "less than" check alike.
        int near = 0, all = 0;
        for (int y = (int)rect.Y; y < (int)(rect.Y + rect.Height); y++)
        {
            for (int x = (int)rect.X; x < (int)(rect.X + rect.Width); x++, all++)
            {
                if (IsNear(image[x, y], color)) near++;
            }
        }
        return (float)near / all;
    }

    /// <summary>The smallest box around the pixels of a rectangle that pass a test.</summary>
    private static ScreenRectangle InkBox(PngImage image, ScreenRectangle rect, Func<(byte R, byte G, byte B), bool> isInk)
    {
        // The starting values lie outside any image, so the first ink pixel replaces all four, and
        // right staying at -1 means that none was found.
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
        for (int y = (int)rect.Y; y < (int)(rect.Y + rect.Height); y++)
        {
            for (int x = (int)rect.X; x < (int)(rect.X + rect.Width); x++)
            {
                if (!isInk(image[x, y])) continue;
                (left, top, right, bottom) = (Math.Min(left, x), Math.Min(top, y), Math.Max(right, x), Math.Max(bottom, y));
            }
        }
        Assert.True(right >= 0, "nothing of the label shows in the button");
        // The right and bottom values are the last ink pixels themselves, hence the + 1: ink from
        // x 10 to x 12 is 3 wide.
        return new ScreenRectangle(left, top, right + 1 - left, bottom + 1 - top);
    }

    [WindowFact]
    public void Bad_content_exits_3_with_the_loader_message_alone()
    {
        string host = CopyHost();
        // The JSON is well formed, but a name is a number, so it is the loader's own check that
        // must refuse it, not the JSON parser.
        File.WriteAllText(Path.Combine(host, "content", "scene.json"), """{ "objects": [ { "name": 5 } ] }""");

        var result = RunHost([], hostAssembly: Path.Combine(host, Path.GetFileName(HostProcess.HostAssembly)));

        Assert.Equal(3, result.ExitCode);
        // Exactly one non-empty line is allowed, so a stack trace or a second message on the error
        // stream fails the test.
        string message = Assert.Single(result.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("scene.json: ", message);
        // A player without a console finds it in the log.
        Assert.Contains($"[error] {message}", File.ReadAllText(Path.Combine(_directory, "data", "velmora.log")));
    }

    [WindowFact]
    public void A_driver_without_OpenGL_3_3_exits_2_with_one_clear_message_also_in_the_log()
    {
        // Mesa reports the version named in this variable, which imitates an old driver on a
        // machine with a newer one. The frame limit ends the run should the host start after all.
        var result = RunHost(["--frames", "10"], new() { ["MESA_GL_VERSION_OVERRIDE"] = "2.1" });

        Assert.Equal(2, result.ExitCode);
        string message = Assert.Single(result.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("Velmora needs a graphical display: the graphics driver offers no OpenGL 3.3 context (check with glxinfo -B).", message);
        Assert.Contains($"[error] {message}", File.ReadAllText(Path.Combine(_directory, "data", "velmora.log")));
    }

    [WindowFact]
    public void A_fault_in_a_frame_is_logged_with_where_play_stood_and_its_screen_stays_until_a_key_then_exits_5()
    {
        string capture = Path.Combine(_directory, "fault.png"), data = Path.Combine(_directory, "data"), waiting = Path.Combine(_directory, "waiting");

        // The fault comes at frame 20 and the capture at 200, so frames must go on being drawn
        // after the fault. No key is sent to this run; taking the capture ends it.
        var captured = RunHost(["--fault-after", "20", "--capture", capture, "--capture-after", "200"]);
        // This second host has a folder of its own, so the wait below cannot be satisfied by the
        // fault the first run logged.
        using var host = HostProcess.Start(["--fault-after", "20"], new Dictionary<string, string?> { [GameStartup.App.DataFolderVariable] = waiting });
        string window = Xdotool.WaitForWindow(host, "Velmora");
        HostProcess.WaitForLog(waiting, "A fault stopped the game");
        // Gives a host that would close its fault screen by itself the time to do so before the
        // check.
        Thread.Sleep(500);
        Assert.False(host.HasExited, "the fault screen closed without a key");
        // With --sync, xdotool waits until the window has the focus before it sends the key, which
        // could otherwise go elsewhere.
        Xdotool.Run(host.Display, "windowfocus", "--sync", window, "key", "space");
        var closed = host.WaitForExit();

        Assert.True(captured.ExitCode == DesktopExitCodes.GameFault, $"exit code {captured.ExitCode}: {captured.StandardError}");
        Assert.Equal(DesktopExitCodes.GameFault, closed.ExitCode);
        var image = PngImage.Read(capture);
        var shade = new Color(FaultScreen.Backdrop.R, FaultScreen.Backdrop.G, FaultScreen.Backdrop.B, 255);
        // A pixel counts as backdrop or as ink, not both. Ink is matched with a tolerance of 40,
        // so text pixels slightly off the pure colour still count.
        int backdrop = 0, ink = 0;
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                if (IsNear(image[x, y], shade)) backdrop++;
                else if (IsNear(image[x, y], new Color(240, 240, 240, 255), 40)) ink++;
            }
        }
        // Nine tenths of a 1280 by 720 frame are 829,440 pixels: the fault screen must hide the
        // game, not just lie over a part of it.
        Assert.True(backdrop > image.Width * image.Height * 9 / 10, $"only {backdrop} pixels show the fault screen's backdrop");
        Assert.True(ink > 3000, $"only {ink} pixels show its text");
        Assert.Contains("A fault stopped the game at level 1", File.ReadAllText(Path.Combine(data, LogFile.FileName)));
        Assert.Contains("--fault-after 20 asked for a fault", File.ReadAllText(Path.Combine(data, LogFile.FileName)));
    }

    /// <summary>Copies the built host, content included, so a test can change its files; returns the copy's folder.</summary>
    private string CopyHost()
    {
        // Folders are made before files because File.Copy does not create them. It also refuses an
        // existing target, so a test can call this only once.
        string source = Path.GetDirectoryName(HostProcess.HostAssembly)!, target = Path.Combine(_directory, "host");
        Directory.CreateDirectory(target);
        foreach (string directory in Directory.GetDirectories(source, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(target, Path.GetRelativePath(source, directory)));
        foreach (string file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(target, Path.GetRelativePath(source, file)));
        return target;
    }

    [WindowFact]
    public void Capture_on_enter_captures_when_the_input_ends_without_a_line()
    {
        string capture = Path.Combine(_directory, "frame.png");
        using var host = HostProcess.Start(["--capture", capture, "--capture-on-enter", "--fixed-step", "0.0166"],
            new Dictionary<string, string?> { [GameStartup.App.DataFolderVariable] = Path.Combine(_directory, "data") });

        // End of input must count like Enter. If the host went on waiting for a line, WaitForExit
        // would kill it at its timeout and fail the test.
        host.CloseInput();
        var result = host.WaitForExit();

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}: {result.StandardError}");
        Assert.Equal(1280, PngImage.Read(capture).Width);
    }

    [WindowFact]
    public void A_second_copy_on_the_same_data_folder_is_refused_until_the_first_is_killed()
    {
        string data = Path.Combine(_directory, "data"), log = Path.Combine(data, LogFile.FileName);
        // Capturing on Enter keeps this copy alive: its input stays open and no line is written,
        // so it still holds the folder when the second one starts.
        using var first = HostProcess.Start(["--capture", Path.Combine(_directory, "frame.png"), "--capture-on-enter", "--fixed-step", "0.0166"],
            new Dictionary<string, string?> { [GameStartup.App.DataFolderVariable] = data });
        // The log starts once the lock is held.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!ReadShared(log).Contains("Data folder", StringComparison.Ordinal))
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60), "the first copy never started its log");
            Thread.Sleep(50);
        }

        // RunHost uses the same "data" folder, which is what makes the two copies collide.
        var second = RunHost(["--frames", "5"]);

        Assert.Equal(6, second.ExitCode);
        string message = Assert.Single(second.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Velmora is already running with the data folder ", message);
        Assert.False(File.Exists(log + ".1"), "the refused copy moved the running one's log aside");
        // The refusal must also appear in the running copy's log, since that is the log both
        // starts share.
        Assert.Contains("[warning] Another start was refused. Velmora is already running", ReadShared(log));

        // Killed, the first copy leaves no lock behind.
        System.Diagnostics.Process.GetProcessById(first.ProcessId).Kill();
        // Kill only asks for the end of the process. Waiting until it is gone keeps the third
        // start from racing against a lock that is still held.
        first.WaitForExit();
        var third = RunHost(["--frames", "5"]);
        Assert.True(third.ExitCode == 0, $"exit code {third.ExitCode}: {third.StandardError}");
    }

    /// <summary>
    /// A missing file reads as empty, so the caller can poll before the host has made its log.
    /// Sharing for writing is needed because the host has the file open for writing;
    /// File.ReadAllText does not grant that.
    /// </summary>
    private static string ReadShared(string path)
    {
        if (!File.Exists(path)) return "";
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        return reader.ReadToEnd();
    }

    [Fact]
    public void The_version_shown_is_the_one_the_build_sets()
    {
        // The build stores the version in this test assembly's metadata, so the expected value
        // follows the build and needs no edit here.
        string version = typeof(HostTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(attribute => attribute.Key == "VelmoraVersion").Value!;

        var result = RunHost(["--version"]);

        Assert.Equal(0, result.ExitCode);
        // A suffix of "+" and hexadecimal digits may follow the version. Escaping keeps the
        // version's dots from matching other characters.
        Assert.Matches($"^Velmora {Regex.Escape(version)}(\\+[0-9a-f]+)?\n$", result.StandardOutput.ReplaceLineEndings("\n"));
    }

    /// <summary>
    /// The cases are no display at all, an X11 display number nobody serves, and a Wayland display
    /// alone, which is not enough for the host.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("unused", null)]
    [InlineData(null, "wayland-0")]
    public void Without_a_display_it_exits_2_with_one_clear_message(string? display, string? waylandDisplay)
    {
        // DISPLAY is set even when its value is null. Its presence as a key stops HostProcess from
        // lending a virtual display, and the null removes the inherited variable.
        var result = RunHost([], new()
        {
            ["DISPLAY"] = display == "unused" ? UnusedX11Display() : null,
            ["WAYLAND_DISPLAY"] = waylandDisplay,
        });

        Assert.Equal(2, result.ExitCode);
        string message = Assert.Single(result.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Velmora needs a graphical display: ", message);
    }

    private static string UnusedX11Display()
    {
        // Counts up from 99 past numbers with a socket or a lock file: if 99 has either and 100
        // has neither, the result is ":100".
        int number = 99;
        while (File.Exists($"/tmp/.X11-unix/X{number}") || File.Exists($"/tmp/.X{number}-lock")) number++;
        return $":{number}";
    }

    /// <summary>
    /// These go through the real process to check the exit code and the usage text, while the
    /// wording of single messages is tested on the parser. The row with both capture triggers shows
    /// that giving two is refused like giving none.
    /// </summary>
    [Theory]
    [InlineData("--fullscreen")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--fixed-step", "fast")]
    [InlineData("--capture", "shot.png")]
    [InlineData("--capture-on-enter")]
    [InlineData("--capture", "shot.png", "--capture-after", "3", "--capture-on-enter")]
    [InlineData("--frames", "3", "--frames", "4")]
    [InlineData("--capture", "", "--capture-after", "3")]
    [InlineData("--capture", "shot.png", "--capture-after", "100", "--frames", "10")]
    [InlineData("--fixed-step", "1e-40")]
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
