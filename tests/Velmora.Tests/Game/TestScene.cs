using System.Numerics;
using System.Reflection;
using Velmora.GameStream;
using Velmora.Levels;
using Velmora.Platform.Scene;
using Velmora.Platform.Storage;
using Velmora.PlayerFeatures;

namespace Velmora.Tests.Game;

/// <summary>
/// A small game scene built in code: the state machine, the level manager with level templates, the
/// runner and the camera. Designer fields are set by name, as the content loader would.
/// </summary>
internal sealed class TestScene : IDisposable
{
    public TestScene(int templateCount = 3, KeyValueStore? store = null, Action<TestScene>? beforeLoad = null)
    {
        World = new World(store ?? KeyValueStore.InMemory());
        Templates = Enumerable.Range(0, templateCount).Select(i => BuildLevelTemplate($"Level-{i}", spawnZ: i)).ToList();

        var runner = new GameObject("Runner");
        var stack = runner.AddComponent<PizzaStack>();
        Player = runner.AddComponent<Player>();
        Set(Player, "_pizzaStack", stack);

        var camera = new GameObject("Camera");
        camera.Transform.LocalPosition = new Vector3(0, 7, -8);
        CameraFollow = camera.AddComponent<CameraFolllow>();
        Set(CameraFollow, "_target", runner.Transform);
        CameraFollow.Enabled = false;

        var flowObject = new GameObject("GameFlow");
        Flow = flowObject.AddComponent<GameFlow>();
        States = new GameState[]
        {
            AddState<InGameState>(flowObject), AddState<EndingState>(flowObject), AddState<WinState>(flowObject),
            AddState<LoseState>(flowObject), AddState<InMenuState>(flowObject), AddState<BeforeSimpleEndingState>(flowObject),
        };
        string[] slots = ["_inGame", "_ending", "_win", "_lose", "_inMenu", "_beforeSimpleEndingState"];
        for (int i = 0; i < slots.Length; i++) Set(Flow, slots[i], States[i]);
        Set(States[(int)GameStates.InMenu], "_cameraFollow", CameraFollow);

        var managerObject = new GameObject("LevelManager");
        Manager = managerObject.AddComponent<LevelManager>();
        Set(Manager, "_player", Player);
        Set(Manager, "_levels", Templates.Select(t => t.GetComponent<Level>()!).ToList());
        Set(Manager, "_pizzaCost", 1f);

        var analytics = new GameObject("Analytics");
        analytics.AddComponent<FacebookManager>();

        Roots = [flowObject, managerObject, analytics, runner, camera];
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

    public GameState State(GameStates name) => States[(int)name];

    public void Frame(float seconds = 0.02f) => World.Step(seconds);

    public void Dispose() => World.Dispose();

    public static void Set(object target, string field, object? value)
    {
        for (var type = target.GetType(); type is not null; type = type.BaseType)
        {
            var info = type.GetField(field, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
            if (info is null) continue;
            info.SetValue(target, value);
            return;
        }
        throw new ArgumentException($"{target.GetType().Name} has no field {field}");
    }

    public static T Get<T>(object target, string field)
    {
        for (var type = target.GetType(); type is not null; type = type.BaseType)
        {
            var info = type.GetField(field, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
            if (info is not null) return (T)info.GetValue(target)!;
        }
        throw new ArgumentException($"{target.GetType().Name} has no field {field}");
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
        Set(level, "_spawnPoint", spawn.Transform);
        Set(level, "_finish", finish.AddComponent<Finish>());
        Set(level, "_pizzaHolder", holder.AddComponent<Velmora.Levels.PickUps.PizzaHolder>());
        return root;
    }
}
