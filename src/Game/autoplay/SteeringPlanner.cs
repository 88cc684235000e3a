using System.Numerics;
using Velmora.Levels;
using Velmora.Levels.Obstacles;
using Velmora.Levels.PickUps;
using Velmora.Platform.Physics;
using Velmora.Platform.Scene;
using Velmora.PlayerFeatures;

namespace Velmora.Autoplay;

/// <summary>
/// Chooses where the runner should be: the track ahead is cut into short slices and lanes, each cell is
/// worth what the runner would pick up there minus what would hit it (movers where their paths will have
/// taken them by then) or stop it (a solid box on the road), and the best reachable line through the slices is followed.
/// </summary>
internal sealed class SteeringPlanner
{
    public const float LaneLimit = 3f;

    private const float SliceLength = 0.5f;
    private const float LaneStep = 0.25f;
    private const int LaneCount = (int)(2 * LaneLimit / LaneStep) + 1;
    // The runner crosses about a lane a slice at full pull; allowing two keeps the plan within what it can do.
    private const int LanesPerSlice = 2;
    private const float RunnerHalfWidth = 0.4f;
    private const float RunnerHalfDepth = 0.3f;
    // Reach from the runner's middle within which a pick-up is taken for sure, short of its trigger's edge.
    private const float PizzaReach = 0.9f;
    private const float CoinReach = 0.6f;
    // Below this a pizza lies on the track (or hops there); above it, it rides the stack or flies.
    private const float LooseHeight = 1.5f;
    private const float ObstacleMargin = 0.25f;
    private const float LaneChangeCost = 0.02f;
    private const float PizzaNeededWorth = 10f;
    private const float PizzaSpareWorth = 4f;
    private const float CoinWorth = 1f;
    private const float LosingHit = 400f;
    // A solid box stops the runner from this high above the road up to its head.
    private const float AboveRoad = 0.1f;
    private const float RunnerHeight = 1.9f;

    private readonly float[,] _cells;
    private readonly float[,] _values;
    private readonly int[,] _next;
    private readonly int _sliceCount;
    private readonly float _foresight;
    private readonly List<ColliderBounds> _solids = new();
    private Level? _solidsFoundIn;

    public SteeringPlanner(float lookAheadUnits, float foresight)
    {
        _foresight = foresight;
        _sliceCount = Math.Max(2, (int)MathF.Ceiling(lookAheadUnits / SliceLength));
        _cells = new float[_sliceCount, LaneCount];
        _values = new float[_sliceCount + 1, LaneCount];
        _next = new int[_sliceCount, LaneCount];
    }

    /// <summary>
    /// The x to steer for: the best line's lane <paramref name="leadUnits"/> past <paramref name="startAhead"/>
    /// units in front of the runner, where the steering decided now starts to act.
    /// </summary>
    public float Plan(Level level, PizzaStack stack, Vector3 runner, float speed, float startAhead, float leadUnits)
    {
        Array.Clear(_cells);
        float firstZ = runner.Z + startAhead;
        float pizzaWorth = stack.Pizzas.Count < level.TargetPizzasCount ? PizzaNeededWorth
            : stack.Pizzas.Count < stack.MaxPizzasCount ? PizzaSpareWorth : CoinWorth;
        foreach (var pizza in level.Pizzas)
        {
            if (pizza.IsAlive() && pizza.Transform.Position.Y < LooseHeight && !stack.Pizzas.Contains(pizza))
                AddPickUp(pizza.Transform.Position, firstZ, PizzaReach, pizzaWorth);
        }
        foreach (var coin in level.Coins)
        {
            if (coin.IsAlive() && coin.GetComponent<BoxCollider>() is { Enabled: true })
                AddPickUp(coin.Transform.Position, firstZ, CoinReach, CoinWorth);
        }
        foreach (var obstacle in level.Obstacles)
        {
            if (obstacle.GetComponent<BoxCollider>() is { Enabled: true } collider)
                AddObstacle(obstacle, collider, runner.Z, firstZ, speed, stack.Pizzas.Count);
        }
        foreach (var solid in SolidsOn(level)) AddSolid(solid, firstZ);
        return FollowBestLine(runner.X, startAhead + SliceLength, (int)MathF.Round(leadUnits / SliceLength));
    }

    private static float LaneX(int lane) => -LaneLimit + lane * LaneStep;

    /// <summary>
    /// The level's standing solid boxes that are neither pick-up nor obstacle and begin ahead of the spawn point (the
    /// road and its rails run past it), found once per level: a box such as that stops the runner dead.
    /// </summary>
    private List<ColliderBounds> SolidsOn(Level level)
    {
        if (_solidsFoundIn == level) return _solids;
        _solidsFoundIn = level;
        _solids.Clear();
        foreach (var collider in level.GameObject.GetComponentsInActiveDescendants<BoxCollider>())
        {
            var gameObject = collider.GameObject;
            if (collider.IsTrigger || gameObject.GetComponent<Pizza>() is not null || gameObject.GetComponent<Obstacle>() is not null) continue;
            var box = ColliderBounds.Of(collider);
            if (box.Min.Z > level.SpawnPoint.Z && box.Max.Y > level.SpawnPoint.Y + AboveRoad && box.Min.Y < level.SpawnPoint.Y + RunnerHeight) _solids.Add(box);
        }
        return _solids;
    }

    private void AddSolid(ColliderBounds box, float firstZ)
    {
        for (int slice = 0; slice < _sliceCount; slice++)
        {
            float z = firstZ + (slice + 0.5f) * SliceLength;
            if (MathF.Abs(box.Centre.Z - z) >= box.Half.Z + RunnerHalfDepth + SliceLength * 0.5f) continue;
            for (int lane = 0; lane < LaneCount; lane++)
            {
                if (MathF.Abs(LaneX(lane) - box.Centre.X) < box.Half.X + RunnerHalfWidth + ObstacleMargin) _cells[slice, lane] -= LosingHit;
            }
        }
    }

