/*
 * Checks the simple ending from layout to payment: reward zones and the wall behind the finish,
 * the throw of the carried pizzas, the markers, the camera glide and the meter stretch. Most tests
 * enter play, step a frame so that the zones exist, carry pizzas, enter the ending state and then
 * count frames up to the win. The order matters, because zones cannot be used before that first
 * frame. Pizzas are put into zones by hand instead of being left to fly there, which makes the
 * reward and the camera target exact.
 */
using System.Numerics;
using Velmora.GameStream;
using Velmora.Levels.Endings.SimpleEnding;
using Velmora.Platform.Physics;
using Velmora.Platform.Storage;

namespace Velmora.Tests.Game.Endings;

public sealed class SimpleEndingTests
{
    /// <summary>
    /// The finish position without its height. The first zone starts one zone length beyond it, at
    /// Z 22 for a finish at 20.
    /// </summary>
    private static readonly Vector3 LayoutOrigin = new(EndingScene.FinishPosition.X, 0f, EndingScene.FinishPosition.Z);

    /// <summary>
    /// Enters play and steps one frame, because the ending lays out its zones in its first frame of
    /// play and not on entry. Leaving multiplierFrom null keeps the first multiplier the ending has
    /// by itself.
    /// </summary>
    private static EndingScene Playing(int target = 0, float pizzaCost = 1f, KeyValueStore? store = null, float? multiplierFrom = null)
    {
        var scene = new EndingScene(target, pizzaCost, store: store,
            configure: ending => { if (multiplierFrom is { } from) ending.RewardMultiplierFrom = from; });
        scene.Flow.EnterState(GameStates.InGame);
        scene.Frame();
        return scene;
    }

    /// <summary>
    /// From 1 to 2 in tenths, both ends included, makes 11 labels. Whole multipliers are written
    /// without a decimal.
    /// </summary>
    private static readonly string[] ElevenLabels = ["_x1_", "_x1.1_", "_x1.2_", "_x1.3_", "_x1.4_", "_x1.5_", "_x1.6_", "_x1.7_", "_x1.8_", "_x1.9_", "_x2_"];

    /// <summary>
    /// The columns are the stored money multiplier, the first multiplier, the expected labels and
    /// the wall's distance from the finish in zone lengths. That distance is the counted zones plus
    /// one: 11 zones put the wall at 12 lengths, and a count of -4 puts it at -3, which is Z 14,
    /// ahead of the finish at 20.
    /// </summary>
    public static TheoryData<float, float, string[], int> ZoneRows => new()
    {
        { 2f, 1f, ElevenLabels, 12 },
        // One and two purchases of the money upgrade, each adding 0.1 in 32 bits: the first stays just below 2.1.
        { 2f + 0.1f, 1f, ElevenLabels, 12 },
        { 2f + 0.1f + 0.1f, 1f, [.. ElevenLabels, "_x2.1_"], 13 },
        { 2f, 2f, ["_x2_"], 2 },
        // A first multiplier above the money multiplier counts -4 zones: none, and the wall before the finish.
        { 2f, 2.5f, [], -3 },
    };

    [Theory]
    [MemberData(nameof(ZoneRows))]
    public void The_first_frame_of_play_lays_out_a_zone_per_tenth_of_the_stored_money_multiplier_and_a_wall_after_them(
        float storedMultiplier, float multiplierFrom, string[] labels, int wallLengths)
    {
        // The multiplier has to be in the store before the scene is built, since the player's
        // values are read from there.
        var store = KeyValueStore.InMemory();
        store.SetFloat("MoneyMultiplier", storedMultiplier);
        using var scene = Playing(store: store, multiplierFrom: multiplierFrom);

        var zones = scene.Simple.Zones;
        Assert.Equal(labels, zones.Select(zone => zone.Text!.Value));
        var length = EndingScene.ZoneSize.Z;
        for (int i = 0; i < zones.Count; i++)
        {
            // Zone i starts i + 1 lengths after the origin, so the zones join without gaps: Z 22,
            // 24, 26 and on.
            var start = LayoutOrigin + new Vector3(0f, 0f, length * (i + 1));
            Assert.Equal(start, zones[i].Transform.Position);
            Assert.Same(scene.Ending.Transform, zones[i].Transform.Parent);
            Assert.Equal(start + new Vector3(0f, 0.1f, 0f), zones[i].Text!.Transform.Position);
            var volume = zones[i].TriggerVolume!;
            // The centre is half the height and half the length from the zone's origin, so the
            // volume starts at the origin and ends where the next zone begins.
            Assert.Equal((new Vector3(0f, 0.5f, 1f), EndingScene.ZoneSize), (volume.Center, volume.Size));
        }
        var wall = scene.Ending.Transform.Children.Single(child => child.GameObject.Name == "Wall");
        // For 11 zones this is Z 20 + 2 × 12 = 44, the point where a twelfth zone would have
        // started.
        Assert.Equal(LayoutOrigin + new Vector3(0f, 0f, length * wallLengths), wall.Position);
        Assert.Equal(Quaternion.Identity, wall.Rotation);

        // Laid out once per level: a later frame of play adds nothing.
        scene.Frame();
        Assert.Equal(labels.Length, scene.Simple.Zones.Count);
        Assert.Single(scene.Ending.Transform.Children, child => child.GameObject.Name == "Wall");
    }

