using System.Numerics;
using Velmora.GameStream;
using Velmora.Platform.Mathematics;
using Velmora.Platform.Physics;

namespace Velmora.Tests.Game.Runner;

public sealed class CameraFollowTests
{
    // The test scene's camera stands 7 up and 8 behind the runner; here it also looks down a little.
    private const float SceneHeight = 7f;
    private const float DeltaZ = -8f;
    private static readonly Quaternion SceneRotation = Rotation.Euler(20f, 0f, 0f);

    public enum CameraCase
    {
        /// <summary>An ending has moved and turned the camera; the menu loads the level again after the loss.</summary>
        EnterMenuAfterEnding,
        /// <summary>The runner moved while following was off; following is switched on again.</summary>
        SwitchOnMidRun,
        /// <summary>Following, the runner jumps 2 aside and 5 forward; the camera trails for some frames.</summary>
        Lag,
    }

    // The runner starts at x 2 (its spawn point), where the camera snaps on entering play.
    public static TheoryData<string, CameraCase, float, float, int, float> Cases => new()
    {
        { "the menu puts the camera back", CameraCase.EnterMenuAfterEnding, 1f, 0.02f, 0, 2f },
        { "switching on snaps x onto the runner", CameraCase.SwitchOnMidRun, 1f, 0.02f, 0, 4f },
        { "slow: 2% of the gap per frame", CameraCase.Lag, 1f, 0.02f, 1, 2.04f },
        { "slow, three frames", CameraCase.Lag, 1f, 0.02f, 3, 2.117616f },
        { "half the gap per frame", CameraCase.Lag, 5f, 0.1f, 2, 3.5f },
        { "half the gap in a long frame", CameraCase.Lag, 1.5f, 1f / 3f, 1, 3f },
        { "speed × frame time 1 lands in one frame", CameraCase.Lag, 10f, 0.1f, 1, 4f },
        { "1.5 overshoots", CameraCase.Lag, 15f, 0.1f, 1, 5f },
        { "1.5 swings back, shrinking", CameraCase.Lag, 15f, 0.1f, 2, 3.5f },
        { "2 swings without settling", CameraCase.Lag, 20f, 0.1f, 2, 2f },
        { "2.5 swings ever wider", CameraCase.Lag, 25f, 0.1f, 2, -0.5f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_camera_keeps_its_height_rotation_and_distance_behind_the_runner_and_trails_its_x(
        string name, CameraCase camera, float xFollowSpeed, float frameTime, int frames, float expectedX)
    {
        using var scene = new TestScene(beforeLoad: s =>
        {
            s.CameraFollow.Transform.LocalRotation = SceneRotation;
            s.Templates[0].FindDescendant("SpawnPoint")!.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
            s.CameraFollow.XFollowSpeed = xFollowSpeed;
        });
        var cameraTransform = scene.CameraFollow.Transform;
        var runner = scene.Player.GetComponent<Rigidbody>()!;
        scene.Frame();
        scene.CameraFollow.Enabled = true;

        switch (camera)
        {
            case CameraCase.EnterMenuAfterEnding:
                scene.Flow.EnterState(GameStates.InGame);
                scene.Flow.EnterState(GameStates.Ending);
                cameraTransform.Position = new Vector3(5f, 12f, 40f);
                cameraTransform.Rotation = Rotation.Euler(90f, 0f, 0f);
                scene.Flow.EnterState(GameStates.Lose);
                scene.Flow.EnterState(GameStates.InMenu);
                break;
            case CameraCase.SwitchOnMidRun:
                scene.CameraFollow.Enabled = false;
                runner.Position = new Vector3(4f, 0f, 5f);
                scene.CameraFollow.Enabled = true;
                break;
            case CameraCase.Lag:
                runner.Position = new Vector3(4f, 0f, 5f);
                break;
        }
        for (int i = 0; i < frames; i++) scene.Frame(frameTime);

        var position = cameraTransform.Position;
        Assert.True(MathF.Abs(expectedX - position.X) < 1e-4f, $"{name}: x {position.X}, expected {expectedX}");
        Assert.Equal(SceneHeight, position.Y, 1e-4f);
        Assert.Equal(runner.Position.Z + DeltaZ, position.Z, 1e-4f);
        Assert.True(Quaternion.Dot(SceneRotation, cameraTransform.Rotation) > 0.99999f, $"{name}: rotation {cameraTransform.Rotation}");
    }
}
