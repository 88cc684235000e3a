/*
 * Feeds scripted touches into a World and checks which buttons click. The constructor lays out a
 * menu with two overlapping buttons, Play and Badge, and has their click handlers write names into
 * one list. The Play method queues one array of touches per frame, steps the world once for each
 * and returns that list. The tests cover gestures, the ways to lock a button, and where a click
 * falls within a frame.
 */
using Velmora.Platform.Input;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;
using static Velmora.Tests.Platform.UI.UiFixture;

namespace Velmora.Tests.Platform.UI;

public sealed class ButtonTests : IDisposable
{
    /// <summary>
    /// Public because a public test method takes it as a parameter.
    /// </summary>
    public enum Lock { GroupNotInteractable, GroupNotBlockingInput, ButtonNotInteractable, ButtonDisabled, ButtonInactive }

    private readonly World _world = new();
    private readonly ScriptedTouches _touches = new();
    private readonly List<string> _clicks = new();
    private readonly CanvasGroup _menuGroup;
    private readonly Button _play;

    // Play covers x 540..740, y 310..410; its icon sits on its left part and the Badge button on its right part.
    public ButtonTests()
    {
        _world.Input.Source = _touches;
        var menu = _world.Canvas("Menu");
        _menuGroup = menu.AddComponent<CanvasGroup>();
        var play = menu.Box("Play", 200, 100);
        play.Filled(1);
        _play = Clickable(play);
        play.Box("Icon", 40, 40, x: -75).Filled(2);
        // Badge comes after Play under the same menu, so it is drawn on top. It spans x 690..740
        // and has no image, so the Button alone has to take the touch.
        Clickable(menu.Box("Badge", 50, 50, x: 75));
    }

    public void Dispose() => _world.Dispose();

    private Button Clickable(GameObject gameObject)
    {
        var button = gameObject.AddComponent<Button>();
        button.OnClick += () => _clicks.Add(gameObject.Name);
        return button;
    }

    /// <summary>
    /// Returns the shared list and does not clear it, so within one test the clicks of earlier
    /// calls are still in the result.
    /// </summary>
    private List<string> Play(params Touch[][] frames)
    {
        foreach (var frame in frames)
        {
            _touches.Queue(frame);
            _world.Step(0.02f);
        }
        return _clicks;
    }

    /// <summary>
    /// The points matter: x 600 hits Play clear of the icon (545..585) and of Badge, 560 hits the
    /// icon, 715 hits Badge, and (100, 100) hits neither button. In the last row the clicks follow
    /// the order in which the fingers lift, not the order in which they went down.
    /// </summary>
    public static TheoryData<string, Touch[][], string[]> Presses => new()
    {
        { "tap inside", [[Began(600, 360)], [Ended(600, 360)]], ["Play"] },
        { "released outside", [[Began(600, 360)], [Ended(100, 100)]], [] },
        { "pressed outside, released inside", [[Began(100, 100)], [Ended(600, 360)]], [] },
        { "moves out and back before the release",
            [[Began(600, 360)], [Moved(100, 100)], [Moved(610, 370)], [Stationary(610, 370)], [Ended(610, 370)]], ["Play"] },
        { "canceled", [[Began(600, 360)], [Canceled(600, 360)]], [] },
        { "the button drawn last takes the overlap", [[Began(715, 360)], [Ended(715, 360)]], ["Badge"] },
        { "an image inside the button belongs to it", [[Began(560, 360)], [Ended(560, 360)]], ["Play"] },
        { "each finger releases only its own press",
            [[Began(600, 360, finger: 0)], [Began(100, 100, finger: 1)], [Ended(600, 360, finger: 1)], [Ended(100, 100, finger: 0)]], [] },
        { "two fingers tap two buttons",
            [[Began(600, 360, finger: 0), Began(715, 360, finger: 1)], [Ended(715, 360, finger: 1), Ended(600, 360, finger: 0)]], ["Badge", "Play"] },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void Touches_click_the_button_they_begin_and_end_on(string gesture, Touch[][] frames, string[] expectedClicks)
    {
        Assert.True(expectedClicks.SequenceEqual(Play(frames)), $"{gesture}: clicked [{string.Join(", ", _clicks)}]");
    }

    [Theory]
    [InlineData(Lock.GroupNotInteractable, false)]
    [InlineData(Lock.GroupNotBlockingInput, true)]
    [InlineData(Lock.ButtonNotInteractable, false)]
    [InlineData(Lock.ButtonDisabled, true)]
    [InlineData(Lock.ButtonInactive, true)]
    public void A_locked_button_neither_takes_a_press_nor_clicks_on_release(Lock kind, bool looksInteractable)
    {
        // First half: the button is locked for the whole gesture. LooksInteractable turns false
        // for the two Interactable flags, while the other locks block input without changing the
        // look.
        SetLocked(kind, true);
        Assert.Equal(looksInteractable, _play.LooksInteractable);
        Assert.Empty(Play([Began(600, 360)], [Ended(600, 360)]));

        // Second half: the press lands on an unlocked button and the lock arrives before the
        // release, so the state must be checked again when the touch ends.
        SetLocked(kind, false);
        Play([Began(600, 360)]);
        SetLocked(kind, true);
        Assert.Empty(Play([Ended(600, 360)]));
    }

    /// <summary>
    /// Applies or lifts one lock. The group cases act on the menu above the button, the others on
    /// Play itself.
    /// </summary>
    private void SetLocked(Lock kind, bool locked)
    {
        switch (kind)
        {
            case Lock.GroupNotInteractable: _menuGroup.Interactable = !locked; break;
            case Lock.GroupNotBlockingInput: _menuGroup.BlocksInput = !locked; break;
            case Lock.ButtonNotInteractable: _play.Interactable = !locked; break;
            case Lock.ButtonDisabled: _play.Enabled = !locked; break;
            case Lock.ButtonInactive: _play.GameObject.SetActive(!locked); break;
        }
    }

    /// <summary>
    /// Writes its Start and Update calls with the frame number. Journal is assigned after
    /// AddComponent returns, so this relies on Start running later, during a step.
    /// </summary>
    private sealed class FrameProbe : Component
    {
        public List<string> Journal = null!;

        protected internal override void Start() => Journal.Add($"{GameObject.Name} start {World.FrameCount}");

        protected internal override void Update() => Journal.Add($"{GameObject.Name} update {World.FrameCount}");
    }

    [Fact]
    public void Click_comes_in_the_frame_the_touch_ends_before_that_frames_start_and_update_steps()
    {
        var journal = new List<string>();
        _play.OnClick += () =>
        {
            journal.Add($"click {_world.FrameCount}");
            // An object created inside the click handler shows the order: it still gets its Start
            // and Update in frame 1, which is possible because the click comes before both.
            _world.CreateObject("Late").AddComponent<FrameProbe>().Journal = journal;
        };
        _world.CreateObject("Probe").AddComponent<FrameProbe>().Journal = journal;

        Play([Began(600, 360)], [Ended(600, 360)]);

        Assert.Equal(["Probe start 0", "Probe update 0", "click 1", "Late start 1", "Probe update 1", "Late update 1"], journal);
    }
}
