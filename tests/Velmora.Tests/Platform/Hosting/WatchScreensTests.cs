/*
 * Drives WatchScreens without a window, over a real World and a fake playback that merely counts
 * frames. Input goes in through Step as touches and actions, while Advance moves the watched run
 * on; the tests then read the fake's Frame and the texts on the screens. Buttons are found by
 * their visible label and touched at their centre, so layout and hit testing are exercised too.
 * The fields are shared by the helpers, and xUnit builds a new instance for each test.
 */
using Velmora.Platform.Localization;
using System.Numerics;
using Velmora.Platform.Hosting;
using Velmora.Platform.Input;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;

namespace Velmora.Tests.Platform.Hosting;

/// <summary>The watch-back screens over a game, headless: the result screens' offer, and the player's speeds, pause, seeking and scrub bar.</summary>
public sealed class WatchScreensTests : IDisposable
{
    private const float FrameSeconds = 1f / 60f;

    /// <summary>
    /// Real translations are loaded because the tests look buttons up by the words shown on them.
    /// </summary>
    private readonly World _game = new() { Translations = Translations.Load(ShippedContent.Directory) };
    private readonly FakePlayback _playback = new();
    /// <summary>
    /// Read by the callback each time it is asked, so a test can withdraw the offer midway by
    /// setting this to false.
    /// </summary>
    private bool _offered = true;
    private bool _exported;
    private readonly WatchScreens _screens;

    /// <summary>
    /// Asking for the best run gives null, which is the "no best run is kept" case; asking for the
    /// other one hands over the fake playback.
    /// </summary>
    public WatchScreensTests() => _screens = new WatchScreens(_game, new RunReviews(_ => _offered, (_, best) => best ? null : _playback, _ => Export()),
        new Vector2(1280f, 720f));

    public void Dispose()
    {
        // The screens go first, since they were built over the game.
        _screens.Dispose();
        _game.Dispose();
    }

    private sealed class FakePlayback : IRunPlayback
    {
        public World World { get; } = new();

        /// <summary>
        /// Starting at 100 rather than 0 shows whether seeking and scrubbing count from the first
        /// frame. The watchable span is 1100 - 100 = 1000 frames.
        /// </summary>
        public int FirstFrame => 100;

        public int FrameCount => 1100;

        public int Frame { get; private set; } = 100;

        /// <summary>
        /// Null once the last frame is reached, which tells the caller that there is nothing more
        /// to step.
        /// </summary>
        public float? NextFrameSeconds => Frame < FrameCount ? FrameSeconds : null;

        public bool Disposed { get; private set; }

        public void StepFrame() => Frame++;

        /// <summary>
        /// Clamps like a real run's ends would, so a jump past the start lands on 100.
        /// </summary>
        public void Seek(int frame) => Frame = Math.Clamp(frame, FirstFrame, FrameCount);

        public void Dispose()
        {
            Disposed = true;
            World.Dispose();
        }
    }

    [Fact]
    public void The_offer_shows_on_a_result_screen_only_and_watching_the_best_without_one_says_so()
    {
        // One step without input comes first, so that the offer is on screen before anything is
        // looked up.
        Frame();
        Assert.NotNull(CentreOf("Watch run"));
        Click("Watch best");
        Assert.Null(_screens.Playback);
        Assert.NotNull(CentreOf("No best run is kept for this level"));
        Click("Save run");
        Assert.True(_exported);
        Assert.NotNull(CentreOf("Saved to /data/replays/run.replay.json"));

        _offered = false;
        Frame();
        Assert.Null(CentreOf("Watch run"));
    }

