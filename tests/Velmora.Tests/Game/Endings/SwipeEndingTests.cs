/*
 * Checks the two swipe endings, basket and boss, mostly with the same tests run once for each
 * kind. A SwipeEndingScene carries pizzas over the finish and runs until swipes count; the tests
 * then either swipe with a scripted finger, to check the throw itself, or drop a pizza straight
 * into chosen targets, to check what it pays. After the last throw they let the ending time pass
 * and compare the state, coins and texts. Swipes made before the swipe phase do not count, so the
 * order of these steps matters.
 */
using System.Numerics;
using Velmora.GameStream;
using Velmora.Levels.Obstacles;
using Velmora.Platform.Input;
using Velmora.Platform.Rendering;
using Velmora.Platform.UI;
using Velmora.UI;

namespace Velmora.Tests.Game.Endings;

public sealed class SwipeEndingTests
{
    [Theory]
    [InlineData(SwipeEnding.Basket)]
    [InlineData(SwipeEnding.Boss)]
    public void Targets_wait_hidden_and_still_until_play_starts_then_show_and_move(SwipeEnding kind)
    {
        using var level = new SwipeEndingScene(kind, targetCount: kind == SwipeEnding.Basket ? 2 : 1);
        var targets = level.Targets;
        // ToArray stores the positions now; a lazy query would read the moved targets later and
        // compare them with themselves.
        var placed = targets.Select(target => target.Transform.Position).ToArray();

        level.Run(0.5f);

        Assert.All(targets, target =>
        {
            Assert.False(target.GetComponent<MeshRenderer>()!.Enabled);
            Assert.False(target.GetComponent<ObstacleMover>()!.Enabled);
        });
        Assert.Equal(placed, targets.Select(target => target.Transform.Position));

        // Shown and armed on the ending's first frame of play, not when play is entered; its mover starts a frame later.
        level.Scene.Flow.EnterState(GameStates.InGame);
        Assert.All(targets, target => Assert.False(target.GetComponent<MeshRenderer>()!.Enabled));
        level.Scene.Frame();
        Assert.All(targets, target => Assert.True(target.GetComponent<MeshRenderer>()!.Enabled));
        Assert.Equal(placed, targets.Select(target => target.Transform.Position));
        level.Run(0.5f);

        Assert.All(targets.Zip(placed), pair =>
        {
            var (target, start) = pair;
            Assert.True(target.GetComponent<MeshRenderer>()!.Enabled);
            // The movers start towards positive X, and half a second must take them more than 0.1
            // that way.
            Assert.True(target.Transform.Position.X > start.X + 0.1f, $"{target.GameObject.Name} at {target.Transform.Position}");
        });
    }

    [Theory]
    [InlineData(SwipeEnding.Basket)]
    [InlineData(SwipeEnding.Boss)]
    public void A_target_without_renderer_or_mover_stays_as_placed_and_still_pays(SwipeEnding kind)
    {
        using var level = new SwipeEndingScene(kind, bareTargets: true);
        var target = level.Targets.Single();
        var placed = target.Transform.Position;

        level.CarryOverFinish(1);
        level.RunUntilSwipePhase();
        level.ThrowInto(target);
        // The extra 0.1 seconds carries the run safely past the end of the wait and into the win.
        level.Run(SwipeEndingScene.EndingTime + 0.1f);

        Assert.Equal(placed, target.Transform.Position);
        Assert.Same(level.Scene.State(GameStates.Win), level.ActiveState);
        Assert.Equal(2, level.Ending.Reward); // the money multiplier reads at least 2
    }

