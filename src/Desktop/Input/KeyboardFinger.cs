using System.Numerics;

namespace Velmora.Desktop.Input;

/// <summary>What the keyboard asks of its finger in a frame: steering keys held, and the keys pressed since the last frame.</summary>
internal readonly record struct KeyboardIntent(bool LeftHeld, bool RightHeld, bool TapPressed, bool ThrowPressed)
{
    /// <summary>-1 for left, 1 for right, 0 for neither or both.</summary>
    public int Side => (RightHeld ? 1 : 0) - (LeftHeld ? 1 : 0);
}

/// <summary>
/// The keyboard as a finger on the screen, so the game takes it by the same touch rules as the mouse. Left or
/// Right held drags sideways from the centre of the screen at a steady pace, as a held mouse drag would; a tap
/// touches a point for one frame; a throw flicks up from the centre over a few frames, aside too when Left or
/// Right is held, as a swipe. A new gesture lifts the finger for a frame first, so the game sees it begin; after
/// a tap or a throw a steering key still held waits to be pressed again, since its new drag would tap or throw too.
/// </summary>
internal sealed class KeyboardFinger
{
    /// <summary>A held steering key drags across this share of the screen's width per second.</summary>
    internal const float SteerWidthsPerSecond = 0.5f;

    /// <summary>A throw's flick, as shares of the screen: up by this much of its height, aside by this much of its width.</summary>
    internal static readonly Vector2 Flick = new(0.15f, 0.3f);

    internal const int FlickFrames = 4;

    private enum Gesture { None, Steer, Tap, Throw }

    private Gesture _gesture;
    private bool _wasDown;
    private bool _liftFirst;
    private bool _steeringWaitsForRelease;
    private int _frame;
    private Vector2 _start;
    private Vector2 _travel;

    /// <summary>Where the finger is down in this frame, in window pixels from the top left, or null while it is up.</summary>
    /// <param name="tapPoint">Where a tap lands: the screen's main control when one shows, else its centre.</param>
    public Vector2? Read(KeyboardIntent keys, float frameSeconds, Vector2 screenSize, Vector2 tapPoint)
    {
        var centre = screenSize / 2f;
        if (keys.Side == 0) _steeringWaitsForRelease = false;
        if (keys.TapPressed) Begin(Gesture.Tap, tapPoint, Vector2.Zero, keys);
        else if (keys.ThrowPressed) Begin(Gesture.Throw, centre, new Vector2(keys.Side * Flick.X, -Flick.Y) * screenSize, keys);
        else if (_gesture == Gesture.None && keys.Side != 0 && !_steeringWaitsForRelease) Begin(Gesture.Steer, centre, Vector2.Zero, keys);

        var position = _liftFirst ? null : Advance(keys, frameSeconds, screenSize);
        _liftFirst = false;
        _wasDown = position is not null;
        return position;
    }

    private void Begin(Gesture gesture, Vector2 start, Vector2 travel, KeyboardIntent keys)
    {
        _liftFirst = _wasDown;
        _gesture = gesture;
        _frame = 0;
        _start = start;
        _travel = travel;
        if (gesture != Gesture.Steer && keys.Side != 0) _steeringWaitsForRelease = true;
    }

    private Vector2? Advance(KeyboardIntent keys, float frameSeconds, Vector2 screenSize)
    {
        switch (_gesture)
        {
            case Gesture.Tap when _frame == 0:
                _frame++;
                return _start;
            case Gesture.Throw when _frame <= FlickFrames:
                return _start + _travel * (_frame++ / (float)FlickFrames);
            case Gesture.Steer when keys.Side != 0:
                if (_frame++ > 0)
                    _travel.X = Math.Clamp(_travel.X + keys.Side * SteerWidthsPerSecond * screenSize.X * frameSeconds, -_start.X, screenSize.X - _start.X);
                return _start + _travel;
            default:
                _gesture = Gesture.None;
                return null;
        }
    }
}
