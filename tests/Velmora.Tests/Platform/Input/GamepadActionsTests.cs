/*
 * Feeds hand-made pad states to GamepadActions and checks the ActionFrame that comes out. The
 * reader remembers the state before, so a result depends on the whole sequence of frames and not
 * just on the last one. The table test plays short sequences through a new reader and compares the
 * final frame; the other test covers Settle, which takes a state as already seen, and a binding
 * changed while the reader is in use.
 */
using System.Numerics;
using Velmora.Platform.Input;

namespace Velmora.Tests.Platform.Input;

/// <summary>A pad's frames as the game's actions: presses on the edge, steering from the stick and d-pad, flicks and stick pushes once each.</summary>
public sealed class GamepadActionsTests
{
    /// <summary>
    /// No keys are bound, so what the tests see comes from the map's own pad buttons, such as
    /// FaceDown for Confirm.
    /// </summary>
    private static ControlMap Map() => new(_ => [], key => key.ToString());

    /// <summary>
    /// Up is positive on both sticks, as leftY: -0.9 navigates down and rightY: 1 is a flick up.
    /// </summary>
    private static GamepadState Pad(GamepadButtons held = GamepadButtons.None, float leftX = 0f, float leftY = 0f, float rightX = 0f, float rightY = 0f) =>
        new(held, new Vector2(leftX, leftY), new Vector2(rightX, rightY));

    /// <summary>
    /// The expected value belongs to the last state of each row, which is why "once" rows expect
    /// None. Steering is rescaled past the dead zone: -0.6 giving -0.5 fits a zone of 0.2, as (0.6
    /// - 0.2) / (1 - 0.2) = 0.5. Sticks rearm only near the centre: easing from -0.9 to -0.4, or
    /// from 1 to 0.5 and back, is still the same push, while going through -0.1 allows a new one.
    /// </summary>
    public static TheoryData<string, GamepadState[], ActionFrame> Frames => new()
    {
        { "a button counts once while held", [Pad(GamepadButtons.FaceDown), Pad(GamepadButtons.FaceDown)], new ActionFrame(0f, InputActions.None) },
        { "pressed again after a release", [Pad(GamepadButtons.FaceDown), Pad(), Pad(GamepadButtons.FaceDown)], new ActionFrame(0f, InputActions.Confirm) },
        { "start pauses, the right face button goes back", [Pad(GamepadButtons.Start | GamepadButtons.FaceRight)], new ActionFrame(0f, InputActions.Pause | InputActions.Back) },
        { "a stick inside its dead zone steers nothing", [Pad(leftX: 0.15f)], new ActionFrame(0f, InputActions.None) },
        { "a stick steers past its dead zone, scaled", [Pad(leftX: -0.6f)], new ActionFrame(-0.5f, InputActions.NavigateLeft) },
        { "the d-pad steers fully, and moves once along a row", [Pad(GamepadButtons.DpadRight), Pad(GamepadButtons.DpadRight)], new ActionFrame(1f, InputActions.None) },
        { "d-pad and stick together stay within the axis", [Pad(GamepadButtons.DpadRight, leftX: 1f)], new ActionFrame(1f, InputActions.NavigateRight) },
        { "a stick push moves through a menu once", [Pad(leftY: -0.9f), Pad(leftY: -0.4f)], new ActionFrame(0f, InputActions.None) },
        { "a push again once the stick came back", [Pad(leftY: -0.9f), Pad(leftY: -0.1f), Pad(leftY: -0.9f)], new ActionFrame(0f, InputActions.NavigateDown) },
        { "a flick up throws straight", [Pad(rightY: 1f)], new ActionFrame(0f, InputActions.Throw) },
        { "a flick aside throws aside by its direction", [Pad(rightX: -0.6f, rightY: 0.8f)], new ActionFrame(-0.6f, InputActions.Throw) },
        { "a flick held throws once", [Pad(rightY: 1f), Pad(rightY: 0.5f), Pad(rightY: 1f)], new ActionFrame(0f, InputActions.None) },
        { "a throw button throws aside by the left stick", [Pad(GamepadButtons.RightShoulder, leftX: 1f)], new ActionFrame(1f, InputActions.Throw | InputActions.NavigateRight) },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void The_last_frame_reads_as(string why, GamepadState[] frames, ActionFrame expected)
    {
        // A new reader for each row keeps held buttons from one row out of the next.
        var actions = new GamepadActions(Map());
        var last = default(ActionFrame);
        foreach (var frame in frames) last = actions.Read(frame);

        // Presses must match exactly, but steering gets a small tolerance because it is computed
        // in floating point.
        Assert.True(expected.Pressed == last.Pressed && MathF.Abs(expected.Steer - last.Steer) < 1e-5f, $"{why}: {last}");
    }

    [Fact]
    public void A_pad_settled_on_its_state_acts_only_on_what_changes_after_and_follows_a_new_binding()
    {
        var map = Map();
        var actions = new GamepadActions(map);
        // Settling with a button down and both sticks pushed marks them as already acted on, so
        // reading the same state again must give no Confirm, throw or navigation.
        actions.Settle(Pad(GamepadButtons.FaceDown, rightY: 1f, leftY: 1f));
        Assert.Equal(InputActions.None, actions.Read(Pad(GamepadButtons.FaceDown, rightY: 1f, leftY: 1f)).Pressed);
        // Letting the sticks go is a change too, but a release is not an action, so the pad still
        // counts as unused.
        Assert.Equal(InputActions.None, actions.Read(Pad(GamepadButtons.FaceDown)).Pressed);
        Assert.False(actions.WasUsed);

        // The reader was built with this map and is not told of the change; it has to pick up the
        // new binding from the map.
        map.SetButtons(Control.Confirm, GamepadButtons.LeftStick);
        // FaceDown is released first so that the next read is a true new press. It gives nothing
        // because Confirm now sits on LeftStick.
        Assert.Equal(InputActions.None, actions.Read(Pad(GamepadButtons.None)).Pressed);
        Assert.Equal(InputActions.None, actions.Read(Pad(GamepadButtons.FaceDown)).Pressed);
        Assert.Equal(InputActions.Confirm, actions.Read(Pad(GamepadButtons.LeftStick)).Pressed);
        Assert.True(actions.WasUsed);
    }
}
