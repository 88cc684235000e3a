using System.Numerics;
using Velmora.Platform.Scene;

namespace Velmora;

/// <summary>
/// Keeps the camera at its scene distance behind the runner, trailing its sideways position with a lag.
/// Height and rotation stay as placed in the scene; enabling it snaps it back behind the runner.
/// </summary>
public sealed partial class CameraFolllow : Component
{
    private bool _isInit;
    private float _deltaZ;
    private Vector3 _position;
    private Quaternion _rotation;
    [SceneField(Required = true)] private Transform _target;
    [SceneField] private float _xFollowSpeed = 1f;

    public void RestoreCameraTransform()
    {
        var target = _target.Position;
        Transform.Position = new Vector3(target.X, _position.Y, target.Z + _deltaZ);
        Transform.Rotation = _rotation;
    }

    protected override void Awake()
    {
        _deltaZ = Transform.Position.Z - _target.Position.Z;
        _position = Transform.Position;
        _rotation = Transform.Rotation;
        _isInit = true;
    }

    protected override void OnEnable()
    {
        if (_isInit) RestoreCameraTransform();
    }

    protected override void Update()
    {
        var current = Transform.Position;
        var target = _target.Position;
        float x = current.X + _xFollowSpeed * (World.DeltaTime * (target.X - current.X));
        Transform.Position = new Vector3(x, current.Y, target.Z + _deltaZ);
    }
}
