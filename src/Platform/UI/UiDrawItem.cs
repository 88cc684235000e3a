using Velmora.Platform.Rendering;

namespace Velmora.Platform.UI;

public enum UiDrawKind { Image, Text }

/// <summary>
/// One thing the renderer draws over the scene; later items go on top. <see cref="Color"/> already
/// carries the alpha of the groups above. Text items draw <see cref="Text"/> at <see cref="FontSize"/>
/// pixels, aligned horizontally by <see cref="Alignment"/> and centred vertically in <see cref="Rect"/>.
/// <see cref="LooksInteractable"/> is false only for the look of a button that is not interactable now.
/// <see cref="Shape"/> is the outline an image fills.
/// </summary>
public readonly record struct UiDrawItem(
    UiDrawKind Kind,
    ScreenRectangle Rect,
    Color Color,
    string Text,
    float FontSize,
    TextAlignment Alignment,
    bool LooksInteractable,
    ImageShape Shape = ImageShape.Box);
