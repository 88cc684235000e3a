using Raylib_cs;

namespace Velmora.Desktop.Input;

/// <summary>
/// The left mouse button in a frame, read once: held, pressed and released. A click that came and went within the
/// last frame (see <see cref="X11ButtonPresses"/>) counts as pressed and released in this one, while the window has the
/// focus and the pointer is over it.
/// </summary>
internal sealed class LeftButton(X11ButtonPresses? presses) : IDisposable
{
    public bool IsDown { get; private set; }

    public bool Pressed { get; private set; }

    public bool Released { get; private set; }

    /// <summary>This frame's press and release came within the last frame: the button was never seen held.</summary>
    public bool ClickedWithinFrame { get; private set; }

    public void Poll()
    {
        IsDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        Pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        Released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        int rawPresses = presses?.TakeLeftPresses() ?? 0;
        ClickedWithinFrame = rawPresses > 0 && !IsDown && !Pressed && !Released && IsOverFocusedWindow();
        if (!ClickedWithinFrame) return;
        Pressed = Released = true;
    }

    public void Dispose() => presses?.Dispose();

    private static bool IsOverFocusedWindow()
    {
        var at = Raylib.GetMousePosition();
        return Raylib.IsWindowFocused() && at.X >= 0 && at.Y >= 0 && at.X < Raylib.GetScreenWidth() && at.Y < Raylib.GetScreenHeight();
    }
}
