using System.Globalization;
using System.Numerics;
using Velmora.GameStream;
using Velmora.Levels;
using Velmora.Levels.Generated;
using Velmora.Levels.Endings;
using Velmora.Levels.Endings.BasketEnding;
using Velmora.Levels.Endings.SimpleEnding;
using Velmora.Levels.Obstacles;
using Velmora.Levels.PickUps;
using Velmora.Platform.Hosting;
using Velmora.Platform.Physics;
using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;
using Velmora.Replays;

namespace Velmora.Autoplay;

/// <summary>
/// Looks through every level for what a designer wants to know before anyone plays it: pick-ups inside
/// obstacles or out of the runner's reach, a target the level cannot fill, an ending that cannot pay, and
/// movers that run into each other; whatever keeps a level from ever ending (the rules the loader also applies, a frame
/// that fails, or a run at the best skill that reaches neither a win nor a loss). Each level is loaded as the game
/// loads it, in a world of its own.
/// </summary>
internal static class ContentChecker
{
    private const float FrameSeconds = 1f / 60f;
    private const float RunnerHalfWidth = 0.4f;
    private const float RunnerHeight = 1.9f;
    // Movers are compared over this long, at this step: longer than any pass a level uses.
    private const float MoverSeconds = 20f;
    private const float MoverStep = 0.05f;
    // A fair flick goes up the screen, at most this far in viewport units; a pull downwards is no flick.
    private const float LongestFlick = 0.8f;

    /// <summary>The number of distinct levels in the scene's list; a template listed again later is the same level.</summary>
    public static int LevelCount(string? contentDirectory)
    {
        using var session = GameSession.Start(GameStartup.Game, dataDirectory: null, randomSeed: 0, contentDirectory);
        return session.World.Services.Get<LevelManager>()!.Templates.Distinct().Count();
    }

    public static IReadOnlyList<string> Check(string? contentDirectory)
    {
        var problems = new List<string>();
        int count = LevelCount(contentDirectory);
        // The runs at the best skill take longest: they go on every core meanwhile.
        var bestRuns = Enumerable.Range(0, count).Select(index => Task.Run(() => GameRun.Play(index + 1, Skill.Expert, seed: 0, contentDirectory).Failure)).ToArray();
        for (int index = 0; index < count; index++)
            problems.AddRange(CheckOne(RunRecording.StartingAt(GameStartup.Game, 0, index), index, contentDirectory, bestRuns[index]));
        return problems;
    }

    /// <summary>The same look through a generated level, played in place of the level at <paramref name="index"/>.</summary>
    public static IReadOnlyList<string> Check(GeneratedLevel level, int index, string? contentDirectory)
    {
        var bestRun = Task.Run(() => GameRun.Play(index + 1, Skill.Expert, seed: 0, contentDirectory, generated: level).Failure);
        return CheckOne(GeneratedPlay.Playing(RunRecording.StartingAt(GameStartup.Game, 0, index), level), index, contentDirectory, bestRun);
    }

    private static List<string> CheckOne(GameDefinition game, int index, string? contentDirectory, Task<string?> bestRun)
    {
        var problems = new List<string>();
        using var session = GameSession.Start(game, dataDirectory: null, randomSeed: 0, contentDirectory);
        var world = session.World;
        var levels = world.Services.Get<LevelManager>()!;
        var template = levels.StandIn ?? levels.Templates[LevelManager.TemplatePosition(index, levels.Templates.Count)];
        string name = string.Create(CultureInfo.InvariantCulture, $"level {index + 1} ({template.GameObject.Name})");
        try
        {
            // The first frame starts the level's components, the movers among them; the next lays out a simple ending's zones.
            world.Step(FrameSeconds);
            world.Invoke(() => GameFlow.Instance!.EnterState(GameStates.InGame));
            world.Step(FrameSeconds);
        }
        catch (Exception fault)
        {
            problems.Add($"{name}: its first frames fail: {fault.GetType().Name}: {fault.Message}");
            return problems;
        }
        var level = levels.CurrentLevel!;
        foreach (var problem in PlayRules.ProblemsOf(level).Concat(CheckLevel(level, levels))) problems.Add($"{name}: {problem}");
        if (bestRun.GetAwaiter().GetResult() is { } failure)
            problems.Add($"{name}: a run at the best skill fails: {failure}");
        return problems;
    }

