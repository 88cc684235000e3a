using System.Numerics;
using Velmora.GameStream;
using Velmora.Levels;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;
using Velmora.PlayerFeatures;

namespace Velmora.UI;

/// <summary>
/// On the first level, until the player first steers, a prompt to hold and drag, with a dot swinging from
/// side to side under it to show the move. It goes for good once the runner has been steered.
/// </summary>
public sealed partial class SteerHint : Component
{
    [SceneField(Required = true)] private CanvasGroup _group;
    [SceneField(Required = true)] private ScreenRect _dot;
    [SceneField] private float _swing = 90f;
    [SceneField] private float _swingRate = 3f;

    private PlayerInput? _input;
    private bool _steered;
    private float _phase;

    protected override void Start()
    {
        _input = LevelManager.Instance?.Player.PlayerMover.PlayerInput;
        _group.Alpha = 0f;
    }

    protected override void Update()
    {
        if (_input is not null && (_input.Direction.X != 0f || _input.Steer != 0f)) _steered = true;
        bool show = !_steered && LevelManager.Instance is { LevelIndex: 0 }
            && GameFlow.Instance?.ActiveState?.StateName == GameStates.InGame;
        _group.Alpha = show ? 1f : 0f;
        if (!show) return;
        _phase += World.UnscaledDeltaTime * _swingRate;
        var position = _dot.AnchoredPosition;
        _dot.AnchoredPosition = new Vector2(MathF.Sin(_phase) * _swing, position.Y);
    }
}
