using Velmora.Platform.Scene;

namespace Velmora.Platform.Rendering;

/// <summary>
/// One line of text standing in the world at its transform's position, always turned to face the camera
/// and centred there. <c>FontSize</c> is its height in world units, times the transform's vertical scale.
/// </summary>
public sealed partial class WorldText : Component
{
    [SceneField] private string _text = "";
    [SceneField] private float _fontSize = 1f;
    [SceneField] private Color _color = Color.White;

    public string Value { get => _text; set => _text = value; }

    public float FontSize { get => _fontSize; set => _fontSize = value; }

    public Color Color { get => _color; set => _color = value; }

    /// <summary>The text's height in world units as drawn now.</summary>
    public float WorldHeight => _fontSize * MathF.Abs(Transform.LossyScale.Y);
}
