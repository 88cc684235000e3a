/*
 * Checks which touch events the player input raises in a frame, in which order, and what
 * Direction.X is at that moment. Play feeds one set of touches per frame into a TestScene. The
 * handlers subscribed in the constructor and Play itself write to one journal, which is compared
 * with the expected lines, so a missing, extra or misplaced event fails the test.
 */
using System.Globalization;
using Velmora.Platform.Input;
using static Velmora.Tests.ScriptedTouches;

namespace Velmora.Tests.Game.Runner;

public sealed class PlayerInputTests : IDisposable
{
    private readonly TestScene _scene = new();
    private readonly List<string> _journal = new();

    public PlayerInputTests()
    {
        _scene.Frame();
        var input = _scene.Input;
        input.OnTouchStarted += () => Log("started");
        input.OnTouchStay += () => Log("stay");
        input.OnTouchEnded += () => Log("ended");
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Reads Direction when the event is raised, which can differ from its value at the end of the
    /// frame. The invariant culture keeps the decimal point on machines that would write a comma.
    /// </summary>
    private void Log(string name) => _journal.Add($"{name} {_scene.Input.Direction.X.ToString(CultureInfo.InvariantCulture)}");

    /// <summary>
    /// Runs one frame per inner array. An empty array means that no finger is down.
    /// </summary>
    private void Play(Touch[][] frames)
    {
        for (int frame = 0; frame < frames.Length; frame++)
        {
            _scene.Touches.Hold(frames[frame]);
            _scene.Frame();
            _journal.Add($"| {_scene.Input.Direction.X.ToString(CultureInfo.InvariantCulture)}");
        }
    }

    // Each frame's events with the Direction.x they saw, then "| Direction.x" as the frame left it.
    // The screen is 1024 pixels wide: 256 pixels are a quarter of the view.
    public static TheoryData<string, Touch[][], string[]> Scripts => new()
    {
        {
            "tap, drag, lift",
            [[Finger(TouchPhase.Began, 512)], [Finger(TouchPhase.Moved, 768)], [Finger(TouchPhase.Ended, 640)], []],
            ["started 0", "stay 0", "| 0", "stay 0.25", "| 0.25", "stay 0.125", "ended 0.125", "| 0", "| 0"]
        },
        {
            // The next touch's start handlers still see the cancelled touch's last travel.
            "cancelled, then a new touch at once",
            [[Finger(TouchPhase.Began, 512)], [Finger(TouchPhase.Moved, 768)], [Finger(TouchPhase.Canceled, 768)], [Finger(TouchPhase.Began, 100)], []],
            ["started 0", "stay 0", "| 0", "stay 0.25", "| 0.25", "stay 0.25", "| 0.25", "started 0.25", "stay 0", "| 0", "| 0"]
        },
        {
            "cancelled, then no touch",
            [[Finger(TouchPhase.Began, 512)], [Finger(TouchPhase.Canceled, 768)], []],
            ["started 0", "stay 0", "| 0", "stay 0.25", "| 0.25", "| 0"]
        },
        {
            // The second finger is never looked at until it is the only one left, and then it is no new touch.
            "second finger lands, first lifts, second stays",
            [
                [Finger(TouchPhase.Began, 512)],
                [Finger(TouchPhase.Moved, 640), Finger(TouchPhase.Began, 100, fingerId: 1)],
                [Finger(TouchPhase.Ended, 768), Finger(TouchPhase.Stationary, 100, fingerId: 1)],
                [Finger(TouchPhase.Moved, 128, fingerId: 1)],
            ],
            ["started 0", "stay 0", "| 0", "stay 0.125", "| 0.125", "stay 0.25", "ended 0.25", "| 0", "stay -0.375", "| -0.375"]
        },
    };

    /// <summary>
    /// Direction.X is the travel since the touch began, divided by the screen width: from 512 to
    /// 640 is 128 / 1024 = 0.125. A lifted finger reports its last travel in stay and ended, and
    /// the direction is 0 after that. A cancelled one raises no ended and leaves its direction
    /// standing until the next frame.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scripts))]
    public void Each_frame_reports_the_first_finger_in_order_start_travel_stay_end(string script, Touch[][] frames, string[] expected)
    {
        Play(frames);

        Assert.True(expected.SequenceEqual(_journal), $"{script}: {string.Join(", ", _journal)}");
    }

    [Fact]
    public void Switched_off_it_reads_nothing_and_switched_on_mid_touch_it_measures_from_the_last_start()
    {
        Play([[Finger(TouchPhase.Began, 512)], [Finger(TouchPhase.Moved, 640)]]);
        // Drops the events of the opening drag, which left the direction at 0.125.
        _journal.Clear();

        _scene.Input.Enabled = false;
        // While switched off, neither the lift nor the new touch at 0 is noticed, so the direction
        // stays at 0.125 for three frames.
        Play([[Finger(TouchPhase.Ended, 640)], [Finger(TouchPhase.Began, 0)], [Finger(TouchPhase.Moved, 256)]]);
        _scene.Input.Enabled = true;
        Play([[Finger(TouchPhase.Moved, 768)]]);

        // The last frame measures from 512, the start seen before switching off: (768 - 512) /
        // 1024 = 0.25. From the unseen start at 0 it would be 0.75.
        Assert.Equal(["| 0.125", "| 0.125", "| 0.125", "stay 0.25", "| 0.25"], _journal);
    }
}
