using Velmora.Art;
using Velmora.Feel;
using Velmora.GameStream;
using Velmora.Platform.Analytics;
using Velmora.Platform.Content;
using Velmora.Platform.Hosting;
using Velmora.Platform.Scene;
using Velmora.Platform.Storage;

namespace Velmora;

/// <summary>Builds the running game: the world with the scene loaded from the content folder, and the game as every host runs it.</summary>
public static class GameStartup
{
    public const string SceneFile = "scene.json";

    /// <summary>The screen the UI is laid out for; other screens scale it.</summary>
    public static readonly System.Numerics.Vector2 UiReferenceSize = new(1280f, 720f);

    public static readonly AppIdentity App = new("Velmora", SaveFileName: "progress.json", DataFolderVariable: "VELMORA_DATA_DIR");

    /// <summary>The game for a host: built from the host's services; on quit a win still on screen is kept; paused by <see cref="PauseRules"/>.</summary>
    public static readonly GameDefinition Game = new(
        App,
        services => Start(services.ContentDirectory, services.Store, services.Analytics, services.RandomSeed),
        () => GameFlow.Instance?.Quit(),
        PauseRules.Controls,
        GameIcon.Draw)
    {
        Art = GameArt.Make,
        Reviews = Replays.WatchBack.Reviews,
    };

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
        world.Ui.ReferenceSize = UiReferenceSize;
        world.LoadScene(roots);
        return world;
    }
}