    /// <summary>
    /// The basket moves its camera first and shows the swipe prompt only afterwards. The boss has
    /// no offset to wait for, so its prompt is up as soon as the ending is entered.
    /// </summary>
    [Theory]
    [InlineData(SwipeEnding.Basket, false)]
    [InlineData(SwipeEnding.Boss, true)]
    public void The_camera_eases_by_its_offset_before_swipes_count_and_without_an_offset_they_count_from_the_finish(SwipeEnding kind, bool shownAtFinish)
    {
        using var level = new SwipeEndingScene(kind);
        level.CarryIntoPlay(1);
        var start = level.Camera.Position;

        level.Scene.Flow.EnterState(GameStates.Ending);

        Assert.Equal(shownAtFinish, level.SwipeScreen.ActiveSelf);
        level.RunUntilSwipePhase();
        var offset = kind == SwipeEnding.Basket ? new Vector3(0f, 2f, -6f) : Vector3.Zero;
        // The limit is a squared distance, so the camera may still be about 0.7 away when swipes
        // begin to count. Easing only nears its goal, and waiting for an exact match would not do.
        Assert.InRange(Vector3.DistanceSquared(start + offset, level.Camera.Position), 0f, 0.5f);
        if (kind == SwipeEnding.Boss) Assert.Equal(start, level.Camera.Position);
    }

    /// <summary>
    /// The direction is the finger's movement plus a lift of 0.2 on Y, with Z fixed at 1. A swipe
    /// from (0.5, 0.2) to (0.8, 0.6) gives (0.3, 0.6, 1), and a tap without movement still throws
    /// with (0, 0.2, 1).
    /// </summary>
    [Theory]
    [InlineData(SwipeEnding.Basket, false, 0f, 0.2f)]
    [InlineData(SwipeEnding.Boss, false, 0f, 0.2f)]
    [InlineData(SwipeEnding.Basket, true, 0.3f, 0.6f)]
    [InlineData(SwipeEnding.Boss, true, 0.3f, 0.6f)]
    public void Each_lifted_finger_throws_the_top_pizza_along_its_swipe_lifted_and_forward(SwipeEnding kind, bool swipes, float x, float y)
    {
        using var level = new SwipeEndingScene(kind);
        // The array comes top first, the order of throwing, so the first swipe takes pizzas[0] and
        // leaves pizzas[1].
        var pizzas = level.CarryOverFinish(2);
        level.RunUntilSwipePhase();

        level.Swipe(new Vector2(0.5f, 0.2f), swipes ? new Vector2(0.8f, 0.6f) : new Vector2(0.5f, 0.2f));

        // A pizza has a mass of 1: its velocity right after the throw is the impulse, 10 times the direction.
        var velocity = pizzas[0].Rigidbody.Velocity;
        Assert.True(Vector3.Distance(new Vector3(x, y, 1f) * 10f, velocity) < 1e-3f, $"thrown at {velocity}");
        Assert.Equal(new[] { pizzas[1] }, level.Scene.Stack.Pizzas);
        // The direction is back at zero after the throw, so one swipe cannot throw the next pizza
        // as well.
        Assert.Equal(Vector3.Zero, level.Ending.Direction);
        Assert.False(level.SwipeScreen.ActiveSelf);
    }

    [Theory]
    [InlineData(SwipeEnding.Basket)]
    [InlineData(SwipeEnding.Boss)]
    public void Letting_go_of_the_steering_drag_in_the_swipe_phase_throws_nothing_and_the_next_press_is_the_first_swipe(SwipeEnding kind)
    {
        using var level = new SwipeEndingScene(kind);
        var touches = level.Scene.Touches;
        var held = new Vector2(0.5f, 0.5f);
        // The finger goes down before the finish and stays down, as when a player is still
        // steering while the ending begins.
        touches.Hold(level.FingerAt(TouchPhase.Began, held));
        level.Scene.Frame();
        touches.Hold(level.FingerAt(TouchPhase.Stationary, held));
        var pizzas = level.CarryOverFinish(2);
        level.RunUntilSwipePhase();

        // One frame of the swipe phase sees the finger still held, so the lift that follows really
        // happens within that phase.
        level.Scene.Frame();
        touches.Hold(level.FingerAt(TouchPhase.Ended, held));
        level.Scene.Frame();
        touches.Lift();
        level.Run(0.2f);

        Assert.Equal(pizzas, level.Scene.Stack.Pizzas);
        Assert.Equal(Vector3.Zero, level.Ending.Direction);
        // The prompt is hidden by a throw, so its staying up is a further sign that the lift was
        // not taken for a swipe.
        Assert.True(level.SwipeScreen.ActiveSelf);

        level.Swipe(new Vector2(0.5f, 0.2f), new Vector2(0.8f, 0.6f));

        var velocity = pizzas[0].Rigidbody.Velocity;
        Assert.True(Vector3.Distance(new Vector3(0.3f, 0.6f, 1f) * 10f, velocity) < 1e-3f, $"thrown at {velocity}");
        Assert.Equal(new[] { pizzas[1] }, level.Scene.Stack.Pizzas);
    }

