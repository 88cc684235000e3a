using Velmora.Platform.Scene;

namespace Velmora.Levels.Obstacles;

/// <summary>Stands still until the runner steps on its button, then moves along its path for ever.</summary>
public sealed partial class ObstacleWithButtonMover : AbstractObstacleMover
{
    [SceneField(Required = true)] private PressureButton _button;

    protected override void Start() => _button.OnButtonDown += SetMovement;

    protected override void OnDestroy() => _button.OnButtonDown -= SetMovement;
}
