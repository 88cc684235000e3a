using Raylib_cs;
using Velmora.Platform.Input;

namespace Velmora.Desktop.Input;

/// <summary>
/// The window's input: the left mouse button is finger 0 and real touch points follow it; the keyboard gives
/// actions (see <see cref="KeyboardActions"/>), never touches.
/// </summary>
internal sealed class RaylibTouchSource(KeyboardActions keyboard, LeftButton mouse) : ITouchSource
{
    private const int MouseFingerId = 0;
    private const int FirstTouchPointId = 1;

    private readonly MouseTouchTracker _tracker = new();
    private bool _mouseLeftToHost;

    /// <summary>The press of the mouse button under way is the host's (its menus): the game sees nothing of it until the button is up.</summary>
    public void LeaveMousePressToHost() => _mouseLeftToHost = true;

    public void ReadTouches(List<Touch> touches)
    {
        int screenHeight = Raylib.GetScreenHeight();
        // A click within the last frame is down for this one, and ends in the next.
        if (!mouse.IsDown && !mouse.ClickedWithinFrame) _mouseLeftToHost = false;
        else if (!_mouseLeftToHost) _tracker.PointerDown(MouseFingerId, Raylib.GetMousePosition(), screenHeight);

        int touchCount = Raylib.GetTouchPointCount();
        for (int i = 0; i < touchCount; i++)
        {
            _tracker.PointerDown(FirstTouchPointId + Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i), screenHeight);
        }
        _tracker.EndFrame(touches);
    }

    public ActionFrame ReadActions() => keyboard.Current;
}
