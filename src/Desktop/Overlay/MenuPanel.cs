using System.Numerics;
using Raylib_cs;
using Velmora.Desktop.Input;
using Velmora.Desktop.Rendering;
using Velmora.Platform.Input;
using Color = Raylib_cs.Color;

namespace Velmora.Desktop.Overlay;

/// <summary>One line of a <see cref="MenuPanel"/>: a label and what choosing it does; an adjustable one also takes Left and Right.</summary>
internal sealed class MenuEntry(string label, Action choose, Action<int>? adjust = null)
{
    public string Label { get; set; } = label;

    public void Choose() => choose();

    /// <summary>Steps the entry's value by <paramref name="steps"/> (negative for down), or chooses it when it has no value.</summary>
    public void Adjust(int steps)
    {
        if (adjust is null) choose();
        else adjust(steps);
    }
}

/// <summary>
/// A panel of entries the window draws over the game, with an optional table of two columns below them. The
/// mouse chooses an entry by a click that begins and ends on it; navigation moves the highlight, confirm chooses
/// it, left and right adjust it.
/// </summary>
internal sealed class MenuPanel(TextPainter text, string title, IReadOnlyList<MenuEntry> entries, IReadOnlyList<(string Keys, string Action)>? table = null)
{
    private IReadOnlyList<MenuEntry> _entries = entries;

    private const float ReferenceHeight = 720f;
    private const float PanelWidth = 720f;
    private const float TitleHeight = 84f;
    private const float EntryHeight = 54f;
    private const float EntryGap = 10f;
    private const float TableLineHeight = 26f;
    private const float Margin = 28f;

    private static readonly Color Shade = new(10, 14, 24, 170);
    private static readonly Color PanelColor = new(32, 38, 56, 240);
    private static readonly Color EntryColor = new(231, 111, 81, 255);
    private static readonly Color HighlightColor = new(244, 162, 97, 255);
    private static readonly Color Ink = new(255, 255, 255, 255);
    private static readonly Color DimInk = new(200, 206, 220, 255);

    private int _highlighted;
    private int _pressed = -1;

    public void ResetHighlight() => _highlighted = 0;

    /// <summary>Shows other entries from now on (a pause screen offers what the game's state allows).</summary>
    public void ShowEntries(IReadOnlyList<MenuEntry> shown)
    {
        _entries = shown;
        _highlighted = 0;
        _pressed = -1;
    }

    /// <summary>Reads the frame's actions and mouse for the panel.</summary>
    public void HandleInput(ActionFrame actions, LeftButton mouse)
    {
        var entries = _entries;
        if (actions.WasPressed(InputActions.NavigateDown)) _highlighted = (_highlighted + 1) % entries.Count;
        if (actions.WasPressed(InputActions.NavigateUp)) _highlighted = (_highlighted + entries.Count - 1) % entries.Count;
        if (actions.WasPressed(InputActions.NavigateLeft)) entries[_highlighted].Adjust(-1);
        if (actions.WasPressed(InputActions.NavigateRight)) entries[_highlighted].Adjust(1);
        if (actions.WasPressed(InputActions.Confirm)) entries[_highlighted].Choose();

        var layout = Layout(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        int under = EntryAt(layout, Raylib.GetMousePosition());
        if (under >= 0 && Raylib.GetMouseDelta() != Vector2.Zero) _highlighted = under;
        if (mouse.Pressed) _pressed = under;
        if (mouse.Released)
        {
            if (under >= 0 && under == _pressed) entries[under].Choose();
            _pressed = -1;
        }
    }

    public void Draw()
    {
        var entries = _entries;
        int screenWidth = Raylib.GetScreenWidth(), screenHeight = Raylib.GetScreenHeight();
        var layout = Layout(screenWidth, screenHeight);
        float scale = layout.Scale;
        Raylib.DrawRectangle(0, 0, screenWidth, screenHeight, Shade);
        Raylib.DrawRectangleRounded(layout.Panel, 0.06f, 8, PanelColor);
        DrawCentred(title, new Vector2(layout.Panel.X + layout.Panel.Width / 2f, layout.Panel.Y + Margin * scale + TitleHeight * scale / 2f - 6f * scale), 44f * scale, Ink);
        for (int i = 0; i < entries.Count; i++)
        {
            var box = EntryBox(layout, i);
            Raylib.DrawRectangleRounded(box, 0.3f, 8, i == _highlighted ? HighlightColor : EntryColor);
            DrawCentred(entries[i].Label, new Vector2(box.X + box.Width / 2f, box.Y + box.Height / 2f), 26f * scale, Ink);
        }
        if (table is null) return;
        float top = TableTop(layout), keysX = layout.Panel.X + Margin * scale, actionX = layout.Panel.X + layout.Panel.Width * 0.42f;
        for (int i = 0; i < table.Count; i++)
        {
            float y = top + i * TableLineHeight * scale;
            text.Draw(table[i].Keys, new Vector2(keysX, y), 18f * scale, Ink);
            text.Draw(table[i].Action, new Vector2(actionX, y), 18f * scale, DimInk);
        }
    }

    private readonly record struct PanelLayout(Rectangle Panel, float Scale);

    private PanelLayout Layout(int screenWidth, int screenHeight)
    {
        var entries = _entries;
        float tableHeight = table is null ? 0f : Margin + table.Count * TableLineHeight;
        float height = 2f * Margin + TitleHeight + entries.Count * (EntryHeight + EntryGap) - EntryGap + tableHeight;
        // Scaled with the window's height, and down further when the panel would not fit across or up.
        float scale = Math.Min(screenHeight / ReferenceHeight, Math.Min(0.95f * screenHeight / height, 0.95f * screenWidth / PanelWidth));
        var size = new Vector2(PanelWidth, height) * scale;
        return new PanelLayout(new Rectangle((screenWidth - size.X) / 2f, (screenHeight - size.Y) / 2f, size.X, size.Y), scale);
    }

    private static Rectangle EntryBox(PanelLayout layout, int index)
    {
        float scale = layout.Scale;
        float width = layout.Panel.Width - 4f * Margin * scale;
        return new Rectangle(
            layout.Panel.X + 2f * Margin * scale,
            layout.Panel.Y + (Margin + TitleHeight + index * (EntryHeight + EntryGap)) * scale,
            width,
            EntryHeight * scale);
    }

    private float TableTop(PanelLayout layout) =>
        layout.Panel.Y + (2f * Margin + TitleHeight + _entries.Count * (EntryHeight + EntryGap) - EntryGap) * layout.Scale;

    private int EntryAt(PanelLayout layout, Vector2 point)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            if (Raylib.CheckCollisionPointRec(point, EntryBox(layout, i))) return i;
        }
        return -1;
    }

    private void DrawCentred(string line, Vector2 centre, float size, Color color)
    {
        var extent = text.Measure(line, size);
        text.Draw(line, centre - extent / 2f, size, color);
    }
}
