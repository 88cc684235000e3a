using System.Numerics;
using GameColor = Velmora.Platform.Rendering.Color;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// The game's world is left-handed (z forward), raylib's right-handed: everything drawn goes through
/// here, which mirrors z, so an object at +x still shows on the right and one at +z ahead.
/// </summary>
internal static class RaylibSpace
{
    /// <summary>A point or a direction.</summary>
    public static Vector3 ToRaylib(Vector3 game) => new(game.X, game.Y, -game.Z);

    public static Quaternion ToRaylib(Quaternion game) => new(-game.X, -game.Y, game.Z, game.W);

    public static Raylib_cs.Color ToRaylib(GameColor color) => new(color.R, color.G, color.B, color.A);
}
