using System.Numerics;
using Velmora.Platform.Content;
using Velmora.Platform.Mathematics;
using Velmora.Platform.Scene;

namespace Velmora.Levels.Obstacles;

/// <summary>
/// Circles a centre point, turning with it so the same face keeps pointing at the centre. A positive
/// speed turns by the left-hand rule: about the up axis, from the front of the centre to its right.
/// </summary>
public sealed partial class CircularObstacleMover : Component
{
    [SceneField(Required = true)] private Transform _waypoint;
    [SceneField, Direction] private Vector3 _axis = Vector3.UnitY;
    [SceneField] private float _anglePerSeconds;

    /// <summary>Where the mover will be after <paramref name="seconds"/> of game time, its centre staying where it is now.</summary>
    public Vector3 PositionAfter(float seconds)
    {
        var centre = _waypoint.Position;
        return centre + Vector3.Transform(Transform.Position - centre, Rotation.AngleAxis(_anglePerSeconds * seconds, _axis));
    }

    protected override void FixedUpdate() =>
        Transform.RotateAround(_waypoint.Position, _axis, _anglePerSeconds * World.FixedDeltaTime);
}
