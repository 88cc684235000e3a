using System.Numerics;
using Velmora.Platform.Input;
using Velmora.Platform.Rendering;

namespace Velmora.Levels.Endings.BasketEnding;

/// <summary>
/// The swipe that throws a pizza in the basket and boss endings: the first finger's travel since it
/// touched down, in viewport units, and whether it has lifted since the last throw. Only a touch seen
/// beginning is a swipe: a finger already down when reading began (still steering over the finish)
/// throws nothing, and the first swipe begins with the next press. Other fingers are never looked at,
/// and a cancelled touch throws nothing.
/// </summary>
public sealed class SwipeReader
{
    private Vector3 _startTouchPos;
    private bool _isFollowingTouch;

    /// <summary>The current swipe.</summary>
    public Vector3 Direction { get; private set; }

    /// <summary>A finger has lifted and its swipe waits to be thrown.</summary>
    public bool IsThrowPending { get; private set; }

    /// <summary>Follows the first finger of this frame's touches, measured in <paramref name="camera"/>'s viewport.</summary>
    public void Read(TouchInput touches, Camera camera)
    {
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
