using System.Numerics;

namespace Velmora.Platform.UI;

/// <summary>An axis-aligned rectangle on the screen, in pixels with the origin at the bottom left.</summary>
public readonly record struct ScreenRectangle(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 point) =>
        point.X >= X && point.X < X + Width && point.Y >= Y && point.Y < Y + Height;

    internal static ScreenRectangle FromCorners(Vector2 a, Vector2 b)
    {
        var min = Vector2.Min(a, b);
        var size = Vector2.Abs(b - a);
        return new ScreenRectangle(min.X, min.Y, size.X, size.Y);
    }
}
