using System.Globalization;
using Velmora.Desktop.Diagnostics;
using Velmora.Platform.Hosting;
using Velmora.Platform.Rendering;
using Velmora.Platform.UI;
using static Velmora.Tests.Desktop.CaptureColours;

namespace Velmora.Tests.Desktop;

/// <summary>
/// What players do quickly with the real mouse and keyboard: a click or a key whose press and release fall within
/// one frame, and taps of the keyboard while the mouse button is still held from steering.
/// </summary>
[Collection(WindowTests.Name)]
public sealed class QuickInputWindowTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("velmora-quick-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    private sealed record Run(PngImage Capture, string Log);

    private Run Play(string name, Func<string, IEnumerable<string>> steps)
    {
        string capture = Path.Combine(_directory, name + ".png"), data = Path.Combine(_directory, name + "-data");
        using var host = HostProcess.Start(["--capture", capture, "--capture-on-enter"], new Dictionary<string, string?>
        {
            [GameStartup.App.DataFolderVariable] = data,
        });
        string window = Xdotool.WaitForWindow(host.ProcessId, "Velmora");
        try
        {
            Xdotool.Run(["sleep", "1", "windowfocus", "--sync", window, "sleep", "0.3", .. steps(window)]);
            host.WriteLine("capture");
            var result = host.WaitForExit();
            Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}: {result.StandardError}");
        }
        finally
        {
            // The pointer is the whole display's: a button left down would press into the next test's window.
            Xdotool.Run("mouseup", "1");
        }
        return new Run(PngImage.Read(capture), File.ReadAllText(Path.Combine(data, LogFile.FileName)));
    }

    private static string[] MoveTo(string window, float x, float y) =>
        ["mousemove", "--window", window, Whole(x), Whole(y)];

    private static string Whole(float pixels) => MathF.Round(pixels).ToString(CultureInfo.InvariantCulture);

    [MouseFact]
    public void A_click_and_a_key_tap_within_one_frame_press_Play_and_pause()
    {
        var play = ShippedMenu.PlayButton();

        var clicked = Play("click", window => [.. MoveTo(window, play.Centre.X, play.Centre.Y), "sleep", "0.3", "click", "1", "sleep", "1"]);
        var escaped = Play("escape", _ => ["key", "Escape", "sleep", "0.5"]);

        Assert.True(CountNear(clicked.Capture, play.Color, play.Rect) < 100, "the Play button still shows after a quick click on it");
        Assert.Contains("Paused (Esc or P).", escaped.Log);
    }

    [MouseFact]
    public void Space_taps_fill_the_meter_while_the_mouse_button_is_held_from_the_steering()
    {
        var play = ShippedMenu.PlayButton();
        var (bar, fill) = Meter();
        // The first level's run reaches its last stretch, where the meter shows, about 8.4 s after Play and its
        // finish 2.2 s later; the taps begin just before the stretch and the capture falls inside it.
        IEnumerable<string> Steer(string window, bool tapSpace) =>
        [
            .. MoveTo(window, play.Centre.X, play.Centre.Y), "mousedown", "1", "sleep", "0.15", "mouseup", "1", "sleep", "0.3",
            .. MoveTo(window, ShippedMenu.WindowWidth / 2f, ShippedMenu.WindowHeight * 0.7f), "mousedown", "1", "sleep", "8",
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
