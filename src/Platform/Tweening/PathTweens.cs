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
    /// <param name="pathMode">Whether, and in which plane, the tween turns the transform along the way it moves.</param>
    /// <param name="resolution">Samples per segment of a curved path.</param>
    public static Tween MovePath(this Transform transform, Vector3[] path, float duration, PathType pathType,
        PathMode pathMode, int resolution)
    {
        if (!Enum.IsDefined(pathMode))
            throw new ArgumentOutOfRangeException(nameof(pathMode), pathMode, "Path tweens know the path modes Ignore, Full3D, TopDown2D and SideView2D.");
        var world = transform.GameObject.World
            ?? throw new InvalidOperationException($"'{transform.GameObject.Name}' is not in a world.");
        var tween = new Tween(transform, SampledPath.Build(transform.Position, path, pathType, resolution), duration, pathMode);
        world.Tweens.Add(tween);
        return tween;
    }
}
