namespace Velmora.Platform.Rendering;

/// <summary>
/// A component that adds shapes to the frame's drawing which stand for nothing in the world: no object, collider or
/// body of theirs exists, so nothing the world computes can meet them. The draw list asks every active one each
/// frame, after it has gathered the world's own shapes.
/// </summary>
public abstract class DrawnOnlyShapes : Scene.Component
{
    /// <summary>Adds this frame's shapes to <paramref name="meshes"/>, which holds the world's own shapes so far; adds nothing else.</summary>
    public abstract void AddDraws(List<MeshDraw> meshes);
}
