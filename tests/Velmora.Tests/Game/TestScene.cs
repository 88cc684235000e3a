using System.Numerics;
using Velmora.GameStream;
using Velmora.Levels;
using Velmora.Levels.PickUps;
using Velmora.Platform.Animation;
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
/// runner with its body, mover, input and stack, and the camera. Designer fields are set by name, as
/// the content loader would. The screen is 1024 pixels wide, so pixel fractions are exact.
/// </summary>
internal sealed class TestScene : IDisposable
{
    public const float ForwardSpeed = 6f;
    public const float SideMovementLength = 4f;
    public const float SlotSpacing = 0.25f; // _offset 0.5 × _offsetMultiplyer 0.5
    public const int StackCapacity = 4;
    public const float PizzaAddTime = 0.2f;
    public const float PickUpLockTime = 0.5f;
    public static readonly Vector3 AnchorOffset = new(0f, 2.3f, 0.1f);

    public TestScene(int templateCount = 3, KeyValueStore? store = null, Action<TestScene>? beforeLoad = null)
    {
        World = new World(store ?? KeyValueStore.InMemory(), randomSeed: 7) { ScreenWidth = 1024, ScreenHeight = 512, };
        World.Input.Source = Touches;
        Templates = Enumerable.Range(0, templateCount).Select(i => BuildLevelTemplate($"Level-{i}", spawnZ: i)).ToList();

        var camera = new GameObject("Camera");
        camera.Transform.LocalPosition = new Vector3(0, 7, -8);
        var view = camera.AddComponent<Camera>();

        var inputObject = new GameObject("Input");
        Input = inputObject.AddComponent<PlayerInput>();
        Fields.Set(Input, "_camera", view);

        var runner = BuildRunner(out var anchor);
        StackAnchor = anchor;
        Player = runner.GetComponent<Player>()!;
        Mover = runner.GetComponent<PlayerMover>()!;
        Fields.Set(Mover, "_playerInput", Input);

        CameraFollow = camera.AddComponent<CameraFolllow>();
        Fields.Set(CameraFollow, "_target", runner.Transform);
        CameraFollow.Enabled = false;

        var flowObject = new GameObject("GameFlow");
        Flow = flowObject.AddComponent<GameFlow>();
        States = new GameState[]
        {
            AddState<InGameState>(flowObject), AddState<EndingState>(flowObject), AddState<WinState>(flowObject),
            AddState<LoseState>(flowObject), AddState<InMenuState>(flowObject), AddState<BeforeSimpleEndingState>(flowObject),
        };
        string[] slots = ["_inGame", "_ending", "_win", "_lose", "_inMenu", "_beforeSimpleEndingState"];
        for (int i = 0; i < slots.Length; i++) Fields.Set(Flow, slots[i], States[i]);
        var animator = runner.GetComponent<Animator>()!;
        foreach (var state in States) Fields.Set(state, "_player", Player);
        foreach (var name in new[] { GameStates.InGame, GameStates.InMenu, GameStates.BeforeSimpleEndingState }) Fields.Set(State(name), "_cameraFollow", CameraFollow);
        foreach (var name in new[] { GameStates.InGame, GameStates.Lose, GameStates.BeforeSimpleEndingState }) Fields.Set(State(name), "_animator", animator);

        var managerObject = new GameObject("LevelManager");
        Manager = managerObject.AddComponent<LevelManager>();
        Fields.Set(Manager, "_player", Player);
        Fields.Set(Manager, "_levels", Templates.Select(t => t.GetComponent<Level>()!).ToList());
        Fields.Set(Manager, "_pizzaCost", 1f);

        var analytics = new GameObject("Analytics");
        analytics.AddComponent<FacebookManager>();

        var rewardObject = new GameObject("Reward");
        var rewardDisplay = rewardObject.AddComponent<RewardDisplay>();
        RewardText = rewardObject.AddComponent<Text>();
        Fields.Set(rewardDisplay, "_rewardDisplay", RewardText);
        foreach (var name in new[] { GameStates.Ending, GameStates.Lose }) Fields.Set(State(name), "_reward", rewardDisplay);

        Roots = [flowObject, managerObject, analytics, runner, inputObject, camera, rewardObject];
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

    public GameState State(GameStates name) => States[(int)name];

    /// <summary>One frame; the default length runs exactly one physics step.</summary>
    public void Frame(float seconds = World.FixedDeltaTime) => World.Step(seconds);

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    public void Dispose() => World.Dispose();

    /// <summary>A pizza lying loose in the current level, cloned from a template as a level's pizzas are.</summary>
    public Pizza SpawnPizza(Vector3 position, float yaw = 0f)
    {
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
        Fields.Set(pizza, "_rigidbody", body);
        Fields.Set(pizza, "_zoneCollider", zone);
        Fields.Set(pizza, "_unableToPickUpPizzaTime", PickUpLockTime);
        return pizzaObject;
    }

    private static GameObject BuildRunner(out Transform stackAnchor)
    {
        var runner = new GameObject("Runner");
        var body = runner.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.FreezeRotation = true;
        var box = runner.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.8f, 0f);
        box.Size = new Vector3(0.8f, 1.6f, 0.6f);
        var stack = runner.AddComponent<PizzaStack>();
        var player = runner.AddComponent<Player>();
        var mover = runner.AddComponent<PlayerMover>();
        var animator = runner.AddComponent<Animator>();
        Fields.Set(animator, "_parameters", new List<string> { RunnerAnimation.IsRunning, RunnerAnimation.IsDead });
        var anchor = new GameObject("StackAnchor");
        anchor.Transform.SetParent(runner.Transform);
        anchor.Transform.LocalPosition = AnchorOffset;
        stackAnchor = anchor.Transform;

        Fields.Set(player, "_pizzaStack", stack);
        Fields.Set(player, "_playerMover", mover);
        Fields.Set(mover, "_rigidbody", body);
        Fields.Set(mover, "_forwardSpeed", ForwardSpeed);
        Fields.Set(mover, "_sideMovementLength", SideMovementLength);
        Fields.Set(stack, "_player", player);
        Fields.Set(stack, "_stackPosition", anchor.Transform);
        Fields.Set(stack, "_offset", 0.5f);
        Fields.Set(stack, "_offsetMultiplyer", 0.5f);
        Fields.Set(stack, "_maxPizzasCount", StackCapacity);
        Fields.Set(stack, "_pizzaAddTime", PizzaAddTime);
        return runner;
    }

    private static T AddState<T>(GameObject flowObject) where T : GameState, new()
    {
        var stateObject = new GameObject(typeof(T).Name);
        stateObject.Transform.SetParent(flowObject.Transform);
        return stateObject.AddComponent<T>();
    }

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
        Fields.Set(level, "_spawnPoint", spawn.Transform);
        Fields.Set(level, "_finish", finish.AddComponent<Finish>());
        Fields.Set(level, "_pizzaHolder", holder.AddComponent<PizzaHolder>());
        return root;
    }
}
