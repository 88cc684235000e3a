using System.Numerics;
using Raylib_cs;
using Velmora.Platform.Input;
using Velmora.Platform.Scene;
using Velmora.UI;

namespace Velmora.Desktop.Input;

/// <summary>
/// The window's touches: the left mouse button is finger 0, the keyboard's finger comes next (see
/// <see cref="KeyboardFinger"/>), real touch points follow them.
/// </summary>
internal sealed class RaylibTouchSource(World world) : ITouchSource
{
    private const int MouseFingerId = 0;
    private const int KeyboardFingerId = 1;
    private const int FirstTouchPointId = 2;

    private readonly MouseTouchTracker _tracker = new();
    private readonly KeyboardFinger _keyboard = new();
    private bool _mouseLeftToHost;
    private bool _keysLeftToHost;
    private bool _mainControlRequested;

    /// <summary>The press of the mouse button under way is the host's (its menus): the game sees nothing of it until the button is up.</summary>
    public void LeaveMousePressToHost() => _mouseLeftToHost = true;

    /// <summary>The keys pressed in this frame were the host's: the next read takes none of them (held steering keys still steer).</summary>
    public void LeaveKeysToHost() => _keysLeftToHost = true;

    /// <summary>The next read taps the screen's main control, as Space would.</summary>
    public void PressMainControl() => _mainControlRequested = true;

    public void ReadTouches(List<Touch> touches)
    {
        int screenHeight = Raylib.GetScreenHeight();
        if (!Raylib.IsMouseButtonDown(MouseButton.Left)) _mouseLeftToHost = false;
        else if (!_mouseLeftToHost) _tracker.PointerDown(MouseFingerId, Raylib.GetMousePosition(), screenHeight);

        var screenSize = new Vector2(Raylib.GetScreenWidth(), screenHeight);
        var keys = ReadKeys();
        if (_keysLeftToHost) keys = keys with { TapPressed = false, ThrowPressed = false };
        if (_mainControlRequested) keys = keys with { TapPressed = true };
        _keysLeftToHost = _mainControlRequested = false;
        // Finding the main control lays the screen's widgets out, so it is done only for a tap.
        var tapPoint = keys.TapPressed && world.Ui.DefaultButtonCentre() is { } centre ? new Vector2(centre.X, screenHeight - centre.Y) : screenSize / 2f;
        if (_keyboard.Read(keys, world.UnscaledDeltaTime, screenSize, tapPoint) is { } keyboard)
            _tracker.PointerDown(KeyboardFingerId, keyboard, screenHeight);

        int touchCount = Raylib.GetTouchPointCount();
        for (int i = 0; i < touchCount; i++)
        {
            _tracker.PointerDown(FirstTouchPointId + Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i), screenHeight);
        }
        _tracker.EndFrame(touches);
    }

    private KeyboardIntent ReadKeys()
    {
        // R plays again from the game-over screen alone.
        bool restart = Raylib.IsKeyPressed(KeyboardKey.R) && world.FindFirstActive<GameOverScreen>() is not null;
        return new KeyboardIntent(
            LeftHeld: Raylib.IsKeyDown(KeyboardKey.Left) || Raylib.IsKeyDown(KeyboardKey.A),
            RightHeld: Raylib.IsKeyDown(KeyboardKey.Right) || Raylib.IsKeyDown(KeyboardKey.D),
            TapPressed: ConfirmKeys.Pressed() || restart,
            ThrowPressed: Raylib.IsKeyPressed(KeyboardKey.Up) || Raylib.IsKeyPressed(KeyboardKey.W));
    }
}
