/*
 * Plays scripted key states through a KeyboardFinger one frame at a time and checks the position
 * it gives back, where null means no finger is down. The finger carries its drag, tap or flick
 * from one read to the next, so the order of frames within a test matters. The last test closes
 * the loop: KeyboardTouches turns those positions into touches for a started game world, and the
 * test looks at the resulting game state and at the runner's position.
 */
using System.Numerics;
using Velmora.Desktop.Input;
using Velmora.GameStream;
using Velmora.Levels;
using Velmora.Platform.Input;
using Velmora.Platform.Scene;
using Velmora.Platform.Storage;

namespace Velmora.Tests.Desktop;

public sealed class KeyboardFingerTests
{
    private const float FrameSeconds = 1f / 60f;
    private static readonly Vector2 Screen = new(1280f, 720f);
    private static readonly Vector2 Centre = Screen / 2f;

    /// <summary>
    /// The other key states are copies of this one with flags switched, so Left has to clear the
    /// RightHeld it takes over from Right.
    /// </summary>
    private static readonly KeyboardIntent None = new(LeftHeld: false, RightHeld: false, TapPressed: false, ThrowPressed: false);
    private static readonly KeyboardIntent Right = None with { RightHeld = true };
    private static readonly KeyboardIntent Left = Right with { LeftHeld = true, RightHeld = false };
    private static readonly KeyboardIntent Tap = None with { TapPressed = true };

    /// <summary>
    /// ToList runs the reads at once and in order. The finger keeps its state between calls, so a
    /// second call with the same finger carries on where the first ended.
    /// </summary>
    private static List<Vector2?> Frames(KeyboardFinger finger, Vector2 tapPoint, params KeyboardIntent[] frames) =>
        frames.Select(keys => finger.Read(keys, FrameSeconds, Screen, tapPoint)).ToList();

    [Fact]
    public void A_held_steering_key_drags_from_the_centre_at_a_steady_pace_up_to_the_edge_and_lifts_on_release()
    {
        var finger = new KeyboardFinger();
        // 200 frames are about 3.3 seconds, long enough to reach the edge; the closing None
        // releases the key.
        var held = Frames(finger, Centre, [.. Enumerable.Repeat(Right, 200), None]);

        Assert.Equal(Centre, held[0]);
        // The first frame only puts the finger down at the centre, so one frame's travel shows in
        // the second: widths per second times 1280 pixels times 1/60 second.
        float step = KeyboardFinger.SteerWidthsPerSecond * Screen.X * FrameSeconds;
        Assert.Equal(Centre.X + step, held[1]!.Value.X, 3);
        Assert.Equal(Screen.X, held[199]!.Value.X);
        Assert.All(held.Take(200), position => Assert.Equal(Centre.Y, position!.Value.Y));
        Assert.Null(held[200]);

        // The None frame lifted the finger, so this drag starts from the centre again and not from
        // the right edge, and its second frame is one step to the left.
        var left = Frames(finger, Centre, Left, Left);
        Assert.Equal(Centre.X - step, left[1]!.Value.X, 3);
    }

