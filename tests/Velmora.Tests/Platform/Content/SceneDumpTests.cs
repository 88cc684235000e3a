/*
 * Checks that SceneDump gives equal text for two loads of the same level and different text after
 * a small edit. The test writes a marker and a level to a temporary folder, dumps the level as it
 * stands, and compares that with a second load and with a load of the edited text.
 */
using Velmora.Platform.Content;
using Velmora.Platform.Scene;

namespace Velmora.Tests.Platform.Content;

/// <summary>The canonical text of a loaded hierarchy, which tells a rewritten level from the one it replaces.</summary>
public sealed partial class SceneDumpTests : IDisposable
{
    public sealed partial class Mover : Component
    {
        [SceneField] public float Speed = 1f;
        [SceneField] public List<Transform> Waypoints = new();
        [SceneField] public GameObject? Marker;
    }

    /// <summary>
    /// Far and Near stand at the same position, so a waypoint moved from one to the other shows in
    /// the dump only if it records which object is meant.
    /// </summary>
    private const string Level = """
        { "root": { "name": "Level", "children": [
            { "name": "Slider", "position": [1, 0, 2], "components": [ { "type": "Mover", "fields": {
                "Speed": 2.5, "Waypoints": [ { "ref": "Level/Far" } ], "Marker": { "template": "marker.json" } } } ] },
            { "name": "Far", "position": [3, 0, 2] },
            { "name": "Near", "position": [3, 0, 2] } ] } }
        """;

    private readonly string _root = Directory.CreateTempSubdirectory("velmora-dump-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData("\"Speed\": 2.5", "\"Speed\": 2.5000003")]
    [InlineData("{ \"ref\": \"Level/Far\" }", "{ \"ref\": \"Level/Near\" }")]
    [InlineData("\"type\": \"Mover\",", "\"type\": \"Mover\", \"enabled\": false,")]
    [InlineData("\"position\": [1, 0, 2]", "\"position\": [1, 0, 2], \"rotation\": [0, 0.001, 0]")]
    [InlineData("\"name\": \"Near\"", "\"name\": \"Near\", \"active\": false")]
    [InlineData("\"name\": \"Slider\"", "\"name\": \"Slider2\"")]
    public void A_level_dumps_the_same_each_time_it_loads_and_differently_after_any_change_the_game_would_see(string original, string changed)
    {
        File.WriteAllText(Path.Combine(_root, "marker.json"), """{ "root": { "name": "Marker", "position": [0, 1, 0] } }""");
        string Dump(string text)
        {
            File.WriteAllText(Path.Combine(_root, "level.json"), text);
            // A new loader builds new objects for each dump, so equal text cannot come from
            // comparing the same instances.
            return SceneDump.Of(new ContentLoader(_root, new ComponentCatalog([typeof(Mover)])).LoadTemplate("level.json"));
        }

        var dump = Dump(Level);

        Assert.Equal(dump, Dump(Level));
        // The marker comes from a template and is not part of the level's hierarchy, yet the dump
        // has to include it.
        Assert.Contains("outside 0/Marker", dump);
        // Replace returns the text unchanged when it finds nothing, so this check shows that the
        // row really edits the level.
        Assert.Contains(original, Level);
        Assert.NotEqual(dump, Dump(Level.Replace(original, changed)));
    }
}
