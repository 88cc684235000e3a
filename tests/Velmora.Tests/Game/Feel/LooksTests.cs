/*
 * Checks how Looks names the look of a thing from its components and mesh shape, and how a level
 * gets its theme. Small cases build bare objects in an empty world through Thing and ask Looks
 * directly. The broad case opens a game session for each of four levels and compares the looks
 * found there with those in GameArt, so a look that is assigned but has no art fails.
 */
using Velmora.Art;
using Velmora.Feel;
using Velmora.Levels;
using Velmora.Levels.Endings.BasketEnding;
using Velmora.Levels.Endings.BossEnding;
using Velmora.Levels.Obstacles;
using Velmora.Levels.PickUps;
using Velmora.Platform.Hosting;
using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;
using Velmora.Platform.Storage;

namespace Velmora.Tests.Game.Feel;

/// <summary>Every thing on a track takes the look of what it is, with no look named in the levels, and each level its theme.</summary>
public sealed class LooksTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Adds the components in the order given and the renderer last, then returns the renderer,
    /// since that is what a look is decided for. Each type must be a Component with a parameterless
    /// constructor, or creating or casting it throws.
    /// </summary>
    private MeshRenderer Thing(MeshShape shape, params Type[] components)
    {
        var thing = _world.CreateObject("Thing");
        foreach (var type in components)
        {
            var component = thing.AddComponent((Component)Activator.CreateInstance(type)!);
            // A gate needs its button, which is a thing of its own.
            if (component is ObstacleWithButtonMover gate) gate.Button = _world.CreateObject("Button").AddComponent<PressureButton>();
        }
        var renderer = thing.AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        return renderer;
    }

    /// <summary>
    /// An Obstacle alone is a wall, and a mover beside it changes the look. With ObstacleMover the
    /// shape decides too: a sphere is a spiked ball and a box a sliding block. A box without any of
    /// these components matches no kind.
    /// </summary>
    public static TheoryData<string, MeshShape, Type[]> Kinds => new()
    {
        { Looks.HazardWall, MeshShape.Box, [typeof(Obstacle)] },
        { Looks.SpikedBall, MeshShape.Sphere, [typeof(Obstacle), typeof(ObstacleMover)] },
        { Looks.SlidingBlock, MeshShape.Box, [typeof(Obstacle), typeof(ObstacleMover)] },
        { Looks.Drum, MeshShape.Box, [typeof(Obstacle), typeof(CircularObstacleMover)] },
        { Looks.Gate, MeshShape.Box, [typeof(Obstacle), typeof(ObstacleWithButtonMover)] },
        { Looks.PressurePlate, MeshShape.Box, [typeof(PressureButton)] },
        { Looks.BossFigure, MeshShape.Box, [typeof(Boss)] },
        { Looks.Basket, MeshShape.Cylinder, [typeof(BasketRewardZone)] },
        { Looks.FinishArch, MeshShape.Box, [typeof(Finish)] },
        { "", MeshShape.Box, [] },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_shape_takes_the_look_of_the_thing_it_draws(string look, MeshShape shape, Type[] components) =>
        Assert.Equal(look, Looks.LookOf(Thing(shape, components)));

    [Fact]
    public void Dressing_a_track_gives_a_coins_face_the_coins_look_and_leaves_a_look_already_named()
    {
        var track = _world.CreateObject("Track");
        var coin = _world.CreateObject("Coin");
        coin.Transform.SetParent(track.Transform);
        coin.AddComponent<Coin>();
        var face = _world.CreateObject("Face");
        // The renderer sits on a child without a Coin of its own, so dressing has to find the coin
        // on the parent.
        face.Transform.SetParent(coin.Transform);
        var faceRenderer = face.AddComponent<MeshRenderer>();
        var named = Thing(MeshShape.Box, typeof(Obstacle));
        named.Transform.SetParent(track.Transform);
        // By its components this box would be a HazardWall, so keeping Rounded proves that
        // dressing does not overwrite a look set beforehand.
        named.Look = Looks.Rounded;

        Looks.DressTrack(track);

        Assert.Equal((Looks.CoinDisc, Looks.Rounded), (faceRenderer.Look, named.Look));
    }

    [Fact]
    public void Every_shipped_level_dresses_its_things_in_looks_the_art_has_and_shows_its_theme()
    {
        var art = GameArt.Make();
        var store = KeyValueStore.InMemory();
        for (int index = 0; index < 4; index++)
        {
            // The stored index selects the level the next session opens. The store is shared by
            // all rounds, so it must be written before the session starts.
            store.SetInt("LevelIndex", index);
            using var session = GameSession.Start(GameStartup.Game, store);
            session.World.Step(0.02f);
            var manager = LevelManager.Instance!;
            var level = manager.CurrentLevel!;

            Assert.All(level.Pizzas, pizza => Assert.Equal(Looks.PizzaBox, pizza.GetComponent<MeshRenderer>()!.Look));
            // Assert.All passes on an empty list, so a level without obstacles is accepted here.
            Assert.All(level.Obstacles, obstacle => Assert.NotEqual("", obstacle.GetComponent<MeshRenderer>()!.Look));
            Assert.Equal(Looks.FinishArch, level.Finish.GetComponent<MeshRenderer>()!.Look);
            // Renderers without a look are left out, because only a named look needs an entry in
            // the art.
            var named = session.World.Components.OfType<MeshRenderer>().Select(renderer => renderer.Look).Where(look => look.Length > 0);
            Assert.All(named, look => Assert.Contains(look, art.Looks.Keys));
            // The surroundings keep their theme as text, so the level's enum value is turned into
            // its name to compare.
            Assert.Equal(level.ThemeAt(index).ToString(), manager.GetComponent<Surroundings>()!.Theme);
        }
    }

    [Fact]
    public void A_level_naming_no_theme_takes_the_next_one_each_level_and_one_naming_its_theme_keeps_it()
    {
        var level = _world.CreateObject("Level").AddComponent<Level>();
        // ToArray makes the calls now, while no theme is set. Left lazy, the query would run after
        // the next line and give Dusk five times.
        var byNumber = Enumerable.Range(0, 5).Select(level.ThemeAt).ToArray();
        level.Theme = LevelTheme.Dusk;

        // There are four themes in turn, so index 4 wraps round to Meadow.
        Assert.Equal([LevelTheme.Meadow, LevelTheme.Seaside, LevelTheme.Canyon, LevelTheme.Dusk, LevelTheme.Meadow], byNumber);
        // By number alone, index 0 would give Meadow and index 5 Seaside; the level's own theme
        // overrides both.
        Assert.Equal([LevelTheme.Dusk, LevelTheme.Dusk], new[] { level.ThemeAt(0), level.ThemeAt(5) });
    }
}
