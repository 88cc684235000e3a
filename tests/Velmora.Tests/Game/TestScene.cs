/*
 * Builds a playable game world in memory so tests can drive it frame by frame without designer
 * files. The constructor creates the world and the level templates, wires the camera, input,
 * runner, game states, level manager and reward display to one another, runs an optional hook and
 * then loads the root objects. After that a test queues touches, calls Frame or Frames to advance
 * the world, and reads the results through the properties. Disposing the scene disposes its world.
 */
using System.Numerics;
using Velmora.GameStream;
using Velmora.Levels;
using Velmora.Levels.PickUps;
using Velmora.Platform.Animation;
using Velmora.Platform.Input;
using Velmora.Platform.Mathematics;
using Velmora.Platform.Physics;
using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;
using Velmora.Platform.Storage;
using Velmora.Platform.UI;
using Velmora.PlayerFeatures;
using Velmora.UI;

namespace Velmora.Tests.Game;

/// <summary>
/// A small game scene built in code: the state machine, the level manager with level templates, the
/// runner with its body, mover, input and stack, and the camera. Designer fields are set through the
/// components' internal accessors. The screen is 1024 pixels wide, so pixel fractions are exact.
/// </summary>
internal sealed class TestScene : IDisposable
{
    /// <summary>
    /// These values are copied into the components below, so a test can compute expected distances
    /// and times from the same numbers the runner uses.
    /// </summary>
    public const float ForwardSpeed = 6f;
    public const float SideMovementLength = 4f;
    public const float SlotSpacing = 0.25f; // _offset 0.5 × _offsetMultiplyer 0.5
    public const int StackCapacity = 4;
    public const float PizzaAddTime = 0.2f;
    public const float PickUpLockTime = 0.5f;
    public static readonly Vector3 AnchorOffset = new(0f, 2.3f, 0.1f);

    /// <summary>
    /// Without a store, saved data lives in a fresh in-memory one; passing a store lets a test
    /// choose what is saved before the game starts. The hook beforeLoad runs when everything is
    /// wired but not yet loaded.
    /// </summary>
    public TestScene(int templateCount = 3, KeyValueStore? store = null, Action<TestScene>? beforeLoad = null)
    {
        // The constant seed makes the world's random draws repeat from run to run.
        World = new World(store ?? KeyValueStore.InMemory(), randomSeed: 7) { ScreenWidth = 1024, ScreenHeight = 512, };
        // Touches is already set here, because property initialisers run before the constructor
        // body.
        World.Input.Source = Touches;
        // The spawn point's z equals the template's index, so Level-0 spawns at z = 0 and Level-2
        // at z = 2, and a position along z tells the levels apart. Templates go only to the level
        // manager, not into Roots.
        Templates = Enumerable.Range(0, templateCount).Select(i => BuildLevelTemplate($"Level-{i}", spawnZ: i)).ToList();

        var camera = new GameObject("Camera");
        camera.Transform.LocalPosition = new Vector3(0, 7, -8);
        var view = camera.AddComponent<Camera>();

        var inputObject = new GameObject("Input");
        Input = inputObject.AddComponent<PlayerInput>();
        Input.Camera = view;

        var runner = BuildRunner(out var anchor);
        StackAnchor = anchor;
        Player = runner.GetComponent<Player>()!;
        Mover = runner.GetComponent<PlayerMover>()!;
        // BuildRunner leaves this reference empty because the input object is made out here; the
        // mover has no input until this line.
        Mover.PlayerInput = Input;

        CameraFollow = camera.AddComponent<CameraFolllow>();
        CameraFollow.Target = runner.Transform;
        // The follow component starts switched off, and the three states that work with it receive
        // the reference below.
        CameraFollow.Enabled = false;

        var flowObject = new GameObject("GameFlow");
        Flow = flowObject.AddComponent<GameFlow>();
        var animator = runner.GetComponent<Animator>()!;
        Flow.InGame = AddState<InGameState>(flowObject);
        Flow.InGame.CameraFollow = CameraFollow;
        Flow.InGame.Animator = animator;
        Flow.Ending = AddState<EndingState>(flowObject);
        Flow.Win = AddState<WinState>(flowObject);
        Flow.Lose = AddState<LoseState>(flowObject);
        Flow.Lose.Animator = animator;
        Flow.InMenu = AddState<InMenuState>(flowObject);
        Flow.InMenu.CameraFollow = CameraFollow;
        Flow.BeforeSimpleEndingState = AddState<BeforeSimpleEndingState>(flowObject);
        Flow.BeforeSimpleEndingState.CameraFollow = CameraFollow;
        Flow.BeforeSimpleEndingState.Animator = animator;
        // This array feeds both the loop that hands out the player and the lookup in State, so a
        // state left out of it would have no player and could not be found.
        States = [Flow.InGame, Flow.Ending, Flow.Win, Flow.Lose, Flow.InMenu, Flow.BeforeSimpleEndingState];
        foreach (var state in States) state.Player = Player;

        var managerObject = new GameObject("LevelManager");
        Manager = managerObject.AddComponent<LevelManager>();
        Manager.Player = Player;
        Manager.Levels = Templates.Select(t => t.GetComponent<Level>()!).ToList();
        Manager.PizzaCost = 1f;

        var analytics = new GameObject("Analytics");
        analytics.AddComponent<FacebookManager>();

        var rewardObject = new GameObject("Reward");
        var rewardDisplay = rewardObject.AddComponent<RewardDisplay>();
        RewardText = rewardObject.AddComponent<Text>();
        rewardDisplay.RewardText = RewardText;
        // Both result states share one display, so RewardText shows whatever either of them
        // writes.
        Flow.Ending.Reward = rewardDisplay;
        Flow.Lose.Reward = rewardDisplay;

        // Only top-level objects are listed: the states hang under flowObject and the stack anchor
        // under the runner, and they come along with their parents.
        Roots = [flowObject, managerObject, analytics, runner, inputObject, camera, rewardObject];
        // All properties are assigned by now, so the hook can change any component. It can also
        // add to Roots, since that same list is loaded next.
        beforeLoad?.Invoke(this);
        World.LoadScene(Roots);
    }