    [Fact]
    public void Entering_play_lays_out_nothing_until_the_endings_first_frame_in_it()
    {
        using var scene = new EndingScene();

        scene.Flow.EnterState(GameStates.InGame);
        // The state change alone must leave the list empty; the frame below is what fills it.
        Assert.Empty(scene.Simple.Zones);

        scene.Frame();
        Assert.Equal(11, scene.Simple.Zones.Count);
    }

    [Fact]
    public void A_level_replaced_before_its_play_lays_out_nothing_and_its_successor_lays_out_once_even_if_play_begins_in_the_same_frame()
    {
        using var scene = new EndingScene();
        // Kept now, because scene.Simple follows the current level and will give the successor
        // after the menu is entered.
        var replaced = scene.Simple;

        // As a restarted lap does it: the menu replaces the level, and play begins before the next frame.
        scene.Flow.EnterState(GameStates.InMenu);
        scene.Flow.EnterState(GameStates.InGame);
        scene.Frame();
        var successor = scene.Simple;
        // Entering play again on a level that is already laid out must not add a second set of
        // zones or another wall.
        scene.Flow.EnterState(GameStates.InGame);

        Assert.NotSame(replaced, successor);
        Assert.Empty(replaced.Zones);
        Assert.Equal(11, successor.Zones.Count);
        Assert.Single(successor.Transform.Children, child => child.GameObject.Name == "Wall");
    }

    [Fact]
    public void The_next_level_lays_out_the_zones_and_wall_set_aside_with_the_last_one_again_as_new_ones()
    {
        using var scene = Playing();
        // A copy of the list, so that the comparison below does not depend on what becomes of the
        // old ending's own list.
        var zones = scene.Simple.Zones.ToList();
        var wall = scene.Ending.Transform.Children.Single(child => child.GameObject.Name == "Wall");
        // Spoils the label, the volume size and the wall position. Objects that are reused without
        // being set up again would carry these values into the next level and fail the checks
        // below.
        foreach (var zone in zones)
        {
            zone.Text!.Value = "stale";
            zone.TriggerVolume!.Size = Vector3.One;
        }
        wall.Position += new Vector3(0f, 0f, 50f);

        scene.Flow.EnterState(GameStates.InMenu);
        scene.Flow.EnterState(GameStates.InGame);
        scene.Frame();

        var laidOut = scene.Simple.Zones;
        // Compared as sets, because the same zone objects may come back in another order. The
        // labels on the next line do check the order of the new layout.
        Assert.Equal(zones.ToHashSet(), laidOut.ToHashSet());
        Assert.Equal(ElevenLabels, laidOut.Select(zone => zone.Text!.Value));
        Assert.All(laidOut, zone => Assert.Same(scene.Ending.Transform, zone.Transform.Parent));
        Assert.All(laidOut, zone => Assert.Equal(EndingScene.ZoneSize, zone.TriggerVolume!.Size));
        Assert.Same(wall, scene.Ending.Transform.Children.Single(child => child.GameObject.Name == "Wall"));
        // Back at 12 lengths, with nothing left of the 50 added above.
        Assert.Equal(LayoutOrigin + new Vector3(0f, 0f, EndingScene.ZoneSize.Z * 12), wall.Position);
    }

