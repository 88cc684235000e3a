/*
 * Gathers what stands on a level's track and answers whether the level can be played through.
 * LevelManager clones a template's object, moves the runner to the clone's SpawnPoint and picks
 * the surroundings by ThemeAt. Awake fills the three lists once from the active objects below this
 * one; they do not follow the scene after that, so code that puts in or takes out a pick-up or
 * obstacle has to call the matching Add or Remove method.
 */
using System.Numerics;
using Velmora.Feel;
using Velmora.Levels.Endings;
using Velmora.Levels.Obstacles;
using Velmora.Levels.PickUps;
using Velmora.Platform.Content;
using Velmora.Platform.Scene;

namespace Velmora.Levels;

/// <summary>The colours and scenery of the world around a level's track.</summary>
public enum LevelTheme { ByNumber, Meadow, Seaside, Canyon, Dusk }

/// <summary>The root of a level: its track objects, spawn point, finish, pizza holder, target and ending.</summary>
public sealed partial class Level : Component, IContentChecked
{
    /// <summary>
    /// The number of themes after ByNumber, which has to keep the value 0: ThemeAt adds 1 to the
    /// index modulo 4, so index 5 gives 1 + 1 = 2, Seaside. A theme added to the enum's end never
    /// comes up by number until this is raised.
    /// </summary>
    private const int ThemeCount = 4;

    private List<Coin> _coins = new();
    private List<Pizza> _pizzas = new();
    private List<Obstacle> _obstacles = new();
    [SceneField(Required = true)] private Finish _finish;
    [SceneField(Required = true)] private PizzaHolder _pizzaHolder;
    [SceneField(Required = true)] private Transform _spawnPoint;
    [SceneField] private int _targetPizzasCount;
    [SceneField] private AbstractEnding? _ending;
    [SceneField] private LevelTheme _theme = LevelTheme.ByNumber;

    public Vector3 SpawnPoint => _spawnPoint.Position;

    internal Transform SpawnPointTransform { get => _spawnPoint; set => _spawnPoint = value; }

    public Finish Finish { get => _finish; internal set => _finish = value; }

    public PizzaHolder PizzaHolder { get => _pizzaHolder; internal set => _pizzaHolder = value; }

    public int TargetPizzasCount { get => _targetPizzasCount; internal set => _targetPizzasCount = value; }

    public AbstractEnding? Ending { get => _ending; internal set => _ending = value; }

    /// <summary>The level's own theme, or by default one that changes from each level to the next.</summary>
    public LevelTheme ThemeAt(int levelIndex) =>
        _theme != LevelTheme.ByNumber ? _theme : (LevelTheme)(1 + LevelManager.TemplatePosition(levelIndex, ThemeCount));

    public IReadOnlyList<Coin> Coins => _coins;

    public IReadOnlyList<Pizza> Pizzas => _pizzas;

    public IReadOnlyList<Obstacle> Obstacles => _obstacles;

    public void AddPizza(Pizza pizza) => _pizzas.Add(pizza);

    public void AddCoin(Coin coin) => _coins.Add(coin);

    public void AddObstacle(Obstacle obstacle) => _obstacles.Add(obstacle);

    public bool RemovePizza(Pizza pizza) => _pizzas.Remove(pizza);

    public bool RemoveCoin(Coin coin) => _coins.Remove(coin);

    public bool RemoveObstacle(Obstacle obstacle) => _obstacles.Remove(obstacle);

    /// <summary>
    /// The rules are yielded one at a time, so checking stops at the first problem; null means none
    /// was found.
    /// </summary>
    public string? FindContentProblem() => PlayRules.ProblemsOf(this).FirstOrDefault();

    protected override void Awake()
    {
        // The lists are replaced, not added to: an entry made before Awake is lost unless its
        // object is an active descendant.
        _coins = GameObject.GetComponentsInActiveDescendants<Coin>();
        _pizzas = GameObject.GetComponentsInActiveDescendants<Pizza>();
        _obstacles = GameObject.GetComponentsInActiveDescendants<Obstacle>();
        Looks.DressTrack(GameObject);
    }
}