    // Each string lists the targets that one pizza, from the top of the stack down, is dropped into; "" is a miss.
    [Theory]
    [InlineData(SwipeEnding.Basket, 2.5f, 10f, new[] { "0", "0", "1", "1", "", "" }, 120, "4 of 6 pizzas hit × 25 (income x2.5), 2 missed × 10")]
    // 3 × 2.5 is truncated once, after summing, not pizza by pizza (which would pay 6).
    [InlineData(SwipeEnding.Basket, 2.5f, 1f, new[] { "0", "0", "0" }, 7, "3 of 3 pizzas hit × 2.5 (income x2.5), 0 missed × 1")]
    // The cost is set, not added: a pizza that hits twice is worth 25, and the miss keeps 10.
    [InlineData(SwipeEnding.Boss, 2.5f, 10f, new[] { "00", "" }, 35, "1 of 2 pizzas hit × 25 (income x2.5), 1 missed × 10")]
    [InlineData(SwipeEnding.Boss, 2f, 10f, new string[0], 0, "0 of 0 pizzas hit × 20 (income x2.0), 0 missed × 10")]
    public void After_the_last_throw_and_the_ending_time_the_run_is_paid_what_the_markers_are_worth(
        SwipeEnding kind, float moneyMultiplier, float pizzaCost, string[] drops, int reward, string summary)
    {
        int targetCount = kind == SwipeEnding.Basket ? 2 : 1;
        using var level = new SwipeEndingScene(kind, targetCount, pizzaCost);
        var summaryLine = Ui.RunSummaryTests.AddTo(level.Scene.World);
        // Set before the finish is crossed. At 2.5 and a pizza cost of 10 a hit is worth 25 and a
        // miss stays at 10, so four hits and two misses pay 100 + 20 = 120.
        level.Scene.Player.Info.MoneyMultiplier = moneyMultiplier;
        var targets = level.Targets;

        level.CarryOverFinish(drops.Length);
        // With nothing to throw the swipe phase is over as soon as it begins (the boss has no camera move to wait for).
        if (drops.Length > 0) level.RunUntilSwipePhase();
        // Each character is a target's index, turned into a number by subtracting '0'. "00" drops
        // one pizza into the first target twice, and an empty string gives an empty array, which
        // is a miss.
        foreach (var drop in drops) level.ThrowInto(drop.Select(index => targets[index - '0']).ToArray());
        // Stops 0.2 seconds before the wait is over, to show that nothing is paid early. The 0.3
        // seconds further down then pass the end by 0.1.
        level.Run(SwipeEndingScene.EndingTime - 0.2f);

        Assert.Same(level.Scene.State(GameStates.Ending), level.ActiveState);
        Assert.Equal(0, level.Scene.Player.Coins);
        // Only a throw hides the prompt: with nothing to throw it stays up through the wait.
        Assert.Equal(drops.Length == 0, level.SwipeScreen.ActiveSelf);

        level.Run(0.3f);

        Assert.Same(level.Scene.State(GameStates.Win), level.ActiveState);
        Assert.Equal(reward, level.Scene.Player.Coins);
        Assert.Equal(reward, level.Ending.Reward);
        // The prompt is gone once the run is paid, even when there was nothing to throw.
        Assert.False(level.SwipeScreen.ActiveSelf);
        Assert.Equal(summary, summaryLine.Value);
    }

