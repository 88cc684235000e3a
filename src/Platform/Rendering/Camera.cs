using System.Numerics;
using Velmora.Platform.Scene;

namespace Velmora.Platform.Rendering;

/// <summary>
/// A perspective camera looking along its transform's forward axis. Viewport points are fractions of the
/// screen: (0, 0) bottom left, (1, 1) top right; screen points are pixels with the origin at the bottom left.
/// </summary>
public sealed partial class Camera : Component
{
    [SceneField] private float _fieldOfView = 60f;
    [SceneField] private float _nearClip = 0.1f;
    [SceneField] private float _farClip = 500f;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView => _fieldOfView;

    public float NearClip => _nearClip;

    public float FarClip => _farClip;

    /// <summary>
    /// What the camera follows in per-frame code (the runner, say). It is drawn moved by as much as that
    /// transform is drawn off its own pose between physics steps, so the two do not shake against each other.
    /// </summary>
    public Transform? DrawnFollows { get; set; }

    /// <summary>A move, in world space, that applies only to drawing (framing, shake): nothing the game computes from the camera sees it.</summary>
    public Vector3 DrawnOffset { get; set; }

    /// <summary>A turn in the camera's own frame that applies only to drawing, like <see cref="DrawnOffset"/>.</summary>
    public Quaternion DrawnTurn { get; set; } = Quaternion.Identity;

    internal StepPoses FollowedStepPoses;

    /// <summary>The camera that draws the scene: the first active one.</summary>
    public static Camera? Main(World world) => world.FindFirstActive<Camera>();

    public Vector3 ScreenToViewportPoint(Vector3 screenPoint) =>
        new(screenPoint.X / World.ScreenWidth, screenPoint.Y / World.ScreenHeight, screenPoint.Z);

    public Vector3 ViewportToScreenPoint(Vector3 viewportPoint) =>
        new(viewportPoint.X * World.ScreenWidth, viewportPoint.Y * World.ScreenHeight, viewportPoint.Z);

    /// <summary>What the camera sees now, for drawing and projecting.</summary>
    public CameraView View => new(Transform.Position, Transform.Rotation, _fieldOfView, _nearClip, _farClip);
}
