using CsCheck;
using Velmora.GameStream;
using Velmora.Platform.Content;
using Velmora.Platform.Hosting;
using Velmora.Platform.Scene;
using Velmora.Platform.Storage;

namespace Velmora.Fuzz.Content;

/// <summary>How far a mutant got: refused with the damaged file alone, refused when the game started on it, or played.</summary>
internal enum ContentOutcome { Refused, RefusedAtStart, Played }

/// <summary>
/// The shipped content with one file damaged, laid out in a folder of its own, loaded as the game reaches the
/// file and, when it loads, played. Anything but a <see cref="ContentException"/> at load, and anything at all
/// in play, reaches the caller: that is a crash.
/// </summary>
internal sealed class ContentCases
{
    private const float PlayFrameSeconds = 1f / 3f;

    private static readonly ComponentCatalog Catalog = ComponentCatalog.FromAssemblies(typeof(GameStartup).Assembly, typeof(World).Assembly);

    private readonly string _shipped;
    private readonly int _frames;
    private readonly Gen<ContentMutant> _mutants;

    /// <summary>
    /// Cases over the content in <paramref name="shipped"/>, each played for <paramref name="frames"/> frames of a
    /// third of a second; <paramref name="maxCopies"/> bounds how many times the mutants copy a list element.
    /// </summary>
    public ContentCases(string shipped, int maxCopies, int frames)
    {
        _shipped = shipped;
        _frames = frames;
        _mutants = ContentMutator.ForFolder(shipped).Mutants(maxCopies);
    }

    /// <summary>The game's own content, which the build copies next to everything that references the game.</summary>
    public static string ShippedFolder { get; } = Path.Combine(AppContext.BaseDirectory, "content");

    public FuzzCase Make(PCG random)
    {
        var mutant = _mutants.Generate(random, null, out _);
        return new FuzzCase(mutant.ToString(), directory => Run(mutant, directory));
    }

    /// <summary>Lays the mutant out in an empty <paramref name="directory"/>, loads it, plays what loads and judges what happened.</summary>
    private Verdict Run(ContentMutant mutant, string directory)
    {
        foreach (var file in Directory.EnumerateFiles(_shipped, "*.json", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(directory, Path.GetRelativePath(_shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        File.WriteAllBytes(Path.Combine(directory, mutant.File), mutant.Bytes);
        var before = FolderContents.Read(directory);
        var (outcome, error) = LoadAndPlay(mutant, directory);
        bool deleted = !before.IsKeptIn(FolderContents.Read(directory));
        return new Verdict(outcome, deleted, Judge(mutant, outcome, error));
    }

    private (ContentOutcome, ContentException?) LoadAndPlay(ContentMutant mutant, string directory)
    {
        // The damaged file alone first: most mutants are refused there, sooner than a whole game starts.
        try
        {
            var loader = new ContentLoader(directory, Catalog);
            if (mutant.File == GameStartup.SceneFile) loader.LoadScene(mutant.File);
            else loader.LoadPrefab(mutant.File);
        }
        catch (ContentException e)
        {
            return (ContentOutcome.Refused, e);
        }

        var store = KeyValueStore.InMemory();
        if (LevelNumber(mutant.File) is { } level) store.SetInt("LevelIndex", level - 1);
        GameSession session;
        try
        {
            session = GameSession.Start(GameStartup.Game, store, contentDirectory: directory);
        }
        catch (ContentException e)
        {
            return (ContentOutcome.RefusedAtStart, e);
        }
        // On the damaged level, when it is a level, running straight ahead.
        using (session)
        {
            var world = session.World;
            world.Step(PlayFrameSeconds);
            // A scene may do without its state machine; it then stays as it starts.
            GameFlow.Instance?.EnterState(GameStates.InGame);
            for (int frame = 0; frame < _frames; frame++) world.Step(PlayFrameSeconds);
        }
        return (ContentOutcome.Played, null);
    }

    // Only one file is damaged, so an error must name it: as the file at fault, or as the template a sound file
    // cannot use. A sound file that does not play is a wrong result too.
    private static string? Judge(ContentMutant mutant, ContentOutcome outcome, ContentException? error) =>
        error is not null && error.File != mutant.File && !error.Message.Contains($"'{mutant.File}'", StringComparison.Ordinal)
            ? $"the error does not name the damaged {mutant.File}: {error.Message}"
        : mutant.IsUnchanged && outcome != ContentOutcome.Played ? $"{mutant.File} was not changed but did not play: {error?.Message}"
        : null;

    // "levels/level-03.json" is the third level of the scene's list.
    private static int? LevelNumber(string file) =>
        file.StartsWith("levels/level-", StringComparison.Ordinal) && int.TryParse(file["levels/level-".Length..^".json".Length], out int number)
            ? number : null;
}
