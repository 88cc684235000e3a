using System.Numerics;
using Velmora.Platform.Input;

namespace Velmora.Tests;

/// <summary>
/// Touches for the frames to come: queued frames are read one per frame; once they run out, every
/// frame reads the touches held, until the script lifts them. Actions pressed are read by the next frame
/// alone; the steer axis holds until it is set again.
/// </summary>
internal sealed class ScriptedTouches : ITouchSource
{
    private readonly Queue<Touch[]> _frames = new();
    private readonly List<Touch> _held = new();
    private InputActions _pressed;

    /// <summary>The steer axis every frame reads from now on.</summary>
    public float Steer { get; set; }

    /// <summary>Presses actions for the next frame.</summary>
    public void Press(InputActions actions) => _pressed |= actions;

    public ActionFrame ReadActions()
    {
        var actions = new ActionFrame(Steer, _pressed);
        _pressed = InputActions.None;
        return actions;
    }

    public void Queue(params Touch[] frame) => _frames.Enqueue(frame);

    public void Hold(params Touch[] touches)
    {
        _held.Clear();
        _held.AddRange(touches);
    }

    public void Lift() => _held.Clear();

    public void ReadTouches(List<Touch> touches)
    {
        if (_frames.TryDequeue(out var frame)) touches.AddRange(frame);
        else touches.AddRange(_held);
    }

    /// <summary>A finger at the given pixel on a screen row halfway up a 512-pixel screen.</summary>
    public static Touch Finger(TouchPhase phase, float x, int fingerId = 0, float y = 256f) => new(fingerId, new Vector2(x, y), phase);
}
