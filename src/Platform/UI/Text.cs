using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;

namespace Velmora.Platform.UI;

public enum TextAlignment { Left, Center, Right }

/// <summary>One line of text in its object's layout box, aligned horizontally and centred vertically. Touches pass through it.</summary>
public sealed partial class Text : Component
{
    [SceneField] private string _text = "";
    [SceneField] private float _fontSize = 32f;
    [SceneField] private Color _color = Color.White;
    [SceneField] private TextAlignment _alignment = TextAlignment.Center;

    public string Value { get => _text; set => _text = value; }

    /// <summary>Height of the font in reference pixels.</summary>
    public float FontSize { get => _fontSize; set => _fontSize = value; }

    public Color Color { get => _color; set => _color = value; }

    public TextAlignment Alignment { get => _alignment; set => _alignment = value; }
}
