using System.Globalization;
using System.Numerics;
using Velmora.Levels.Endings.SimpleEnding;
using Velmora.Levels.Obstacles;
using Velmora.Levels.PickUps;
using Velmora.Platform.Physics;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;

namespace Velmora.Levels;

/// <summary>
/// What makes content load and yet never play to an end: a level whose finish the runner cannot reach, a spawn point
/// off the track, a pick-up or obstacle without the collider it works through, a control no click can land on.
/// The rules read the loaded objects, whatever file format they came from: the content loader refuses what breaks
/// them, and the content checker reports it.
/// </summary>
public static class PlayRules
{
    // The runner stands this tall on its spawn point, and the road's top may lie this far below it.
    private const float RunnerHeight = 1.9f;
    private const float RunnerHalfWidth = 0.5f;
    private const float GroundBelowSpawn = 1f;
    private const float GroundAboveSpawn = 0.5f;

    /// <summary>Every problem of the level, or none.</summary>
    public static IEnumerable<string> ProblemsOf(Level level)
    {
        var root = level.GameObject;
        if (level.SpawnPointTransform is not { } spawnPoint || level.Finish is not { } finish) yield break;
        var spawn = spawnPoint.Position;
        var solids = root.GetComponentsInActiveDescendants<BoxCollider>().Where(collider => !collider.IsTrigger).ToList();
        var ground = solids.Select(ColliderBounds.Of).ToList();
        if (!ground.Any(box => IsGroundUnder(box, spawn)))
            yield return $"the spawn point at {Format(spawn)} is not on the track: no solid box lies under it";
        if (level.Ending is null) yield return "the level has no ending, so a run that crosses the finish never ends";

        if (finish.GameObject.GetComponent<BoxCollider>() is not { IsTrigger: true, Enabled: true } finishCollider)
        {
            yield return $"the finish '{finish.GameObject.Name}' has no enabled trigger box for the runner to cross";
        }
        else
        {
            var line = ColliderBounds.Of(finishCollider);
            if (line.Max.Z <= spawn.Z)
                yield return string.Create(CultureInfo.InvariantCulture, $"the finish's trigger (z {line.Min.Z:0.##} to {line.Max.Z:0.##}) is not ahead of the spawn point at z {spawn.Z:0.##}");
            else if (spawn.X < line.Min.X || spawn.X > line.Max.X || spawn.Y + RunnerHeight < line.Min.Y || spawn.Y > line.Max.Y)
                yield return $"the finish's trigger {Format(line.Min)} to {Format(line.Max)} lies beside the runner's way from {Format(spawn)}";
            else if (line.Centre with { Y = line.Min.Y } is var foot && ground.FirstOrDefault(box => IsGroundUnder(box, foot)) is not { Half.X: > 0f } road)
                yield return $"the finish at {Format(foot)} is not on the track: no solid box lies under it for the runner to get there on";
            // The last stretch runs straight on wherever the runner is: a finish narrower than the road lets it pass by.
            else if (line.Min.X > road.Min.X + RunnerHalfWidth || line.Max.X < road.Max.X - RunnerHalfWidth)
                yield return string.Create(CultureInfo.InvariantCulture,
                    $"the finish's trigger spans x {line.Min.X:0.##} to {line.Max.X:0.##}, narrower than the road's {road.Min.X:0.##} to {road.Max.X:0.##}: a runner to one side passes it by");
            // A solid box as wide as the finish, standing on the road between the spawn and the finish, stops the runner for good.
            for (int i = 0; i < solids.Count; i++)
            {
                var (wall, box) = (solids[i], ground[i]);
                if (!wall.Enabled) continue;
                if (box.Max.Y > spawn.Y + GroundAboveSpawn && box.Min.Y < spawn.Y + RunnerHeight && box.Min.X <= line.Min.X && box.Max.X >= line.Max.X
                    && box.Max.Z > spawn.Z && box.Min.Z < line.Min.Z)
                    yield return $"'{wall.GameObject.Name}' is a solid box {Format(box.Min)} to {Format(box.Max)} across the whole way to the finish, which the runner cannot pass";
            }
        }

        foreach (var pizza in root.GetComponentsInActiveDescendants<Pizza>())
        {
            if (pizza.GameObject.GetComponent<Collider>() is null) yield return $"the pizza '{pizza.GameObject.Name}' has no collider to be picked up by";
        }
        foreach (var coin in root.GetComponentsInActiveDescendants<Coin>())
        {
            if (coin.GameObject.GetComponent<BoxCollider>() is null) yield return $"the coin '{coin.GameObject.Name}' has no box collider to be picked up by";
        }
        foreach (var obstacle in root.GetComponentsInActiveDescendants<Obstacle>())
        {
            if (obstacle.GameObject.GetComponent<BoxCollider>() is null) yield return $"the obstacle '{obstacle.GameObject.Name}' has no box collider to hit the runner with";
        }
        foreach (var meterLine in root.GetComponentsInActiveDescendants<BeforeFinish>())
        {
            if (meterLine.GameObject.GetComponent<BoxCollider>() is { IsTrigger: false, Enabled: true })
                yield return $"the line before the finish '{meterLine.GameObject.Name}' is a solid box in the runner's way, not a trigger to run through";
        }
    }