    public World World { get; }
    public List<GameObject> Templates { get; }
    public List<GameObject> Roots { get; }
    public GameFlow Flow { get; }
    public GameState[] States { get; }
    public LevelManager Manager { get; }
    public Player Player { get; }
    public CameraFolllow CameraFollow { get; }
    public PlayerMover Mover { get; }
    public PlayerInput Input { get; }
    public Transform StackAnchor { get; }
    public PizzaStack Stack => Player.PizzaStack;
    public ScriptedTouches Touches { get; } = new();

    /// <summary>The reward text over the result screens.</summary>
    public Text RewardText { get; }

    /// <summary>
    /// Single throws if no state, or more than one, carries the name, so a wiring mistake fails
    /// loudly.
    /// </summary>
    public GameState State(GameStates name) => States.Single(state => state.StateName == name);

    /// <summary>One frame; the default length runs exactly one physics step.</summary>
    public void Frame(float seconds = World.FixedDeltaTime) => World.Step(seconds);

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    public void Dispose() => World.Dispose();

    /// <summary>A touch that begins and ends on the spot: the runner's drift before its first touch stops, and it runs straight until steered.</summary>
    public void TapInPlace()
    {
        // Both phases use x = 512, the middle of the 1024-pixel screen, so the finger covers no
        // sideways distance that could steer the runner.
        Touches.Queue(ScriptedTouches.Finger(TouchPhase.Began, 512f));
        Touches.Queue(ScriptedTouches.Finger(TouchPhase.Ended, 512f));
        Frames(2);
    }

    /// <summary>A pizza lying loose in the current level, cloned from a template as a level's pizzas are.</summary>
    public Pizza SpawnPizza(Vector3 position, float yaw = 0f)
    {
        // A level must be current, or this line throws. The pizza returned is the clone in that
        // level's holder, not the template built for it.
        var holder = Manager.CurrentLevel!.PizzaHolder.Transform;
        return World.Instantiate(BuildPizza(), position, Rotation.Euler(0f, yaw, 0f), holder).GetComponent<Pizza>()!;
    }

