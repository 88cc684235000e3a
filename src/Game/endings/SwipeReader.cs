using System.Numerics;
using Velmora.Platform.Input;
using Velmora.Platform.Rendering;

namespace Velmora.Levels.Endings.BasketEnding;

/// <summary>
/// The swipe that throws a pizza in the basket and boss endings: the first finger's travel since it
/// touched down, in viewport units, and whether it has lifted since the last throw. Only a touch seen
/// beginning is a swipe: a finger already down when reading began (still steering over the finish)
/// throws nothing, and the first swipe begins with the next press. Other fingers are never looked at,
/// and a cancelled touch throws nothing. The throw action (a key) throws as a swipe up would, aside by
/// the steer axis held with it, whatever the fingers do.
/// </summary>
public sealed class SwipeReader
{
    /// <summary>The swipe a throw action makes at a full steer axis, in viewport units: up by 0.3 of the view, aside by 0.15.</summary>
    public static readonly Vector3 ActionSwipe = new(0.15f, 0.3f, 0f);

    private Vector3 _startTouchPos;
    private bool _isFollowingTouch;

    /// <summary>The current swipe.</summary>
    public Vector3 Direction { get; private set; }

    /// <summary>A finger has lifted and its swipe waits to be thrown.</summary>
    public bool IsThrowPending { get; private set; }

    /// <summary>Follows the first finger of this frame's touches, measured in <paramref name="camera"/>'s viewport.</summary>
    public void Read(TouchInput touches, Camera camera)
    {
        var actions = touches.Actions;
        if (actions.WasPressed(InputActions.Throw))
        {
            Direction = new Vector3(Math.Clamp(actions.Steer, -1f, 1f) * ActionSwipe.X, ActionSwipe.Y, 0f);
            IsThrowPending = true;
            return;
        }
        if (touches.TouchCount == 0)
        {
            _isFollowingTouch = false;
            return;
        }
        var touch = touches.GetTouch(0);
        var point = camera.ScreenToViewportPoint(new Vector3(touch.Position.X, touch.Position.Y, 0f));
        if (touch.Phase == TouchPhase.Began)
        {
            _startTouchPos = point;
            _isFollowingTouch = true;
        }
        if (!_isFollowingTouch) return;
        Direction = point - _startTouchPos;
        if (touch.Phase == TouchPhase.Ended) IsThrowPending = true;
        if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled) _isFollowingTouch = false;
    }

    /// <summary>Hands over the ended swipe for a throw and starts over from no travel.</summary>
    public Vector3 TakeThrow()
    {
        var direction = Direction;
        Direction = Vector3.Zero;
        IsThrowPending = false;
        return direction;
    }
}
