/*
 * Builds and drives a level that ends in pizza throwing, so that tests can go from carrying to
 * payout without repeating the set-up. The constructor wires the ending and its targets into the
 * first level template through a callback, then steps one frame. A test then goes in order through
 * CarryIntoPlay or CarryOverFinish, RunUntilSwipePhase, Swipe or ThrowInto, and Run. The helpers
 * share one TestScene, whose time moves as frames are stepped.
 */
using System.Numerics;
using Velmora.GameStream;
using Velmora.Levels;
using Velmora.Levels.Endings;
using Velmora.Levels.Endings.BasketEnding;
using Velmora.Levels.Endings.BossEnding;
using Velmora.Levels.Endings.SimpleEnding;
using Velmora.Levels.Obstacles;
using Velmora.Levels.PickUps;
using Velmora.Platform.Input;
using Velmora.Platform.Physics;
using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;
using static Velmora.Tests.ScriptedTouches;

namespace Velmora.Tests.Game.Endings;

/// <summary>
/// Picks both the ending component and the matching target component in the builders.
/// </summary>
public enum SwipeEnding { Basket, Boss }

/// <summary>
/// A test scene whose level ends with a basket or a boss ending. Each target stands down the track on
/// an object of its own with a renderer and a mover towards a waypoint beside it, unless it is bare;
/// the ending state has a swipe screen object. The helpers carry pizzas over the finish, swipe, and
/// put thrown pizzas into targets.
/// </summary>
internal sealed class SwipeEndingScene : IDisposable
{
    /// <summary>
    /// Copied into the ending, so tests can wait to just short of it or just past it.
    /// </summary>
    public const float EndingTime = 1f;
    /// <summary>
    /// A target at x = -3 gets its waypoint at x = 1, so its movement shows as a growing x.
    /// </summary>
    public static readonly Vector3 WaypointOffset = new(4f, 0f, 0f);

    public SwipeEndingScene(SwipeEnding kind, int targetCount = 1, float pizzaCost = 1f, bool bareTargets = false)
    {
        // Scene is not assigned until the TestScene constructor returns, so the callback works
        // through its own parameter.
        Scene = new TestScene(beforeLoad: scene =>
        {
            scene.Manager.PizzaCost = pizzaCost;
            // Must be at least the largest number of pizzas a test carries; the longest payout
            // case carries six.
            scene.Stack.MaxPizzasCount = 10;
            SwipeScreen = new GameObject("SwipeToThrow");
            // Starts hidden, because RunUntilSwipePhase takes its turning active as the sign that
            // the swipe phase has begun.
            SwipeScreen.SetActive(false);
            scene.Roots.Add(SwipeScreen);
            scene.Flow.Ending!.BossAndBasketEndingUI = SwipeScreen;
            BuildEnding(scene.Templates[0], kind, targetCount, bareTargets);
        });
        Scene.Frame();
    }

    public TestScene Scene { get; }

    public GameObject SwipeScreen { get; private set; } = null!;

    public SwipeThrowEnding Ending => (SwipeThrowEnding)Scene.Manager.CurrentLevel!.Ending!;

    public List<TargetRewardZone> Targets => Scene.Manager.CurrentLevel!.GameObject.GetComponentsInActiveDescendants<TargetRewardZone>();

    public Transform Camera => Scene.World.FindFirstActive<Camera>()!.Transform;

    public GameState ActiveState => Scene.Flow.ActiveState!;

    public void Dispose() => Scene.Dispose();

    /// <summary>Fills the stack and starts the run; returns the pizzas, top first.</summary>
    public Pizza[] CarryIntoPlay(int count)
    {
        for (int i = 0; i < count; i++) Scene.SpawnPizza(Scene.Player.Transform.Position).PickUp(Scene.Player);
        Scene.Frames(20);
        Scene.Flow.EnterState(GameStates.InGame);
        Scene.Frame();
        // The array is a copy, so pizzas[0] still names the first pizza to be thrown after the
        // stack has changed.
        return Scene.Stack.Pizzas.ToArray();
    }

    /// <summary>
    /// Steps no frame after entering Ending, so a test can check what the state change did by
    /// itself.
    /// </summary>
    public Pizza[] CarryOverFinish(int count)
    {
        var carried = CarryIntoPlay(count);
        Scene.Flow.EnterState(GameStates.Ending);
        return carried;
    }

    /// <summary>
    /// Steps nothing if the prompt is already active. The limit of 1000 frames turns a phase that
    /// never begins into a failed assertion instead of an endless loop.
    /// </summary>
    public void RunUntilSwipePhase()
    {
        for (int frame = 0; frame < 1000 && !SwipeScreen.ActiveSelf; frame++) Scene.Frame();
        Assert.True(SwipeScreen.ActiveSelf, "the swipe phase never began");
    }

