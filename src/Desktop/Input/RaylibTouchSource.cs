using Raylib_cs;
using Velmora.Platform.Input;

namespace Velmora.Desktop.Input;

/// <summary>The window's touches: the left mouse button is finger 0, real touch points follow it.</summary>
internal sealed class RaylibTouchSource : ITouchSource
{
    private const int MouseFingerId = 0;

    private readonly MouseTouchTracker _tracker = new();

    public void ReadTouches(List<Touch> touches)
    {
        int screenHeight = Raylib.GetScreenHeight();
        if (Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            _tracker.PointerDown(MouseFingerId, Raylib.GetMousePosition(), screenHeight);
        }
        int touchCount = Raylib.GetTouchPointCount();
        for (int i = 0; i < touchCount; i++)
        {
            _tracker.PointerDown(MouseFingerId + 1 + Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i), screenHeight);
        }
        _tracker.EndFrame(touches);
    }
}
