/*
 * Runs ContentChecker over the shipped levels, which must give no problems, and over a copy with
 * one mistake put in, which must give a report with the expected words. Each Mistake names a level
 * file, a change to its JSON tree and a piece of the report. The test parses the file, applies the
 * change, writes it back and then checks the whole copied folder. Level, Position and Find return
 * nodes of that same tree, so an assignment through them is what ends up in the file.
 */
using System.Text.Json.Nodes;
using Velmora.Autoplay;

namespace Velmora.Tests.Game.Levels;

/// <summary>The autoplay's content checker, over the shipped levels and over copies with a designer's mistake in them.</summary>
public sealed class ContentCheckerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each mistake goes into a fresh copy and
    /// none is seen by another case.
    /// </summary>
    private readonly string _copy = ShippedContent.CopyTo(Directory.CreateTempSubdirectory("velmora-checked-").FullName);

    public void Dispose() => Directory.Delete(_copy, recursive: true);

    [Fact]
    public void The_shipped_levels_have_no_problem()
    {
        Assert.Empty(ContentChecker.Check(contentDirectory: null));
        Assert.Equal(20, ContentChecker.LevelCount(contentDirectory: null));
    }

    /// <summary>A designer's mistake: the level file, the change, and words the checker's report must hold.</summary>
    public sealed record Mistake(string Name, string File, Action<JsonNode> Apply, string Report)
    {
        /// <summary>
        /// A record's own text would list all its properties, the delegate included; the short name
        /// keeps a test case readable.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Each report is a part of the expected message, with the numbers that follow from the change:
    /// a target of 13 against 12 pizzas, or 21 against a stack of 20. The pizza placed at height
    /// 0.125 is reported at 0.13, as the message rounds to two decimals. The second slider takes
    /// its z from the first, so the two share a line wherever the level puts it.
    /// </summary>
    public static TheoryData<Mistake> Mistakes => new()
    {
        new("a coin in a wall", "level-01.json", tree => Move(tree, "Coin-1", 0.5, 0.7, 24), "level 1 (Level-01): coin 'Coin-1' at (0.5, 0.7, 24) is inside the obstacle 'Wall-1'"),
        new("a coin past the finish", "level-01.json", tree => Move(tree, "Coin-1", 1, 0.7, 117.5), "coin 'Coin-1' at (1, 0.7, 117.5) lies beyond the finish line"),
        new("a pizza outside the rail", "level-01.json", tree => Move(tree, "Pizza-5", 4.5, 0.125, 32), "pizza 'Pizza-5' at (4.5, 0.13, 32) is behind 'RailRight', out of the runner's reach"),
        new("a target above the pizzas", "level-01.json", tree => Level(tree)["_targetPizzasCount"] = 13, "the target of 13 pizzas is more than the 12 the level holds"),
        new("a target above the stack", "level-19.json", tree => Level(tree)["_targetPizzasCount"] = 21, "is more than the stack's 20"),
        new("a boss in front of the runner's nose", "level-04.json", tree => Move(tree, "Boss", 0, 0, 104, at: "Boss"), "the target 'Boss' needs a flick of"),
        new("two sliders on one line", "level-04.json",
            tree => Move(tree, "Slider-2", -3, 0.6, Position(tree, "Slider-1", at: "Slider")[2]!.GetValue<double>(), at: "Slider"),
            "the movers 'Slider-1' and 'Slider-2' run into each other"),
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_in_a_level_is_reported_in_the_words_a_designer_needs(Mistake mistake)
    {
        string path = Path.Combine(_copy, "levels", mistake.File);
        var tree = JsonNode.Parse(File.ReadAllText(path))!;
        mistake.Apply(tree);
        // Must come before the check, which reads the folder and not this tree.
        File.WriteAllText(path, tree.ToJsonString());

        var problems = ContentChecker.Check(_copy);

        // One matching problem is enough, since a moved object may break more than one rule.
        Assert.Contains(problems, problem => problem.Contains(mistake.Report, StringComparison.Ordinal));
    }

    /// <summary>
    /// Takes the root's first component without looking at its type, so Level must stand first in
    /// the file.
    /// </summary>
    private static JsonObject Level(JsonNode tree) => tree["root"]!["components"]![0]!["fields"]!.AsObject();

    /// <summary>The position of an object, or of the object at a path in the prefab an instance of a group places.</summary>
    private static JsonArray Position(JsonNode tree, string name, string? at = null)
    {
        // With a path, the position is the one the instance sets under "at": for 'Slider-2' and
        // "Slider", that of the Slider inside the placed group, not of the group itself.
        var found = Find(tree["root"]!, name)!;
        return (at is null ? found : found["at"]![at]!)["position"]!.AsArray();
    }

    /// <summary>
    /// Overwrites the three numbers in place, so the object must already have a position in the
    /// file; without one this throws.
    /// </summary>
    private static void Move(JsonNode tree, string name, double x, double y, double z, string? at = null)
    {
        var position = Position(tree, name, at);
        position[0] = x;
        position[1] = y;
        position[2] = z;
    }

    /// <summary>
    /// Looks at a node before its children and goes down each child in turn, so the first match in
    /// file order wins when a name occurs twice. Gives null when nothing matches.
    /// </summary>
    private static JsonNode? Find(JsonNode node, string name)
    {
        if ((string?)node["name"] == name) return node;
        return node["children"]?.AsArray().Select(child => Find(child!, name)).FirstOrDefault(found => found is not null);
    }
}
