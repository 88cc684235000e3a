using System.Numerics;

namespace Velmora.Platform.Input;

/// <summary>
/// Turns what a desktop reports each frame (which pointers are down, and where) into touches with
/// phases: a pointer that goes down begins, one that stays down moves or stays still, and one that is
/// no longer down ends where it was last seen. The host feeds the mouse button and any real touch points.
/// Touches are listed by finger id, so the pointer with the lowest id (the host's mouse) is touch 0 in
/// every phase, its last frame included, whatever real touch points are reported beside it.
/// </summary>
public sealed class MouseTouchTracker
{
    private static readonly IComparer<Touch> ByFingerId = Comparer<Touch>.Create((a, b) => a.FingerId.CompareTo(b.FingerId));

    private List<Touch> _held = new();
    private List<Touch> _down = new();

    /// <summary>Records a pointer that is down in this frame, at a window position with the origin at the top left.</summary>
    public void PointerDown(int fingerId, Vector2 topLeftPosition, int screenHeight)
    {
        var position = new Vector2(topLeftPosition.X, screenHeight - topLeftPosition.Y);
        int held = IndexOf(_held, fingerId);
        var phase = held < 0 ? TouchPhase.Began
            : _held[held].Position == position ? TouchPhase.Stationary
            : TouchPhase.Moved;
        _down.Add(new Touch(fingerId, position, phase));
    }

    /// <summary>Closes the frame: adds its touches, and the pointers released since the last frame, to <paramref name="touches"/> in finger id order.</summary>
    public void EndFrame(List<Touch> touches)
    {
        int first = touches.Count;
        foreach (var touch in _down) touches.Add(touch);
        foreach (var touch in _held)
        {
            if (IndexOf(_down, touch.FingerId) < 0) touches.Add(touch with { Phase = TouchPhase.Ended });
        }
        touches.Sort(first, touches.Count - first, ByFingerId);
        (_held, _down) = (_down, _held);
        _down.Clear();
    }

    private static int IndexOf(List<Touch> touches, int fingerId)
    {
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].FingerId == fingerId) return i;
        }
        return -1;
    }
}