    /// <summary>
    /// Rounds before the cast, which would otherwise drop a whole frame when the float division
    /// lands just below an integer.
    /// </summary>
    public void Run(float seconds) => Scene.Frames((int)MathF.Round(seconds / World.FixedDeltaTime));

    /// <summary>Touches down at one viewport point and lifts at another, a frame later.</summary>
    public void Swipe(Vector2 from, Vector2 to)
    {
        Scene.Touches.Hold(FingerAt(TouchPhase.Began, from));
        // This frame lets the touch-down be read on its own; a lift whose touch-down was not read
        // throws nothing.
        Scene.Frame();
        Scene.Touches.Hold(FingerAt(TouchPhase.Ended, to));
        Scene.Frame();
        Scene.Touches.Lift();
    }

    /// <summary>
    /// Viewport coordinates are fractions of the screen: on 1000 × 500 pixels, (0.5, 0.2) becomes
    /// pixel (500, 100).
    /// </summary>
    public Touch FingerAt(TouchPhase phase, Vector2 viewportPoint, int fingerId = 0) =>
        Finger(phase, viewportPoint.X * Scene.World.ScreenWidth, fingerId, viewportPoint.Y * Scene.World.ScreenHeight);

    /// <summary>Swipes off the top pizza and drops it into the given targets one after another, or into none.</summary>
    public Pizza ThrowInto(params TargetRewardZone[] targets)
    {
        // Taken before the swipe, which removes the top pizza from the stack.
        var pizza = Scene.Stack.Pizzas.Peek();
        Swipe(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        var body = pizza.Rigidbody;
        // Without gravity, and with its velocity zeroed below, the pizza stays where it is put
        // until the frame is stepped.
        body.UseGravity = false;
        foreach (var target in targets)
        {
            body.Velocity = Vector3.Zero;
            // Five units in front is outside the target's 2-unit cube, so the next move enters the
            // trigger. Stepping out first also lets one pizza hit the same target twice.
            body.Position = target.Transform.Position + new Vector3(0f, 0f, -5f);
            Scene.Frame();
            body.Position = target.Transform.Position;
            Scene.Frame();
        }
        return pizza;
    }

    private static void BuildEnding(GameObject level, SwipeEnding kind, int targetCount, bool bareTargets)
    {
        var endingObject = new GameObject("Ending");
        endingObject.Transform.SetParent(level.Transform);
        SwipeThrowEnding ending = kind == SwipeEnding.Basket ? endingObject.AddComponent<BasketEnding>() : endingObject.AddComponent<BossEnding>();
        ending.EndingTime = EndingTime;
        ending.PizzaMarkerPrefab = BuildMarker();
        level.GetComponent<Level>()!.Ending = ending;

        // Targets stand 6 apart: index 0 at x = -3, index 1 at x = 3.
        var targets = Enumerable.Range(0, targetCount)
            .Select(i => BuildTarget(level, kind, new Vector3(-3f + 6f * i, 1f, 30f), bareTargets))
            .ToList();
        // Single throws unless exactly one target was built, so a boss scene needs a targetCount
        // of 1.
        if (ending is BasketEnding basket) basket.Zones = targets.Cast<BasketRewardZone>().ToList();
        else ((BossEnding)ending).Boss = (Boss)targets.Single();
    }

    private static TargetRewardZone BuildTarget(GameObject level, SwipeEnding kind, Vector3 position, bool bare)
    {
        var target = new GameObject($"Target at {position.X}");
        target.Transform.SetParent(level.Transform);
        target.Transform.LocalPosition = position;
        var volume = target.AddComponent<BoxCollider>();
        volume.Size = new Vector3(2f, 2f, 2f);
        volume.IsTrigger = true;
        TargetRewardZone zone = kind == SwipeEnding.Basket ? target.AddComponent<BasketRewardZone>() : target.AddComponent<Boss>();
        zone.TriggerVolume = volume;
        // A bare target already has its trigger volume and can be hit; it only lacks something to
        // hide or move.
        if (bare) return zone;

        target.AddComponent<MeshRenderer>();
        var waypoint = new GameObject($"Waypoint at {position.X}");
        // The waypoint hangs from the level, because as a child of the target it would move along
        // with it.
        waypoint.Transform.SetParent(level.Transform);
        waypoint.Transform.LocalPosition = position + WaypointOffset;
        var mover = target.AddComponent<ObstacleMover>();
        mover.Waypoints = [waypoint.Transform];
        mover.MoveTime = 2f;
        return zone;
    }

    private static PizzaMarker BuildMarker()
    {
        var markerObject = new GameObject("Marker");
        var label = markerObject.AddComponent<WorldText>();
        var marker = markerObject.AddComponent<PizzaMarker>();
        marker.Text = label;
        return marker;
    }
}
