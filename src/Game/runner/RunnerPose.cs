/*
 * Turns the animator's two flags into local rotations each frame. Update moves a stride phase and
 * two blend weights, kept between frames, then writes the angles to the limbs and the figure.
 * MoveTowards keeps both weights between 0 and 1, so a changed flag eases the swing in and tips
 * the figure over gradually.
 */
using Velmora.GameStream;
using Velmora.Platform.Animation;
using Velmora.Platform.Mathematics;
using Velmora.Platform.Scene;

namespace Velmora.PlayerFeatures;

/// <summary>
/// Poses the runner's figure from its animation parameters: limbs swing while "IsRunning" is on, and
/// the whole figure falls forward onto the track while "IsDead" is on.
/// </summary>
public sealed partial class RunnerPose : Component
{
    [SceneField(Required = true)] private Animator _animator;
    [SceneField(Required = true)] private Transform _figure;
    [SceneField] private List<Transform> _leftSwingingLimbs = new();
    [SceneField] private List<Transform> _rightSwingingLimbs = new();
    [SceneField] private float _strideRate = 12f;
    [SceneField] private float _strideAngle = 35f;
    [SceneField] private float _fallDuration = 0.3f;

    private float _stridePhase;
    private float _swing;
    private float _fall;

    protected override void Update()
    {
        float dt = World.DeltaTime;
        bool running = _animator.IsPlaying && _animator.GetBool(RunnerAnimation.IsRunning);
        bool dead = _animator.GetBool(RunnerAnimation.IsDead);

        // The phase is in radians and wraps at a full turn, so it stays small on long runs; at 12
        // per second a stride cycle lasts about 0.52 s. Standing resets it, so each run starts
        // with the limbs at rest.
        _stridePhase = running ? (_stridePhase + dt * _strideRate) % (2f * MathF.PI) : 0f;
        _swing = MoveTowards(_swing, running ? 1f : 0f, dt * 4f);
        // A duration of zero or less gives a step of 1, which completes the fall in one frame and
        // avoids dividing by zero.
        _fall = MoveTowards(_fall, dead ? 1f : 0f, _fallDuration > 0f ? dt / _fallDuration : 1f);

        float limbAngle = MathF.Sin(_stridePhase) * _strideAngle * _swing;
        foreach (var limb in _leftSwingingLimbs) limb.LocalRotation = Rotation.Euler(limbAngle, 0f, 0f);
        foreach (var limb in _rightSwingingLimbs) limb.LocalRotation = Rotation.Euler(-limbAngle, 0f, 0f);
        _figure.LocalRotation = Rotation.Euler(90f * _fall, 0f, 0f);
    }

    /// <summary>
    /// Clamps at the target from either side, so a long frame cannot overshoot: from 0.9 towards 1
    /// with a step of 0.3 gives 1.
    /// </summary>
    private static float MoveTowards(float current, float target, float maxStep) =>
        current < target ? MathF.Min(current + maxStep, target) : MathF.Max(current - maxStep, target);
}
