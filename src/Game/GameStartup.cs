using Velmora.Platform.Analytics;
using Velmora.Platform.Content;
using Velmora.Platform.Scene;
using Velmora.Platform.Storage;

namespace Velmora;

/// <summary>Builds the running game: the world with the scene loaded from the content folder.</summary>
public static class GameStartup
{
    public const string SceneFile = "scene.json";

    /// <summary>
    /// Loads the whole scene and every level template before anything runs, so bad content stops the
    /// game with a <see cref="ContentException"/> and never leaves half a level.
    /// </summary>
    /// <param name="analytics">Must exist before the scene loads, since the scene starts it; by default events stay in memory.</param>
    /// <param name="randomSeed">Fixes every random draw of the game; by default it is seeded from the clock.</param>
    public static World Start(string contentDirectory, KeyValueStore store, AnalyticsService? analytics = null, int? randomSeed = null)
    {
        var catalog = ComponentCatalog.FromAssemblies(typeof(GameStartup).Assembly, typeof(World).Assembly);
        var roots = new ContentLoader(contentDirectory, catalog).LoadScene(SceneFile);
        var world = new World(store, randomSeed, analytics);
        world.LoadScene(roots);
        return world;
    }
}
