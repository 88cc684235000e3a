using System.Numerics;
using Velmora.Platform.Content;
using Velmora.Platform.Physics;
using Velmora.Platform.Scene;

namespace Velmora.PlayerFeatures;

/// <summary>
/// Drives the runner's body: a constant forward speed and, while steering, a sideways speed that pulls
/// the body towards the x the finger's drag asks for. The game states choose the mode through the flags.
/// </summary>
public sealed partial class PlayerMover : Component, IContentChecked
{
    // The runner meets the road's pickups, obstacles and finish through its box, which must stand about its feet.
    private const float FarthestColliderCentre = 5f;

    private Vector3 _forwardSpeedVector;
    // Until a touch is handled the runner drifts right at one side length per second.
    private Vector3 _sideSpeedVector;
    private float _directionStart;
    private float _positionStart;
    [SceneField(Required = true)] private PlayerInput _playerInput;
    // The runner must head for the finish: at no speed, or backwards, no run ever ends.
    [SceneField, InRange(0.01, 1000)] private float _forwardSpeed;
    [SceneField, InRange(0.01, 1000)] private float _sideMovementLength;
    [SceneField] private float _velocityEpsilon = 0.1f;
    [SceneField, InRange(0.01, 1000)] private float _velocityCoef = 8f;
    [SceneField(Required = true)] private Rigidbody _rigidbody;

    /// <summary>Steering mode: forward plus sideways speed.</summary>
    public bool AbleToMove { get; set; }

    /// <summary>Straight ahead, used while <see cref="AbleToMove"/> is off; with both off the runner stands.</summary>
    public bool IsMoveForward { get; set; }

    public PlayerInput PlayerInput { get => _playerInput; internal set => _playerInput = value; }

    public Rigidbody Rigidbody { get => _rigidbody; internal set => _rigidbody = value; }

    public float SideMovementLength { get => _sideMovementLength; internal set => _sideMovementLength = value; }

    public float VelocityCoef { get => _velocityCoef; internal set => _velocityCoef = value; }

    protected override void Start()
    {
        _sideSpeedVector = Vector3.UnitX * _sideMovementLength;
        _forwardSpeedVector = Vector3.UnitZ * _forwardSpeed;
        _playerInput.OnTouchStarted += OnMoveStarted;
        _playerInput.OnTouchStay += OnMove;
        _playerInput.OnTouchEnded += OnMoveEnded;
    }

    protected override void OnDestroy()
    {
        _playerInput.OnTouchStarted -= OnMoveStarted;
        _playerInput.OnTouchStay -= OnMove;
        _playerInput.OnTouchEnded -= OnMoveEnded;
    }

    /// <summary>
    /// The sideways speed, in units a second, of a full steer axis (a held key). A finger's drag closes most of a
    /// gap of a lane or two within a fifth of a second; at this speed a held key crosses such a gap about as fast.
    /// </summary>
    internal const float AxisSideSpeed = 12f;

    private bool _wasSteeringByAxis;

    protected override void FixedUpdate()
    {
        SteerByAxis();
        if (AbleToMove) _rigidbody.Velocity = _forwardSpeedVector + _sideSpeedVector;
        else if (IsMoveForward) _rigidbody.Velocity = _forwardSpeedVector;
        else _rigidbody.Velocity = Vector3.Zero;
    }

    /// <summary>
    /// A held steer axis moves the runner sideways at a steady speed, no further than a drag from the middle of the
    /// screen could take it; letting go stops it, as lifting a finger does. A finger that touches meanwhile takes over.
    /// </summary>
    private void SteerByAxis()
    {
        float axis = _playerInput.Steer;
        if (axis == 0f || World.Input.TouchCount > 0)
        {
            if (_wasSteeringByAxis) _sideSpeedVector = Vector3.Zero;
            _wasSteeringByAxis = false;
            return;
        }
        _wasSteeringByAxis = true;
        float reach = _sideMovementLength / 2f;
        float x = _rigidbody.Position.X;
        float speed = axis * AxisSideSpeed;
        // Slow down into the edge of the reach rather than overshoot it within a physics step.
        float room = (speed > 0f ? reach - x : -reach - x) / World.FixedDeltaTime;
        _sideSpeedVector = Vector3.UnitX * (speed > 0f ? Math.Clamp(room, 0f, speed) : Math.Clamp(room, speed, 0f));
    }

    private void OnMoveStarted()
    {
        _sideSpeedVector = Vector3.Zero;
        _directionStart = _playerInput.Direction.X;
        _positionStart = _rigidbody.Position.X;
    }

    private void OnMove()
    {
        float target = _sideMovementLength * (_playerInput.Direction.X - _directionStart);
        float moved = _rigidbody.Position.X - _positionStart;
        float remaining = target - moved;
        if (MathF.Abs(remaining) < _velocityEpsilon) remaining = 0f;
        _sideSpeedVector = _velocityCoef * (Vector3.UnitX * remaining);
    }

    private void OnMoveEnded() => _sideSpeedVector = Vector3.Zero;

    public string? FindContentProblem() =>
        GetComponent<BoxCollider>() is { } box && box.Center.Length() > FarthestColliderCentre
            ? string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"the runner's box collider is centred {box.Center.Length():0.##} units from the runner, more than {FarthestColliderCentre}: it would never meet what lies on the road")
            : null;
}
