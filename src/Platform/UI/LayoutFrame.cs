using System.Numerics;
using Velmora.Platform.Scene;

namespace Velmora.Platform.UI;

/// <summary>
/// Where a UI object lays out its children: its rectangle before its own scale (<see cref="Content"/>),
/// and the scale-then-offset that takes points of that space to the screen. Scales nest, so scaling a
/// panel shrinks everything inside it about the panel's pivot.
/// </summary>
internal readonly record struct LayoutFrame(ScreenRectangle Content, Vector2 Scale, Vector2 Offset)
{
    public static LayoutFrame Screen(World world) =>
        new(new ScreenRectangle(0f, 0f, world.ScreenWidth, world.ScreenHeight), Vector2.One, Vector2.Zero);

    /// <summary>The frame of an object, found by laying out the chain of its ancestors from the screen down.</summary>
    public static LayoutFrame Of(Transform? node, World world) =>
        node is null ? Screen(world) : Of(node.Parent, world).Enter(node.GameObject, Canvas.PixelsPerReferencePixel(world));

    /// <summary>The rectangle as drawn: the content rectangle taken to the screen.</summary>
    public ScreenRectangle Drawn => ScreenRectangle.FromCorners(
        ToScreen(new Vector2(Content.X, Content.Y)),
        ToScreen(new Vector2(Content.X + Content.Width, Content.Y + Content.Height)));

    /// <summary>The frame of a child object; one without a <see cref="ScreenRect"/> covers its parent's rectangle.</summary>
    public LayoutFrame Enter(GameObject child, float pixelsPerReferencePixel) =>
        child.GetComponent<ScreenRect>() is { } rect ? rect.Place(this, pixelsPerReferencePixel) : this;

    /// <summary>The frame grown by <paramref name="scale"/> about the centre of its drawn rectangle, children and all.</summary>
    public LayoutFrame ScaledAboutCentre(Vector2 scale)
    {
        var drawn = Drawn;
        var centre = new Vector2(drawn.X + drawn.Width / 2f, drawn.Y + drawn.Height / 2f);
        return this with { Scale = Scale * scale, Offset = Offset * scale + centre * (Vector2.One - scale) };
    }

    private Vector2 ToScreen(Vector2 point) => Offset + Scale * point;
}
