using System.Numerics;
using Velmora.Platform.Scene;

namespace Velmora.Platform.UI;

/// <summary>
/// The layout box of a UI object, relative to the nearest ancestor's box (or the whole screen). The
/// anchors pick a point or span of the parent box; <c>_size</c> is added to that span and
/// <c>_anchoredPosition</c> moves the pivot away from the anchor point, both in reference pixels. The
/// transform's local scale (x, y) then scales the box about its pivot, along with everything inside it.
/// </summary>
public sealed partial class ScreenRect : Component
{
    [SceneField] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [SceneField] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [SceneField] private Vector2 _pivot = new(0.5f, 0.5f);
    [SceneField] private Vector2 _anchoredPosition;
    [SceneField] private Vector2 _size;

    /// <summary>Lower-left anchor, as fractions of the parent box.</summary>
    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }

    /// <summary>Upper-right anchor, as fractions of the parent box.</summary>
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }

    /// <summary>The point of the box, as fractions of its size, that sits at the anchored position and that scale keeps in place.</summary>
    public Vector2 Pivot { get => _pivot; set => _pivot = value; }

    /// <summary>Offset of the pivot from the anchor point, in reference pixels.</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => _anchoredPosition = value; }

    /// <summary>Added to the span between the anchors, in reference pixels.</summary>
    public Vector2 Size { get => _size; set => _size = value; }

    /// <summary>The box as drawn now, in screen pixels.</summary>
    public ScreenRectangle GetScreenRectangle() => LayoutFrame.Of(Transform, World).Drawn;

    internal LayoutFrame Place(LayoutFrame parent, float pixelsPerReferencePixel)
    {
        var parentMin = new Vector2(parent.Content.X, parent.Content.Y);
        var parentSize = new Vector2(parent.Content.Width, parent.Content.Height);
        var anchorLow = parentMin + _anchorMin * parentSize;
        var anchorSpan = (_anchorMax - _anchorMin) * parentSize;
        var size = anchorSpan + _size * pixelsPerReferencePixel;
        var pivot = anchorLow + anchorSpan * _pivot + _anchoredPosition * pixelsPerReferencePixel;
        var min = pivot - size * _pivot;
        var scale = new Vector2(Transform.LocalScale.X, Transform.LocalScale.Y);
        return new LayoutFrame(
            new ScreenRectangle(min.X, min.Y, size.X, size.Y),
            parent.Scale * scale,
            parent.Offset + parent.Scale * pivot * (Vector2.One - scale));
    }
}
