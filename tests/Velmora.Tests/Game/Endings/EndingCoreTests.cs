/*
 * Tests what endings share: judging win or loss at the finish, knocking pizzas off after a loss,
 * and the life of the markers given to carried pizzas. Most tests build an EndingScene, enter
 * InGame, pick up pizzas with Carry and then enter Ending, in that order, because the verdict and
 * the markers depend on what is carried at that moment. The last test needs no ending and drives a
 * lone marker in an empty world.
 */
using System.Numerics;
using Velmora.GameStream;
using Velmora.Levels.Endings;
using Velmora.Levels.Endings.SimpleEnding;
using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;

namespace Velmora.Tests.Game.Endings;

public sealed class EndingCoreTests
{
    /// <summary>
    /// The target itself is enough, so 3 of 3 wins and 2 of 3 loses; 0 of 0 wins with no pizzas to
    /// mark.
    /// </summary>
    [Theory]
    [InlineData(3, 3, EndState.Win)]
    [InlineData(2, 3, EndState.Lose)]
    [InlineData(0, 0, EndState.Win)]
    public void The_finish_wins_with_at_least_the_target_and_marks_each_carried_pizza_at_the_pizza_cost(int carried, int target, EndState expected)
    {
        using var scene = new EndingScene(target, pizzaCost: 2.5f);
        scene.Flow.EnterState(GameStates.InGame);
        var pizzas = scene.Carry(carried);
        // The state reads Win even before the finish, so it is the losing row that proves a
        // verdict was reached.
        Assert.Equal(EndState.Win, scene.Ending.EndState);

        scene.Flow.EnterState(GameStates.Ending);

        Assert.Equal(expected, scene.Ending.EndState);
        foreach (var pizza in pizzas)
        {
            var marker = scene.Ending.GetMarker(pizza);
            // A loss hands out no markers, so there is nothing more to check for this pizza.
            if (expected == EndState.Lose)
            {
                Assert.Null(marker);
                continue;
            }
            Assert.NotNull(marker);
            Assert.Same(pizza, marker.AssignedTo);
            Assert.Same(scene.Ending.Transform, marker.Transform.Parent);
            Assert.Equal(2.5f, marker.CurrentCost);
            Assert.Equal("?", marker.Text!.Value);
        }
    }

    /// <summary>
    /// A fifth of a second is four frames of 0.05 s, so three pizzas go at frames 1, 5 and 9 and
    /// the loss follows at 13. With nothing to knock off it comes at frame 1.
    /// </summary>
    [Theory]
    [InlineData(0, new int[0], 1)]
    [InlineData(3, new[] { 1, 5, 9 }, 13)]
    public void A_loss_knocks_the_pizzas_off_one_frame_after_the_finish_then_every_fifth_of_a_second(
        int carried, int[] removalFrames, int loseFrame)
    {
        // One more than is carried, so the run loses whatever the row's count.
        using var scene = new EndingScene(target: carried + 1);
        scene.Flow.EnterState(GameStates.InGame);
        scene.Carry(carried);

        scene.Flow.EnterState(GameStates.Ending);

        var removedAt = new List<int>();
        int lostAt = 0;
        // The cap of 40 frames ends the loop if the loss never comes; lostAt then stays 0 and the
        // last assertion fails.
        for (int frame = 1; lostAt == 0 && frame <= 40; frame++)
        {
            int before = scene.Scene.Stack.Pizzas.Count;
            scene.Frame();
            if (scene.Scene.Stack.Pizzas.Count < before) removedAt.Add(frame);
            if (scene.Active == GameStates.Lose) lostAt = frame;
        }
        Assert.Equal(removalFrames, removedAt);
        Assert.Equal(loseFrame, lostAt);
    }

    [Fact]
    public void Finishing_a_win_leaves_the_markers_in_place_but_no_longer_updated()
    {
        using var scene = new EndingScene(target: 2);
        scene.Flow.EnterState(GameStates.InGame);
        var pizzas = scene.Carry(2);
        scene.Flow.EnterState(GameStates.Ending);
        // One frame for each of the 2 pizzas, 20 of waiting and one to spare: 23 frames.
        scene.Frames(pizzas.Length + EndingScene.EndingFrames + 1);
        Assert.Equal(GameStates.Win, scene.Active);

        var marker = scene.Ending.GetMarker(pizzas[0])!;
        var placed = marker.Transform.Position;
        // A marker that was still updated would follow its pizza by these 5 units.
        pizzas[0].Transform.Position += new Vector3(0f, 0f, 5f);
        scene.Frame();

        Assert.Equal(placed, marker.Transform.Position);
        Assert.False(marker.GameObject.IsDestroyed);
    }

    [Fact]
    public void The_next_win_takes_the_markers_set_aside_with_the_last_level_again_each_as_a_new_one()
    {
        using var scene = new EndingScene(target: 2, pizzaCost: 2.5f);
        scene.Flow.EnterState(GameStates.InGame);
        var pizzas = scene.Carry(2);
        scene.Flow.EnterState(GameStates.Ending);
        scene.Frames(pizzas.Length + EndingScene.EndingFrames + 1);
        Assert.Equal(GameStates.Win, scene.Active);
        var used = pizzas.Select(scene.Ending.GetMarker).ToList();
        // Spoils everything a marker must get back when it is reused: its cost and label, its
        // enabled flag and its active object.
        foreach (var marker in used)
        {
            marker!.UpdateCost(7f);
            marker.Enabled = false;
            marker.GameObject.SetActive(false);
        }

        // Entering the menu replaces the level; the frame after it gives any pending destruction
        // the chance to show.
        scene.Flow.EnterState(GameStates.InMenu);
        scene.Frame();
        Assert.All(used, marker => Assert.False(marker!.GameObject.IsDestroyed));
        scene.Flow.EnterState(GameStates.InGame);
        var next = scene.Carry(2);
        scene.Flow.EnterState(GameStates.Ending);

        var reused = next.Select(scene.Ending.GetMarker).ToList();
        // Compared as sets, because which pizza gets which old marker doesn't matter.
        Assert.Equal(used.ToHashSet(), reused.ToHashSet());
        for (int i = 0; i < next.Length; i++)
        {
            var marker = reused[i]!;
            Assert.Same(next[i], marker.AssignedTo);
            Assert.Same(scene.Ending.Transform, marker.Transform.Parent);
            Assert.True(marker.IsActiveAndEnabled);
            Assert.Equal(2.5f, marker.CurrentCost);
            Assert.Equal("?", marker.Text!.Value);
            Assert.True(marker.Text.IsActiveAndEnabled);
        }
    }

    /// <summary>
    /// The label drops the fraction and doesn't round: 2.99 shows as $2 and 0.5 as $0, while
    /// CurrentCost keeps the full value.
    /// </summary>
    [Theory]
    [InlineData(2.99f, "$2")]
    [InlineData(0.5f, "$0")]
    [InlineData(1.9f, "$1")]
    [InlineData(12f, "$12")]
    public void A_cost_update_keeps_the_exact_cost_and_labels_only_its_whole_coins(float cost, string label)
    {
        using var world = new World();
        var markerObject = new GameObject("Marker");
        var text = markerObject.AddComponent<WorldText>();
        var marker = markerObject.AddComponent<PizzaMarker>();
        marker.Text = text;
        world.LoadScene([markerObject]);

        marker.UpdateCost(cost);

        Assert.Equal(cost, marker.CurrentCost);
        Assert.Equal(label, text.Value);
    }
}
