/*
 * Checks that the game refuses to start on damaged content, and that the ContentException names
 * the file, the place in it and the reason. The constructor copies the shipped JSON files into a
 * temporary folder, the tests damage that copy and start the game on it, and Dispose deletes it.
 * xUnit builds a new instance for each case, so one damage never reaches the next. Most cases come
 * from Damages: each edits a parsed JsonNode tree and returns the node whose path the error must
 * carry, so that node has to be attached to the tree when the test asks for its path. The
 * remaining tests remove a field, or replace a whole level file, by themselves.
 */
using Velmora.Platform.Hosting;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.Platform.Content;
using Velmora.Fuzz.Content;
using Velmora.Platform.Storage;

namespace Velmora.Tests.Platform.Content;

/// <summary>The game's own content with one damage each, as found by fuzzing: every one fails at load, naming the file and the place.</summary>
public sealed class DamagedContentTests : IDisposable
{
    // Stand-ins for what no JSON writer writes: a byte that cannot start UTF-8, and the escape of half a surrogate pair.
    private const string InvalidUtf8 = "\u0001invalid\u0001";
    private const string LoneSurrogate = "\u0001surrogate\u0001";
    private static readonly (string StandIn, byte[] Meant)[] StandIns = [(InvalidUtf8, [0x80]), (LoneSurrogate, "\\udfff"u8.ToArray())];

    /// <summary>
    /// The tests only read from this folder, which lies beside the test assembly; every change goes
    /// to the copy under _root.
    /// </summary>
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");

    private readonly string _root = Directory.CreateTempSubdirectory("velmora-damaged-").FullName;

