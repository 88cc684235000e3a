using System.Numerics;
using Velmora.Platform.Rendering;
using static Velmora.Art.MeshBuilder;

namespace Velmora.Art;

/// <summary>Everything the game's world is drawn with, made in code without a window: plain work, for any thread.</summary>
public static class GameArt
{
    public static SceneArt Make() => new(
        LookRecipes.Build(),
        Themes.Build(),
        Themes.Default,
        LookRecipes.Shape(b => b.Box(Vector3.Zero, new(1f, 0.001f, 1f), Tinted(1f))),
        LookRecipes.Shape(b => b.Decal(AtlasRegion.Shadow, Own(0f, 0f, 0f))),
        Atlas.Paint(),
        new SceneryRows());
}
