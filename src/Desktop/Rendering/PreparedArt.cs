using Raylib_cs;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// What the renderer starts from that needs no window: the looks' meshes, the atlas's pixels and the font's
/// glyphs. Made on the CPU, so the window can open meanwhile; the renderer makes them textures and buffers.
/// </summary>
internal sealed record PreparedArt(IReadOnlyDictionary<string, MeshData> LookShapes, Color[] AtlasLevels, RasterisedFont Font)
{
    /// <summary>Plain work of ours, for any thread.</summary>
    public static PreparedArt Make() => new(LookMeshes.BuildShapes(), Atlas.Paint(), TextPainter.Rasterise());
}