    /// <summary>
    /// The rows ask for too many zones from both ends. A multiplier of 10,000 counts (10,000 - 1) ×
    /// 10 + 1 = 99,991 zones, the largest float gives a count beyond any int, and a first
    /// multiplier of -1,000,000 counts about ten million although the saved value is an ordinary 2.
    /// </summary>
    [Theory]
    [InlineData(10_000f, 1f)]
    [InlineData(float.MaxValue, 1f)]
    [InlineData(2f, -1_000_000f)]
    public void A_saved_money_multiplier_or_first_multiplier_asking_for_more_zones_than_the_cap_lays_out_the_cap_and_keeps_the_saved_value(
        float storedMultiplier, float multiplierFrom)
    {
        var store = KeyValueStore.InMemory();
        store.SetFloat("MoneyMultiplier", storedMultiplier);
        using var scene = Playing(store: store, multiplierFrom: multiplierFrom);

        var zones = scene.Simple.Zones;
        Assert.Equal(SimpleEnding.MaxRewardZones, zones.Count);
        var length = EndingScene.ZoneSize.Z;
        // The last zone has index cap - 1 and so starts cap lengths after the origin; the wall
        // follows one length later.
        Assert.Equal(LayoutOrigin + new Vector3(0f, 0f, length * SimpleEnding.MaxRewardZones), zones[^1].Transform.Position);
        var wall = scene.Ending.Transform.Children.Single(child => child.GameObject.Name == "Wall");
        Assert.Equal(LayoutOrigin + new Vector3(0f, 0f, length * (SimpleEnding.MaxRewardZones + 1)), wall.Position);
        // The cap limits the layout only. Neither the store nor the player's loaded value may be
        // cut down to it.
        Assert.Equal(storedMultiplier, store.GetFloat("MoneyMultiplier"));
        Assert.Equal(storedMultiplier, scene.Scene.Manager.Player.Info.MoneyMultiplier);
    }

    /// <summary>
    /// Both rows fill the meter, one with a single tap of 1 and one with two taps of 0.5, so the
    /// throws differ by the stored power alone.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1)]
    [InlineData(2f, 0.5f, 2)]
    public void A_win_stops_the_runner_and_throws_one_pizza_a_frame_from_the_top_each_weaker_by_a_share(
        float power, float tapValue, int taps)
    {
        var store = KeyValueStore.InMemory();
        store.SetFloat("PowerMultiplier", power);
        using var scene = new EndingScene(store: store);
        scene.Meter.TapValue = tapValue;
        // Without the decrease the meter keeps what the taps gave it, and the progress can be
        // compared exactly.
        scene.Meter.DecreaseSpeed = 0f;
        scene.Flow.EnterState(GameStates.InGame);
        // Carry returns the pizzas bottom first, while the throw starts at the top, so the
        // reversed array is in throwing order.
        var pizzas = scene.Carry(4).Reverse().ToArray();
        scene.Flow.EnterState(GameStates.BeforeSimpleEndingState);
        for (int i = 0; i < taps; i++) scene.Tap();
        scene.Frames(2);
        float progress = scene.Meter.ProgressBar;
        Assert.Equal(Math.Min(tapValue * taps, 1f), progress);

        scene.Flow.EnterState(GameStates.Ending);

        var speeds = new List<float>();
        for (int k = 0; k < pizzas.Length; k++)
        {
            // The first pizza flies on entering the ending, before a frame has passed, and each
            // further one takes a frame.
            if (k > 0) scene.Frame();
            Assert.Equal(pizzas.Length - k - 1, scene.Scene.Stack.Pizzas.Count);
            // Read right after this pizza's own throw, before later frames can change its speed.
            speeds.Add(pizzas[k].Rigidbody.Velocity.Z);
        }
        // With four pizzas each throw loses a quarter. At power 2 and a full meter the speeds are
        // 20, 15, 10 and 5.
        float[] strengths = [1f, 0.75f, 0.5f, 0.25f];
        Assert.Equal(strengths.Select(s => 10f * power * progress * s), speeds, (a, b) => MathF.Abs(a - b) < 1e-4f);
        Assert.False(scene.Scene.Mover.AbleToMove);
    }

