using System.Numerics;

namespace Velmora.Platform.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen in this frame. Positions are pixels with the origin at the bottom left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

/// <summary>Where the input of a frame comes from: the desktop host, a replay, or a script in tests.</summary>
public interface ITouchSource
{
    /// <summary>Fills <paramref name="touches"/> (already empty) with the touches of the frame that begins.</summary>
    void ReadTouches(List<Touch> touches);

    /// <summary>The actions of the frame that begins, read after its touches; a source of touches alone has none.</summary>
    ActionFrame ReadActions() => default;
}

/// <summary>The touches and actions of the current frame, read once when the frame begins.</summary>
public sealed class TouchInput
{
    private readonly List<Touch> _touches = new();

    public ITouchSource? Source { get; set; }

    public int TouchCount => _touches.Count;

    public Touch GetTouch(int index) => _touches[index];

    public ActionFrame Actions { get; private set; }

    /// <summary>What prompts should name: the device last used and its bindings.</summary>
    public InputPrompts Prompts { get; set; } = new();

    internal void BeginFrame()
    {
        _touches.Clear();
        Source?.ReadTouches(_touches);
        Actions = Source?.ReadActions() ?? default;
    }
}
