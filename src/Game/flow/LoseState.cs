using Velmora.Levels;
using Velmora.Platform.Animation;
using Velmora.Platform.Scene;
using Velmora.UI;

namespace Velmora.GameStream;

/// <summary>The level is lost; the runner lies fallen until the level restarts. The run's coins are kept.</summary>
public sealed partial class LoseState : GameState
{
    [SceneField(Required = true)] private Animator _animator;
    [SceneField(Required = true)] private RewardDisplay _reward;

    public LoseState() : base(GameStates.Lose) { }

    protected override void Enable()
    {
        _animator.SetBool(RunnerAnimation.IsDead, true);
        // A hit on an empty stack loses without passing the ending, which otherwise writes this text:
        // the game-over screen must not show the figure of an earlier level.
        _reward.ShowReward(LevelManager.Instance!.Player.Coins);
    }

    protected override void Disable() => _animator.SetBool(RunnerAnimation.IsDead, false);
}
