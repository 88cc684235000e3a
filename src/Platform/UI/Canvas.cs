using Velmora.Platform.Scene;

namespace Velmora.Platform.UI;

/// <summary>
/// Root of a screen-space UI: the widgets below it are drawn over the scene, canvases with a higher sort
/// order on top. Layout is authored at the world's <see cref="UiSystem.ReferenceSize"/> and scaled by
/// whichever of the screen's width and height is the shorter in those terms, so the UI keeps its
/// proportions and stays on screen when the window is resized to another shape. A canvas below another
/// canvas is drawn by its own order.
/// </summary>
public sealed partial class Canvas : Component
{
    [SceneField] private int _sortOrder;

    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            _sortOrder = value;
            if (IsLive) World.Ui.Reorder(this);
        }
    }

    /// <summary>Breaks ties between equal sort orders: the canvas created first is drawn first.</summary>
    internal long CreationNumber { get; private set; }

    /// <summary>Screen pixels per reference pixel; 1 when the world has no reference size, so layout is in pixels.</summary>
    public static float PixelsPerReferencePixel(World world)
    {
        var reference = world.Ui.ReferenceSize;
        return reference.X > 0f && reference.Y > 0f
            ? MathF.Min(world.ScreenWidth / reference.X, world.ScreenHeight / reference.Y)
            : 1f;
    }

    protected internal override void Awake() => CreationNumber = World.Ui.NextCanvasNumber();

    protected internal override void OnEnable() => World.Ui.Add(this);

    protected internal override void OnDisable() => World.Ui.Remove(this);
}
