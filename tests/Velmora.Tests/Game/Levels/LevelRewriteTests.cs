/*
 * Guards the scenes of the shipped levels and the tool that shortens a level by using prefabs. One
 * test loads each shipped level and compares the digest of its scene with a recorded one. The
 * other builds a level in the long form, dumps its scene, rewrites it with LevelRewriter and
 * requires SceneCheck to find the same scene in the compact text. It then looks at which objects
 * became prefab instances and which fields they kept. The written level goes into a temporary copy
 * of the content, so the shipped files stay as they are.
 */
using System.Text.Json.Nodes;
using Velmora.Editor;
using Velmora.LevelRewrite;
using Velmora.Platform.Content;
using Velmora.Platform.Scene;

namespace Velmora.Tests.Game.Levels;

/// <summary>The shipped levels as prefab instances, and the tool that writes a level in today's long form that way.</summary>
public sealed class LevelRewriteTests : IDisposable
{
    /// <summary>
    /// Built from the game's assembly and the platform's, since the levels name component types
    /// from both; the loader, the pieces and the rewriter all work from this one catalog.
    /// </summary>
    private static readonly ComponentCatalog Catalog = ComponentCatalog.FromAssemblies(typeof(GameStartup).Assembly, typeof(World).Assembly);

    // Two pizzas and a slider as the long form writes them, a third pizza that leaves its mass to the code (which no
    // instance of the pizza prefab can say), and a wall of its own width and cost.
    private const string LongLevel = """
        { "root": { "name": "Level-99",
          "components": [ { "type": "Level", "fields": { "_finish": { "ref": "Level-99/Finish" }, "_pizzaHolder": { "ref": "Level-99/Pizzas" },
            "_spawnPoint": { "ref": "Level-99/SpawnPoint" }, "_targetPizzasCount": 2, "_ending": { "ref": "Level-99/Ending" } } } ],
          "children": [
            { "name": "SpawnPoint" },
            { "name": "Finish", "position": [0, 0.01, 40], "components": [ { "type": "Finish" },
              { "type": "MeshRenderer", "fields": { "_color": "#f4f4f4", "_size": [7, 0.02, 1.2] } },
              { "type": "BoxCollider", "fields": { "_size": [7, 3, 0.5], "_center": [0, 1.5, 0], "_isTrigger": true } } ] },
            { "name": "Pizzas", "components": [ { "type": "PizzaHolder" } ], "children": [ PIZZA-1, PIZZA-2, PIZZA-3 ] },
            { "name": "Obstacles", "children": [
              { "name": "Slider-1", "position": [-3.0, 0.6, 20.5], "components": [
                { "type": "BoxCollider", "fields": { "_size": [1.2, 1.2, 0.6], "_isTrigger": true } },
                { "type": "MeshRenderer", "fields": { "_color": "#f46036", "_size": [1.2, 1.2, 0.6] } },
                { "type": "Obstacle", "fields": { "_pizzaCount": 1 } },
                { "type": "ObstacleMover", "fields": { "_waypoints": [ { "ref": "Level-99/Obstacles/Slider-1-Far" } ], "_moveTime": 2.5,
                  "_pathType": "Linear", "_pathMode": "Ignore", "_loopType": "Restart" } } ] },
              { "name": "Slider-1-Far", "position": [3.0, 0.6, 20.5] },
              { "name": "Wall-1", "position": [1, 0.6, 30], "components": [
                { "type": "BoxCollider", "fields": { "_size": [3.5, 1.2, 0.6], "_isTrigger": true } },
                { "type": "MeshRenderer", "fields": { "_color": "#d7263d", "_size": [3.5, 1.2, 0.6] } },
                { "type": "Obstacle", "fields": { "_pizzaCount": 3 } } ] } ] },
            { "name": "Ending", "position": [0, 0, 40], "components": [ { "type": "SimpleEnding", "fields": {
              "_pizzaMarkerPrefab": { "template": "endings/pizza-marker.json" }, "_rewardZonePrefab": { "template": "endings/reward-zone.json" },
              "_wall": { "template": "endings/zone-wall.json" }, "_rewardZoneSize": [7, 2, 2.5], "_cameraOffset": [0, 12, 2], "_endingTime": 4.0 } } ] },
            { "name": "Track", "position": [0, -0.25, 40], "components": [
              { "type": "MeshRenderer", "fields": { "_color": "#5a5f6e", "_size": [7, 0.5, 100] } },
              { "type": "BoxCollider", "fields": { "_size": [7, 0.5, 100], "_friction": 0.0 } } ] }
          ] } }
        """;

    /// <summary>
    /// A pattern for one pizza: Pizza-N stands in the name and in both references, so they must be
    /// replaced together or the references point nowhere. The capital X occurs only as the x
    /// position, which lets a plain text replacement fill it in.
    /// </summary>
    private const string LongPizza = """
        { "name": "Pizza-N", "position": [X, 0.125, 10.0], "components": [
          { "type": "Rigidbody", "fields": { "_isKinematic": true, "_mass": 1.0 } },
          { "type": "BoxCollider", "fields": { "_size": [0.9, 0.25, 0.9] } },
          { "type": "MeshRenderer", "fields": { "_color": "#d9a05b", "_size": [0.9, 0.25, 0.9] } },
          { "type": "Pizza", "fields": { "_unableToPickUpPizzaTime": 1.0, "_rigidbody": { "ref": "Level-99/Pizzas/Pizza-N" },
            "_zoneCollider": { "ref": "Level-99/Pizzas/Pizza-N/Zone" } } } ],
          "children": [ { "name": "Zone", "position": [0, 0.5, 0], "components": [
            { "type": "BoxCollider", "fields": { "_size": [1.5, 1.25, 1.5], "_isTrigger": true } } ] } ] }
        """;

