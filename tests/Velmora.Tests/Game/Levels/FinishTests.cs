/*
 * Starts the whole game and sends either the runner or a loose pizza through the finish, recording
 * each entry into the Ending state in `_endingEntries`. The constructor steps once before anything
 * else, because FinishZ needs a loaded level.
 */
using Velmora.Platform.Hosting;
using System.Numerics;
using Velmora.GameStream;
using Velmora.Levels;
using Velmora.Platform.Physics;
using Velmora.Platform.Scene;
using Velmora.Platform.Storage;

namespace Velmora.Tests.Game.Levels;

/// <summary>The finish line of the first shipped level, crossed with real physics.</summary>
public sealed class FinishTests : IDisposable
{
    private readonly GameSession _session = GameSession.Start(GameStartup.Game, dataDirectory: null);
    private readonly List<string> _endingEntries = new();

    public FinishTests()
    {
        World.Step(0.02f);
        GameFlow.Instance!.GetState(GameStates.Ending)!.OnEnterState += () => _endingEntries.Add("ending");
    }

    public void Dispose() => _session.Dispose();

    private World World => _session.World;

    private float FinishZ => LevelManager.Instance!.CurrentLevel!.Finish.Transform.Position.Z;

    private void RunTowardsTheFinishFrom(float distance)
    {
        var runner = LevelManager.Instance!.Player;
        runner.Transform.Position = new Vector3(0f, 0f, FinishZ - distance);
        // InGame is entered on each call, since the run before has ended in Lose. Thirty steps of
        // 0.02 make 0.6 seconds, enough to cover the 2 units and settle the result.
        GameFlow.Instance!.EnterState(GameStates.InGame);
        for (int i = 0; i < 30; i++) World.Step(0.02f);
    }

    [Fact]
    public void The_runner_crossing_the_line_enters_the_ending_and_does_so_again_on_every_crossing()
    {
        RunTowardsTheFinishFrom(2f);
        Assert.Equal(["ending"], _endingEntries);
        // An empty stack loses at the finish, one frame later.
        Assert.Equal(GameStates.Lose, GameFlow.Instance!.ActiveState!.StateName);

        RunTowardsTheFinishFrom(2f);
        Assert.Equal(["ending", "ending"], _endingEntries);
    }

    [Fact]
    public void A_pizza_flying_through_the_line_does_not_start_the_ending()
    {
        var pizza = LevelManager.Instance!.CurrentLevel!.Pizzas[0];
        var body = pizza.GetComponent<Rigidbody>()!;
        // A kinematic body would not be moved by its velocity. At 20 units a second for 0.6
        // seconds the pizza covers about 12, from 2 before the line to well past it.
        body.IsKinematic = false;
        body.Position = new Vector3(0f, 1f, FinishZ - 2f);
        body.Velocity = new Vector3(0f, 0f, 20f);

        for (int i = 0; i < 30; i++) World.Step(0.02f);

        // Without this check the empty list could merely mean that the pizza never reached the
        // line.
        Assert.True(pizza.Transform.Position.Z > FinishZ);
        Assert.Empty(_endingEntries);
        Assert.Equal(GameStates.InMenu, GameFlow.Instance!.ActiveState!.StateName);
    }
}
