using Velmora.Platform.Scene;

namespace Velmora.Platform.UI;

/// <summary>
/// Root of a screen-space UI: the widgets below it are drawn over the scene, canvases with a higher sort
/// order on top. Layout is authored at a 1280x720 reference and scaled by whichever of the screen's width
/// and height is the shorter in those terms, so the UI keeps its proportions and stays on screen when the
/// window is resized to another shape. A canvas below another canvas is drawn by its own order.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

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

    public static float PixelsPerReferencePixel(World world) =>
        MathF.Min(world.ScreenWidth / ReferenceWidth, world.ScreenHeight / ReferenceHeight);

    protected internal override void Awake() => CreationNumber = World.Ui.NextCanvasNumber();

    protected internal override void OnEnable() => World.Ui.Add(this);

    protected internal override void OnDisable() => World.Ui.Remove(this);
}
