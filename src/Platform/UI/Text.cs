using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;

namespace Velmora.Platform.UI;

public enum TextAlignment { Left, Center, Right }

/// <summary>
/// One line of text in its object's layout box, aligned horizontally and centred vertically (a renderer shrinks or
/// wraps one that does not fit). Touches pass through it. A text with a key shows that key's text in the player's
/// language, read again when the language changes.
/// </summary>
public sealed partial class Text : Component
{
    [SceneField] private string _text = "";
    [SceneField] private string _textKey = "";
    [SceneField] private float _fontSize = 32f;
    [SceneField] private Color _color = Color.White;
    [SceneField] private TextAlignment _alignment = TextAlignment.Center;

    private object?[] _arguments = [];
    private Localization.Translations? _readFrom;
    private int _readVersion;

    /// <summary>What the text shows; setting it shows that string as it is, in any language.</summary>
    public string Value
    {
        get
        {
            if (_textKey.Length > 0 && GameObject.World is { } world && (world.Translations != _readFrom || world.Translations.Version != _readVersion))
            {
                _readFrom = world.Translations;
                _readVersion = _readFrom.Version;
                _text = _readFrom.Format(_textKey, _arguments);
            }
            return _text;
        }
        set
        {
            _text = value;
            _textKey = "";
            _readFrom = null;
        }
    }

    /// <summary>The key of the text shown, in the player's language; empty for a text set as it is.</summary>
    public string Key => _textKey;

    /// <summary>Shows the text of <paramref name="key"/> in the player's language, with the arguments put in.</summary>
    public void Show(string key, params object?[] arguments)
    {
        _textKey = key;
        _arguments = arguments;
        _readFrom = null;
    }

    /// <summary>Height of the font in reference pixels.</summary>
    public float FontSize { get => _fontSize; set => _fontSize = value; }

    public Color Color { get => _color; set => _color = value; }

    public TextAlignment Alignment { get => _alignment; set => _alignment = value; }
}
