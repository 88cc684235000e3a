using Velmora.Platform.Animation;
using Velmora.Platform.Scene;

namespace Velmora.GameStream;

/// <summary>The level is lost; the runner lies fallen until the level restarts. The run's coins are kept.</summary>
public sealed class LoseState : GameState
{
    [SceneField(Required = true)] private Animator? _animator;

    protected override void Awake() => _stateName = GameStates.Lose;

    protected override void Enable() => _animator!.SetBool(RunnerAnimation.IsDead, true);

    protected override void Disable() => _animator!.SetBool(RunnerAnimation.IsDead, false);
}