    /// <summary>
    /// A copy of its own for each test, with the prefabs the long level refers to, where
    /// level-99.json can be written.
    /// </summary>
    private readonly string _content = ShippedContent.CopyTo(Directory.CreateTempSubdirectory("velmora-rewrite-").FullName);

    public void Dispose() => Directory.Delete(_content, recursive: true);

    [Fact]
    public void Every_shipped_level_loads_to_the_scene_its_long_form_gave()
    {
        // Each line holds a level's file name and its scene digest with a space between; lines
        // that start with # are skipped.
        var recorded = File.ReadLines(Path.Combine(AppContext.BaseDirectory, "Game", "Levels", "level-scenes.txt"))
            .Where(line => !line.StartsWith('#'))
            .Select(line => line.Split(' '))
            .ToDictionary(parts => parts[0], parts => parts[1]);
        var levels = Directory.GetFiles(Path.Combine(ShippedContent.Directory, "levels")).Select(Path.GetFileName).Order().ToList();

        Assert.Equal(20, levels.Count);
        // Compares the names first, so a level without a recorded digest, or a digest without a
        // level, fails here with both lists and not as a missing key below.
        Assert.Equal(levels, recorded.Keys.Order());
        var loader = new ContentLoader(ShippedContent.Directory, Catalog);
        // Gathers the names of all levels that differ, so that one failure lists them together.
        var differing = levels.Where(level => SceneDump.Digest(loader.LoadTemplate($"levels/{level}")) != recorded[level!]).ToList();
        Assert.Empty(differing);
    }

    [Fact]
    public void A_long_level_is_rewritten_with_prefabs_to_the_same_scene_and_rewriting_it_again_changes_nothing()
    {
        // Puts the pizzas at x -1, 0 and 1, from i - 2 for i from 1 to 3.
        var pizzas = Enumerable.Range(1, 3).Select(i => LongPizza.Replace("Pizza-N", $"Pizza-{i}").Replace("X", $"{i - 2}")).ToArray();
        // Takes the mass out of the third pizza only; that is the one that has to stay in the long
        // form.
        pizzas[2] = pizzas[2].Replace(", \"_mass\": 1.0", "");
        var level = LongLevel.Replace("PIZZA-1, PIZZA-2, PIZZA-3", string.Join(", ", pizzas));
        File.WriteAllText(Path.Combine(_content, "levels/level-99.json"), level);
        // The reference for the comparisons below, taken from the long form, so the file must be
        // written before this line.
        var scene = SceneDump.Of(new ContentLoader(_content, Catalog).LoadTemplate("levels/level-99.json"));
        var rewriter = new LevelRewriter(Piece.ReadAll(_content, "pieces", Catalog), Catalog);

        var compact = CompactJson.Write(rewriter.Rewrite(JsonNode.Parse(level)!.AsObject()));

        // Null means no difference: the compact text gives the scene dumped from the long form.
        Assert.Null(SceneCheck.FirstDifference(_content, "levels/level-99.json", compact, scene, Catalog));
        var children = JsonNode.Parse(compact)!["root"]!["children"]!.AsArray();
        Assert.Equal("pieces/finish.json", (string?)children[1]!["prefab"]);
        // The third pizza has no prefab: as an instance it would take on the prefab's mass, which
        // its long form leaves out.
        Assert.Equal(
            ["pieces/pizza.json", "pieces/pizza.json", null],
            children[2]!["children"]!.AsArray().Select(pizza => (string?)pizza!["prefab"]));
        // All that the prefab already says is gone, leaving the name and the position.
        // ToJsonString writes no spaces, so they are put back after commas and colons to match the
        // expected text.
        Assert.Equal("""{"prefab": "pieces/pizza.json", "name": "Pizza-1", "position": [-1, 0.125, 10]}""",
            children[2]!["children"]![0]!.ToJsonString().Replace(",", ", ").Replace("\":", "\": "));
        // Second among the obstacles, though the long form has it third: Slider-1-Far no longer
        // stands as a child of its own once the slider is an instance.
        var wall = children[3]!["children"]![1]!;
        Assert.Equal(("pieces/wall.json", 3), ((string?)wall["prefab"], (int)wall["fields"]!["_pizzaCount"]!));
        // The wall's width differs from the prefab's, so the size stays as an override, with the
        // component's name in front of the field.
        Assert.NotNull(wall["fields"]!["BoxCollider._size"]);
        Assert.Equal("pieces/simple-ending.json", (string?)children[4]!["prefab"]);

        // The rewriter must also accept its own output, prefab instances included, and give back
        // the same text.
        Assert.Equal(compact, CompactJson.Write(rewriter.Rewrite(JsonNode.Parse(compact)!.AsObject())));
        // Moves the first pizza from z 10 to 11 and expects a difference to be reported, which
        // shows that the null above comes from a comparison able to fail.
        Assert.StartsWith("line ", SceneCheck.FirstDifference(_content, "levels/level-99.json", compact.Replace("[-1, 0.125, 10]", "[-1, 0.125, 11]"), scene, Catalog));
    }
}
