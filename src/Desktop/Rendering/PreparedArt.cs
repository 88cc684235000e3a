using Velmora.Platform.Rendering;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// What the renderer starts from that needs no window: the game's art and the font's glyphs. Made on the CPU,
/// so the window can open meanwhile; the renderer makes them textures and buffers.
/// </summary>
internal sealed record PreparedArt(SceneArt Scene, RasterisedFont Font)
{
    /// <summary>Plain work, for any thread.</summary>
    public static PreparedArt Make(Func<SceneArt> makeScene) => new(makeScene(), TextPainter.Rasterise());
}
