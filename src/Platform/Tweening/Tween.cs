using System.Numerics;
using Velmora.Platform.Mathematics;
using Velmora.Platform.Scene;

namespace Velmora.Platform.Tweening;

/// <summary>
/// Handle of a running path tween. It moves its transform each frame by scaled game time until its
/// loops are done, it is killed, or the transform's object is destroyed.
/// </summary>
public sealed class Tween
{
    private readonly Transform _target;
    private readonly SampledPath _path;
    private readonly float _duration;
    private readonly PathMode _pathMode;
    private int _loops = 1;
    private LoopType _loopType;
    private float _passTime;
    private long _completedPasses;
    private bool _finished;

    internal Tween(Transform target, SampledPath path, float duration, PathMode pathMode)
    {
        _target = target;
        _path = path;
        _duration = duration;
        _pathMode = pathMode;
        // A pass that takes no time is over as soon as it begins.
        if (!(duration > 0f)) Finish(PassEnd);
    }

    public bool IsActive => !_finished && !_target.GameObject.IsDestroyPending && !_target.GameObject.IsDestroyed;

    /// <summary>Stops the tween where it is; it never moves its transform again.</summary>
    public void Kill() => _finished = true;

    /// <summary>Only <see cref="Ease.Linear"/>, which every tween has from the start: it runs at one speed.</summary>
    public Tween SetEase(Ease ease)
    {
        if (ease != Ease.Linear)
            throw new ArgumentOutOfRangeException(nameof(ease), ease, "Path tweens run at one speed; the only easing is Linear.");
        return this;
    }

    /// <param name="loops">How many passes to run; a negative number runs them endlessly.</param>
    public Tween SetLoops(int loops, LoopType loopType)
    {
        _loops = loops < 0 ? -1 : Math.Max(loops, 1);
        _loopType = loopType;
        return this;
    }

    /// <summary>Where the tween will have put its transform after <paramref name="seconds"/> more of game time, moving nothing now.</summary>
    public Vector3 PositionAfter(float seconds)
    {
        if (!IsActive) return _target.Position;
        double time = _passTime + (double)Math.Max(seconds, 0f);
        long passes = _completedPasses + (long)Math.Floor(time / _duration);
        if (_loops > 0 && passes >= _loops) return PositionInPass(_loops - 1, 1f);
        return PositionInPass(passes, (float)(time % _duration) / _duration);
    }

    internal void Advance(float deltaTime)
    {
        _passTime += deltaTime;
        if (_passTime >= _duration)
        {
            float passes = MathF.Floor(_passTime / _duration);
            _passTime -= passes * _duration;
            _completedPasses += (long)passes;
        }
        if (_loops > 0 && _completedPasses >= _loops)
            Finish(PassEnd);
        else
            Place(_completedPasses, _passTime / _duration);
    }

    private (long Pass, float Fraction) PassEnd => (Math.Max(_loops - 1, 0), 1f);

    private void Finish((long Pass, float Fraction) end)
    {
        Place(end.Pass, end.Fraction);
        _finished = true;
    }

    private void Place(long pass, float fraction)
    {
        _target.Position = PositionInPass(pass, fraction);
        if (_pathMode == PathMode.Ignore) return;
        var heading = HeadingInPass(pass, fraction);
        if (Facing(_pathMode, heading) is { } rotation) _target.Rotation = rotation;
    }

    // A yoyo's odd passes run the path backwards, so the object faces the other way.
    private Vector3 HeadingInPass(long pass, float fraction) =>
        _loopType == LoopType.Yoyo && pass % 2 == 1 ? -_path.DirectionAt(1f - fraction) : _path.DirectionAt(fraction);

    /// <summary>The rotation a mode gives an object heading along <paramref name="heading"/>; none where the heading leaves the mode's plane no direction.</summary>
    private static Quaternion? Facing(PathMode mode, Vector3 heading)
    {
        const float Flat = 1e-6f;
        switch (mode)
        {
            case PathMode.Full3D when heading.LengthSquared() > Flat:
                return Rotation.Euler(Degrees(MathF.Asin(Math.Clamp(-heading.Y, -1f, 1f))), Degrees(MathF.Atan2(heading.X, heading.Z)), 0f);
            case PathMode.TopDown2D when heading.X * heading.X + heading.Z * heading.Z > Flat:
                return Rotation.Euler(0f, Degrees(MathF.Atan2(heading.X, heading.Z)), 0f);
            case PathMode.SideView2D when heading.X * heading.X + heading.Y * heading.Y > Flat:
                return Rotation.Euler(0f, 0f, Degrees(MathF.Atan2(heading.Y, heading.X)));
            default:
                return null;
        }
    }

    private static float Degrees(float radians) => radians * (180f / MathF.PI);

    private Vector3 PositionInPass(long pass, float fraction) => _loopType switch
    {
        LoopType.Yoyo when pass % 2 == 1 => _path.At(1f - fraction),
        LoopType.Incremental => _path.At(fraction) + (float)pass * (_path.End - _path.Start),
        _ => _path.At(fraction),
    };
}
