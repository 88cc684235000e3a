using System.Numerics;
using Velmora.Platform.Scene;

namespace Velmora.Platform.Rendering;

/// <summary>
/// A transform's world pose at the end of the last two physics steps. Bodies (and what per-step code moves)
/// change only at steps, which run at 50 Hz whatever the display's rate; drawn between the two poses, with
/// everything below them, they move evenly at any rate, a fraction of a step behind.
/// </summary>
internal struct StepPoses
{
    private const float TeleportDistance = 1f;

    private Vector3 _previousPosition;
    private Quaternion _previousRotation;
    private Vector3 _position;
    private Quaternion _rotation;
    private long _step;
    private bool _recorded;

    /// <summary>Notes the pose at the end of physics step <paramref name="step"/>; a transform missed at the step before starts without motion.</summary>
    public void Record(Transform transform, long step)
    {
        var position = transform.Position;
        var rotation = transform.Rotation;
        // A jump (a level loaded, the runner put back on its spawn point) is drawn where it lands, not slid to.
        bool continues = _recorded && _step == step - 1 && Vector3.DistanceSquared(position, _position) <= TeleportDistance * TeleportDistance;
        _previousPosition = continues ? _position : position;
        _previousRotation = continues ? _rotation : rotation;
        _position = position;
        _rotation = rotation;
        _step = step;
        _recorded = true;
    }

    /// <summary>
    /// How the transform is drawn off its pose now, <paramref name="fraction"/> of a step after
    /// <paramref name="lastStep"/>: the move and turn from where it is to between its last two step poses,
    /// or none when something has moved it since the last step (or it was not there for it).
    /// </summary>
    public readonly bool TryGetDrawnShift(Transform transform, long lastStep, float fraction, out Vector3 drawnPosition, out Quaternion turn)
    {
        drawnPosition = default;
        turn = Quaternion.Identity;
        if (!_recorded || _step != lastStep || transform.Position != _position || transform.Rotation != _rotation) return false;
        drawnPosition = Vector3.Lerp(_previousPosition, _position, fraction);
        turn = Quaternion.Slerp(_previousRotation, _rotation, fraction) * Quaternion.Conjugate(_rotation);
        return true;
    }
}

/// <summary>Records, at the end of every physics step, the poses the scene draw list interpolates between.</summary>
internal static class MotionHistory
{
    /// <summary>Whether the component is of a kind whose poses are recorded: a rigid body, or a camera for what it follows.</summary>
    public static bool Records(Component component) => component is Physics.Rigidbody or Camera;

    public static void RecordStep(World world, long step)
    {
        var components = world.PoseRecording;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Physics.Rigidbody { IsActiveAndEnabled: true } body:
                    body.StepPoses.Record(body.Transform, step);
                    break;
                case Camera { IsActiveAndEnabled: true, DrawnFollows: { } followed } camera:
                    camera.FollowedStepPoses.Record(followed, step);
                    break;
            }
        }
    }
}