    /// <summary>
    /// A farthest zone of -1 means that no zone is entered and the best throw stays x1.0. The worth
    /// is cut to a whole number before it is multiplied: zone 9 pays 1.9, which counts as 1 and
    /// gives 6 for six pizzas, while zone 10 pays 2 and gives 12.
    /// </summary>
    [Theory]
    [InlineData(1f, 9, 6, "6 pizzas × 1 each: best throw x1.9, power 1.0")]
    [InlineData(1f, 10, 12, "6 pizzas × 2 each: best throw x2.0, power 1.0")]
    [InlineData(2f, 5, 36, "6 pizzas × 6 each: best throw x1.5, power 1.0")]
    [InlineData(1f, -1, 6, "6 pizzas × 1 each: best throw x1.0, power 1.0")]
    public void After_the_wait_every_carried_pizza_is_paid_at_the_whole_worth_of_the_best_marker(float pizzaCost, int farthestZone, int reward, string summary)
    {
        using var scene = Playing(target: 6, pizzaCost);
        var summaryLine = Ui.RunSummaryTests.AddTo(scene.World);
        var pizzas = scene.Carry(6);
        // Coins from before the ending show that the reward is added to the balance and does not
        // replace it.
        scene.Scene.Player.AddCoin(4);
        scene.Flow.EnterState(GameStates.Ending);
        // Lets every pizza leave the stack first; one still waiting to be thrown could not be held
        // in a zone.
        scene.Frames(pizzas.Length);
        if (farthestZone >= 0)
        {
            EndingScene.PutInto(scene.Simple.Zones[farthestZone], pizzas[0].Rigidbody);
            // A second pizza in a nearer zone must not lower the best throw. It needs a zone of
            // its own, as a zone reports only the first pizza to enter it.
            EndingScene.PutInto(scene.Simple.Zones[3], pizzas[1].Rigidbody);
            scene.Frame();
            // Rolling back, a pizza is worth what the last zone it entered pays.
            EndingScene.PutInto(scene.Simple.Zones[1], pizzas[1].Rigidbody);
            scene.Frame();
            Assert.Equal(1.1f * pizzaCost, scene.Ending.GetMarker(pizzas[1])!.CurrentCost, 5);
        }
        Assert.Equal(GameStates.Ending, scene.Active);
        // The reward stays 0 until the wait is over, even though the markers already have their
        // worth.
        Assert.Equal(0, scene.Ending.Reward);

        scene.Frames(EndingScene.EndingFrames);

        Assert.Equal(GameStates.Win, scene.Active);
        Assert.Equal(reward, scene.Ending.Reward);
        Assert.Equal(4 + reward, scene.Scene.Player.Coins);
        Assert.Equal(summary, summaryLine.Value);
    }

    [Fact]
    public void A_win_without_pizzas_pays_nothing_and_still_ends_won_after_the_wait()
    {
        using var scene = Playing(target: 0);
        scene.Flow.EnterState(GameStates.Ending);
        // With nothing to throw the wait starts on entry: 19 frames leave the ending running, and
        // the 20th brings the win.
        scene.Frames(EndingScene.EndingFrames - 1);
        Assert.Equal(GameStates.Ending, scene.Active);

        scene.Frame();

        Assert.Equal((GameStates.Win, 0, 0), (scene.Active, scene.Ending.Reward, scene.Scene.Player.Coins));
    }

    [Fact]
    public void A_win_plays_through_without_a_zone_template_a_wall_or_a_camera()
    {
        // Cleared on the template through configure, so the level in play never had a zone
        // template or a wall.
        using var scene = new EndingScene(target: 2, configure: ending =>
        {
            ending.RewardZonePrefab = null;
            ending.Wall = null;
        });
        scene.Camera.GameObject.SetActive(false);
        scene.Flow.EnterState(GameStates.InGame);
        scene.Frame();
        scene.Carry(2);

        scene.Flow.EnterState(GameStates.Ending);
        // Two frames for the throws and 20 for the wait. With no zone to raise the worth, two
        // pizzas pay 1 each.
        scene.Frames(2 + EndingScene.EndingFrames);

        Assert.Empty(scene.Simple.Zones);
        Assert.DoesNotContain(scene.Ending.Transform.Children, child => child.GameObject.Name == "Wall");
        Assert.Equal((GameStates.Win, 2), (scene.Active, scene.Ending.Reward));
    }

    [Fact]
    public void The_markers_ride_above_their_pizzas_at_a_size_for_the_camera_distance_with_their_labels_off()
    {
        using var scene = Playing(target: 2);
        var pizzas = scene.Carry(2);
        scene.Flow.EnterState(GameStates.Ending);
        scene.Frame();

        foreach (var pizza in pizzas)
        {
            var marker = scene.Ending.GetMarker(pizza)!;
            Assert.Equal(pizza.Transform.Position + Vector3.One, marker.Transform.Position);
            // The distance is measured to the ending and not to the single marker, so all markers
            // share one size.
            float scale = Vector3.Distance(scene.Camera.Position, scene.Ending.Transform.Position) * 0.05f;
            Assert.Equal(scale, marker.Transform.LocalScale.X, 4);
            Assert.False(marker.Text!.Enabled);
        }
    }

