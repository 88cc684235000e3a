using System.Numerics;
using Velmora.Platform.Animation;
using Velmora.Platform.Mathematics;
using Velmora.Platform.Scene;

namespace Velmora.Levels.PickUps;

/// <summary>The coin's animation while it lies on the track: a turn about the vertical, until its animation player is stopped.</summary>
public sealed partial class CoinSpin : Component
{
    [SceneField] private float _degreesPerSecond = 180f;
    private Animator? _animator;

    protected override void Awake() => _animator = GetComponent<Animator>();

    protected override void Update()
    {
        if (_animator is { IsPlaying: false }) return;
        Transform.Rotation = Rotation.AngleAxis(_degreesPerSecond * World.DeltaTime, Vector3.UnitY) * Transform.Rotation;
    }
}
