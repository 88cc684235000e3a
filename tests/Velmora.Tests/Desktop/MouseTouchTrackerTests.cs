/*
 * Feeds a MouseTouchTracker pointer positions frame by frame and checks the touches it reports.
 * Nothing tells the tracker of a release: it finds the phases by comparing the pointers of this
 * frame with those of the last, so each call of Frame builds on the calls before it. xUnit makes a
 * new instance for each test, which gives every test a fresh tracker.
 */
using System.Numerics;
using Velmora.Platform.Input;

namespace Velmora.Tests.Desktop;

public sealed class MouseTouchTrackerTests
{
    /// <summary>
    /// Touches count y from the bottom, so a pointer at window y 100 is expected at 720 - 100 =
    /// 620.
    /// </summary>
    private const int ScreenHeight = 720;
    private readonly MouseTouchTracker _tracker = new();

    /// <summary>Plays one frame with the given pointers down (window positions, origin top left).</summary>
    private List<Touch> Frame(params (int FingerId, float X, float Y)[] down)
    {
        // A finger left out of the list counts as lifted when the frame ends.
        foreach (var (fingerId, x, y) in down) _tracker.PointerDown(fingerId, new Vector2(x, y), ScreenHeight);
        var touches = new List<Touch>();
        _tracker.EndFrame(touches);
        return touches;
    }

    [Fact]
    public void A_press_held_still_moved_then_released_goes_through_every_phase()
    {
        Assert.Empty(Frame());
        Assert.Equal([new Touch(0, new Vector2(100, 620), TouchPhase.Began)], Frame((0, 100, 100)));
        Assert.Equal([new Touch(0, new Vector2(100, 620), TouchPhase.Stationary)], Frame((0, 100, 100)));
        Assert.Equal([new Touch(0, new Vector2(130, 600), TouchPhase.Moved)], Frame((0, 130, 120)));
        Assert.Equal([new Touch(0, new Vector2(130, 600), TouchPhase.Stationary)], Frame((0, 130, 120)));
        // With no pointer reported, the ended touch keeps its last position, and the frame after
        // it is empty.
        Assert.Equal([new Touch(0, new Vector2(130, 600), TouchPhase.Ended)], Frame());
        Assert.Empty(Frame());
    }

    [Fact]
    public void A_press_released_in_the_next_frame_begins_then_ends_and_a_new_press_begins_again()
    {
        Assert.Equal(TouchPhase.Began, Assert.Single(Frame((0, 10, 10))).Phase);
        Assert.Equal(TouchPhase.Ended, Assert.Single(Frame()).Phase);
        Assert.Equal(TouchPhase.Began, Assert.Single(Frame((0, 50, 50))).Phase);
    }

    [Fact]
    public void Pointers_are_tracked_apart_by_finger_id()
    {
        Frame((0, 10, 10));
        // The lists are compared in order, so finger 0 must also come before finger 1.
        Assert.Equal(
            [new Touch(0, new Vector2(10, 710), TouchPhase.Stationary), new Touch(1, new Vector2(400, 320), TouchPhase.Began)],
            Frame((0, 10, 10), (1, 400, 400)));
        Assert.Equal(
            [new Touch(0, new Vector2(10, 710), TouchPhase.Ended), new Touch(1, new Vector2(410, 320), TouchPhase.Moved)],
            Frame((1, 410, 400)));
        Assert.Equal([new Touch(1, new Vector2(410, 320), TouchPhase.Ended)], Frame());
    }

    // A real touch point (finger 2) is held from the first frame on, until the frame named.
    public static TheoryData<string, bool, int> MouseBesideTouch => new()
    {
        { "mouse fed first, touch held throughout", true, int.MaxValue },
        { "touch fed first, touch held throughout", false, int.MaxValue },
        { "touch lifted while the mouse is down", false, 2 },
        { "touch lifted as the mouse is released", false, 4 },
    };

    [Theory]
    [MemberData(nameof(MouseBesideTouch))]
    public void The_mouse_is_touch_0_in_every_phase_whatever_touch_points_are_reported_beside_it(string script, bool mouseFedFirst, int touchLiftedAt)
    {
        (float X, float Y)?[] mouse = [null, (100, 100), (100, 100), (150, 120), null];
        // One entry for each frame of the mouse script above; null means the mouse has no touch to
        // check there.
        TouchPhase?[] expected = [null, TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended];

        for (int frame = 0; frame < mouse.Length; frame++)
        {
            var down = new List<(int, float, float)>();
            // With touchLiftedAt 2 the point is fed in frames 0 and 1 and reported as ended in
            // frame 2. int.MaxValue keeps it down to the end.
            if (frame < touchLiftedAt) down.Add((2, 600, 300));
            // Inserting at 0 feeds the mouse before the touch point, inserting at Count feeds it
            // after.
            if (mouse[frame] is { } at) down.Insert(mouseFedFirst ? 0 : down.Count, (0, at.X, at.Y));

            var touches = Frame(down.ToArray());

            string seen = $"{script}, frame {frame}: {string.Join(", ", touches)}";
            // The mouse must stand first in the list even when it was fed second, and also in the
            // frame where it ends.
            if (expected[frame] is { } phase) Assert.True(touches[0].FingerId == 0 && touches[0].Phase == phase, seen);
            // The touch point is still reported in the frame it is lifted, as ended.
            Assert.True(touches.Any(touch => touch.FingerId == 2) == frame <= touchLiftedAt, seen);
        }
    }
}
