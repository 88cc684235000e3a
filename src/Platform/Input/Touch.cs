using System.Numerics;

namespace Velmora.Platform.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen in this frame. Positions are pixels with the origin at the bottom left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

/// <summary>Where the touches of a frame come from: the desktop host, or a script in tests.</summary>
public interface ITouchSource
{
    /// <summary>Fills <paramref name="touches"/> (already empty) with the touches of the frame that begins.</summary>
    void ReadTouches(List<Touch> touches);
}

/// <summary>The touches of the current frame, read once when the frame begins.</summary>
public sealed class TouchInput
{
    private readonly List<Touch> _touches = new();

    public ITouchSource? Source { get; set; }

    public int TouchCount => _touches.Count;

    public Touch GetTouch(int index) => _touches[index];

    internal void BeginFrame()
    {
        _touches.Clear();
        Source?.ReadTouches(_touches);
    }
}
