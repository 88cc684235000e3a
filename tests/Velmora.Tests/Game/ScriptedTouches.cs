using System.Numerics;
using Velmora.Platform.Input;

namespace Velmora.Tests.Game;

/// <summary>The touches every following frame reads, until the script changes them.</summary>
internal sealed class ScriptedTouches : ITouchSource
{
    private readonly List<Touch> _touches = new();

    public void Hold(params Touch[] touches)
    {
        _touches.Clear();
        _touches.AddRange(touches);
    }

    public void Lift() => _touches.Clear();

    public void ReadTouches(List<Touch> touches) => touches.AddRange(_touches);

    /// <summary>A finger at the given pixel on a screen row halfway up a 512-pixel screen.</summary>
    public static Touch Finger(TouchPhase phase, float x, int fingerId = 0, float y = 256f) => new(fingerId, new Vector2(x, y), phase);
}
