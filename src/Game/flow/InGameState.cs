/*
 * Switches steering, camera follow and the running animation on at entry and the same three off at
 * exit.
 */
using Velmora.Platform.Animation;
using Velmora.Platform.Scene;

namespace Velmora.GameStream;

/// <summary>The runner runs forward and the player steers it; the camera follows.</summary>
public sealed partial class InGameState : GameState
{
    [SceneField(Required = true)] private CameraFolllow _cameraFollow;
    [SceneField(Required = true)] private Animator _animator;

    public InGameState() : base(GameStates.InGame) { }

    protected override void Enable()
    {
        _player.PlayerMover.AbleToMove = true;
        _cameraFollow.Enabled = true;
        _animator.SetBool(RunnerAnimation.IsRunning, true);
    }

    protected override void Disable()
    {
        _player.PlayerMover.AbleToMove = false;
        // GameFlow exits this state before entering the next, so BeforeSimpleEndingState can turn
        // the camera and the running animation on again.
        _cameraFollow.Enabled = false;
        _animator.SetBool(RunnerAnimation.IsRunning, false);
    }
}