    private static IEnumerable<string> CheckLevel(Level level, LevelManager levels)
    {
        var pickUps = level.Pizzas.Select(p => (PickUpObject)p).Concat(level.Coins).ToList();
        var standing = level.Obstacles.Where(o => o.GetComponent<AbstractObstacleMover>() is null && o.GetComponent<CircularObstacleMover>() is null).ToList();
        var walls = level.GameObject.GetComponentsInActiveDescendants<BoxCollider>()
            .Where(c => !c.IsTrigger && c.GameObject.GetComponent<Rigidbody>() is null && Box(c).Max.Y > 0.1f).ToList();
        float spawnX = level.SpawnPoint.X;
        float finishZ = level.Finish.Transform.Position.Z;

        foreach (var pickUp in pickUps)
        {
            var body = Box(pickUp.GetComponent<BoxCollider>()!);
            string what = $"{Kind(pickUp)} '{pickUp.GameObject.Name}' at {Format(pickUp.Transform.Position)}";
            foreach (var obstacle in standing)
            {
                if (body.Overlaps(Box(obstacle.GetComponent<BoxCollider>()!)))
                    yield return $"{what} is inside the obstacle '{obstacle.GameObject.Name}'";
            }
            var centre = body.Centre;
            if (centre.Z > finishZ) yield return $"{what} lies beyond the finish line at z {finishZ}";
            else if (centre.Z < level.SpawnPoint.Z) yield return $"{what} lies behind the spawn point";
            else if (body.Min.Y > RunnerHeight) yield return $"{what} hangs above the runner's head";
            else if (walls.FirstOrDefault(wall => Blocks(Box(wall), spawnX, centre)) is { } wall)
                yield return $"{what} is behind '{wall.GameObject.Name}', out of the runner's reach";
        }

        int pizzas = level.Pizzas.Count;
        int capacity = levels.Player.PizzaStack.MaxPizzasCount;
        if (level.TargetPizzasCount > pizzas)
            yield return $"the target of {level.TargetPizzasCount} pizzas is more than the {pizzas} the level holds";
        if (level.TargetPizzasCount > capacity)
            yield return $"the target of {level.TargetPizzasCount} pizzas is more than the stack's {capacity}";

        foreach (var problem in CheckEnding(level, levels)) yield return problem;
        foreach (var problem in CheckMovers(level)) yield return problem;
    }

    private static IEnumerable<string> CheckEnding(Level level, LevelManager levels)
    {
        if (levels.PizzaCost <= 0f) yield return $"a pizza is worth {levels.PizzaCost}: no ending can pay";
        switch (level.Ending)
        {
            case null:
                // The loader refuses a level without an ending, and the rules it applies say why.
                break;
            case SimpleEnding simple when simple.Zones.Count == 0:
                yield return "the simple ending lays out no reward zones";
                break;
            case SimpleEnding:
                break;
            default:
                var targets = level.GameObject.GetComponentsInActiveDescendants<TargetRewardZone>();
                if (targets.Count == 0) yield return "the ending has nothing to throw at";
                // The stack at the target count, thrown from the finish: the top pizza's height sets the flick.
                var launch = levels.Player.PizzaStack.SlotPosition(Math.Max(level.TargetPizzasCount - 1, 0)) with { Z = level.Finish.Transform.Position.Z };
                float mass = level.Pizzas.Count > 0 ? level.Pizzas[0].Rigidbody.Mass : 1f;
                foreach (var target in targets)
                {
                    var box = Box(target.GetComponent<BoxCollider>()!);
                    string what = $"the target '{target.GameObject.Name}'";
                    if (target.GameObject.GetComponentInParent<ObstacleMover>() is null || target.GameObject.GetComponentInParent<MeshRenderer>() is null)
                        yield return $"{what} lacks a mesh or a mover to show and move it";
                    if (box.Centre.Z <= launch.Z + 1f)
                    {
                        yield return $"{what} stands at or behind the finish line, where no throw goes";
                        continue;
                    }
                    var swipe = Throws.SwipeThrough(launch, box.Centre, mass);
                    if (swipe.Y < 0f || swipe.Y > LongestFlick)
                        yield return string.Create(CultureInfo.InvariantCulture, $"{what} needs a flick of {swipe.Y:0.00} screens upwards to reach, where a fair flick is 0 to {LongestFlick}");
                }
                break;
        }
    }

