/*
 * Feeds input actions to a world holding a small column of buttons and checks which button is
 * clicked, adjusted, focused or lit. Press hands one set of actions to the scripted input and
 * steps the world once for each frame. The handlers attached in Add write what happened to
 * _events, which grows through a test and is not cleared between presses. Tests that look at
 * colours collect the draw items instead.
 */
using Velmora.Platform.Input;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;

namespace Velmora.Tests.Platform.UI;

/// <summary>Actions reach the controls: navigation moves the focus from the top of the screen down, confirm clicks.</summary>
public sealed class UiActionTests : IDisposable
{
    private readonly World _world = new() { ScreenWidth = 1280, ScreenHeight = 720 };
    private readonly ScriptedTouches _input = new();
    private readonly List<string> _events = new();
    private readonly Dictionary<string, Button> _buttons = new();
    private readonly CanvasGroup _lowerGroup;

    // A column of three buttons, the middle one the main control; the lowest sits in a group that can be locked.
    // "Hidden" lies under "Top", drawn first, so no touch (and no navigation) reaches it.
    public UiActionTests()
    {
        _world.Input.Source = _input;
        var screen = _world.Canvas("Screen");
        Add(screen.Box("Hidden", 200, 60, y: 200));
        Add(screen.Box("Top", 200, 60, y: 200));
        Add(screen.Box("Middle", 200, 60)).IsDefault = true;
        var lower = screen.Box("Lower", 200, 60, y: -200);
        // The group sits on the button's own object, so switching it off locks Lower alone.
        _lowerGroup = lower.AddComponent<CanvasGroup>();
        Add(lower);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Gives the box a fill and a button whose events are logged under the box's name. Subscribing
    /// to OnAdjust is what makes it a control with a value, which takes left and right itself.
    /// </summary>
    private Button Add(GameObject box)
    {
        box.Filled(1);
        var button = box.AddComponent<Button>();
        button.OnClick += () => _events.Add(box.Name);
        // The format writes the sign for both directions, so one step up is logged as "+1" and one
        // down as "-1".
        button.OnAdjust += steps => _events.Add($"{box.Name} {steps:+0;-0}");
        _buttons[box.Name] = button;
        return button;
    }

    /// <summary>
    /// Each argument is one frame; actions joined with | fall in the same frame. The returned list
    /// is the live log, including events from earlier calls.
    /// </summary>
    private List<string> Press(params InputActions[] frames)
    {
        foreach (var actions in frames)
        {
            _input.Press(actions);
            _world.Step(0.02f);
        }
        return _events;
    }

    /// <summary>
    /// The first move only brings the focus to Middle; later ones leave from there. For the wrap,
    /// down gives Middle, up gives Top, and up again gives Lower. In the one-frame case, down is
    /// taken first and focuses Middle, up then goes to Top, and confirm comes last, so Top is
    /// clicked.
    /// </summary>
    public static TheoryData<string, InputActions[], string[]> Routes => new()
    {
        { "confirm with no focus clicks the main control", [InputActions.Confirm], ["Middle"] },
        { "the first move focuses the main control", [InputActions.NavigateDown, InputActions.Confirm], ["Middle"] },
        { "down from the main control goes to the one below it", [InputActions.NavigateDown, InputActions.NavigateDown, InputActions.Confirm], ["Lower"] },
        { "up wraps from the top to the bottom", [InputActions.NavigateDown, InputActions.NavigateUp, InputActions.NavigateUp, InputActions.Confirm], ["Lower"] },
        { "left and right adjust the focused control", [InputActions.NavigateDown, InputActions.NavigateLeft, InputActions.NavigateRight], ["Middle -1", "Middle +1"] },
        { "left and right with no focus start from the main control", [InputActions.NavigateLeft, InputActions.NavigateRight], ["Middle -1", "Middle +1"] },
        { "a move and confirm in one frame click where the move went", [InputActions.NavigateDown | InputActions.NavigateUp | InputActions.Confirm], ["Top"] },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void Actions_reach_the_controls(string route, InputActions[] frames, string[] expected)
    {
        // The route only names the case in test results; the discard marks the parameter as used.
        _ = route;
        Assert.Equal(expected, Press(frames));
    }

    [Fact]
    public void Navigation_skips_a_control_that_takes_no_press_and_the_focus_leaves_one_that_stops_taking_them()
    {
        // With Lower locked, the first move focuses Middle and the second passes over Lower and
        // wraps to Top, which confirm clicks.
        _lowerGroup.Interactable = false;
        Press(InputActions.NavigateDown, InputActions.NavigateDown, InputActions.Confirm);
        Assert.Equal(["Top"], _events);

        _world.Ui.Focused = _buttons["Top"];
        _buttons["Top"].Interactable = false;
        // Read without a step in between: the focus must be gone as soon as the button stops
        // taking presses. Confirm then falls back to the main control, Middle.
        Assert.Null(_world.Ui.Focused);
        Press(InputActions.Confirm);
        Assert.Equal(["Top", "Middle"], _events);
    }

    [Fact]
    public void The_focused_control_is_drawn_lighter()
    {
        var items = new List<UiDrawItem>();
        _world.Step(0.02f);
        _world.Ui.CollectDrawItems(items);
        // The colours are copied out because the same list is filled again below. The later
        // comparison expects four items, so collecting must replace the list's contents, not add
        // to them.
        var before = items.Select(item => item.Color).ToArray();

        Press(InputActions.NavigateDown);
        _world.Ui.CollectDrawItems(items);

        // Drawn in hierarchy order: Hidden, Top, Middle, Lower.
        Assert.Equal([before[0], before[1], Button.FocusedColor(before[2]), before[3]], items.Select(item => item.Color));
        // Without this, a FocusedColor that returned its input would let the comparison above
        // succeed with no highlight drawn.
        Assert.NotEqual(before[2], Button.FocusedColor(before[2]));
    }

    [Theory]
    [InlineData(InputDevice.Touch, false)]
    [InlineData(InputDevice.Mouse, false)]
    [InlineData(InputDevice.Keyboard, true)]
    [InlineData(InputDevice.Gamepad, true)]
    public void Played_by_keys_or_a_pad_the_main_control_is_lit_before_any_move(InputDevice device, bool lit)
    {
        var items = new List<UiDrawItem>();
        _world.Step(0.02f);
        _world.Ui.CollectDrawItems(items);
        // Item 2 is Middle, the main control, still in its plain colour because nothing has been
        // pressed.
        var plain = items[2].Color;

        _world.Input.Prompts.Use(device);
        _world.Ui.CollectDrawItems(items);

        Assert.Equal(lit ? Button.FocusedColor(plain) : plain, items[2].Color);
        // The light only shows what confirm would click; it must not set the focus.
        Assert.Null(_world.Ui.Focused);
    }

    [Fact]
    public void Left_and_right_on_a_control_without_a_value_move_the_focus_to_the_nearest_one_beside_it_in_its_row()
    {
        var screen = _world.Roots.Single(root => root.Name == "Screen");
        // Unlike Add, this subscribes to nothing, so left and right are free to move the focus and
        // these buttons log no events.
        Button Plain(string name, float x, float y)
        {
            var box = screen.Box(name, 200, 60, x, y);
            box.Filled(1);
            return _buttons[name] = box.AddComponent<Button>();
        }
        var west = Plain("West", -500, 10);
        Plain("FarEast", 500, -20);
        // Above is closer to East sideways, 140 units against 240 for FarEast, but stands 200
        // higher. A move right from East must therefore choose FarEast, whose offset of 20 still
        // counts as the same row.
        var east = Plain("East", 260, 0);
        Plain("Above", 400, 200);
        _world.Step(0.02f);

        _world.Ui.Focused = west;
        Press(InputActions.NavigateLeft);
        // Nothing lies left of West, so the focus stays; sideways moves do not wrap as up and down
        // do.
        Assert.Same(west, _world.Ui.Focused);
        Press(InputActions.NavigateRight);
        Assert.Same(_buttons["Middle"], _world.Ui.Focused);
        _world.Ui.Focused = east;
        Press(InputActions.NavigateRight);
        Assert.Same(_buttons["FarEast"], _world.Ui.Focused);
        // The first press goes from FarEast to East, the second on to Middle.
        Press(InputActions.NavigateLeft, InputActions.NavigateLeft);
        Assert.Same(_buttons["Middle"], _world.Ui.Focused);
        // A control with a value takes left and right itself.
        Press(InputActions.NavigateLeft);
        // The whole log of the test, so none of the sideways moves before it clicked or adjusted a
        // control.
        Assert.Equal(["Middle -1"], _events);
    }
}
