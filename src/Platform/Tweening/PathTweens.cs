using System.Numerics;
using Velmora.Platform.Scene;

namespace Velmora.Platform.Tweening;

public static class PathTweens
{
    /// <summary>
    /// Starts moving the transform's world position from where it is now through <paramref name="path"/>,
    /// one pass taking <paramref name="duration"/> seconds of game time. The tween runs once unless
    /// <see cref="Tween.SetLoops"/> says otherwise.
    /// </summary>
    /// <param name="pathMode">Only <see cref="PathMode.Ignore"/>: the tween moves the position, never the rotation.</param>
    /// <param name="resolution">Samples per segment of a curved path.</param>
    public static Tween MovePath(this Transform transform, Vector3[] path, float duration, PathType pathType,
        PathMode pathMode, int resolution)
    {
        if (pathMode != PathMode.Ignore)
            throw new ArgumentOutOfRangeException(nameof(pathMode), pathMode, "Path tweens never turn their object; the only path mode is Ignore.");
        var world = transform.GameObject.World
            ?? throw new InvalidOperationException($"'{transform.GameObject.Name}' is not in a world.");
        var tween = new Tween(transform, SampledPath.Build(transform.Position, path, pathType, resolution), duration);
        world.Tweens.Add(tween);
        return tween;
    }
}
