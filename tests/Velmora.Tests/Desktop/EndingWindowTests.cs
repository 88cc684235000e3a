using System.Globalization;
using System.Numerics;
using Velmora.Autoplay;
using Velmora.Desktop.Settings;
using Velmora.Feel;
using Velmora.GameStream;
using Velmora.Platform.Hosting;
using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;
using Velmora.Replays;
using static Velmora.Tests.Desktop.CaptureColours;

namespace Velmora.Tests.Desktop;

/// <summary>
/// The endings and the win screen as the window shows them: a run the autoplay won, replayed in the window
/// as fast as it draws and captured at a chosen frame. Replayed headless to the same frame first, the run
/// tells where the game puts what the capture must show. The class's captures are made once, all at once.
/// </summary>
public sealed class EndingWindowTests(EndingWindowTests.Captures captures) : IClassFixture<EndingWindowTests.Captures>
{
    // Frames after the first throw: the pizza well on its way to the targets.
    private const int AfterFirstThrow = 20;
    // Frames after the run is won: the win screen shown in full.
    private const int AfterWin = 60;

    private const string Won = "won";

    public static TheoryData<int, string> Endings => new()
    {
        { 1, Looks.RewardPlate },
        { 2, Looks.Basket },
        { 4, Looks.BossFigure },
    };

    [WindowTheory]
    [MemberData(nameof(Endings))]
    public void Mid_throw_each_ending_draws_its_nearest_target_in_its_colour_where_the_game_puts_it(int level, string look)
    {
        var (target, capture) = captures.MidThrow(level);

        int drawn = CountWhere(capture, pixel => IsShadeOf(pixel, target.Color), target.Box);
        float share = drawn / (target.Box.Width * target.Box.Height);
        Assert.True(share > 0.2f, $"only {share:P0} of the {look} at {target.Box} shows in its colour {target.Color}");
    }

    public static TheoryData<int> GlideFrames => [.. Captures.GlideFrames];

    [WindowTheory]
    [MemberData(nameof(GlideFrames))]
    public void Through_the_simple_endings_glide_down_onto_its_zones_the_window_shows_the_track_never_an_empty_sky(int framesIn)
    {
        var capture = captures.Glide(framesIn);

        int track = CountWhere(capture, IsTrackGrey);
        Assert.True(track > capture.Width * capture.Height / 20, $"{framesIn} frames into the ending only {track} pixels show the track");
    }

    [WindowFact]
    public void A_won_run_ends_on_the_win_screen_with_its_next_level_button_drawn()
    {
        var next = ShippedMenu.ButtonAt("WinScreen/NextButton");

        var capture = captures.WinScreen();

        int button = CountNear(capture, next.Color, next.Rect);
        Assert.True(button > next.Rect.Width * next.Rect.Height / 2, $"the Next level button shows in only {button} pixels of its colour");
        Assert.True(CountNear(capture, next.LabelColor, next.Rect) > 100, "the button's label does not show");
    }

    /// <summary>
    /// Every capture the tests look at, made on first use: each ending's run played by the autoplay, replayed headless
    /// to find its target and in the window to capture it, the three endings side by side, each window on its own
    /// display; the first level's run is also captured on its win screen.
    /// </summary>
    public sealed class Captures : IDisposable
    {
        private readonly string _directory = Directory.CreateTempSubdirectory("velmora-endings-").FullName;
        private readonly Lazy<Dictionary<int, Task<(Target Target, PngImage MidThrow, PngImage? Won)>>> _runs;
        private readonly Lazy<Dictionary<int, Task<PngImage>>> _glide;

        /// <summary>
        /// Frames into the sixth level's simple ending, a regular run: the camera's glide from behind the runner down onto
        /// the reward zones takes its first second or so.
        /// </summary>
        public static readonly int[] GlideFrames = [10, 35, 60];

        public Captures()
        {
            _runs = new(() => Endings.ToDictionary(row => (int)row[0], row => Task.Run(() => Play((int)row[0], (string)row[1]))));
            _glide = new(() =>
            {
                var recording = GameRun.Play(6, Skill.Regular, seed: 1).Recording;
                int start = ReplayUntil(recording, (world, _) => world.Services.Get<GameFlow>()!.ActiveState?.StateName == GameStates.Ending);
                return GlideFrames.ToDictionary(framesIn => framesIn, framesIn => Task.Run(() => Capture($"glide-{framesIn}", recording, start + framesIn)));
            });
        }

        public void Dispose() => Directory.Delete(_directory, recursive: true);

        internal (Target Target, PngImage Capture) MidThrow(int level)
        {
            var run = _runs.Value[level].GetAwaiter().GetResult();
            return (run.Target, run.MidThrow);
        }

        internal PngImage WinScreen() => _runs.Value[1].GetAwaiter().GetResult().Won!;

        internal PngImage Glide(int framesIn) => _glide.Value[framesIn].GetAwaiter().GetResult();

