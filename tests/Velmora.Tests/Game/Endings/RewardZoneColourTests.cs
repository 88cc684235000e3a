/*
 * Starts the shipped game without a window, enters play and reads the plate colours of the reward
 * zones laid out for the current level.
 */
using Velmora.GameStream;
using Velmora.Levels;
using Velmora.Levels.Endings.SimpleEnding;
using Velmora.Platform.Hosting;
using Velmora.Platform.Rendering;

namespace Velmora.Tests.Game.Endings;

public sealed class RewardZoneColourTests
{
    [Fact]
    public void The_zone_plates_shade_from_the_first_zone_to_the_best_so_the_better_zones_read_at_a_glance()
    {
        using var session = GameSession.Start(GameStartup.Game, dataDirectory: null, randomSeed: 1);
        var world = session.World;
        // One frame lets the game start before play is entered; the frame after that lays out the
        // zones.
        world.Step(1f / 60f);
        world.Invoke(() => world.Services.Get<GameFlow>()!.EnterState(GameStates.InGame));
        world.Step(1f / 60f);

        var ending = Assert.IsType<SimpleEnding>(world.Services.Get<LevelManager>()!.CurrentLevel!.Ending);
        var plates = ending.Zones.Select(zone => zone.GameObject.FindDescendant("Plate")!.GetComponent<MeshRenderer>()!.Color).ToList();

        Assert.Equal(11, plates.Count);
        Assert.Equal(new Color(42, 157, 143), plates[0]);
        Assert.Equal(new Color(255, 190, 60), plates[^1]);
        // Pairs each plate with the next, ten pairs in all. Red may stay level but never drop on
        // its way from 42 to 255.
        Assert.All(plates.Zip(plates.Skip(1)), pair => Assert.True(pair.Second.R >= pair.First.R, $"{pair.First} then {pair.Second}"));
    }
}
