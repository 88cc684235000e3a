/*
 * Checks how a coin is counted, flies to the runner and disappears, and how it spins before that.
 * The constructor brings a fresh scene to a steady start, and PlaceCoin clones a coin into the
 * current level. The tests then either call PickUp directly or let the physics step find the
 * contact, and compare the coin with positions worked out from the runner's origin.
 */
using System.Numerics;
using Velmora.GameStream;
using Velmora.Levels.PickUps;
using Velmora.Platform.Animation;
using Velmora.Platform.Mathematics;
using Velmora.Platform.Physics;
using Velmora.Platform.Scene;

namespace Velmora.Tests.Game.Track;

public sealed class CoinTests : IDisposable
{
    /// <summary>
    /// At 0.02 seconds per physics step this is 3.6 degrees a step.
    /// </summary>
    private const float SpinSpeed = 180f;
    private readonly TestScene _scene = new();

    /// <summary>
    /// xUnit makes a new instance for each test, so no coin count or runner position carries over.
    /// </summary>
    public CoinTests()
    {
        _scene.Frame();
        _scene.TapInPlace();
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Read afresh on each use, so expected positions follow a runner that is moving.
    /// </summary>
    private Vector3 RunnerOrigin => _scene.Player.Transform.Position;

    /// <summary>A coin as a level carries it: a trigger box, its animation player and the spin that plays while it lies.</summary>
    private Coin PlaceCoin(Vector3 position, Quaternion? rotation = null)
    {
        var template = new GameObject("Coin");
        var zone = template.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Size = new Vector3(0.8f, 0.8f, 0.8f);
        template.AddComponent<Animator>();
        template.AddComponent<CoinSpin>().DegreesPerSecond = SpinSpeed;
        template.AddComponent<Coin>();
        var level = _scene.Manager.CurrentLevel!.Transform;
        return _scene.World.Instantiate(template, position, rotation ?? Quaternion.Identity, level).GetComponent<Coin>()!;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The angle is twice the arccosine of W: a quarter turn has W ≈ 0.7071, giving 2 × 45 = 90.
    /// The absolute value is needed because q and -q are the same rotation, and the clamp keeps
    /// rounding above 1 from producing NaN.
    /// </summary>
    private static float DegreesFromIdentity(Quaternion rotation) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(rotation.W), 0f, 1f)) * 180f / MathF.PI;

    [Fact]
    public void A_collected_coin_counts_at_once_then_closes_a_growing_fraction_of_its_gap_each_physics_step_and_lands_on_the_13th_pass()
    {
        var coin = PlaceCoin(new Vector3(0f, 1f, 10f), Rotation.Euler(90f, 30f, 0f));
        var gap = coin.Transform.Position - RunnerOrigin;
        float scale = 1f;
        float previousTurn = DegreesFromIdentity(coin.Transform.Rotation);

        coin.PickUp(_scene.Player);

        Assert.Equal(1, _scene.Player.Coins);
        Assert.False(coin.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(coin.GetComponent<Animator>()!.IsPlaying);
        // The closing fraction grows by half each pass: 0.01, 0.015, 0.0225 and so on. Pass 12
        // uses about 0.865 and pass 13 would use about 1.297, which is capped at 1 and closes the
        // gap completely.
        float factor = 0.01f;
        for (int pass = 1; pass <= 13; pass++)
        {
            // PickUp has already made the first pass itself, so only later passes need a frame.
            if (pass > 1) _scene.Frame();
            gap *= 1f - Math.Min(factor, 1f);
            // The scale covers a twentieth of its remaining way to 0.5 each pass: 1, 0.975,
            // 0.95125.
            scale += (0.5f - scale) * 0.05f;
            factor *= 1.5f;
            AssertNear(RunnerOrigin + gap, coin.Transform.Position);
            AssertNear(new Vector3(scale), coin.Transform.LocalScale, 1e-5f);
            float turn = DegreesFromIdentity(coin.Transform.Rotation);
            Assert.True(turn < previousTurn, $"pass {pass}: still {turn} degrees off upright");
            previousTurn = turn;
            Assert.False(coin.GameObject.IsDestroyPending, $"gone after pass {pass}");
        }
        Assert.Equal(Vector3.Zero, gap);

        // With the gap at zero this step has nothing left to move, which is what removes the coin;
        // it was still there after landing.
        _scene.Frame();

        Assert.True(coin.IsDestroyed);
        Assert.Equal(1, _scene.Player.Coins);
    }

    [Fact]
    public void A_coin_run_into_counts_once_and_rides_on_the_runner_until_a_step_moves_it_no_more_than_a_tenth()
    {
        // 6 units per second is 0.12 per physics step, more than the coin's arrival distance.
        var coin = PlaceCoin(new Vector3(0f, 1f, 2f));
        _scene.Flow.EnterState(GameStates.InGame);

        // From z = 0 the front of the runner's box, at 0.3, meets the coin's near face, at 1.6,
        // after about 11 steps. The limit of 50 ends the loop if they never touch.
        int framesToTouch = 0;
        while (_scene.Player.Coins == 0 && framesToTouch++ < 50) _scene.Frame();
        Assert.Equal(1, _scene.Player.Coins);
        // Twenty steps exceed the 13 passes needed to close the gap, so the coin now moves exactly
        // as far as the runner does.
        _scene.Frames(20);

        Assert.False(coin.GameObject.IsDestroyPending);
        AssertNear(RunnerOrigin, coin.Transform.Position);
        Assert.Equal(1, _scene.Player.Coins);

        // A standing runner leaves the coin no distance to cover, so the next step counts as
        // arrival.
        _scene.Mover.AbleToMove = false;
        _scene.Frame();

        Assert.True(coin.IsDestroyed);
    }

    [Fact]
    public void A_coin_touched_within_a_tenth_of_the_runner_origin_counts_and_disappears_in_that_step_unscaled()
    {
        // The offset is about 0.07 long, within the arrival distance of 0.1, so the coin goes
        // before any scaling is applied.
        var coin = PlaceCoin(RunnerOrigin + new Vector3(0f, 0.05f, 0.05f));

        _scene.Frame();

        Assert.Equal(1, _scene.Player.Coins);
        Assert.True(coin.IsDestroyed);
        Assert.Equal(Vector3.One, coin.Transform.LocalScale);
    }

    [Fact]
    public void A_lying_coin_spins_about_the_vertical_until_its_animation_player_stops()
    {
        var tilt = Rotation.Euler(90f, 0f, 0f);
        var coin = PlaceCoin(new Vector3(2f, 1f, 10f), tilt);

        _scene.Frame();

        // The turn stands on the left, so it applies after the tilt and about the world's
        // vertical, not the coin's tilted axis.
        var turned = Rotation.AngleAxis(SpinSpeed * World.FixedDeltaTime, Vector3.UnitY) * tilt;
        Assert.True(MathF.Abs(Quaternion.Dot(turned, coin.Transform.Rotation)) > 1f - 1e-6f, $"got {coin.Transform.Rotation}");
        AssertNear(new Vector3(2f, 1f, 10f), coin.Transform.Position);

        var lastSpun = coin.Transform.Rotation;
        coin.GetComponent<Animator>()!.StopPlayback();
        _scene.Frame();

        Assert.Equal(lastSpun, coin.Transform.Rotation);
    }
}
