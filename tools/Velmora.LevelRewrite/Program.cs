/*
 * Takes each named level, or every one in the levels folder, through loading, rewriting,
 * comparison and, where the text changed, replacement. The pieces and the component catalog are
 * read once and shared by all levels. The dump of the scene as the untouched file loads it is what
 * the rewritten text must reproduce, so it is taken before anything is written. A level whose
 * scene differs is counted and skipped, while content that does not load ends the run.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Velmora;
using Velmora.Editor;
using Velmora.LevelRewrite;
using Velmora.Platform.Content;
using Velmora.Platform.Hosting;
using Velmora.Platform.Scene;

// Rewrites level files in the compact form: each run of objects that one of the prefabs under pieces/ makes becomes
// an instance of it with what differs. A file is replaced only once its rewritten form loads to the very same scene,
// component by component; a file already compact comes out as it was.
const string usage = """
    Usage: level-rewrite [--content DIR] [--digests FILE] [LEVEL ...]

    Rewrites each LEVEL (a file under DIR such as levels/level-01.json; by default every file in DIR/levels) with the
    prefabs in DIR/pieces, and checks before writing that it loads to the same scene as before.
    --content DIR   the content folder (default: src/Game/content)
    --digests FILE  also writes there the digest of each level's loaded scene, which the tests compare against
    Exits with 1 when a rewritten level would not load to the same scene (that file is left as it was), 3 when a level
    does not load at all, 64 on a bad command line.
    """;

CommandLine line;
try
{
    // The folder is checked inside the try, so that a missing one is refused in the same way as a
    // bad option.
    line = new CommandLine(args, switches: [], ["--content", "--digests"], words: int.MaxValue);
    if (line.Value("--content") is { } folder && !Directory.Exists(folder)) throw new UsageException($"no content folder at {folder}");
}
catch (UsageException e)
{
    return CommandLine.Refuse("level-rewrite", e, usage, Console.Error);
}
if (line.WantsHelp)
{
    Console.WriteLine(usage);
    return ExitCodes.Success;
}
string content = line.Value("--content") ?? "src/Game/content";
string? digestsFile = line.Value("--digests");
var levels = line.Words.ToList();
if (levels.Count == 0)
{
    levels.AddRange(Directory.GetFiles(Path.Combine(content, "levels"), "*.json").Order(StringComparer.Ordinal).Select(path => $"levels/{Path.GetFileName(path)}"));
}

var catalog = ComponentCatalog.FromAssemblies(typeof(GameStartup).Assembly, typeof(World).Assembly);
var digests = new SortedDictionary<string, string>(StringComparer.Ordinal);
int failures = 0;
try
{
    var rewriter = new LevelRewriter(Piece.ReadAll(content, "pieces", catalog), catalog);
    foreach (var level in levels)
    {
        var scene = SceneDump.Of(new ContentLoader(content, catalog).LoadTemplate(level));
        var path = Path.Combine(content, level);
        var before = File.ReadAllText(path);
        var after = CompactJson.Write(rewriter.Rewrite(JsonNode.Parse(before, documentOptions: Piece.ContentJson)!.AsObject()));
        // Rewritten text that does not load also comes back as a difference, so it is counted here
        // and does not reach the catch below. The skipped level adds no digest, and its earlier
        // line in the digests file stays.
        if (SceneCheck.FirstDifference(content, level, after, scene, catalog) is { } difference)
        {
            Console.Error.WriteLine($"{level}: the rewritten file would load to another scene, so it is left as it was; first difference:\n{difference}");
            failures++;
            continue;
        }
        if (after != before) SceneCheck.WriteAtomically(path, after);
        // Loaded again from disk, so the digest describes the file as it now stands. The key is
        // the file name without its folder.
        digests[Path.GetFileName(level)] = SceneDump.Digest(new ContentLoader(content, catalog).LoadTemplate(level));
        Console.WriteLine(after == before
            ? $"{level}: unchanged, {Lines(after)} lines"
            : string.Create(CultureInfo.InvariantCulture,
                $"{level}: {Lines(before)} lines, {Bytes(before)} bytes -> {Lines(after)} lines, {Bytes(after)} bytes ({(double)Bytes(before) / Bytes(after):0.0}x smaller), the same scene"));
    }
}
catch (ContentException e)
{
    // Levels replaced before the failing one stay replaced, but the digests gathered so far are
    // not written.
    Console.Error.WriteLine(e.Message);
    return ExitCodes.BadContent;
}
if (digestsFile is not null) SceneCheck.WriteDigests(digestsFile, digests);
return failures == 0 ? 0 : 1;

// Counts line ends, so a last line without one is left out: "a\nb" gives 1.
static int Lines(string text) => text.Count(character => character == '\n');

static int Bytes(string text) => Encoding.UTF8.GetByteCount(text);
