using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;

namespace Velmora.Platform.UI;

/// <summary>A rectangle filled with one colour, covering its object's layout box. It catches touches.</summary>
public sealed partial class Image : Component
{
    [SceneField] private Color _color = Color.White;

    public Color Color { get => _color; set => _color = value; }
}
