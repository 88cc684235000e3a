using Velmora.Desktop.Diagnostics;
using Velmora.Desktop.Settings;
using Velmora.Platform.Hosting;
using Velmora.Platform.Rendering;
using Velmora.Platform.UI;
using Xunit.Abstractions;
using static Velmora.Tests.Desktop.CaptureColours;

namespace Velmora.Tests.Desktop;

/// <summary>
/// The display's real keyboard (and mouse) on the shipped game, end to end: through raylib and the keyboard's
/// actions to the runner, and to the window's pause; quick taps within one frame, and keys beside a held button.
/// </summary>
public sealed class KeyboardWindowTests(ITestOutputHelper output) : IDisposable
{
    private static readonly Color PausePanel = new(32, 38, 56, 255);

    private readonly string _directory = Directory.CreateTempSubdirectory("velmora-keys-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    private sealed record Run(PngImage Capture, string Log);

    /// <summary>Starts the game, gives its window the keyboard, plays the keys (and whatever else), captures and quits.</summary>
    /// <param name="settings">Settings kept from an earlier start, written into the data folder first.</param>
    private Run Play(string name, Func<string, IEnumerable<string>> steps, Action<HostProcess.Running, string>? meanwhile = null,
        Action<DesktopSettings>? settings = null)
    {
        string capture = Path.Combine(_directory, name + ".png"), data = Path.Combine(_directory, name + "-data");
        if (settings is not null)
        {
            Directory.CreateDirectory(data);
            var kept = DesktopSettings.Open(data);
            settings(kept);
            kept.Save();
        }
        using var host = HostProcess.Start(["--capture", capture, "--capture-on-enter"], new Dictionary<string, string?>
        {
            [GameStartup.App.DataFolderVariable] = data,
        });
        string window = Xdotool.WaitForWindow(host, "Velmora");
        HostProcess.WaitForFirstFrame(data);
        try
        {
            RunSteps(host, data, ["sleep", "1", "windowfocus", "--sync", window, "sleep", "0.3", .. steps(window)]);
            meanwhile?.Invoke(host, window);
            host.WriteLine("capture");
            var result = host.WaitForExit();
            Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}: {result.StandardError}");
        }
        finally
        {
            // The pointer and keys are the whole display's: a button or key left down would press into the next window on it.
            Xdotool.Run(host.Display, "mouseup", "1", "keyup", "Left", "Right");
        }
        string log = File.ReadAllText(Path.Combine(data, LogFile.FileName));
        // These runs go by the clock: a failure on a loaded machine is told apart by what the game logged meanwhile.
        output.WriteLine($"{name}'s log:{Environment.NewLine}{log}");
        return new Run(PngImage.Read(capture), log);
    }

    // A step that waits until the game's log holds its text: the steps after it go by where play is, not by the clock,
    // which a loaded machine slows down.
    private const string LogStep = "log:";

    private static string[] Logged(string text) => [LogStep + text];

    private static readonly string[] InGame = Logged("state InGame");

    /// <summary>Runs the xdotool steps on the host's display, waiting at each logged step for the game's log.</summary>
    private static void RunSteps(HostProcess.Running host, string data, IEnumerable<string> steps)
    {
        var chunk = new List<string>();
        foreach (string step in steps.Append(LogStep))
        {
            if (!step.StartsWith(LogStep, StringComparison.Ordinal))
            {
                chunk.Add(step);
                continue;
            }
            if (chunk.Count > 0) Xdotool.Run(host.Display, chunk);
            chunk.Clear();
            if (step.Length > LogStep.Length) HostProcess.WaitForLog(data, step[LogStep.Length..]);
        }
    }

    private static string[] Press(string key, double seconds = 0.15) => ["keydown", key, "sleep", Seconds(seconds), "keyup", key, "sleep", "0.3"];

