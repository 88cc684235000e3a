/*
 * Builds UI objects in code under a canvas from Screen; a parent passed in must already belong to
 * a world. A button is a filled Box with a Label inside it, and SetLabel and SetColor find the
 * text and fill again by that make-up, so they must change together with Button.
 */
using System.Numerics;
using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;

namespace Velmora.Editor;

/// <summary>The editor's screens are built in code from these: boxes placed from a corner or edge of their parent, labels and buttons.</summary>
internal static class Widgets
{
    public static readonly Color Panel = new(24, 30, 46, 215);
    public static readonly Color Entry = new(64, 86, 120);
    public static readonly Color Chosen = new(231, 111, 81);
    public static readonly Color Ink = Color.White;
    public static readonly Color Warning = new(255, 196, 92);

    /// <summary>A box of <paramref name="size"/> whose corner or edge at <paramref name="anchor"/> sits <paramref name="offset"/> from the parent's.</summary>
    public static GameObject Box(GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color? color = null)
    {
        var box = parent.World!.CreateObject(name, parent.Transform);
        var rect = box.AddComponent<ScreenRect>();
        // One point for both anchors and the pivot keeps the box from stretching with its parent:
        // at anchor X 1 and offset X -10, its right edge lies 10 units inside the parent's right
        // edge.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = anchor;
        rect.AnchoredPosition = offset;
        rect.Size = size;
        // Without a colour the box gets no Image and only groups its children.
        if (color is { } fill) box.AddComponent<Image>().Color = fill;
        return box;
    }

    public static Text Label(GameObject parent, string line, float size, TextAlignment alignment = TextAlignment.Center, Color? color = null)
    {
        var holder = parent.World!.CreateObject("Label", parent.Transform);
        var rect = holder.AddComponent<ScreenRect>();
        // Anchors on opposite corners stretch the text over the parent, so alignment works within
        // the parent's area.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        var text = holder.AddComponent<Text>();
        text.Value = line;
        text.FontSize = size;
        text.Color = color ?? Ink;
        text.Alignment = alignment;
        return text;
    }

    public static Button Button(GameObject parent, string label, Vector2 anchor, Vector2 offset, Vector2 size, Action onClick, float fontSize = 20f)
    {
        var box = Box(parent, label, anchor, offset, size, Entry);
        var button = box.AddComponent<Button>();
        button.OnClick += onClick;
        // The label has to stay the box's first child, as SetLabel takes child 0.
        Label(box, label, fontSize);
        return button;
    }

    public static void SetLabel(Button button, string label) => button.GameObject.Transform.Children[0].GameObject.GetComponent<Text>()!.Value = label;

    /// <summary>
    /// Needs the Image that Button gets by passing Entry to Box.
    /// </summary>
    public static void SetColor(Button button, Color color) => button.GetComponent<Image>()!.Color = color;

    /// <summary>A canvas of its own, drawn over the game's.</summary>
    public static GameObject Screen(World world, string name, int sortOrder)
    {
        var root = world.CreateObject(name);
        root.AddComponent<Canvas>().SortOrder = sortOrder;
        return root;
    }
}