    [Fact]
    public void A_watched_run_plays_at_its_speed_pauses_seeks_and_scrubs_and_back_leaves_it()
    {
        Frame();
        Click("Watch run");
        Assert.Same(_playback, _screens.Playback);

        // One frame's time at normal speed makes one step, from 100 to 101.
        _screens.Advance(FrameSeconds);
        Assert.Equal(101, _playback.Frame);
        // Three presses raise the speed to 4x, so the same frame's time now makes four steps: 101
        // to 105. The 2x button then gives 105 to 107.
        Frame(InputActions.NavigateUp);
        Frame(InputActions.NavigateUp);
        Frame(InputActions.NavigateUp);
        Assert.Equal(4f, _screens.Speed);
        _screens.Advance(FrameSeconds);
        Assert.Equal(105, _playback.Frame);
        Click("2x");
        _screens.Advance(FrameSeconds);
        Assert.Equal(107, _playback.Frame);

        // Confirm pauses, and time passed to Advance afterwards leaves the run at 107.
        Frame(InputActions.Confirm);
        _screens.Advance(FrameSeconds);
        Assert.True(_screens.IsPaused);
        Assert.Equal(107, _playback.Frame);
        // A press to the side jumps 300 frames, five seconds at 60 a second, and works while
        // paused: 107 to 407. Two presses back give 107, then -193, which the fake clamps to 100.
        Frame(InputActions.NavigateRight);
        Assert.Equal(407, _playback.Frame);
        Frame(InputActions.NavigateLeft);
        Frame(InputActions.NavigateLeft);
        Assert.Equal(100, _playback.Frame);

        // Halfway along the scrub bar is halfway through the run.
        var track = TrackRect();
        // The middle of the bar is 100 + 1000 / 2 = 600, and a touch going forward seeks at once.
        Touch(new Vector2(track.X + track.Width / 2f, track.Y + track.Height / 2f), TouchPhase.Began);
        Assert.Equal(600, _playback.Frame);
        // A drag back goes there once let go, since going back starts the run again.
        var quarter = new Vector2(track.X + track.Width / 4f, track.Y + track.Height / 2f);
        Touch(quarter, TouchPhase.Moved);
        Assert.Equal(600, _playback.Frame);
        Touch(quarter, TouchPhase.Ended);
        // A quarter of the way is 100 + 1000 / 4 = 350, reached when the finger lifts.
        Assert.Equal(350, _playback.Frame);

        Frame(InputActions.Back);
        Assert.Null(_screens.Playback);
        // The screens own the playback they were handed, so leaving it must dispose it.
        Assert.True(_playback.Disposed);
    }

    private string? Export()
    {
        _exported = true;
        return "/data/replays/run.replay.json";
    }

    private bool Frame(InputActions pressed = InputActions.None, params Touch[] touches) =>
        _screens.Step(FrameSeconds, touches, new ActionFrame(0f, pressed));

    /// <summary>
    /// The same touch id is used throughout, so Began, Moved and Ended read as one finger.
    /// </summary>
    private void Touch(Vector2 at, TouchPhase phase) => Frame(InputActions.None, new Touch(0, at, phase));

    /// <summary>
    /// Press and release go in as two separate frames at the same point. A label that is not shown
    /// throws, so a missing button fails with its name.
    /// </summary>
    private void Click(string label)
    {
        var at = CentreOf(label) ?? throw new InvalidOperationException($"no '{label}' is shown");
        Touch(at, TouchPhase.Began);
        Touch(at, TouchPhase.Ended);
    }

    private Vector2? CentreOf(string label)
    {
        // Texts on hidden screens stay among the components, so the whole parent chain must be
        // active for a label to count as shown.
        var text = _screens.Screens.Components.OfType<Text>().FirstOrDefault(text => text.Value == label && text.GameObject.ActiveInHierarchy);
        if (text is null) return null;
        // The rectangle is the parent's, the area around the label, rather than the text's own.
        var rect = text.Transform.Parent!.GameObject.GetComponent<ScreenRect>()!.GetScreenRectangle();
        return new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
    }

    /// <summary>
    /// Single makes the test fail if there is no object named "Track", or more than one.
    /// </summary>
    private ScreenRectangle TrackRect() =>
        _screens.Screens.Components.OfType<ScreenRect>().Single(rect => rect.GameObject.Name == "Track").GetScreenRectangle();
}