    [Fact]
    public void A_tap_touches_its_point_for_one_frame_lifting_a_drag_first_and_the_drag_waits_for_its_key_again()
    {
        var finger = new KeyboardFinger();
        var tapPoint = new Vector2(640f, 620f);

        // Frame by frame: drag, lift for the tap, touch the tap point, lift again. Right is still
        // held in frame 3 but gives no finger; after the None of frame 4, Right in frame 5 starts
        // a new drag at the centre.
        var frames = Frames(finger, tapPoint, Right, Right with { TapPressed = true }, Right, Right, None, Right);

        Assert.NotNull(frames[0]);
        Assert.Null(frames[1]);
        Assert.Equal(tapPoint, frames[2]);
        Assert.Null(frames[3]);
        Assert.Null(frames[4]);
        Assert.Equal(Centre, frames[5]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(1)]
    public void A_throw_flicks_up_from_the_centre_aside_towards_a_held_steering_key(int side)
    {
        var finger = new KeyboardFinger();
        var keys = new KeyboardIntent(LeftHeld: side < 0, RightHeld: side > 0, TapPressed: false, ThrowPressed: true);

        // The throw is pressed in the first frame alone while the steering key stays held, which
        // gives FlickFrames + 2 frames, with the lift expected in the last.
        var frames = Frames(finger, Centre, [keys, .. Enumerable.Repeat(keys with { ThrowPressed = false }, KeyboardFinger.FlickFrames + 1)]);

        Assert.Equal(Centre, frames[0]);
        // Window y grows downwards, so the upward flick subtracts from y. Flick is a share of the
        // screen on each axis, and side 0 leaves x at the centre.
        var end = Centre + new Vector2(side * KeyboardFinger.Flick.X, -KeyboardFinger.Flick.Y) * Screen;
        Assert.Equal(end, frames[KeyboardFinger.FlickFrames]);
        Assert.Null(frames[KeyboardFinger.FlickFrames + 1]);
    }

    /// <summary>The keyboard's finger fed to the game the way the window feeds it, with the main control as the tap point.</summary>
    private sealed class KeyboardTouches(World world) : ITouchSource
    {
        private readonly MouseTouchTracker _tracker = new();
        private readonly KeyboardFinger _finger = new();

        public KeyboardIntent Keys { get; set; }

        public void ReadTouches(List<Touch> touches)
        {
            var screen = new Vector2(world.ScreenWidth, world.ScreenHeight);
            // The UI measures y from the bottom and the finger from the top, so a button at y 100
            // on a 720 high screen is tapped at 620. With no default button the tap goes to the
            // middle of the screen.
            var tapPoint = world.Ui.DefaultButtonCentre() is { } centre ? new Vector2(centre.X, screen.Y - centre.Y) : screen / 2f;
            // When the finger gives no position, no pointer is reported, and EndFrame then ends a
            // touch that was down.
            if (_finger.Read(Keys, FrameSeconds, screen, tapPoint) is { } position) _tracker.PointerDown(1, position, world.ScreenHeight);
            _tracker.EndFrame(touches);
            // Tap and throw are single presses: left set, they would be read as pressed again in
            // the next frame. The held flags stay until the test changes them.
            Keys = Keys with { TapPressed = false, ThrowPressed = false };
        }
    }

    [Fact]
    public void On_the_shipped_menu_the_confirm_key_presses_Play_and_a_held_key_steers_the_runner_its_way()
    {
        using var world = GameStartup.Start(Path.Combine(AppContext.BaseDirectory, "content"), KeyValueStore.InMemory(), randomSeed: 3);
        (world.ScreenWidth, world.ScreenHeight) = ((int)Screen.X, (int)Screen.Y);
        var keys = new KeyboardTouches(world);
        world.Input.Source = keys;
        world.Step(FrameSeconds);

        keys.Keys = Tap;
        // A tap needs a frame to touch and another to lift, which three steps cover.
        for (int frame = 0; frame < 3; frame++) world.Step(FrameSeconds);
        Assert.Equal(GameStates.InGame, GameFlow.Instance!.ActiveState!.StateName);

        var runner = LevelManager.Instance!.Player.Transform;
        float startX = runner.Position.X;
        keys.Keys = Right;
        for (int frame = 0; frame < 40; frame++) world.Step(FrameSeconds);
        Assert.True(runner.Position.X > startX + 0.5f, $"held Right, the runner went from x {startX} to {runner.Position.X}");
        float rightX = runner.Position.X;
        // Left replaces Right without a release between, so the runner is measured against where
        // Right had taken it, not against the start.
        keys.Keys = Left;
        for (int frame = 0; frame < 40; frame++) world.Step(FrameSeconds);
        Assert.True(runner.Position.X < rightX - 0.5f, $"held Left, the runner went from x {rightX} to {runner.Position.X}");
    }
}
