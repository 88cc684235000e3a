using Velmora.GameStream;
using Velmora.Platform.Content;
using Velmora.Platform.Scene;
using Velmora.Platform.Storage;

namespace Velmora.Tests.Platform.Content;

public enum ContentOutcome { Refused, Loaded, Played }

/// <summary>
/// A working copy of a content folder that tries one damaged file at a time and puts the file back after.
/// Anything but a <see cref="ContentException"/> at load, and anything at all in play, reaches the caller.
/// </summary>
public sealed class ContentTrial : IDisposable
{
    private const float PlayFrameSeconds = 1f / 3f;

    private static readonly ComponentCatalog Catalog = ComponentCatalog.FromAssemblies(typeof(GameStartup).Assembly, typeof(World).Assembly);

    private readonly string _original;

    public ContentTrial(string contentFolder)
    {
        _original = contentFolder;
        Folder = Directory.CreateTempSubdirectory("velmora-content-trial-").FullName;
        foreach (var file in Directory.EnumerateFiles(contentFolder, "*.json", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(Folder, Path.GetRelativePath(contentFolder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }

    public string Folder { get; }

    /// <summary>
    /// Loads the damaged file as the game would reach it (the scene, or a template with what it references),
    /// without a world: safe to run on several trials at once.
    /// </summary>
    public ContentOutcome Load(ContentMutant mutant) =>
        WithMutant(mutant, () =>
        {
            try
            {
                var loader = new ContentLoader(Folder, Catalog);
                if (mutant.File == GameStartup.SceneFile) loader.LoadScene(mutant.File);
                else loader.LoadTemplate(mutant.File);
                return ContentOutcome.Loaded;
            }
            catch (ContentException)
            {
                return ContentOutcome.Refused;
            }
        });

    /// <summary>
    /// Starts the game on the mutant (on the damaged level, when it is a level) and plays it for
    /// <paramref name="frames"/> frames of a third of a second, running straight ahead. One at a time: the game has singletons.
    /// </summary>
    public ContentOutcome Play(ContentMutant mutant, int frames) =>
        WithMutant(mutant, () =>
        {
            var store = KeyValueStore.InMemory();
            if (LevelNumber(mutant.File) is { } level) store.SetInt("LevelIndex", level - 1);
            World world;
            try
            {
                world = GameStartup.Start(Folder, store);
            }
            catch (ContentException)
            {
                return ContentOutcome.Refused;
            }
            using (world)
            {
                world.Step(PlayFrameSeconds);
                GameFlow.Instance!.EnterState(GameStates.InGame);
                for (int frame = 0; frame < frames; frame++) world.Step(PlayFrameSeconds);
            }
            return ContentOutcome.Played;
        });

    public void Dispose() => Directory.Delete(Folder, recursive: true);

    private ContentOutcome WithMutant(ContentMutant mutant, Func<ContentOutcome> attempt)
    {
        var path = Path.Combine(Folder, mutant.File);
        File.WriteAllBytes(path, mutant.Bytes);
        try
        {
            return attempt();
        }
        finally
        {
            File.Copy(Path.Combine(_original, mutant.File), path, overwrite: true);
        }
    }

    // "levels/level-03.json" is the third level of the scene's list.
    private static int? LevelNumber(string file) =>
        file.StartsWith("levels/level-", StringComparison.Ordinal) && int.TryParse(file["levels/level-".Length..^".json".Length], out int number)
            ? number : null;
}
