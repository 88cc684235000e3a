using System.Numerics;

namespace Velmora.Platform.Input;

/// <summary>
/// Turns a pad's state, read once a frame, into the frame's actions. A button counts in the frame it goes down.
/// The left stick and the steering buttons give the steer axis; the left stick pushed past half way also moves
/// through menus, once per push. The throw buttons throw aside by the steer axis held with them, and a flick of the
/// right stick throws in its own direction: aside by how far sideways it points, once per flick.
/// </summary>
public sealed class GamepadActions(ControlMap map)
{
    /// <summary>How far a stick moves before it counts, so a worn stick resting off centre steers nothing.</summary>
    public const float DeadZone = 0.2f;

    // A push counts past the first, and ends once the stick is back inside the second.
    private const float PushAt = 0.5f;
    private const float PushEndsAt = 0.3f;
    private const float FlickAt = 0.6f;

    private GamepadState _last;
    private InputActions _stickPushes;
    private bool _rightStickAtRest = true;

    /// <summary>The player touched the pad in the frame last read: a button went down or a stick moved out of its dead zone.</summary>
    public bool WasUsed { get; private set; }

    /// <summary>The actions of the frame that begins, given the pad's state now.</summary>
    public ActionFrame Read(GamepadState state)
    {
        var pressedButtons = state.Held & ~_last.Held;
        var pressed = map.ActionsOfButtons(pressedButtons);
        float steer = Math.Clamp(AxisPast(state.LeftStick.X)
            + ((state.Held & map.ButtonsOf(Control.SteerRight)) != 0 ? 1f : 0f)
            - ((state.Held & map.ButtonsOf(Control.SteerLeft)) != 0 ? 1f : 0f), -1f, 1f);

        var pushes = StickPushes(state.LeftStick);
        pressed |= pushes & ~_stickPushes;
        _stickPushes = pushes;

        float flick = state.RightStick.Length();
        if (_rightStickAtRest && flick >= FlickAt)
        {
            pressed |= InputActions.Throw;
            steer = Math.Clamp(state.RightStick.X / flick, -1f, 1f);
            _rightStickAtRest = false;
        }
        else if (flick < PushEndsAt)
        {
            _rightStickAtRest = true;
        }

        WasUsed = pressedButtons != GamepadButtons.None || state.LeftStick.Length() > DeadZone || flick > DeadZone;
        _last = state;
        return new ActionFrame(steer, pressed);
    }

    /// <summary>
    /// Takes the pad's state as it is without pressing anything: for a pad just plugged in, whose buttons held
    /// already must not act, or one unplugged, whose last state must not act again.
    /// </summary>
    public void Settle(GamepadState state)
    {
        _last = state;
        _stickPushes = StickPushes(state.LeftStick);
        _rightStickAtRest = state.RightStick.Length() < PushEndsAt;
        WasUsed = false;
    }

    /// <summary>The stick's value past the dead zone, scaled back to run from 0 to 1.</summary>
    private static float AxisPast(float value) =>
        MathF.Abs(value) <= DeadZone ? 0f : MathF.Sign(value) * Math.Min(1f, (MathF.Abs(value) - DeadZone) / (1f - DeadZone));

    /// <summary>The directions the stick is pushed in, a push holding until the stick comes back near the centre.</summary>
    private InputActions StickPushes(Vector2 stick) =>
        Pushed(stick.X, InputActions.NavigateRight) | Pushed(-stick.X, InputActions.NavigateLeft)
        | Pushed(stick.Y, InputActions.NavigateUp) | Pushed(-stick.Y, InputActions.NavigateDown);

    private InputActions Pushed(float along, InputActions direction) =>
        along >= PushAt || (along > PushEndsAt && (_stickPushes & direction) != 0) ? direction : InputActions.None;
}
