using Velmora.Levels;
using Velmora.Platform.Scene;

namespace Velmora.GameStream;

/// <summary>The current level is loaded and waits for the player to start.</summary>
public sealed partial class InMenuState : GameState
{
    [SceneField(Required = true)] private CameraFolllow _cameraFollow;

    public InMenuState() : base(GameStates.InMenu) { }

    protected override void Enable()
    {
        LevelManager.Instance?.LoadCurrentLevel();
        _cameraFollow?.RestoreCameraTransform();
    }

    protected override void Disable()
    {
    }
}
