/*
 * Runs the desktop program as a separate process and judges its level editor from outside, by its
 * log, saved file, screenshot, exit code and error output. The mouse test takes its click points
 * from EditorLayout, a headless session of the same game at the same screen size, and sends them
 * to the real window through xdotool. Its steps depend on order: the window must have drawn before
 * the first click, the test run must end before the save, and the capture is asked for last. The
 * other test only starts the program on a bad file.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Desktop.Diagnostics;
using Velmora.Editor;
using Velmora.Platform.Hosting;
using Velmora.Platform.Rendering;
using Velmora.Platform.UI;
using static Velmora.Tests.Desktop.CaptureColours;

namespace Velmora.Tests.Desktop;

/// <summary>A level made from nothing in the window's editor with the display's real mouse and keyboard, played, saved and found under "My levels".</summary>
public sealed class EditorWindowTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("velmora-editor-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    /// <summary>Where the editor's controls and the track's points show on a 1280x720 window (top-left origin), read from the game headless.</summary>
    private sealed class EditorLayout : IDisposable
    {
        private readonly GameSession _session = GameSession.Start(GameStartup.Game, dataDirectory: null);

        public EditorLayout()
        {
            // The size must be set before the first step, or the points read below would belong to
            // another layout.
            World.ScreenWidth = ShippedMenu.WindowWidth;
            World.ScreenHeight = ShippedMenu.WindowHeight;
            // The menu, and its entries to the editor, are up from the first frame.
            World.Step(1f / 60f);
            // Both menu points are read and kept before the editor opens, because Buttons passes
            // over inactive objects. Button and Track are worked out at each call instead, from
            // the open editor.
            MenuEntry = Centre(Buttons("Make a level").Single());
            MyLevels = Centre(Buttons("My levels").Single());
            World.Invoke(() => LevelWorkshop.Of(World)!.OpenNew());
        }

        private Velmora.Platform.Scene.World World => _session.World;

        public Vector2 MenuEntry { get; }

        public Vector2 MyLevels { get; }

        /// <summary>
        /// Several buttons can share a label, such as the minus signs, so nth counts them from the
        /// left, starting at 0. Too high a number throws.
        /// </summary>
        public Vector2 Button(string label, int nth = 0) => Centre(Buttons(label).OrderBy(button => button.GetComponent<ScreenRect>()!.GetScreenRectangle().X).ElementAt(nth));

        public Vector2 Track(float x, float z)
        {
            var point = LevelWorkshop.Of(World)!.ScreenPointOf(new Vector3(x, 0f, z));
            // The game measures y up from the bottom and the window down from the top: on a height
            // of 720, a y of 700 becomes 20.
            return new Vector2(point.X, ShippedMenu.WindowHeight - point.Y);
        }

        public void Dispose() => _session.Dispose();

        private IEnumerable<Button> Buttons(string label) =>
            World.Components.OfType<Button>().Where(button => button.GameObject.ActiveInHierarchy && button.GameObject.Name == label);

        private static Vector2 Centre(Button button)
        {
            var rect = button.GetComponent<ScreenRect>()!.GetScreenRectangle();
            // rect.Y is the lower edge, so half the height comes off as well: with Y 100 and
            // height 40 the centre is at 720 - 100 - 20 = 600.
            return new Vector2(rect.X + rect.Width / 2f, ShippedMenu.WindowHeight - rect.Y - rect.Height / 2f);
        }
    }

    [MouseFact]
    public void A_level_made_with_the_mouse_plays_is_saved_and_shows_under_my_levels()
    {
        string capture = Path.Combine(_directory, "my-levels.png"), data = Path.Combine(_directory, "data");
        using var layout = new EditorLayout();
        // With these arguments the screenshot waits for a line on standard input, which the test
        // writes once "My levels" is open.
        using var host = HostProcess.Start(["--capture", capture, "--capture-on-enter"], new Dictionary<string, string?>
        {
            [GameStartup.App.DataFolderVariable] = data,
        });
        string window = Xdotool.WaitForWindow(host, "Velmora");
        HostProcess.WaitForFirstFrame(data);
        // Builds xdotool arguments and runs nothing itself. The pauses let the pointer arrive
        // before the press and the editor respond before the next step.
        string[] Click(Vector2 at) => [.. Xdotool.MoveTo(window, at.X, at.Y), "sleep", "0.15", "click", "1", "sleep", "0.35"];
        try
        {
            // The window needs the focus before anything else, since F5 at the end of this batch
            // goes to the keyboard's focus.
            Xdotool.Run(host.Display, [
                "sleep", "1", "windowfocus", "--sync", window, "sleep", "0.3",
                .. Click(layout.MenuEntry),
                .. Click(layout.Button("Pizza")), .. Click(layout.Track(0f, 10f)), .. Click(layout.Track(0f, 12f)), .. Click(layout.Track(0f, 14f)),
                .. Click(layout.Button("Coin")), .. Click(layout.Track(1f, 18f)),
                .. Click(layout.Button("Wall")), .. Click(layout.Track(-2f, 22f)),
                .. Click(layout.Button("Select")),
                // The length's minus: the level's finish comes 60 units nearer, so the run is short.
                .. Enumerable.Repeat(Click(layout.Button("-", nth: 1)), 6).SelectMany(step => step),
                "key", "F5",
            ]);
            // The run takes what the machine gives it: the keys go on once the editor is back.
            WaitForLog(data, "A run of an own level ended");
            // Ctrl is held down around the S with pauses between, so the game can see both keys
            // down together. The save comes before Close, which leaves the editor.
            Xdotool.Run(host.Display, [
                "sleep", "0.5", "keydown", "ctrl", "sleep", "0.2", "key", "s", "sleep", "0.2", "keyup", "ctrl", "sleep", "0.5",
                .. Click(layout.Button("Close")),
                .. Click(layout.MyLevels), "sleep", "0.5",
            ]);
            host.WriteLine("capture");
            var result = host.WaitForExit();
            Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}: {result.StandardError}");
        }
        finally
        {
            // Runs on failure too, so a batch cut off in mid-click doesn't leave the button held
            // on the display.
            Xdotool.Run(host.Display, "mouseup", "1");
        }

        string log = File.ReadAllText(Path.Combine(data, LogFile.FileName));
        string saved = Path.Combine(data, OwnLevels.FolderName, "my-level-1.json");
        Assert.True(log.Contains($"The editor saved the level to {saved}.", StringComparison.Ordinal), $"Ctrl+S saved nothing; the log:\n{log}");
        var text = File.ReadAllText(saved);
        var draft = LevelDraft.Parse(text, PieceKind.ReadAll(ShippedContent.Directory));
        // Parsing the file and saving it again must give the same text, so nothing is lost or
        // reordered on the way.
        Assert.Equal(text, draft.Save());
        // Six clicks on the minus take off 10 units each, 60 in all, which leaves 40.
        Assert.Equal(40f, draft.Length);
        // Names are numbered per kind in the order of placing. The invariant culture keeps the
        // number format the same on any machine.
        Assert.Equal(
            ["Pizza-1 (0, 10)", "Pizza-2 (0, 12)", "Pizza-3 (0, 14)", "Coin-1 (1, 18)", "Wall-1 (-2, 22)"],
            draft.Pieces.Select(piece => string.Create(CultureInfo.InvariantCulture, $"{piece.Name} ({piece.Position.X}, {piece.Position.Z})")));

        // "My levels" is up with the level's row on it: the row's colour where the first row stands.
        var image = PngImage.Read(capture);
        var firstRow = new ScreenRectangle(280, 130 + 40, 700, 40);
        // The area holds 700 x 40 = 28,000 pixels, so the limit asks for a little under a fifth in
        // the row's colour and leaves room for whatever is drawn over it.
        Assert.True(CountNear(image, new Color(64, 86, 120, 255), firstRow) > 5000, "My levels shows no row for the saved level");
    }

    /// <summary>
    /// Reads the whole log again every 100 ms until the text appears anywhere in it. The log must
    /// already exist, since a missing file throws at once instead of being waited for.
    /// </summary>
    private static void WaitForLog(string data, string line)
    {
        string path = Path.Combine(data, LogFile.FileName);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(180))
        {
            // The program still has the log open for writing, so this reader has to allow that;
            // File.ReadAllText shares for reading only and could be refused.
            using (var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete)))
            {
                if (reader.ReadToEnd().Contains(line, StringComparison.Ordinal)) return;
            }
            Thread.Sleep(100);
        }
        Assert.Fail($"The log did not say \"{line}\" within three minutes.");
    }

    [WindowFact]
    public void Editing_a_file_that_is_not_a_level_stops_with_what_is_wrong_in_it()
    {
        string file = Path.Combine(_directory, "not-a-level.json");
        // This is valid JSON, so the refusal has to come from the check of the root's components
        // and not from the parser.
        File.WriteAllText(file, """{ "root": { "name": "Level" } }""");

        var result = HostProcess.Run(["--edit", file, "--frames", "1"], new Dictionary<string, string?>
        {
            [GameStartup.App.DataFolderVariable] = Path.Combine(_directory, "data"),
        });

        Assert.Equal(ExitCodes.BadContent, result.ExitCode);
        // The message has to name the file as well as the fault.
        Assert.Contains("not-a-level.json: the level's root has no Level component", result.StandardError);
    }
}
