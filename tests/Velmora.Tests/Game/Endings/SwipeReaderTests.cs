/*
 * Feeds scripted fingers to a SwipeReader one frame at a time and checks the direction it reports
 * and whether a throw is pending. Play is the common path: it sets a frame's fingers on the
 * script, steps the world whose input has that script as its source, then has the reader read that
 * input through the camera. The reader keeps its swipe between calls, so a test can call Play,
 * take the throw, and play on from there.
 */
using System.Numerics;
using Velmora.Levels.Endings.BasketEnding;
using Velmora.Platform.Input;
using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;
using static Velmora.Tests.ScriptedTouches;

namespace Velmora.Tests.Game.Endings;

public sealed class SwipeReaderTests : IDisposable
{
    // 1000 × 500 pixels: pixel (500, 100) is viewport point (0.5, 0.2).
    private readonly World _world = new() { ScreenWidth = 1000, ScreenHeight = 500 };
    private readonly ScriptedTouches _touches = new();
    private readonly SwipeReader _reader = new();
    private readonly Camera _camera;

    public SwipeReaderTests()
    {
        _world.Input.Source = _touches;
        var cameraObject = new GameObject("Camera");
        _camera = cameraObject.AddComponent<Camera>();
        _world.LoadScene([cameraObject]);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Each inner array holds the fingers of one frame, and an empty one is a frame without
    /// touches. Nothing is reset between calls, so a second Play continues where the first stopped.
    /// </summary>
    private void Play(Touch[][] frames)
    {
        foreach (var touches in frames)
        {
            // The fingers must be set before the step and the reader called after it, or the
            // reader would see the frame before.
            _touches.Hold(touches);
            _world.Step(World.FixedDeltaTime);
            _reader.Read(_world.Input, _camera);
        }
    }

    /// <summary>
    /// Directions are differences of viewport points, not pixels: from (500, 100) to (800, 300) is
    /// (0.5, 0.2) to (0.8, 0.6), which gives (0.3, 0.4). A cancelled touch still leaves that
    /// direction but throws nothing, and the second finger's jump to (0, 0) must not alter it.
    /// </summary>
    public static TheoryData<string, Touch[][], Vector3, bool> Swipes => new()
    {
        { "tap, then no finger", [[Finger(TouchPhase.Began, 500, y: 100)], [Finger(TouchPhase.Ended, 500, y: 100)], []], Vector3.Zero, true },
        {
            "swipe up and right",
            [[Finger(TouchPhase.Began, 500, y: 100)], [Finger(TouchPhase.Moved, 650, y: 200)], [Finger(TouchPhase.Ended, 800, y: 300)]],
            new Vector3(0.3f, 0.4f, 0f), true
        },
        // Its touch-down was never read (the steering drag held over the finish): it is no swipe.
        { "finger already down", [[Finger(TouchPhase.Stationary, 500, y: 250)], [Finger(TouchPhase.Ended, 500, y: 250)]], Vector3.Zero, false },
        {
            "finger already down, then a swipe",
            [
                [Finger(TouchPhase.Moved, 500, y: 250)], [Finger(TouchPhase.Ended, 500, y: 250)], [],
                [Finger(TouchPhase.Began, 500, y: 100)], [Finger(TouchPhase.Ended, 800, y: 300)],
            ],
            new Vector3(0.3f, 0.4f, 0f), true
        },
        { "cancelled", [[Finger(TouchPhase.Began, 500, y: 100)], [Finger(TouchPhase.Canceled, 800, y: 300)]], new Vector3(0.3f, 0.4f, 0f), false },
        {
            "second finger",
            [
                [Finger(TouchPhase.Began, 500, y: 100)],
                [Finger(TouchPhase.Moved, 500, y: 100), Finger(TouchPhase.Began, 100, fingerId: 1, y: 400)],
                [Finger(TouchPhase.Ended, 800, y: 300), Finger(TouchPhase.Moved, 0, fingerId: 1, y: 0)],
            ],
            new Vector3(0.3f, 0.4f, 0f), true
        },
    };

    [Theory]
    [MemberData(nameof(Swipes))]
    public void The_first_finger_sets_the_direction_from_its_touch_down_and_throws_when_it_lifts(string script, Touch[][] frames, Vector3 direction, bool throws)
    {
        Play(frames);

        // The tolerance absorbs float rounding from turning pixels into viewport shares.
        Assert.True(Vector3.Distance(direction, _reader.Direction) < 1e-6f, $"{script}: {_reader.Direction}");
        Assert.Equal(throws, _reader.IsThrowPending);
    }

    [Fact]
    public void Taking_the_throw_clears_the_swipe_and_the_next_touch_counts_from_its_own_touch_down()
    {
        Play([[Finger(TouchPhase.Began, 500, y: 100)], [Finger(TouchPhase.Ended, 800, y: 300)]]);

        var thrown = _reader.TakeThrow();

        Assert.True(Vector3.Distance(new Vector3(0.3f, 0.4f, 0f), thrown) < 1e-6f, $"{thrown}");
        Assert.Equal(Vector3.Zero, _reader.Direction);
        Assert.False(_reader.IsThrowPending);

        // This runs from (0.1, 0.8) to (0.2, 0.9), so (0.1, 0.1) is expected. Had the first
        // swipe's start (0.5, 0.2) survived the throw, the result would be (-0.3, 0.7).
        Play([[Finger(TouchPhase.Began, 100, y: 400)], [Finger(TouchPhase.Moved, 200, y: 450)]]);

        Assert.True(Vector3.Distance(new Vector3(0.1f, 0.1f, 0f), _reader.Direction) < 1e-6f, $"{_reader.Direction}");
        Assert.False(_reader.IsThrowPending);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(1f)]
    public void A_throw_action_throws_up_and_aside_by_the_steer_axis_whatever_the_finger_does(float steer)
    {
        // A finger already down (still steering over the finish) throws nothing by itself.
        Play([[Finger(TouchPhase.Stationary, 500, y: 250)]]);
        _touches.Steer = steer;
        _touches.Press(InputActions.Throw);
        Play([[Finger(TouchPhase.Stationary, 500, y: 250)]]);

        Assert.True(_reader.IsThrowPending);
        // The steer axis scales only the sideways part, so a steer of 0 throws straight up and -1
        // mirrors 1.
        Assert.Equal(new Vector3(steer * SwipeReader.ActionSwipe.X, SwipeReader.ActionSwipe.Y, 0f), _reader.TakeThrow());
        // With the same finger held and no new press, the throw just taken must not come back.
        Play([[Finger(TouchPhase.Stationary, 500, y: 250)]]);
        Assert.False(_reader.IsThrowPending);
    }
}