    /// <summary>What keeps a click from ever landing on <paramref name="button"/>: no canvas above it, no layout box, or a box without area.</summary>
    public static string? ControlProblem(Button? button, string what)
    {
        if (button is null) return $"{what} is missing";
        if (button.GameObject.GetComponentInParent<Canvas>() is null) return $"{what} '{button.GameObject.Name}' is on no canvas, so it is never shown or clicked";
        if (button.GameObject.GetComponent<ScreenRect>() is not { } rect) return $"{what} '{button.GameObject.Name}' has no layout box to be clicked in";
        // A box spread between anchors takes its area from its parent's.
        var span = rect.AnchorMax - rect.AnchorMin;
        bool hasWidth = rect.Size.X > 0f || span.X > 0f;
        bool hasHeight = rect.Size.Y > 0f || span.Y > 0f;
        return hasWidth && hasHeight ? null : $"{what} '{button.GameObject.Name}' has a layout box without area, where no click lands";
    }

    private static bool IsGroundUnder(ColliderBounds box, Vector3 spawn) =>
        spawn.X >= box.Min.X && spawn.X <= box.Max.X && spawn.Z >= box.Min.Z && spawn.Z <= box.Max.Z
        && box.Max.Y >= spawn.Y - GroundBelowSpawn && box.Max.Y <= spawn.Y + GroundAboveSpawn;

    private static string Format(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.##}, {v.Y:0.##}, {v.Z:0.##})");
}

/// <summary>A box collider's box in world space: turned with its object, then boxed again along the axes.</summary>
public readonly record struct ColliderBounds(Vector3 Centre, Vector3 Half)
{
    public Vector3 Min => Centre - Half;

    public Vector3 Max => Centre + Half;

    public static ColliderBounds Of(BoxCollider collider)
    {
        var transform = collider.GameObject.Transform;
        var half = collider.Size * transform.LossyScale * 0.5f;
        var rotation = Matrix4x4.CreateFromQuaternion(transform.Rotation);
        var extent = new Vector3(
            MathF.Abs(rotation.M11) * half.X + MathF.Abs(rotation.M21) * half.Y + MathF.Abs(rotation.M31) * half.Z,
            MathF.Abs(rotation.M12) * half.X + MathF.Abs(rotation.M22) * half.Y + MathF.Abs(rotation.M32) * half.Z,
            MathF.Abs(rotation.M13) * half.X + MathF.Abs(rotation.M23) * half.Y + MathF.Abs(rotation.M33) * half.Z);
        return new ColliderBounds(transform.TransformPoint(collider.Center), extent);
    }

    public bool Overlaps(ColliderBounds other) =>
        MathF.Abs(Centre.X - other.Centre.X) < Half.X + other.Half.X
        && MathF.Abs(Centre.Y - other.Centre.Y) < Half.Y + other.Half.Y
        && MathF.Abs(Centre.Z - other.Centre.Z) < Half.Z + other.Half.Z;
}