    [Fact]
    public void The_camera_glides_towards_the_farthest_zone_reached_and_turns_to_look_down()
    {
        using var scene = Playing(target: 3);
        var pizzas = scene.Carry(3);
        scene.Flow.EnterState(GameStates.Ending);
        // Taken before any throw, because the expected path below starts from here and the camera
        // must not move until a zone is reached.
        var start = scene.Camera.Position;
        scene.Frames(pizzas.Length);
        Assert.Equal(start, scene.Camera.Position);
        var zones = scene.Simple.Zones;
        // Zone 6 starts at Z 20 + 2 × 7 = 34, so with the offset the camera heads for (0.5, 8,
        // 31).
        EndingScene.PutInto(zones[6], pizzas[0].Rigidbody);
        scene.Frame();
        // Later pizzas, nearer or into the same zone, leave the target where it is.
        EndingScene.PutInto(zones[2], pizzas[1].Rigidbody);
        EndingScene.PutInto(zones[6], pizzas[2].Rigidbody);
        scene.Frames(EndingScene.EndingFrames);
        Assert.Equal(GameStates.Win, scene.Active);

        // The target is reached by the frame time's share of the gap each frame, for the 20 frames up to the win.
        var target = zones[6].Transform.Position + EndingScene.CameraOffset;
        // Each frame covers 0.05 of the remaining gap and leaves 0.95 of it. After 20 frames about
        // 0.36 of the first gap is left, so the camera has not arrived when the win comes.
        var expected = target + (start - target) * MathF.Pow(1f - EndingScene.FrameTime, 20);
        var camera = scene.Camera;
        Assert.True(Vector3.Distance(expected, camera.Position) < 1e-3f, $"expected {expected}, got {camera.Position}");
        // A forward Y below -0.7 means looking down by more than about 44 degrees, and an X near 0
        // means no turn to the side.
        Assert.True(camera.Forward.Y < -0.7f && MathF.Abs(camera.Forward.X) < 1e-4f, $"looking along {camera.Forward}");

        // The glide ends with the sequence: the camera stays where it was brought.
        scene.Frames(3);
        Assert.Equal(expected, camera.Position, (a, b) => Vector3.Distance(a, b) < 1e-3f);
    }

    [Fact]
    public void A_zone_reports_only_the_first_pizza_to_enter_it_and_ignores_other_bodies()
    {
        using var scene = Playing();
        var zone = scene.Simple.Zones[4];
        var reported = new List<Vector3>();
        // The event passes the position of the zone, which is what the camera is led by; the list
        // therefore shows both how often and with what it was raised.
        zone.OnPizzaEnter += reported.Add;

        var crate = scene.World.CreateObject("Crate");
        crate.AddComponent<BoxCollider>();
        // The crate has a collider and a body like a pizza but no Pizza component, so entering
        // must not use up the zone's single report.
        EndingScene.PutInto(zone, crate.AddComponent<Rigidbody>());
        scene.Frame();
        Assert.Empty(reported);

        // Loose pizzas carry no marker, but the first one still counts for the zone.
        foreach (var _ in Enumerable.Range(0, 2))
        {
            var pizza = scene.Scene.SpawnPizza(Vector3.Zero);
            EndingScene.PutInto(zone, pizza.Rigidbody);
            scene.Frame();
        }
        Assert.Equal([zone.Transform.Position], reported);
    }

    [Fact]
    public void The_runner_entering_the_pre_finish_trigger_starts_the_meter_stretch_every_time_and_pizzas_do_not()
    {
        using var scene = new EndingScene();
        var trigger = scene.World.CreateObject("BeforeFinish");
        trigger.Transform.Position = new Vector3(0f, 1f, 3f);
        var volume = trigger.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        // The volume reaches from Z 2.75 to 3.25, across the runner's way.
        volume.Size = new Vector3(6f, 2f, 0.5f);
        trigger.AddComponent<BeforeFinish>();
        scene.Flow.EnterState(GameStates.InGame);

        // Placed inside the trigger, so its contact is certain within the two frames that follow.
        var pizza = scene.Scene.SpawnPizza(new Vector3(0f, 1f, 3f));
        scene.Frames(2);
        Assert.Equal(GameStates.InGame, scene.Active);
        // Moved far ahead, away from the stretch the runner is about to cross.
        pizza.Transform.Position = new Vector3(0f, 1f, 30f);

        var runner = scene.Scene.Player.GetComponent<Rigidbody>()!;
        for (int crossing = 0; crossing < 2; crossing++)
        {
            // Crossing again re-enters the stretch, which shows the meter afresh at 0.
            runner.Position = new Vector3(0f, 0f, 1f);
            // From Z 1 the runner moves by itself and has 0.6 seconds to reach the trigger. The
            // second round relies on it still running during the meter stretch.
            scene.Frames(12);
            Assert.Equal((GameStates.BeforeSimpleEndingState, 0f), (scene.Active, scene.Meter.ProgressBar));
            // The meter has to answer taps in both rounds, which shows that the state works after
            // being entered again.
            scene.Tap();
            Assert.NotEqual(0f, scene.Meter.ProgressBar);
        }
    }
}
