using Velmora.Levels.Endings.SimpleEnding;
using Velmora.Platform.Animation;
using Velmora.Platform.Scene;

namespace Velmora.GameStream;

/// <summary>The last stretch before a simple ending's finish: the runner runs straight on while the tap meter fills.</summary>
public sealed partial class BeforeSimpleEndingState : GameState
{
    private float _progress;
    [SceneField] private GameObject? _simpleEndingUI;
    [SceneField(Required = true)] private CameraFolllow _cameraFollow;
    [SceneField(Required = true)] private Animator _animator;

    public GameObject? SimpleEndingUI { get => _simpleEndingUI; internal set => _simpleEndingUI = value; }

    /// <summary>The tap meter's value recorded when the state was last left.</summary>
    public float Progress => _progress;

    public BeforeSimpleEndingState() : base(GameStates.BeforeSimpleEndingState) { }

    protected override void Enable()
    {
        _simpleEndingUI?.SetActive(true);
        _player.PlayerMover.IsMoveForward = true;
        _cameraFollow.Enabled = true;
        _animator.SetBool(RunnerAnimation.IsRunning, true);
    }

    protected override void Disable()
    {
        _simpleEndingUI?.SetActive(false);
        _player.PlayerMover.IsMoveForward = false;
        _cameraFollow.Enabled = false;
        _animator.SetBool(RunnerAnimation.IsRunning, false);
        var meter = _simpleEndingUI?.GetComponent<SimpleEndingUI>();
        if (meter is not null) _progress = meter.ProgressBar;
    }
}
