using CsCheck;
using Velmora.Autoplay;
using Velmora.GameStream;
using Velmora.Platform.Content;
using Velmora.Platform.Localization;
using Velmora.Platform.Hosting;
using Velmora.Platform.Scene;
using Velmora.Platform.Storage;

namespace Velmora.Fuzz.Content;

/// <summary>How far a mutant got: refused with the damaged file alone, refused when the game started on it, or played.</summary>
internal enum ContentOutcome { Refused, RefusedAtStart, Played }

/// <summary>
/// The shipped content with one file damaged, laid out in a folder of its own, loaded as the game reaches the
/// file and, when it loads, played: straight ahead, then by the autoplay at its best, whose run must reach a win or
/// a loss. Anything but a <see cref="ContentException"/> at load, and anything at all in play, reaches the caller:
/// that is a crash.
/// </summary>
internal sealed class ContentCases
{
    private const float PlayFrameSeconds = 1f / 3f;
    private const int LargestPlayedToTheEnd = 4;

    private static readonly ComponentCatalog Catalog = ComponentCatalog.FromAssemblies(typeof(GameStartup).Assembly, typeof(World).Assembly);

    private readonly string _shipped;
    private readonly int _frames;
    private readonly bool _playsToTheEnd;
    private readonly Gen<ContentMutant> _mutants;

    /// <summary>
    /// Cases over the content in <paramref name="shipped"/>, each played for <paramref name="frames"/> frames of a
    /// third of a second, then, with <paramref name="playsToTheEnd"/>, by the autoplay to its end; <paramref name="maxCopies"/>
    /// bounds how many times the mutants copy a list element.
    /// </summary>
    public ContentCases(string shipped, int maxCopies, int frames, bool playsToTheEnd)
    {
        _shipped = shipped;
        _frames = frames;
        _playsToTheEnd = playsToTheEnd;
        _mutants = ContentMutator.ForFolder(shipped).Mutants(maxCopies);
    }

    /// <summary>The game's own content, which the build copies next to everything that references the game.</summary>
    public static string ShippedFolder { get; } = Path.Combine(AppContext.BaseDirectory, "content");

    public FuzzCase Make(PCG random)
    {
        var mutant = _mutants.Generate(random, null, out _);
        return new FuzzCase(mutant.ToString(), directory => Run(mutant, directory));
    }

    /// <summary>
    /// Lays the mutant out in a content folder inside an empty <paramref name="directory"/> (beside it, what a link out of
    /// the folder points to), loads it, plays what loads and judges what happened.
    /// </summary>
    private Verdict Run(ContentMutant mutant, string directory)
    {
        string content = Path.Combine(directory, "content");
        foreach (var file in Directory.EnumerateFiles(_shipped, "*.json", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(content, Path.GetRelativePath(_shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        Lay(Path.Combine(content, mutant.File), mutant, directory);
        var before = FolderContents.Read(directory);
        var (outcome, error, neverEnds) = LoadAndPlay(mutant, content);
        bool deleted = !before.IsKeptIn(FolderContents.Read(directory));
        return new Verdict(outcome, deleted, Judge(mutant, outcome, error, content) ?? neverEnds);
    }

    private static void Lay(string path, ContentMutant mutant, string outside)
    {
        File.Delete(path);
        switch (mutant.Special)
        {
            case SpecialFile.Fifo:
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path])) mkfifo.WaitForExit();
                break;
            case SpecialFile.LinkToDevZero:
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case SpecialFile.Folder:
                Directory.CreateDirectory(path);
                break;
            case SpecialFile.LinkOutside:
                string target = Path.Combine(outside, "outside.json");
                File.WriteAllBytes(target, mutant.Bytes);
                File.CreateSymbolicLink(path, target);
                break;
            default:
                File.WriteAllBytes(path, mutant.Bytes);
                break;
        }
    }

    /// <summary>How the mutant went, the loader's error if it refused it, and why a run on it never ended if none did.</summary>
    private (ContentOutcome, ContentException?, string?) LoadAndPlay(ContentMutant mutant, string directory)
    {
        // The damaged file alone first: most mutants are refused there, sooner than a whole game starts.
        try
        {
            var loader = new ContentLoader(directory, Catalog);
            if (mutant.File == GameStartup.SceneFile) loader.LoadScene(mutant.File);
            else if (mutant.File.StartsWith(Translations.Folder + "/", StringComparison.Ordinal)) StringTable.Load(directory, mutant.File);
            else loader.LoadPrefab(mutant.File);
        }
        catch (ContentException e)
        {
            return (ContentOutcome.Refused, e, null);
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
            return (ContentOutcome.RefusedAtStart, e, null);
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
        // A file copied many times over its own size (a track laid hundreds of times) plays far below real time: its
        // straight play above is all it gets, or its run to the end would take minutes.
        long shippedBytes = new FileInfo(Path.Combine(_shipped, mutant.File)).Length;
        if (!_playsToTheEnd || mutant.Bytes.Length > LargestPlayedToTheEnd * shippedBytes) return (ContentOutcome.Played, null, null);
        var run = GameRun.Play(LevelNumber(mutant.File) ?? 1, Skill.Expert, seed: 0, directory);
        return (ContentOutcome.Played, null, run.Failure is { } failure ? $"it loads, and the best run on it fails: {failure}" : null);
    }

    // Only one file is damaged, so an error must name it: as the file at fault, as the template a sound file
    // cannot use, or as the prefab the level at fault places (a piece that leaves a level unplayable). A sound file
    // that does not play is a wrong result too.
    private static string? Judge(ContentMutant mutant, ContentOutcome outcome, ContentException? error, string content) =>
        mutant.Special != SpecialFile.None && outcome == ContentOutcome.Played ? $"{mutant.File}, {mutant.Change}, was played"
        : error is not null && error.File != mutant.File && !error.Message.Contains($"'{mutant.File}'", StringComparison.Ordinal)
            && !Places(content, error.File, mutant.File)
            ? $"the error does not name the damaged {mutant.File}: {error.Message}"
        : mutant.IsUnchanged && outcome != ContentOutcome.Played ? $"{mutant.File} was not changed but did not play: {error?.Message}"
        : null;

    private static bool Places(string content, string file, string prefab) =>
        File.Exists(Path.Combine(content, file)) && File.ReadAllText(Path.Combine(content, file)).Contains($"\"prefab\": \"{prefab}\"", StringComparison.Ordinal);

    // "levels/level-03.json" is the third level of the scene's list.
    private static int? LevelNumber(string file) =>
        file.StartsWith("levels/level-", StringComparison.Ordinal) && int.TryParse(file["levels/level-".Length..^".json".Length], out int number)
            ? number : null;
}
