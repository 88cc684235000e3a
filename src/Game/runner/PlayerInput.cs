using System.Numerics;
using Velmora.Platform.Input;
using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;

namespace Velmora.PlayerFeatures;

/// <summary>
/// Follows the first finger on the screen: its travel since it touched down, in viewport units, and
/// the start, every frame and the end of its touch as events. Beside the touch it passes on the frame's
/// steer axis and confirm action (the keyboard's steering and taps). Switched off, it reads nothing.
/// </summary>
public sealed partial class PlayerInput : Component
{
    private Touch _touch;
    private Vector3 _startTouchPos;
    [SceneField(Required = true)] private Camera _camera;

    /// <summary>Raised in the frame the finger touches down, before <see cref="Direction"/> is updated.</summary>
    public event Action? OnTouchStarted;

    /// <summary>Raised in every frame with a touch, after <see cref="Direction"/> is updated.</summary>
    public event Action? OnTouchStay;

    /// <summary>Raised in the frame the finger lifts; a cancelled touch never raises it.</summary>
    public event Action? OnTouchEnded;

    /// <summary>Raised in a frame in which the confirm action was pressed: a tap that is no touch.</summary>
    public event Action? OnConfirm;

    /// <summary>The finger's travel since its touch began; zero while no touch is followed.</summary>
    public Vector3 Direction { get; private set; }

    /// <summary>The steer axis held in this frame, -1 full left to 1 full right, read as the frame began; zero while switched off.</summary>
    public float Steer => IsActiveAndEnabled ? Math.Clamp(World.Input.Actions.Steer, -1f, 1f) : 0f;

    protected override void Start() => Direction = Vector3.Zero;

    protected override void Update()
    {
        var input = World.Input;
        if (input.Actions.WasPressed(InputActions.Confirm)) OnConfirm?.Invoke();
        if (input.TouchCount == 0)
        {
            Direction = Vector3.Zero;
            return;
        }

        _touch = input.GetTouch(0);
        if (_touch.Phase == TouchPhase.Began)
        {
            _startTouchPos = ViewportPoint(_touch);
            OnTouchStarted?.Invoke();
        }
        Direction = ViewportPoint(_touch) - _startTouchPos;
        OnTouchStay?.Invoke();
        if (_touch.Phase == TouchPhase.Ended)
        {
            OnTouchEnded?.Invoke();
            Direction = Vector3.Zero;
        }
    }

    private Vector3 ViewportPoint(Touch touch) =>
        _camera.ScreenToViewportPoint(new Vector3(touch.Position.X, touch.Position.Y, 0f));
}