    [Fact]
    public void A_hit_shows_the_pizzas_new_cost_between_it_and_the_camera_for_a_second_and_a_miss_shows_nothing()
    {
        using var level = new SwipeEndingScene(SwipeEnding.Basket);
        level.Scene.Player.Info.MoneyMultiplier = 2.5f;
        level.CarryOverFinish(2);
        level.RunUntilSwipePhase();
        // With no target given the pizza is thrown and hits nothing. It goes first, so the hit
        // that follows has a missed marker to be compared with.
        var missed = level.ThrowInto();
        var hit = level.ThrowInto(level.Targets.Single());

        var marker = level.Ending.GetMarker(hit)!;
        var markerPosition = marker.Transform.Position;
        var pizzaPosition = hit.Transform.Position;
        var camera = level.Camera.Position;
        Assert.Equal("$2", marker.Text!.Value);
        Assert.Equal(3f, Vector3.Distance(pizzaPosition, markerPosition), 1e-3f);
        // Together with the distance of 3 above, this puts the marker on the straight line from
        // pizza to camera: it can be exactly 3 nearer to the camera only if it lies between the
        // two.
        Assert.Equal(0f, Vector3.Distance(camera, pizzaPosition) - Vector3.Distance(camera, markerPosition) - 3f, 1e-3f);
        // The size follows this marker's own distance to the camera, so that labels look equally
        // large near and far.
        Assert.Equal(Vector3.Distance(camera, markerPosition) * 0.05f, marker.Transform.LocalScale.X, 1e-4f);
        Assert.Equal(Quaternion.Identity, marker.Transform.Rotation);
        var missedMarker = level.Ending.GetMarker(missed)!;
        var missedMarkerPosition = missedMarker.Transform.Position;

        level.Run(0.9f);
        Assert.True(marker.GameObject.ActiveSelf);
        // 0.9 and 0.2 seconds make 1.1 after the hit, so the two checks enclose the one second of
        // display.
        level.Run(0.2f);

        Assert.False(marker.GameObject.ActiveSelf);
        Assert.False(marker.Enabled);
        // Only a hit starts the timer that hides a marker, so the missed one is still active and
        // has not been moved.
        Assert.True(missedMarker.GameObject.ActiveSelf);
        Assert.Equal(missedMarkerPosition, missedMarker.Transform.Position);
    }

    [Fact]
    public void A_won_throw_is_tallied_as_its_hits_land_and_a_pizza_that_comes_down_elsewhere_is_called_a_miss()
    {
        using var level = new SwipeEndingScene(SwipeEnding.Basket);
        var tallyObject = level.Scene.World.CreateObject("Tally");
        var tally = tallyObject.AddComponent<Text>();
        tallyObject.AddComponent<ThrowTally>().Text = tally;
        level.CarryOverFinish(3);
        level.RunUntilSwipePhase();
        // The total is the number of pizzas carried over the finish and stays at 3 while the stack
        // empties.
        Assert.Equal("Hits 0 / 3", tally.Value);

        level.ThrowInto(level.Targets.Single());
        Assert.Equal("Hits 1 / 3", tally.Value);

        // A tap throws short of the basket: the pizza comes down on the road.
        level.Swipe(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        var frame = new SceneDrawList();
        bool missShown = false;
        // Looks after every frame, as the message may be gone again soon. The limit of 150 frames
        // makes a miss that never shows fail the test instead of looping forever.
        for (int i = 0; i < 150 && !missShown; i++)
        {
            level.Scene.Frame();
            frame.Collect(level.Scene.World);
            missShown = frame.Texts.Any(text => text.Text == ThrowTally.Miss);
        }
        Assert.True(missShown, "no miss was shown");
        // A miss is announced but leaves the count of hits alone.
        Assert.Equal("Hits 1 / 3", tally.Value);

        level.ThrowInto(level.Targets.Single());
        Assert.Equal("Hits 2 / 3", tally.Value);
        level.Run(SwipeEndingScene.EndingTime + 0.2f);
        Assert.Same(level.Scene.State(GameStates.Win), level.ActiveState);
        // The tally is emptied once the run is won, so it does not stay on screen beside the
        // result.
        Assert.Equal("", tally.Value);
    }
}