    /// <summary>Two movers whose boxes meet at the same moment; a mover still waiting for its button may be anywhere on its path.</summary>
    private static IEnumerable<string> CheckMovers(Level level)
    {
        var movers = level.Obstacles.Select(o => (o.GameObject, Positions: Positions(o.GameObject), Collider: o.GetComponent<BoxCollider>()!))
            .Where(m => m.Positions is not null).ToList();
        for (int a = 0; a < movers.Count; a++)
        {
            for (int b = a + 1; b < movers.Count; b++)
            {
                if (Meet(movers[a], movers[b]))
                    yield return $"the movers '{movers[a].GameObject.Name}' and '{movers[b].GameObject.Name}' run into each other";
            }
        }
    }

    /// <summary>Where a mover will be at each step of the window, or null for one that stands; a waiting mover gives its path's points with no time to them.</summary>
    private static Vector3[]? Positions(GameObject gameObject)
    {
        int steps = (int)(MoverSeconds / MoverStep);
        if (gameObject.GetComponent<CircularObstacleMover>() is { } circling)
            return Enumerable.Range(0, steps).Select(i => circling.PositionAfter(i * MoverStep)).ToArray();
        if (gameObject.GetComponent<AbstractObstacleMover>() is not { } mover) return null;
        if (mover.IsMoving) return Enumerable.Range(0, steps).Select(i => mover.PositionAfter(i * MoverStep)).ToArray();
        // Not moving yet: every point along its straight legs, as if at any time.
        var corners = new[] { gameObject.Transform.Position }.Concat(mover.Waypoints.Select(w => w.Position)).Append(gameObject.Transform.Position).ToArray();
        return corners.Zip(corners.Skip(1)).SelectMany(leg => Enumerable.Range(0, 20).Select(i => Vector3.Lerp(leg.First, leg.Second, i / 20f))).ToArray();
    }

    private static bool Meet((GameObject GameObject, Vector3[]? Positions, BoxCollider Collider) a, (GameObject GameObject, Vector3[]? Positions, BoxCollider Collider) b)
    {
        bool timed = IsTimed(a.GameObject) && IsTimed(b.GameObject);
        var boxA = Box(a.Collider);
        var boxB = Box(b.Collider);
        var offsetA = boxA.Centre - a.GameObject.Transform.Position;
        var offsetB = boxB.Centre - b.GameObject.Transform.Position;
        for (int i = 0; i < a.Positions!.Length; i++)
        {
            var atA = boxA with { Centre = a.Positions[i] + offsetA };
            if (timed)
            {
                if (i < b.Positions!.Length && atA.Overlaps(boxB with { Centre = b.Positions[i] + offsetB })) return true;
            }
            else if (b.Positions!.Any(p => atA.Overlaps(boxB with { Centre = p + offsetB }))) return true;
        }
        return false;
    }

    private static bool IsTimed(GameObject gameObject) =>
        gameObject.GetComponent<CircularObstacleMover>() is not null || gameObject.GetComponent<AbstractObstacleMover>() is { IsMoving: true };

    /// <summary>Whether a wall stands across the runner's way sideways from <paramref name="fromX"/> to the pick-up.</summary>
    private static bool Blocks(ColliderBounds wall, float fromX, Vector3 pickUp)
    {
        if (pickUp.Z < wall.Min.Z || pickUp.Z > wall.Max.Z || pickUp.Y > wall.Max.Y) return false;
        float near = MathF.Min(fromX, pickUp.X) + RunnerHalfWidth;
        float far = MathF.Max(fromX, pickUp.X) - RunnerHalfWidth;
        // The runner reaches a pick-up that only pokes past the wall's inner face.
        return wall.Max.X > near && wall.Min.X < far;
    }

    private static string Kind(PickUpObject pickUp) => pickUp is Pizza ? "pizza" : "coin";

    private static string Format(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.##}, {v.Y:0.##}, {v.Z:0.##})");

    private static ColliderBounds Box(BoxCollider collider) => ColliderBounds.Of(collider);
}
