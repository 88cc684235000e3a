using Velmora.Platform.Scene;

namespace Velmora.Platform.UI;

/// <summary>
/// Root of a screen-space UI: the widgets below it are drawn over the scene, canvases with a higher sort
/// order on top. Layout is authored at a 1280x720 reference and scaled with the screen height, so the UI
/// keeps its proportions when the window is resized. A canvas below another canvas is drawn by its own order.
/// </summary>
public sealed class Canvas : Component
{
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

    internal static float PixelsPerReferencePixel(World world) => world.ScreenHeight / ReferenceHeight;

    protected internal override void Awake() => CreationNumber = World.Ui.NextCanvasNumber();

    protected internal override void OnEnable() => World.Ui.Add(this);

    protected internal override void OnDisable() => World.Ui.Remove(this);
}
