using Velmora.Art;
using Velmora.Editor;
using Velmora.Feel;
using Velmora.GameStream;
using Velmora.Levels;
using Velmora.Levels.Generated;
using Velmora.Platform.Analytics;
using Velmora.Platform.Content;
using Velmora.Platform.Hosting;
using Velmora.Platform.Localization;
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
    /// Loads the whole scene, every level template and the texts in every language before anything runs, so bad content stops the
    /// game with a <see cref="ContentException"/> and never leaves half a level.
    /// </summary>
    /// <param name="analytics">Must exist before the scene loads, since the scene starts it; by default events stay in memory.</param>
    /// <param name="randomSeed">Fixes every random draw of the game; by default it is seeded from the clock.</param>
    public static World Start(string contentDirectory, KeyValueStore store, AnalyticsService? analytics = null, int? randomSeed = null)
    {
        var loader = Loader(contentDirectory);
        var roots = loader.LoadScene(SceneFile);
        var texts = Translations.Load(contentDirectory);
        var world = new World(store, randomSeed, analytics) { Translations = texts };
        world.Ui.ReferenceSize = UiReferenceSize;
        world.Services.TryAdd(new ChallengeSetup(contentDirectory, ChallengeRecords.Beside(store)));
        world.LoadScene(roots);
        var ownLevels = store.FilePath is { } savePath ? Path.Combine(Path.GetDirectoryName(savePath)!, OwnLevels.FolderName) : null;
        LevelWorkshop.AddTo(world, contentDirectory, loader, ownLevels);
        return world;
    }

    /// <summary>A level made in memory, loaded as the scene's own levels are, its pieces read from the content folder.</summary>
    /// <exception cref="ContentException">The level does not load; it names the level's file as if it lay in the content folder.</exception>
    public static Level LoadLevel(string contentDirectory, GeneratedLevel level) =>
        Loader(contentDirectory).LoadTemplate(level.File, level.Json).GetComponent<Level>()
        ?? throw new ContentException(level.File, "root", "the level's root carries no Level component");

    private static ContentLoader Loader(string contentDirectory) =>
        new(contentDirectory, ComponentCatalog.FromAssemblies(typeof(GameStartup).Assembly, typeof(World).Assembly));
}
