/*
 * Exercises LevelManager through a TestScene: which template a saved index picks, how a level is
 * cloned and replaced, and in what order an index change is saved and announced. The first frame
 * loads the first level, so most tests call Frame before they touch CurrentLevel. Tests that need
 * a saved index or a changed template supply it before the scene is built.
 */
using Velmora.GameStream;
using Velmora.Levels;
using Velmora.Levels.PickUps;
using Velmora.Platform.Scene;
using Velmora.Platform.Storage;

namespace Velmora.Tests.Game;

public sealed class LevelManagerTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(7, 2)]
    [InlineData(10, 0)]
    [InlineData(-3, 2)] // a hand-edited save; the list still repeats
    public void The_saved_index_picks_its_template_modulo_the_list(int savedIndex, int expectedTemplate)
    {
        var store = KeyValueStore.InMemory();
        store.SetInt("LevelIndex", savedIndex);
        using var scene = new TestScene(templateCount: 5, store: store);

        scene.Frame();

        // The index is reported as saved and only the lookup wraps. With five templates 7 picks 2,
        // and -3 must also pick 2, where C#'s % alone would give -3.
        Assert.Equal(savedIndex, scene.Manager.LevelIndex);
        Assert.Equal($"Level-{expectedTemplate}", scene.Manager.CurrentLevel!.GameObject.Name);
        Assert.Equal(scene.Manager.CurrentLevel.SpawnPoint, scene.Player.Transform.Position);
    }

    [Fact]
    public void The_first_load_empties_the_stack_while_no_level_exists_yet()
    {
        using var scene = new TestScene();
        var levelsSeen = new List<Level?>();
        // Samples CurrentLevel at the moment the stack changes, so a single null means one event,
        // raised before the level was assigned.
        scene.Player.PizzaStack.OnPizzaCountChanged += pizza => levelsSeen.Add(scene.Manager.CurrentLevel);

        scene.Frame();

        Assert.Equal([null], levelsSeen);
    }

    [Fact]
    public void Loading_again_replaces_the_clone_with_a_fresh_one_and_the_old_one_goes_at_the_end_of_the_frame()
    {
        using var scene = new TestScene();
        scene.Frame();
        var first = scene.Manager.CurrentLevel!;
        // Marks the first clone, so that an empty list on the second shows it came from the
        // template and not from the used level.
        first.AddPizza(first.GameObject.AddComponent<Pizza>());

        scene.Manager.LoadCurrentLevel();

        var second = scene.Manager.CurrentLevel!;
        Assert.NotSame(first, second);
        Assert.Empty(second.Pizzas);
        // Destruction is deferred: the old clone is only pending here and is gone after the next
        // frame.
        Assert.True(first.GameObject.IsDestroyPending);
        scene.Frame();
        Assert.True(first.IsDestroyed);
        Assert.False(second.IsDestroyed);
        // The template itself never joins a world; only its clones do.
        Assert.Null(scene.Templates[0].World);
    }

    [Fact]
    public void Writing_the_index_saves_it_then_reports_then_raises_the_event()
    {
        using var scene = new TestScene();
        scene.Frame();
        var seen = new List<(int argument, int saved)>();
        // Reads the saved index inside the handler, so the pair (1, 1) proves the save came before
        // the event.
        scene.Manager.OnLevelIndexChanged += index => seen.Add((index, GameSaver.LevelIndex));

        scene.Manager.LevelIndex = scene.Manager.LevelIndex + 1;

        Assert.Equal([(1, 1)], seen);
        scene.Flow.EnterState(GameStates.InMenu);
        Assert.Equal("Level-1", scene.Manager.CurrentLevel!.GameObject.Name);
    }

    [Fact]
    public void A_second_level_manager_is_not_registered_and_keeps_its_own_index()
    {
        var store = KeyValueStore.InMemory();
        store.SetInt("LevelIndex", 4);
        using var scene = new TestScene(store: store);

        var second = scene.World.CreateObject("second").AddComponent<LevelManager>();

        Assert.Same(scene.Manager, LevelManager.Instance);
        // The store holds 4, so 0 shows that the second manager did not take over the saved index.
        Assert.Equal(0, second.LevelIndex);
        Assert.Equal(4, scene.Manager.LevelIndex);
    }

    [Fact]
    public void A_level_gathers_its_active_pickups_at_creation()
    {
        using var scene = new TestScene(beforeLoad: s =>
        {
            // The pizzas go into the template before loading and reach the level by cloning; the
            // inactive p2 is left out of the list.
            var template = s.Templates[0];
            foreach (var (name, active) in new[] { ("p1", true), ("p2", false), ("p3", true) })
            {
                var pizza = new GameObject(name);
                pizza.SetActive(active);
                pizza.AddComponent<Pizza>();
                pizza.Transform.SetParent(template.FindDescendant("Pizzas")!.Transform);
            }
        });
        scene.Frame();

        var level = scene.Manager.CurrentLevel!;
        Assert.Equal(["p1", "p3"], level.Pizzas.Select(p => p.GameObject.Name));
        // Two parents up, through "Pizzas", is the level object, so the list holds the clone's own
        // pizzas and not the template's.
        Assert.All(level.Pizzas, p => Assert.Same(level.GameObject, p.GameObject.Transform.Parent!.Parent!.GameObject));
    }
}