    public DamagedContentTests()
    {
        foreach (var file in Directory.EnumerateFiles(Shipped, "*.json", SearchOption.AllDirectories))
        {
            // The path relative to the shipped folder is kept, so that a file in a subfolder is
            // found in the copy under the same name a Damage gives, such as levels/level-01.json.
            var copy = Path.Combine(_root, Path.GetRelativePath(Shipped, file));
            // File.Copy does not create folders. CreateDirectory does nothing when the folder
            // exists, so it can run for each file.
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>A damage: the file, what to change (returning the node the error must name) and a phrase of the error.</summary>
    public sealed record Damage(string Name, string File, Func<JsonNode, JsonNode> Apply, string Phrase)
    {
        /// <summary>
        /// Gives the test runner a short case name in place of the record's generated list of its
        /// properties, which would include the delegate.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Each lambda runs inside the test, on a tree parsed for that case. The node it returns need
    /// not be the one it damages: the finish rows move or change the Finish object but return the
    /// fields of the Level component, because that is where the error is placed. Likewise the NUL
    /// row returns the parent of the template string, so the expected location ends at the _levels
    /// entry. Where an object, name or component type is looked up, the first match in the tree is
    /// taken.
    /// </summary>
    public static TheoryData<Damage> Damages => new()
    {
        new("invalid UTF-8 inside a string", "scene.json", tree => Set(Field(tree, "Text", "_text"), InvalidUtf8), "not readable text"),
        new("an unpaired surrogate escape", "scene.json", tree => Set(Field(tree, "Text", "_text"), LoneSurrogate), "not readable text"),
        new("a NUL in a template path", "scene.json",
            tree => Set(Field(tree, "LevelManager", "_levels")[1]!["template"]!, "levels/level-02.json\0").Parent!, "control character"),
        new("a collider size of 1e38", "levels/level-01.json", tree => Set(Field(tree, "BoxCollider", "_size")[1]!, 1e38), "between -1000000 and 1000000"),
        new("a collider size of 1e-38", "levels/level-01.json", tree => Set(Field(tree, "BoxCollider", "_size")[1]!, 1e-38), "outside the field's range"),
        new("a _velocityCoef of 0, a divisor", "scene.json", tree => Set(Field(tree, "PlayerMover", "_velocityCoef"), 0), "outside the field's range, 0.01 to 1000"),
        new("a _moveTime of 0, a divisor", "pieces/slider.json", tree => Set(Field(tree, "ObstacleMover", "_moveTime"), 0), "outside the field's range"),
        new("a _moveTime of 0 that an instance sets", "levels/level-02.json",
            tree => Set(ContentMutator.Descendants(tree).First(node => node is JsonObject fields && fields["_moveTime"] is not null)["_moveTime"]!, 0), "outside the field's range"),
        new("a zero circling axis", "pieces/circler.json", tree => Set(Field(tree, "CircularObstacleMover", "_axis"), new JsonArray(0, 0, 0)), "direction"),
        new("a pizza with its body twice", "pieces/pizza.json",
            tree => CopyElement(Object(tree, "Pizza")["components"]!, 0, 1)[1]!, "already has a Rigidbody component"),
        new("a scale of 1e-38 over the pizzas, which fall out past what a float holds", "levels/level-01.json",
            tree => (Object(tree, "Pizzas")["scale"] = new JsonArray(1, 1e-38, 1))[1]!, "a scale factor is 0 or between 0.001 and 1000"),
        new("1,000 copies of a pizza's components", "pieces/pizza.json",
            tree => CopyElement(Object(tree, "Pizza")["components"]!, 0, 1000), "at most 1000"),
        new("100,000 components", "pieces/pizza.json",
            tree => CopyElement(Object(tree, "Pizza")["components"]!, 2, 100_000), "at most 1000"),
        new("more objects than a file may hold", "levels/level-01.json", ManyObjects, "more than 10000 objects"),
        // Levels and menus that loaded, passed the checker and could never reach a win or a loss.
        new("the finish's trigger moved far back", "levels/level-01.json",
            tree => { Object(tree, "Finish")["fields"] = new JsonObject { ["_center"] = new JsonArray(0, 1.5, -500) }; return Fields(tree, "Level"); }, "not ahead of the spawn point"),
        new("the finish behind the spawn point", "levels/level-01.json",
            tree => { Set(Object(tree, "Finish")["position"]!, new JsonArray(0, 0.01, -20)); return Fields(tree, "Level"); }, "not ahead of the spawn point"),
        new("the finish without its box collider", "levels/level-01.json",
            tree => { WrittenOut(Object(tree, "Finish"), """{ "name": "Finish", "position": [0, 0.01, 96], "components": [ { "type": "Finish" } ] }"""); return Fields(tree, "Level"); },
            "no enabled trigger box"),
        new("the spawn point a million units away", "levels/level-01.json",
            tree => { Set(Object(tree, "SpawnPoint")["position"]!, new JsonArray(999_999, 0, 0)); return Fields(tree, "Level"); }, "not on the track"),
        new("the finish a million units down a road that ends long before", "levels/level-12.json",
            tree => { Set(Object(tree, "Finish")["position"]![2]!, 999_999); return Fields(tree, "Level"); }, "the finish at (0, 0.01, 999999) is not on the track"),
        new("the finish turned across the road, a trigger narrower than it", "levels/level-18.json",
            tree => { Object(tree, "Finish")["rotation"] = new JsonArray(0, 80, 0); return Fields(tree, "Level"); }, "narrower than the road's"),
        new("a solid barrier across the road", "levels/level-01.json",
            tree => { tree["root"]!["children"]!.AsArray().Add(JsonNode.Parse("""{ "name": "Barrier", "position": [0, 1, 50], "components": [ { "type": "BoxCollider", "fields": { "_size": [7, 2, 1] } } ] }""")); return Fields(tree, "Level"); },
            "'Barrier' is a solid box (-3.5, 0, 49.5) to (3.5, 2, 50.5) across the whole way to the finish"),
        new("a level without its ending", "levels/level-07.json",
            tree => { Fields(tree, "Level").AsObject().Remove("_ending"); return Fields(tree, "Level"); }, "has no ending"),
        new("a road of a million friction", "levels/level-12.json", tree => Set(Field(tree, "BoxCollider", "_friction"), 1e6), "outside the field's range, 0 to 1"),
        new("a pizza without its box collider", "levels/level-01.json",
            tree => { WrittenOut(Object(tree, "Pizza-1"), PizzaWithoutItsCollider); return Fields(tree, "Level"); }, "no collider to be picked up by"),
        new("the UI without its canvas", "scene.json", tree => { Remove(Object(tree, "UI"), "Canvas"); return Fields(tree, "SwapCanvas"); }, "on no canvas"),
        new("the play control of width 0", "scene.json",
            tree => { Set(Component(Object(tree, "PlayButton"), "ScreenRect")["fields"]!["_size"]!, new JsonArray(0, 110)); return Fields(tree, "SwapCanvas"); }, "without area"),
        new("the runner's box a million units ahead of it", "scene.json",
            tree => { var box = Component(Object(tree, "Runner"), "BoxCollider")["fields"]!; Set(box["_center"]!, new JsonArray(0, 0.95, 1e6)); return Fields(tree, "PlayerMover"); },
            "the runner's box collider is centred"),
        new("a runner running backwards", "scene.json", tree => Set(Field(tree, "PlayerMover", "_forwardSpeed"), -1e6), "outside the field's range"),
        new("the game flow without the state before the tap ending", "scene.json",
            tree => { Fields(tree, "GameFlow").AsObject().Remove("_beforeSimpleEndingState"); return Fields(tree, "GameFlow"); }, "holds no state"),
        new("a shop button without its layout box", "scene.json",
            tree => { Remove(Object(tree, "PowerButton"), "ScreenRect"); return Fields(tree, "ShopButtons"); }, "no layout box"),
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Damaged_content_fails_at_load_with_a_content_error_naming_the_file_and_the_place(Damage damage)
    {
        var path = Path.Combine(_root, damage.File);
        var tree = JsonNode.Parse(File.ReadAllText(path))!;
        // Apply edits the tree in place, so it must run before the tree is written out.
        var named = damage.Apply(tree);
        // Bytes are written instead of text because one case needs a byte sequence that no encoder
        // would produce from a string.
        File.WriteAllBytes(path, Encode(tree.ToJsonString()));

        // Dispose is reached only if the start wrongly succeeds; it then closes the session before
        // Assert.Throws reports the missing exception.
        var error = Assert.Throws<ContentException>(() => GameSession.Start(GameStartup.Game, dataDirectory: null, contentDirectory: _root).Dispose());

        // GetPath begins with "$.", which the loader's locations lack, so the first two characters
        // are cut: "$.root.children[0]" is compared as "root.children[0]". A damage must therefore
        // return a node below the root, whose own path is only "$".
        Assert.Equal((damage.File, named.GetPath()[2..]), (error.File, error.Location));
        Assert.Contains(damage.Phrase, error.Message);
    }

    /// <summary>Found by fuzzing: a state without the runner threw when the game entered it.</summary>
    [Theory]
    [InlineData("InGame")]
    [InlineData("BeforeSimpleEnding")]
    public void A_game_state_without_the_runner_fails_at_load(string state)
    {
        var path = Path.Combine(_root, GameStartup.SceneFile);
        var tree = JsonNode.Parse(File.ReadAllText(path))!;
        // Takes the first component of the state object, so the state has to be listed first among
        // its components.
        var fields = Object(tree, state)["components"]![0]!["fields"]!.AsObject();
        fields.Remove("_player");
        File.WriteAllText(path, tree.ToJsonString());

        var error = Assert.Throws<ContentException>(() => GameStartup.Start(_root, KeyValueStore.InMemory()).Dispose());

        // The removed field no longer has a path in the tree, so the expected location is built
        // from the path of its parent and the field's name.
        Assert.Equal((GameStartup.SceneFile, $"{fields.GetPath()[2..]}._player"), (error.File, error.Location));
        Assert.Contains("required field", error.Message);
    }

    [Fact]
    public void A_file_larger_than_content_may_hold_fails_before_it_is_parsed()
    {
        // The name alone is as long as the whole limit, so the JSON around it takes the file past
        // it. The text is otherwise well formed, which leaves its size as the reason for the
        // refusal.
        File.WriteAllText(Path.Combine(_root, "levels/level-03.json"), $"{{ \"root\": {{ \"name\": \"{new string('x', ContentLimits.MaxFileBytes)}\" }} }}");

        var error = Assert.Throws<ContentException>(() => GameSession.Start(GameStartup.Game, dataDirectory: null, contentDirectory: _root).Dispose());

        Assert.Equal(("levels/level-03.json", ""), (error.File, error.Location));
        Assert.Contains("larger than", error.Message);
    }

    /// <summary>A level file that hung the game at start, one that reads a file from anywhere, and a link the content may keep.</summary>
    [Theory]
    [InlineData("a FIFO", "is a FIFO, not a regular file")]
    [InlineData("a link to a copy outside the content folder", "links to outside the content folder")]
    [InlineData("a link to a copy inside the content folder", null)]
    public void A_level_file_that_is_no_regular_file_inside_the_content_folder_is_refused_naming_it(string kind, string? phrase)
    {
        string level = Path.Combine(_root, "levels/level-03.json");
        // This copy must lie outside _root to be a forbidden target, so Dispose does not remove it
        // and the finally block has to. The GUID keeps test runs that overlap from using the same
        // name.
        string outside = Path.Combine(Path.GetTempPath(), $"velmora-outside-{Guid.NewGuid():N}.json");
        string inside = Path.Combine(_root, "levels/level-03-copy.json");
        // Both copies are made while the level still exists. It is then deleted because neither
        // mkfifo nor CreateSymbolicLink replaces an existing file.
        File.Copy(level, outside);
        File.Copy(level, inside);
        File.Delete(level);
        try
        {
            // Waiting for mkfifo to exit makes sure that the FIFO exists before the game looks for
            // the level. The command has to be on the path, so this case needs a Unix-like system.
            if (kind == "a FIFO") System.Diagnostics.Process.Start("mkfifo", [level]).WaitForExit();
            else File.CreateSymbolicLink(level, kind.Contains("outside") ? outside : inside);

            // A null phrase marks the link that is allowed: the game must start without an
            // exception. The return still passes through the finally block.
            if (phrase is null)
            {
                GameSession.Start(GameStartup.Game, dataDirectory: null, contentDirectory: _root).Dispose();
                return;
            }
            var error = Assert.Throws<ContentException>(() => GameSession.Start(GameStartup.Game, dataDirectory: null, contentDirectory: _root).Dispose());
            Assert.Contains("levels/level-03.json", error.Message);
            Assert.Contains(phrase, error.Message);
        }
        finally
        {
            // File.Delete does not throw when the file is missing, and for the link case it
            // removes the target, while the link itself goes with _root.
            File.Delete(outside);
        }
    }

    /// <summary>
    /// Replaces a node in its parent, by index in an array and by property name in an object, so
    /// the node must not be the root. It returns the new value because the old node is detached and
    /// would no longer give its full path. For example, setting element 1 of a _size array returns
    /// a node whose path ends in _size[1]. The value must not have a parent yet, since a JsonNode
    /// can belong to only one.
    /// </summary>
    private static JsonNode Set(JsonNode node, JsonNode value)
    {
        var parent = node.Parent!;
        if (parent is JsonArray items) items[node.GetElementIndex()] = value;
        else parent[node.GetPropertyName()] = value;
        return value;
    }

    private static JsonNode Set(JsonNode node, string text) => Set(node, JsonValue.Create(text));

    /// <summary>
    /// Whole numbers such as 0 or 999_999 also come here, because C# prefers the conversion from
    /// int to double over the one to JsonNode.
    /// </summary>
    private static JsonNode Set(JsonNode node, double number) => Set(node, JsonValue.Create(number));

    /// <summary>The list with one of its elements copied <paramref name="copies"/> times after it.</summary>
    private static JsonNode CopyElement(JsonNode list, int index, int copies)
    {
        var items = list.AsArray();
        // Copies go in after the element, so items[index] remains the original on each pass. Each
        // copy is a deep clone because a node can have only one parent. With index 0 and one copy,
        // [a, b] becomes [a, a, b], and element 1 is the duplicate; 1000 copies make a list of at
        // least 1001.
        for (int i = 0; i < copies; i++) items.Insert(index + 1, items[index]!.DeepClone());
        return list;
    }

    /// <summary>A level of 11 groups of 1,000 objects; read depth first, object 10,001 is the 990th of the tenth group.</summary>
    private static JsonNode ManyObjects(JsonNode tree)
    {
        var groups = new JsonArray();
        for (int group = 0; group < 11; group++)
        {
            var children = new JsonArray();
            // Each group is filled just to the list limit and no further, so that the limit on
            // objects is the one that is broken.
            for (int i = 0; i < ContentLimits.MaxListItems; i++) children.Add(new JsonObject { ["name"] = $"Crumb-{i}" });
            groups.Add(new JsonObject { ["name"] = $"Crumbs-{group}", ["children"] = children });
        }
        tree["root"] = new JsonObject { ["name"] = "Crumbs", ["children"] = groups };
        // The root is object 1 and each group takes 1,001, itself and its children, so nine groups
        // end at object 9,010. The tenth group is object 9,011 and its 990th child, at index 989,
        // is object 10,001, the first past the limit.
        return groups[9]!["children"]![989]!;
    }

    /// <summary>
    /// Looks only at the object's own components, not at those of its children, and throws when
    /// none has the type.
    /// </summary>
    private static JsonNode Component(JsonNode gameObject, string type) =>
        gameObject["components"]!.AsArray().First(component => (string?)component!["type"] == type)!;

    // The first pizza of level 1 as its piece makes it, but for the box collider of its own.
    private const string PizzaWithoutItsCollider = """
        { "name": "Pizza-1", "position": [0, 0.125, 10], "components": [
          { "type": "Rigidbody", "fields": { "_isKinematic": true, "_mass": 1 } },
          { "type": "MeshRenderer", "fields": { "_color": "#d9a05b", "_size": [0.9, 0.25, 0.9] } },
          { "type": "Pizza", "fields": { "_unableToPickUpPizzaTime": 1, "_rigidbody": { "ref": "Level-01/Pizzas/Pizza-1" },
            "_zoneCollider": { "ref": "Level-01/Pizzas/Pizza-1/Zone" } } } ],
          "children": [ { "name": "Zone", "position": [0, 0.5, 0],
            "components": [ { "type": "BoxCollider", "fields": { "_size": [1.5, 1.25, 1.5], "_isTrigger": true } } ] } ] }
        """;

    /// <summary>An instance of a piece put in the level as the object written out, which can then lack what the piece has.</summary>
    private static void WrittenOut(JsonNode instance, string gameObject) => Set(instance, JsonNode.Parse(gameObject)!);

    /// <summary>
    /// JsonArray.Remove looks for the same node instance, which Component returns from this very
    /// array; a clone would not be found.
    /// </summary>
    private static void Remove(JsonNode gameObject, string type) => gameObject["components"]!.AsArray().Remove(Component(gameObject, type));

    /// <summary>The fields of the first component of the type: where the loader places a problem the component finds in them.</summary>
    private static JsonNode Fields(JsonNode tree, string componentType) =>
        ContentMutator.Descendants(tree).First(node => node is JsonObject component && (string?)component["type"] == componentType)["fields"]!;

    /// <summary>
    /// Skips components of the type that do not set the field, whereas Fields takes the first
    /// component of the type whatever it sets. A field that holds a JSON null counts as not set,
    /// because the indexer returns null for both.
    /// </summary>
    private static JsonNode Field(JsonNode tree, string componentType, string field) =>
        ContentMutator.Descendants(tree).First(node => node is JsonObject component && (string?)component["type"] == componentType && component["fields"]?[field] is not null)["fields"]![field]!;

    /// <summary>
    /// The test for JsonValue passes over objects without a name and those whose name is an object
    /// or an array, which the cast to string could not read.
    /// </summary>
    private static JsonNode Object(JsonNode tree, string name) =>
        ContentMutator.Descendants(tree).First(node => node is JsonObject candidate && candidate["name"] is JsonValue value && (string?)value == name);

    /// <summary>The file's bytes, with each stand-in swapped for what it stands for.</summary>
    private static byte[] Encode(string json)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        foreach (var (standIn, meant) in StandIns)
        {
            var written = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(standIn)[1..^1]);
            for (int at; (at = bytes.AsSpan().IndexOf(written)) >= 0;) bytes = [.. bytes[..at], .. meant, .. bytes[(at + written.Length)..]];
        }
        return bytes;
    }
}