    /// <summary>
    /// A dormant pizza as a level template carries it: a kinematic body, a solid box first (the main
    /// collider) and a larger trigger box, its pick-up zone.
    /// </summary>
    public static GameObject BuildPizza(string name = "Pizza")
    {
        var pizzaObject = new GameObject(name);
        var body = pizzaObject.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        pizzaObject.AddComponent<BoxCollider>().Size = new Vector3(0.9f, 0.25f, 0.9f);
        var zone = pizzaObject.AddComponent<BoxCollider>();
        zone.Size = new Vector3(1.2f, 1f, 1.2f);
        zone.IsTrigger = true;
        var pizza = pizzaObject.AddComponent<Pizza>();
        pizza.Rigidbody = body;
        pizza.ZoneCollider = zone;
        pizza.UnableToPickUpPizzaTime = PickUpLockTime;
        return pizzaObject;
    }

    /// <summary>
    /// Builds the runner with its own parts linked to each other, player to stack and stack back to
    /// player. The anchor goes out through the parameter because the scene exposes it separately.
    /// </summary>
    private static GameObject BuildRunner(out Transform stackAnchor)
    {
        var runner = new GameObject("Runner");
        var body = runner.AddComponent<Rigidbody>();
        // Nothing built here is a floor, so with gravity the body would fall; frozen rotation
        // keeps collisions from tipping it over.
        body.UseGravity = false;
        body.FreezeRotation = true;
        var box = runner.AddComponent<BoxCollider>();
        // A height of 1.6 centred at 0.8 puts the box from y = 0 to y = 1.6, so the runner's
        // origin is at its feet. Along z it reaches 0.3 to the front and back.
        box.Center = new Vector3(0f, 0.8f, 0f);
        box.Size = new Vector3(0.8f, 1.6f, 0.6f);
        var stack = runner.AddComponent<PizzaStack>();
        var player = runner.AddComponent<Player>();
        var mover = runner.AddComponent<PlayerMover>();
        var animator = runner.AddComponent<Animator>();
        animator.Parameters = [RunnerAnimation.IsRunning, RunnerAnimation.IsDead];
        var anchor = new GameObject("StackAnchor");
        anchor.Transform.SetParent(runner.Transform);
        // The offset is relative to the runner, so the anchor moves with it, 0.7 above the top of
        // the box (2.3 against 1.6).
        anchor.Transform.LocalPosition = AnchorOffset;
        stackAnchor = anchor.Transform;

        player.PizzaStack = stack;
        player.PlayerMover = mover;
        mover.Rigidbody = body;
        mover.ForwardSpeed = ForwardSpeed;
        mover.SideMovementLength = SideMovementLength;
        stack.Player = player;
        stack.StackPosition = anchor.Transform;
        // SlotSpacing is the product of this value and the next, 0.5 × 0.5 = 0.25; change them
        // together or expected stack heights will be wrong.
        stack.Offset = 0.5f;
        stack.OffsetMultiplyer = 0.5f;
        stack.MaxPizzasCount = StackCapacity;
        stack.PizzaAddTime = PizzaAddTime;
        return runner;
    }

    /// <summary>
    /// Gives the state a child object of its own, named after its type, so that loading the flow
    /// object brings the state along.
    /// </summary>
    private static T AddState<T>(GameObject flowObject) where T : GameState, new()
    {
        var stateObject = new GameObject(typeof(T).Name);
        stateObject.Transform.SetParent(flowObject.Transform);
        return stateObject.AddComponent<T>();
    }

    /// <summary>
    /// Makes an empty track: a spawn point, a finish at the root's origin with no collider, and a
    /// holder without pizzas. Tests place whatever else they need in the current level.
    /// </summary>
    private static GameObject BuildLevelTemplate(string name, float spawnZ)
    {
        var root = new GameObject(name);
        var level = root.AddComponent<Level>();
        var spawn = new GameObject("SpawnPoint");
        spawn.Transform.SetParent(root.Transform);
        spawn.Transform.LocalPosition = new Vector3(0, 0, spawnZ);
        var finish = new GameObject("Finish");
        finish.Transform.SetParent(root.Transform);
        var holder = new GameObject("Pizzas");
        holder.Transform.SetParent(root.Transform);
        level.SpawnPointTransform = spawn.Transform;
        level.Finish = finish.AddComponent<Finish>();
        level.PizzaHolder = holder.AddComponent<PizzaHolder>();
        return root;
    }
}