    private static int SliceOf(float z, float firstZ) => (int)MathF.Floor((z - firstZ) / SliceLength);

    private void AddPickUp(Vector3 position, float firstZ, float reach, float worth)
    {
        int slice = SliceOf(position.Z, firstZ);
        if (slice < 0 || slice >= _sliceCount) return;
        for (int lane = 0; lane < LaneCount; lane++)
        {
            if (MathF.Abs(LaneX(lane) - position.X) < reach) _cells[slice, lane] += worth;
        }
    }

    private void AddObstacle(Obstacle obstacle, BoxCollider collider, float runnerZ, float firstZ, float speed, int carried)
    {
        var gameObject = obstacle.GameObject;
        var size = collider.Size * gameObject.Transform.LossyScale * 0.5f;
        var circling = gameObject.GetComponent<CircularObstacleMover>();
        var path = gameObject.GetComponent<AbstractObstacleMover>();
        // A circling box turns as it goes: any of its sides may face the runner.
        var half = circling is null ? size : new Vector3(MathF.Max(size.X, size.Z), size.Y, MathF.Max(size.X, size.Z));
        float hit = (carried == 0 ? LosingHit : PizzaNeededWorth * 1.5f) + 2f;
        float reachX = half.X + RunnerHalfWidth + ObstacleMargin;
        float reachZ = half.Z + RunnerHalfDepth + SliceLength * 0.5f;

        if (path is { IsMoving: false } && path.Waypoints.Count > 0 && circling is null)
        {
            AddWaitingMover(path, gameObject.Transform.Position, firstZ, half, hit);
            return;
        }
        for (int slice = 0; slice < _sliceCount; slice++)
        {
            float z = firstZ + (slice + 0.5f) * SliceLength;
            float seconds = (z - runnerZ) / speed * _foresight;
            var at = circling?.PositionAfter(seconds) ?? path?.PositionAfter(seconds) ?? gameObject.Transform.Position;
            if (MathF.Abs(at.Z - z) >= reachZ) continue;
            for (int lane = 0; lane < LaneCount; lane++)
            {
                if (MathF.Abs(LaneX(lane) - at.X) < reachX) _cells[slice, lane] -= hit;
            }
        }
    }

    /// <summary>
    /// A mover that starts only when its button is pressed may be anywhere on its path by the time the
    /// runner gets there: each lane it sweeps is charged for the share of the time it covers it.
    /// </summary>
    private void AddWaitingMover(AbstractObstacleMover mover, Vector3 position, float firstZ, Vector3 half, float hit)
    {
        float left = position.X, right = position.X, near = position.Z, far = position.Z;
        foreach (var waypoint in mover.Waypoints)
        {
            var point = waypoint.Position;
            left = MathF.Min(left, point.X);
            right = MathF.Max(right, point.X);
            near = MathF.Min(near, point.Z);
            far = MathF.Max(far, point.Z);
        }
        float share = MathF.Min(1f, (2f * half.X + 2f * RunnerHalfWidth) / (right - left + 2f * half.X));
        for (int slice = 0; slice < _sliceCount; slice++)
        {
            float z = firstZ + (slice + 0.5f) * SliceLength;
            if (z < near - half.Z - RunnerHalfDepth || z > far + half.Z + RunnerHalfDepth) continue;
            for (int lane = 0; lane < LaneCount; lane++)
            {
                float x = LaneX(lane);
                if (x > left - half.X - RunnerHalfWidth && x < right + half.X + RunnerHalfWidth) _cells[slice, lane] -= hit * share;
            }
        }
    }

    private float FollowBestLine(float runnerX, float reach, int leadSlices)
    {
        for (int lane = 0; lane < LaneCount; lane++) _values[_sliceCount, lane] = 0f;
        for (int slice = _sliceCount - 1; slice >= 0; slice--)
        {
            for (int lane = 0; lane < LaneCount; lane++)
            {
                float best = float.NegativeInfinity;
                int bestNext = lane;
                for (int next = Math.Max(0, lane - LanesPerSlice); next <= Math.Min(LaneCount - 1, lane + LanesPerSlice); next++)
                {
                    float value = _values[slice + 1, next] - LaneChangeCost * Math.Abs(next - lane);
                    // Ties keep the lane, so the runner does not wander.
                    if (value > best + 1e-4f || (MathF.Abs(value - best) <= 1e-4f && next == lane))
                    {
                        best = value;
                        bestNext = next;
                    }
                }
                _values[slice, lane] = _cells[slice, lane] + best;
                _next[slice, lane] = bestNext;
            }
        }

        // Beyond the reach the runner cannot be by the first slice; the lane nearest to it always counts.
        int nearest = Math.Clamp((int)MathF.Round((runnerX + LaneLimit) / LaneStep), 0, LaneCount - 1);
        int current = nearest;
        float bestStart = float.NegativeInfinity;
        for (int lane = 0; lane < LaneCount; lane++)
        {
            float offset = MathF.Abs(LaneX(lane) - runnerX);
            if (offset > reach && lane != nearest) continue;
            float value = _values[0, lane] - LaneChangeCost * offset / LaneStep;
            if (value > bestStart)
            {
                bestStart = value;
                current = lane;
            }
        }
        for (int slice = 0; slice < Math.Min(leadSlices, _sliceCount - 1); slice++) current = _next[slice, current];
        return LaneX(current);
    }
}
