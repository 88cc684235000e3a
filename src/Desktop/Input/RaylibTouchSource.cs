using Raylib_cs;
using Velmora.Platform.Input;

namespace Velmora.Desktop.Input;

/// <summary>
/// The window's input: the left mouse button is finger 0 and real touch points follow it; the keyboard gives
/// actions (see <see cref="HostActions"/>), never touches. The host reads a frame's touches once
/// (<see cref="ReadFrame"/>) and hands them to its own screens before the game, which sees what they left.
/// </summary>
internal sealed class RaylibTouchSource(HostActions actions, LeftButton mouse) : ITouchSource
{
    private const int MouseFingerId = 0;
    private const int FirstTouchPointId = 1;

    private readonly MouseTouchTracker _tracker = new();
    private readonly List<Touch> _frame = new();
    private bool _withheld;
    private bool _pressIsHosts;
    private bool _hostsPressEnds;

    /// <summary>The touches of the frame that begins, as <see cref="ReadFrame"/> read them.</summary>
    public IReadOnlyList<Touch> Frame => _frame;

    /// <summary>Reads the frame's touches from the mouse and the touch screen.</summary>
    public void ReadFrame()
    {
        _frame.Clear();
        _withheld = false;
        if (_hostsPressEnds) _pressIsHosts = _hostsPressEnds = false;
        int screenHeight = Raylib.GetScreenHeight();
        // A click within the last frame is down for this one, and ends in the next.
        if (mouse.IsDown || mouse.ClickedWithinFrame) _tracker.PointerDown(MouseFingerId, Raylib.GetMousePosition(), screenHeight);
        int touchCount = Raylib.GetTouchPointCount();
        for (int i = 0; i < touchCount; i++)
        {
            _tracker.PointerDown(FirstTouchPointId + Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i), screenHeight);
        }
        _tracker.EndFrame(_frame);
        actions.NotePointer(_frame, MouseFingerId);
        foreach (var touch in _frame)
        {
            if (touch.FingerId == MouseFingerId && touch.Phase is TouchPhase.Ended or TouchPhase.Canceled) _hostsPressEnds = _pressIsHosts;
        }
    }

    /// <summary>
    /// The window's screens took this frame's input: the game sees none of it, nor the rest of a mouse press begun
    /// in it, up to its release.
    /// </summary>
    public void Withhold()
    {
        _withheld = true;
        foreach (var touch in _frame)
        {
            if (touch.FingerId == MouseFingerId && touch.Phase == TouchPhase.Began) _pressIsHosts = true;
        }
    }

    public void ReadTouches(List<Touch> touches)
    {
        if (_withheld) return;
        foreach (var touch in _frame)
        {
            if (touch.FingerId != MouseFingerId || !_pressIsHosts) touches.Add(touch);
        }
    }

    public ActionFrame ReadActions() => actions.Current;
}
