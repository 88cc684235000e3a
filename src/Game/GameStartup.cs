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
    public static World Start(string contentDirectory, KeyValueStore store)
    {
        var catalog = ComponentCatalog.FromAssemblies(typeof(GameStartup).Assembly, typeof(World).Assembly);
        var roots = new ContentLoader(contentDirectory, catalog).LoadScene(SceneFile);
        var world = new World(store);
        world.LoadScene(roots);
        return world;
    }
}