        private (Target, PngImage, PngImage?) Play(int level, string look)
        {
            var recording = GameRun.Play(level, Skill.Expert, seed: 1).Recording;
            var target = FindTarget(recording, look);
            if (level != 1) return (target, Capture($"level-{level}", recording, target.Frame), null);
            var (midThrow, won) = HostProcess.SideBySide(
                () => Capture($"level-{level}", recording, target.Frame),
                () => Capture(Won, recording, recording.Frames.Count + AfterWin));
            return (target, midThrow, won);
        }

        /// <summary>The window's frame of the replayed run, uncapped so it plays as fast as it draws.</summary>
        private PngImage Capture(string name, RunRecording recording, int frame)
        {
            string replay = Path.Combine(_directory, name + ".replay.json"), capture = Path.Combine(_directory, name + ".png");
            string data = Path.Combine(_directory, name + "-data");
            recording.Save(replay);
            var settings = DesktopSettings.Open(data);
            settings.FrameRateCap = FrameRateCap.VSync;
            settings.Save();

            var result = HostProcess.Run(
                ["--replay", replay, "--capture", capture, "--capture-after", frame.ToString(CultureInfo.InvariantCulture), "--fixed-step", "0.0166"],
                new Dictionary<string, string?> { [GameStartup.App.DataFolderVariable] = data });

            Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}: {result.StandardError}");
            var image = PngImage.Read(capture);
            Assert.Equal((ShippedMenu.WindowWidth, ShippedMenu.WindowHeight), (image.Width, image.Height));
            return image;
        }
    }

    /// <param name="Box">On the window, top-left origin.</param>
    public sealed record Target(int Frame, ScreenRectangle Box, Color Color);

    /// <summary>
    /// Replays the run headless to a little after its ending's first throw: that frame (counted from 1, as the
    /// window counts), and where the nearest shape in the look is drawn then, with its drawn colour.
    /// </summary>
    private static Target FindTarget(RunRecording recording, string look)
    {
        int firstThrow = 0, stepped = 0;
        Target? target = null;
        ReplayUntil(recording, (world, frame) =>
        {
            // The throw is signalled while the frame after the last one seen here is stepped.
            if (frame == 1) GameSignals.Of(world).PizzaThrown += _ => firstThrow = firstThrow == 0 ? stepped + 1 : firstThrow;
            stepped = frame;
            if (firstThrow == 0 || frame < firstThrow + AfterFirstThrow) return false;
            var drawn = new SceneDrawList();
            drawn.Collect(world);
            var view = drawn.View!.Value;
            var nearest = drawn.Meshes.Where(mesh => mesh.Source?.Look == look).MinBy(mesh => Vector3.Distance(mesh.Model.Translation, view.Position));
            target = new Target(frame, ScreenBox(view, nearest.Model, recording.ScreenWidth, recording.ScreenHeight), nearest.Color);
            return true;
        });
        return target!;
    }

    /// <summary>
    /// Replays the run headless, a frame at a time, until <paramref name="reached"/> says so after a frame (counted from
    /// 1, as the window counts); returns that frame.
    /// </summary>
    private static int ReplayUntil(RunRecording recording, Func<World, int, bool> reached)
    {
        using var session = GameSession.Start(recording.Replaying(GameStartup.Game), dataDirectory: null, randomSeed: recording.Seed);
        var world = session.World;
        world.ScreenWidth = recording.ScreenWidth;
        world.ScreenHeight = recording.ScreenHeight;
        var replay = new RunReplay(recording, world);
        world.Input.Source = replay;
        for (int frame = 1; ; frame++)
        {
            Assert.True(replay.NextFrameSeconds is not null, "the run ended before the frame the test looks for");
            world.Step(replay.NextFrameSeconds!.Value);
            if (reached(world, frame)) return frame;
        }
    }

    /// <summary>The screen box around the unit shape under <paramref name="model"/>, its corners projected, cut to the screen.</summary>
    internal static ScreenRectangle ScreenBox(CameraView view, Matrix4x4 model, int width, int height)
    {
        float left = width, right = 0f, top = height, bottom = 0f;
        foreach (float x in new[] { -0.5f, 0.5f })
            foreach (float y in new[] { -0.5f, 0.5f })
                foreach (float z in new[] { -0.5f, 0.5f })
                {
                    var point = view.WorldToScreenPoint(Vector3.Transform(new Vector3(x, y, z), model), width, height);
                    (left, right) = (Math.Min(left, point.X), Math.Max(right, point.X));
                    (top, bottom) = (Math.Min(top, height - point.Y), Math.Max(bottom, height - point.Y));
                }
        (left, right, top, bottom) = (Math.Max(left, 0f), Math.Min(right, width), Math.Max(top, 0f), Math.Min(bottom, height));
        Assert.True(right - left >= 4f && bottom - top >= 4f, $"the target is not on the screen: {left}..{right} x {top}..{bottom}");
        return new ScreenRectangle(MathF.Floor(left), MathF.Floor(top), MathF.Ceiling(right - left), MathF.Ceiling(bottom - top));
    }
}