    private static string Seconds(double seconds) => seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);

    [MouseFact]
    public void Space_plays_and_the_held_arrows_steer_the_runner_their_way()
    {
        var play = ShippedMenu.PlayButton();

        var (right, left) = HostProcess.SideBySide(
            // Captured with the key still held: steered aside past the first pizzas, the run is lost at the first wall.
            () => Play("right", _ => [.. Press("space"), .. InGame, "keydown", "Right", "sleep", "0.8"]),
            () => Play("left", _ => [.. Press("space"), .. InGame, "keydown", "Left", "sleep", "0.8"]));

        foreach (var run in new[] { right, left })
        {
            Assert.True(CountNear(run.Capture, play.Color, play.Rect) < 100, "the Play button still shows after Space");
            Assert.DoesNotContain("Paused", run.Log);
        }
        // The camera follows the runner sideways, so where it stands shows against the track, not the screen.
        float rightColumn = RunnerColumn(right.Capture) - TrackColumn(right.Capture), leftColumn = RunnerColumn(left.Capture) - TrackColumn(left.Capture);
        Assert.True(rightColumn > leftColumn + 20, $"held Right the runner is {rightColumn:F0} pixels right of the track's middle, held Left {leftColumn:F0}");
    }

    [MouseFact]
    public void Keys_bound_on_the_controls_page_at_an_earlier_start_play_and_the_old_ones_no_longer_do()
    {
        var play = ShippedMenu.PlayButton();
        void Remapped(DesktopSettings settings) => settings.LoadControls().SetKeys(Velmora.Platform.Input.Control.Confirm, (int)Raylib_cs.KeyboardKey.K);

        var (byNewKey, byOldKey) = HostProcess.SideBySide(
            () => Play("new-key", _ => Press("k"), settings: Remapped),
            () => Play("old-key", _ => Press("space"), settings: Remapped));

        Assert.True(CountNear(byNewKey.Capture, play.Color, play.Rect) < 100, "the Play button still shows after K");
        // Played by the keys, Play is lit.
        Assert.True(CountNear(byOldKey.Capture, Velmora.Platform.UI.Button.FocusedColor(play.Color), play.Rect) > 1000, "Space, no longer bound, pressed Play");
    }

    [MouseFact]
    public void The_first_run_shows_the_drag_hint_and_the_distance_bar_and_the_hint_goes_once_the_runner_is_steered()
    {
        // Where the hint's words and the distance bar stand on a 1280x720 window, top-left origin.
        var hintWords = new Velmora.Platform.UI.ScreenRectangle(420, 420, 440, 60);
        var distanceBar = new Velmora.Platform.UI.ScreenRectangle(420, 140, 440, 12);
        var distanceFill = new Color(255, 210, 63, 255);

        var (hinted, steered) = HostProcess.SideBySide(
            () => Play("hinted", _ => [.. Press("space"), .. InGame, "sleep", "1"]),
            () => Play("steered", _ => [.. Press("space"), .. InGame, .. Press("Right", 0.5), "sleep", "0.5"]));

        int hintedWords = CountNear(hinted.Capture, Color.White, hintWords), steeredWords = CountNear(steered.Capture, Color.White, hintWords);
        Assert.True(hintedWords > 800, $"before the first steer the hint's words show in only {hintedWords} white pixels");
        Assert.True(steeredWords < hintedWords / 4, $"after steering the hint still shows ({steeredWords} white pixels against {hintedWords})");
        int filled = CountNear(hinted.Capture, distanceFill, distanceBar);
        Assert.True(filled > 40, $"a second into the run the distance bar shows {filled} pixels of its fill");
    }

    [MouseFact]
    public void Run_straight_the_first_level_ends_on_the_game_over_screen_with_its_try_again_button_drawn()
    {
        var retry = ShippedMenu.ButtonAt("GameOverScreen/RestartButton");

        // The first level asks for steering: run straight, it is lost at the finish, some fifteen seconds in.
        var lost = Play("lost", _ => [.. Press("space"), .. Logged("state Lose"), "sleep", "1"]);

        // Played by the keys, the screen's main control is lit.
        int button = CountNear(lost.Capture, Velmora.Platform.UI.Button.FocusedColor(retry.Color), retry.Rect);
        Assert.True(button > retry.Rect.Width * retry.Rect.Height / 2, $"the Try again button shows in only {button} pixels of its lit colour");
        Assert.True(CountNear(lost.Capture, retry.LabelColor, retry.Rect) > 100, "the button's label does not show");
    }

    [MouseFact]
    public void Escape_pauses_the_run_behind_the_pause_screen_and_again_resumes_it()
    {
        var (paused, resumed) = HostProcess.SideBySide(
            () => Play("paused", _ => [.. Press("space"), .. InGame, .. Press("Escape"), .. Logged("Paused"), "sleep", "1"]),
            () => Play("resumed", _ => [.. Press("space"), .. InGame, .. Press("Escape"), .. Logged("Paused"), "sleep", "1", .. Press("Escape"), .. Logged("Resumed."), "sleep", "0.5"]));

        Assert.Contains("Paused (Esc or P).", paused.Log);
        int panel = CountNear(paused.Capture, PausePanel);
        Assert.True(panel > 100_000, $"paused, the window shows no pause screen ({panel} pixels of its colour)");
        Assert.Contains("Resumed.", resumed.Log);
        // The track's dark edges come near the panel's colour, the panel itself covers far more.
        int left = CountNear(resumed.Capture, PausePanel);
        Assert.True(left < panel / 5, $"resumed, the pause screen still shows ({left} pixels of its colour)");
    }

    [MouseFact]
    public void A_run_pauses_by_itself_when_its_window_loses_the_keyboard_and_stays_paused()
    {
        var run = Play("focus", _ => [.. Press("space"), .. InGame], (host, window) =>
        {
            // A second game's window, on the same display, takes the keyboard from the first.
            using var other = HostProcess.Start(["--frames", "100000"], new Dictionary<string, string?>
            {
                [GameStartup.App.DataFolderVariable] = Path.Combine(_directory, "other-data"),
                ["DISPLAY"] = host.Display,
            });
            string otherWindow = Xdotool.WaitForWindow(other, "Velmora");
            Xdotool.Run(host.Display, "windowfocus", "--sync", otherWindow, "sleep", "0.5", "windowfocus", "--sync", window, "sleep", "0.5");
        });

        Assert.Contains("Paused (the window lost focus).", run.Log);
        Assert.True(CountNear(run.Capture, PausePanel) > 100_000, "with the keyboard back, the run waits behind the pause screen");
    }

    public static TheoryData<bool, int, int> KeptWindows => new()
    {
        { false, 800, 450 },
        { true, ShippedMenu.WindowWidth, ShippedMenu.WindowHeight },
    };

    [WindowTheory]
    [MemberData(nameof(KeptWindows))]
    public void The_next_start_opens_the_window_as_the_settings_kept_it(bool fullscreen, int width, int height)
    {
        string data = Path.Combine(_directory, "kept-data");
        var settings = DesktopSettings.Open(data);
        settings.KeepWindow(new WindowPlacement(20, 20, 800, 450));
        settings.Fullscreen = fullscreen;
        settings.Save();
        string capture = Path.Combine(_directory, "kept.png");

        var result = HostProcess.Run(["--capture", capture, "--capture-after", "10"], new Dictionary<string, string?>
        {
            [GameStartup.App.DataFolderVariable] = data,
        });

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}: {result.StandardError}");
        var image = PngImage.Read(capture);
        Assert.Equal((width, height), (image.Width, image.Height));
        Assert.Equal(fullscreen, DesktopSettings.Open(data).Fullscreen);
    }

    [MouseFact]
    public void A_click_and_a_key_tap_within_one_frame_press_Play_and_pause()
    {
        var play = ShippedMenu.PlayButton();

        var clicked = Play("click", window => [.. Xdotool.MoveTo(window, play.Centre.X, play.Centre.Y), "sleep", "0.3", "click", "1", "sleep", "1"]);
        var escaped = Play("escape", _ => ["key", "Escape", "sleep", "0.5"]);

        Assert.True(CountNear(clicked.Capture, play.Color, play.Rect) < 100, "the Play button still shows after a quick click on it");
        Assert.Contains("Paused (Esc or P).", escaped.Log);
    }

    [MouseFact]
    public void Space_taps_fill_the_meter_while_the_mouse_button_is_held_from_the_steering()
    {
        var play = ShippedMenu.PlayButton();
        var (bar, fill) = Meter();
        // The first level's run reaches its finish 2.2 s after its last stretch, where the meter shows, begins: the taps
        // begin with the stretch and the capture falls inside it.
        IEnumerable<string> Steer(string window, bool tapSpace) =>
        [
            .. Xdotool.MoveTo(window, play.Centre.X, play.Centre.Y), "mousedown", "1", "sleep", "0.15", "mouseup", "1", "sleep", "0.3",
            .. Xdotool.MoveTo(window, ShippedMenu.WindowWidth / 2f, ShippedMenu.WindowHeight * 0.7f), "mousedown", "1",
            .. Logged("state BeforeSimpleEndingState"),
            .. Enumerable.Repeat<string[]>(tapSpace ? ["key", "space", "sleep", "0.06"] : ["sleep", "0.06"], 20).SelectMany(step => step),
        ];

        var held = Play("held", window => Steer(window, tapSpace: false));
        var tapped = Play("tapped", window => Steer(window, tapSpace: true));

        int heldFill = CountNear(held.Capture, fill, bar), tappedFill = CountNear(tapped.Capture, fill, bar);
        Assert.True(CountNear(held.Capture, new Color(16, 19, 26, 255), bar) + heldFill > 1000, "the meter does not show in the capture: the run was not in its last stretch");
        Assert.True(heldFill < 200, $"with the button held and no tap the meter shows {heldFill} pixels of fill");
        Assert.True(tappedFill > heldFill + 1000, $"tapping Space with the button held the meter shows {tappedFill} pixels of fill");
    }

    /// <summary>The meter's bar as the window shows it (top-left origin) and its fill's colour, read from the shipped scene.</summary>
    private static (ScreenRectangle Bar, Color Fill) Meter()
    {
        using var session = GameSession.Start(GameStartup.Game, dataDirectory: null);
        var world = session.World;
        (world.ScreenWidth, world.ScreenHeight) = (ShippedMenu.WindowWidth, ShippedMenu.WindowHeight);
        var bar = world.Roots.Single(root => root.Name == "UI").FindDescendant("TapMeter/Bar")!;
        var rect = bar.GetComponent<ScreenRect>()!.GetScreenRectangle();
        var fill = bar.FindDescendant("Fill")!.GetComponent<Image>()!.Color;
        return (rect with { Y = ShippedMenu.WindowHeight - rect.Y - rect.Height }, fill with { A = 255 });
    }
}
