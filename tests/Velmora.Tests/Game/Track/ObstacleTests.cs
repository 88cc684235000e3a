/*
 * Exercises obstacles and buttons in the full game scene, mostly by sending the runner down the
 * track through them. The helpers build templates with trigger boxes, Place clones them into the
 * current level, Carry fills the stack and RunThrough makes the run. Tests then check the stack,
 * the game state, the number of events and whether the pieces still respond. Load the stack and
 * place the pieces before the run, because everything at z = 2 is met within it.
 */
using System.Numerics;
using Velmora.GameStream;
using Velmora.Levels.Obstacles;
using Velmora.Levels.PickUps;
using Velmora.Platform.Physics;
using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;
using Velmora.Platform.Tweening;

namespace Velmora.Tests.Game.Track;

/// <summary>Obstacles and pressure buttons, met by the running runner through their trigger volumes.</summary>
public sealed class ObstacleTests : IDisposable
{
    private readonly TestScene _scene = new();

    public ObstacleTests()
    {
        _scene.Frame();
        _scene.TapInPlace();
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Needs an active state, which the constructor's first frames provide.
    /// </summary>
    private GameStates State => _scene.Flow.ActiveState!.StateName;

    /// <summary>
    /// No position is passed, so a clone stands where its template was set up. Tests must use
    /// components of the returned clone, not of the template.
    /// </summary>
    private GameObject Place(GameObject template) =>
        _scene.World.Instantiate(template, parent: _scene.Manager.CurrentLevel!.Transform);

    private static GameObject Piece(string name, Vector3 position, Vector3 triggerSize, GameObject? parent = null)
    {
        var piece = new GameObject(name);
        piece.Transform.LocalPosition = position;
        // The position is set before the parent. The one parent used here stands at the origin, so
        // local and world positions agree.
        if (parent is not null) piece.Transform.SetParent(parent.Transform);
        var trigger = piece.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = triggerSize;
        return piece;
    }

    private Obstacle PlaceObstacle(int pizzaCount, float x = 0f, float z = 2f)
    {
        // The box spans y from 0 to 1.2 and, at the default z, from 1.7 to 2.3. It is 2 wide, so a
        // runner going straight at x = 0 cannot miss it.
        var template = Piece("Obstacle", new Vector3(x, 0.6f, z), new Vector3(2f, 1.2f, 0.6f));
        template.AddComponent<Obstacle>().PizzaCount = pizzaCount;
        return Place(template).GetComponent<Obstacle>()!;
    }

    private static GameObject ButtonPiece(Vector3 position, GameObject? parent = null)
    {
        var button = Piece("Button", position, new Vector3(1.5f, 0.2f, 1.5f), parent);
        button.AddComponent<MeshRenderer>();
        button.AddComponent<PressureButton>();
        return button;
    }

    private void Carry(int count)
    {
        // Raises the limit of 4 by the count first, so that even 5 pizzas fit. A count of zero
        // leaves the stack empty.
        _scene.Stack.AddMaxPizzaCount(count);
        for (int i = 0; i < count; i++) _scene.SpawnPizza(new Vector3(0f, 0.2f, -1f)).PickUp(_scene.Player);
        // 15 steps are 0.3 seconds, longer than the 0.2 seconds a pizza takes to be added, so the
        // stack has settled before the run.
        _scene.Frames(15);
    }

    /// <summary>Runs from the start of the track for 0.7 seconds: 4.2 units, through anything placed at z = 2.</summary>
    private void RunThrough()
    {
        // Moving the body back to the start lets a second call cover the same stretch again.
        _scene.Mover.Rigidbody.Position = Vector3.Zero;
        // A second run stays in the state it is in, so InGame is not entered twice.
        if (State != GameStates.InGame) _scene.Flow.EnterState(GameStates.InGame);
        _scene.Frames(35);
    }

    /// <summary>
    /// With a count of 2, five carried pizzas leave 3, and a single one is lost without losing the
    /// level. Only an empty stack loses, and not even that when the obstacle's count is 0.
    /// </summary>
    [Theory]
    [InlineData(2, 5, 3, false)]
    [InlineData(2, 1, 0, false)]
    [InlineData(2, 0, 0, true)]
    [InlineData(0, 3, 3, false)]
    [InlineData(0, 0, 0, false)]
    public void An_obstacle_knocks_its_count_off_the_stack_once_and_loses_the_level_only_when_there_was_nothing_to_knock_off(
        int pizzaCount, int carried, int left, bool loses)
    {
        Carry(carried);
        var obstacle = PlaceObstacle(pizzaCount);
        var changes = new List<Pizza?>();
        // Subscribed after Carry, so the pick-ups are not recorded. One notification is expected
        // per pizza lost: 5 - 3 = 2.
        _scene.Stack.OnPizzaCountChanged += changes.Add;

        RunThrough();

        Assert.Equal(left, _scene.Stack.Pizzas.Count);
        Assert.Equal(carried - left, changes.Count);
        Assert.Equal(loses ? GameStates.Lose : GameStates.InGame, State);
        // The collider goes off in all the cases, including those where nothing was knocked off.
        Assert.False(obstacle.GetComponent<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void A_second_run_through_a_spent_obstacle_and_a_pressed_button_does_nothing()
    {
        Carry(3);
        PlaceObstacle(1);
        var button = Place(ButtonPiece(new Vector3(0f, 0.1f, 3f))).GetComponent<PressureButton>()!;
        int presses = 0;
        button.OnButtonDown += () => presses++;

        // The run ends near z = 4.2, past the button's near edge at 2.25, so both pieces are met.
        // An obstacle still active on the second run would leave 1 pizza instead of 2.
        RunThrough();
        RunThrough();

        Assert.Equal(2, _scene.Stack.Pizzas.Count);
        Assert.Equal(1, presses);
        Assert.False(button.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(button.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void A_thrown_pizza_passing_through_an_obstacle_and_a_button_changes_nothing()
    {
        // At x = 3 the pieces are clear of the runner, so only the pizza can reach them.
        var obstacle = PlaceObstacle(1, x: 3f, z: 3f);
        var button = Place(ButtonPiece(new Vector3(3f, 0.6f, 5f))).GetComponent<PressureButton>()!;
        int presses = 0;
        button.OnButtonDown += () => presses++;
        var pizza = _scene.SpawnPizza(new Vector3(3f, 0.6f, 0f));
        // Without gravity the pizza keeps its height of 0.6 and passes through the button's box,
        // which is just 0.2 high there.
        pizza.Rigidbody.UseGravity = false;
        pizza.ThrowOnDirection(new Vector3(0f, 0f, 1f));

        _scene.Frames(50);

        // The button's far edge is at z = 5.75, so this proves the pizza crossed both triggers;
        // without it the checks below could pass on a pizza that fell short.
        Assert.True(pizza.Transform.Position.Z > 6f, $"the pizza got only to {pizza.Transform.Position}");
        Assert.True(obstacle.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(button.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(button.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Equal(0, presses);
        Assert.Equal(GameStates.InMenu, State);
    }

    [Fact]
    public void Stepping_on_a_button_starts_every_mover_waiting_on_it_within_the_same_notification()
    {
        // Button, waypoints and movers share one root and are cloned together, so the movers in
        // the clone wait on the clone's button.
        var course = new GameObject("Course");
        var buttonPiece = ButtonPiece(new Vector3(0f, 0.1f, 2f), course);
        var starts = new List<Vector3>();
        foreach (float x in new[] { -2f, 2f })
        {
            var waypoint = new GameObject("Waypoint");
            waypoint.Transform.LocalPosition = new Vector3(x, 0.6f, 10f);
            waypoint.Transform.SetParent(course.Transform);
            var moving = Piece($"Mover{x}", new Vector3(x, 0.6f, 8f), Vector3.One, course);
            var mover = moving.AddComponent<ObstacleWithButtonMover>();
            mover.Button = buttonPiece.GetComponent<PressureButton>()!;
            mover.Waypoints = [waypoint.Transform];
            // The course stands at the origin, so these template positions are also where the
            // clones should be waiting.
            starts.Add(moving.Transform.Position);
        }
        var placed = Place(course);
        var button = placed.GetComponentsInActiveDescendants<PressureButton>().Single();
        var movers = placed.GetComponentsInActiveDescendants<ObstacleWithButtonMover>();
        static Tween? TweenOf(ObstacleWithButtonMover mover) => mover.Tween;
        bool[]? startedAtPress = null;
        _scene.Frames(5);
        // Handlers run in the order they subscribed. This one is added after five frames, behind
        // the movers' own, so it sees their tweens already started by the same press.
        button.OnButtonDown += () => startedAtPress = movers.Select(m => TweenOf(m) is { IsActive: true }).ToArray();

        Assert.All(movers, m => Assert.Null(TweenOf(m)));
        Assert.Equal(starts, movers.Select(m => m.Transform.Position));

        RunThrough();

        // The array stays null if the button is never pressed, which fails here too.
        Assert.Equal([true, true], startedAtPress!);
        Assert.All(movers.Zip(starts), pair => Assert.NotEqual(pair.Second, pair.First.Transform.Position));
    }
}
