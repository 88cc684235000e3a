using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;

namespace Velmora.Platform.UI;

/// <summary>The outline an image fills: a box with softly rounded corners, or round (a disc in a square box, a pill in a long one).</summary>
public enum ImageShape { Box, Round }

/// <summary>A shape filled with one colour, covering its object's layout box. It catches touches.</summary>
public sealed partial class Image : Component
{
    [SceneField] private Color _color = Color.White;
    [SceneField] private ImageShape _shape = ImageShape.Box;

    public Color Color { get => _color; set => _color = value; }

    /// <summary>Icons told apart by colour differ in shape too, so a player who cannot see the colours can tell them apart.</summary>
    public ImageShape Shape { get => _shape; set => _shape = value; }
}
