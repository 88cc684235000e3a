using System.Numerics;
using Velmora.Platform.Content;
using Velmora.Platform.Scene;
using Velmora.Platform.Tweening;

namespace Velmora.Levels.Obstacles;

/// <summary>
/// Moves its object endlessly along a path from where it stands through its waypoints and back. The
/// derived movers decide when the movement starts.
/// </summary>
public abstract partial class AbstractObstacleMover : Component
{
    private const int CurveResolution = 10;
    private const int EndlessLoops = -1;

    protected Tween? _tween;
    protected Vector3[] _path = [];
    [SceneField, InRange(0.01, 1000)] protected float _moveTime = 1f;
    [SceneField] protected Transform[] _waypoints = [];
    [SceneField] protected PathType _pathType;
    [SceneField] protected PathMode _pathMode;
    [SceneField] protected LoopType _loopType;

    /// <summary>The points the mover passes once it moves, in order; it returns to where it stood after the last.</summary>
    public IReadOnlyList<Transform> Waypoints { get => _waypoints; internal set => _waypoints = [.. value]; }

    /// <summary>The path of the running tween: the waypoints, then the start twice.</summary>
    internal Vector3[] Path => _path;

    internal Tween? Tween => _tween;

    /// <summary>Whether the endless movement has begun.</summary>
    public bool IsMoving => _tween is { IsActive: true };

    /// <summary>Where the mover will be after <paramref name="seconds"/> of game time; one still waiting to move stays where it is.</summary>
    public Vector3 PositionAfter(float seconds) => _tween is { IsActive: true } tween ? tween.PositionAfter(seconds) : Transform.Position;

    /// <summary>Builds the path from where the waypoints and the mover are now and starts the endless tween along it.</summary>
    protected virtual void SetMovement()
    {
        _path = FindLoopBackPath(_waypoints);
        _tween = Transform.MovePath(_path, _moveTime, _pathType, _pathMode, CurveResolution)
            .SetEase(Ease.Linear)
            .SetLoops(EndlessLoops, _loopType);
    }

    /// <summary>The waypoints in order, then the mover's own position twice: the tween starts there too, so the path closes its loop.</summary>
    protected Vector3[] FindLoopBackPath(Transform[] waypoints)
    {
        var path = new Vector3[waypoints.Length + 2];
        for (int i = 0; i < waypoints.Length; i++) path[i] = waypoints[i].Position;
        path[^2] = path[^1] = Transform.Position;
        return path;
    }
}
