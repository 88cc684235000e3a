/*
 * Runs the content loader against small JSON files in a temporary folder and checks the objects it
 * builds or the error it reports. xUnit makes a new instance for each test case, so the
 * constructor fills a fresh folder and Dispose removes it. A test usually writes its own
 * scene.json there, gets a new loader from Loader() and compares the result with the JSON. The
 * nested component types are the vocabulary of that JSON, known to the loader through the static
 * Catalog, which is the one thing the tests share. Renaming such a type or one of its scene fields
 * therefore means changing the JSON strings too.
 */
using System.Numerics;
using Velmora.Platform.Content;
using Velmora.Platform.Mathematics;
using Velmora.Platform.Physics;
using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;

namespace Velmora.Tests.Platform.Content;

public sealed partial class ContentLoaderTests : IDisposable
{
    /// <summary>
    /// JSON gives a lane by its name with matching case: "Right" loads, while "right" is refused
    /// with the names listed in the order declared here.
    /// </summary>
    public enum Lane { Left, Middle, Right }

    /// <summary>
    /// Lets a scene field be typed as an interface: a reference to an object then yields the
    /// component on it that implements this.
    /// </summary>
    public interface IMarked;

    public sealed class Marker : Component, IMarked;

    public abstract partial class ProbeBase : Component
    {
        /// <summary>
        /// Private and declared on an abstract base, to show that the loader fills inherited
        /// private fields too. The JSON key is the field's exact name, underscore included. The
        /// default of 1 differs from the 8.5 in the test scene, so a field left unset would be
        /// noticed.
        /// </summary>
        [SceneField] private float _baseSpeed = 1f;

        public float BaseSpeed => _baseSpeed;
    }

    public sealed partial class Probe : ProbeBase
    {
        /// <summary>
        /// Only whole numbers in the range of int are taken: 1.5 is refused, and so is 3000000000,
        /// which is above 2147483647.
        /// </summary>
        [SceneField] public int Count;
        [SceneField] public double Weight;
        [SceneField] public bool Flag;
        [SceneField] public string? Label;
        [SceneField] public Lane Lane;
        [SceneField] public Vector3 Offset;
        /// <summary>
        /// Written in JSON as three Euler angles in degrees, not as four quaternion parts: [0, 0,
        /// 90] must equal Rotation.Euler(0, 0, 90).
        /// </summary>
        [SceneField] public Quaternion Turn;
        [SceneField] public Color Tint;
        [SceneField] public List<int> Numbers = new();
        [SceneField] public float[] Floats = [];
        /// <summary>
        /// An object field takes {"ref": path} for an object in the same file, {"template": file}
        /// for the root of another file, or null. A bare string such as "A" is refused.
        /// </summary>
        [SceneField] public GameObject? Target;
        [SceneField] public Transform? Anchor;
        /// <summary>
        /// The JSON still names an object; the loader picks the component of this type from it and
        /// reports an error when the object has none.
        /// </summary>
        [SceneField] public Marker? Marker;
        [SceneField] public IMarked? Marked;
        [SceneField] public List<Transform> Route = new();
        /// <summary>
        /// Public but without the SceneField attribute, so JSON that names it must fail with "no
        /// scene field".
        /// </summary>
        public int NotForDesigners;
    }

    public sealed partial class Level : Component
    {
        /// <summary>
        /// Points inside the level's own tree in the template test, so a clone must get its own
        /// copy of the target.
        /// </summary>
        [SceneField] public Transform? Finish;
        /// <summary>
        /// Points at another template in the same test, outside the cloned tree, so a clone keeps
        /// the same target.
        /// </summary>
        [SceneField] public Marker? Obstacle;
    }

    public sealed partial class Director : Component
    {
        /// <summary>
        /// Required covers both ways of leaving it empty: a component without the field and an
        /// explicit null are refused alike.
        /// </summary>
        [SceneField(Required = true)] public GameObject FirstLevel;
        /// <summary>
        /// An empty list is refused. As the elements are components, a template given here yields
        /// the Level on its root object, not the object itself.
        /// </summary>
        [SceneField, NonEmpty] public List<Level> Levels = new();
    }

    /// <summary>
    /// A concrete component whose only constructor is private, so the catalog must leave it out.
    /// </summary>
    public sealed class MadePrivately : Component
    {
        private MadePrivately() { }
    }

    /// <summary>
    /// The primary constructor takes a parameter, which leaves the type without a parameterless
    /// one; the catalog must leave it out as well.
    /// </summary>
    public sealed class NeedsArgument(int value) : Component
    {
        public int Value => value;
    }

    /// <summary>
    /// Holds a second component with the simple name Marker, which could not be declared beside the
    /// first in the same class.
    /// </summary>
    public static class Elsewhere
    {
        public sealed class Marker : Component;
    }

    /// <summary>
    /// An explicit list keeps Elsewhere.Marker out: its name clashes with Marker, and the exception
    /// from this static initializer would fail the tests that use the class. A component type used
    /// in a test's JSON must be added here, or it is reported as unknown, as "Mover" is.
    /// </summary>
    private static readonly ComponentCatalog Catalog =
        new([typeof(Marker), typeof(Probe), typeof(Level), typeof(Director), typeof(MeshRenderer), typeof(Rigidbody), typeof(BoxCollider)]);

    private readonly string _root = Directory.CreateTempSubdirectory("velmora-content-").FullName;

    /// <summary>
    /// Damaged files can lie beside good ones because a load fails only on files it reaches through
    /// a template reference or is given by name.
    /// </summary>
    public ContentLoaderTests()
    {
        Write("props/crate.json", """{ "root": { "name": "Crate", "components": [ { "type": "Marker" } ] } }""");
        // The reference says "Trak" where the child is called "Track". The error must be reported
        // against this file, not against the scene that asked for the template.
        Write("levels/typo.json", """
            { "root": { "name": "Typo", "children": [
                { "name": "Track", "components": [ { "type": "Probe", "fields": { "Target": { "ref": "Typo/Trak" } } } ] } ] } }
            """);
        Write("levels/broken.json", "{ \"root\":\n  { \"name\": \"Broken\" \"children\": [] } }");
        // This file and the next refer to each other. Loading starts here, goes on to cycle-b and
        // is led back, so the error is located at the field in cycle-b that closes the circle.
        Write("levels/cycle-a.json", """{ "root": { "name": "A", "components": [ { "type": "Probe", "fields": { "Target": { "template": "levels/cycle-b.json" } } } ] } }""");
        Write("levels/cycle-b.json", """{ "root": { "name": "B", "components": [ { "type": "Probe", "fields": { "Target": { "template": "levels/cycle-a.json" } } } ] } }""");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void SceneBuildsNestedPosedObjectsWithEveryKindOfFieldAndForwardReferences()
    {
        // Runner comes before World, so its references can be resolved only once the later objects
        // exist. Paths start at a top-level name and go down by child names. The comment and the
        // trailing comma in the text also show that the loader accepts both.
        Write("scene.json", """
            {
              "objects": [
                {
                  "name": "Runner", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
                  "components": [ { "type": "Probe", "fields": {
                    "_baseSpeed": 8.5, "Count": -3, "Weight": 0.25, "Flag": true, "Label": "runner", "Lane": "Right",
                    "Offset": [1, 0, -1], "Turn": [0, 0, 90], "Tint": "#ff800040", "Numbers": [1, 2], "Floats": [0.5],
                    "Target": { "ref": "World/Track/Finish" }, "Anchor": { "ref": "World/Track" },
                    "Marker": { "ref": "World/Track/Finish" }, "Marked": { "ref": "World/Track/Finish" },
                    "Route": [ { "ref": "World" }, { "ref": "World/Track" } ]
                  } } ],
                  "children": [ { "name": "Body", "active": false, "components": [
                    { "type": "MeshRenderer", "enabled": false, "fields": { "_shape": "Sphere", "_color": "#102030" } } ] } ]
                },
                // Forward target of the references above.
                { "name": "World", "children": [ { "name": "Track", "children": [
                  { "name": "Finish", "position": [0, 0, 100], "components": [ { "type": "Marker" } ] } ] } ] },
              ]
            }
            """);

        var roots = Loader().LoadScene("scene.json");

        Assert.Equal(["Runner", "World"], roots.Select(root => root.Name));
        var runner = roots[0];
        var track = roots[1].FindDescendant("Track")!;
        var finish = track.FindDescendant("Finish")!;
        // Loading only builds the objects; they belong to no world until one is given them through
        // World.LoadScene.
        Assert.All(roots, root => Assert.Null(root.World));
        Assert.Equal(new Vector3(1, 2, 3), runner.Transform.LocalPosition);
        AssertSameRotation(Rotation.Euler(0, 90, 0), runner.Transform.LocalRotation);
        Assert.Equal(new Vector3(2, 2, 2), runner.Transform.LocalScale);
        Assert.Equal(new Vector3(0, 0, 100), finish.Transform.LocalPosition);

        var probe = runner.GetComponent<Probe>()!;
        Assert.Equal(8.5f, probe.BaseSpeed);
        Assert.Equal((-3, 0.25, true, "runner", Lane.Right), (probe.Count, probe.Weight, probe.Flag, probe.Label, probe.Lane));
        Assert.Equal(new Vector3(1, 0, -1), probe.Offset);
        AssertSameRotation(Rotation.Euler(0, 0, 90), probe.Turn);
        // Two hex digits per channel with alpha last: ff is 255, 80 is 128, 00 is 0 and 40 is 64.
        Assert.Equal(new Color(255, 128, 0, 64), probe.Tint);
        Assert.Equal([1, 2], probe.Numbers);
        Assert.Equal([0.5f], probe.Floats);
        Assert.Same(finish, probe.Target);
        Assert.Same(track.Transform, probe.Anchor);
        // Target and Marker have the same path in the JSON; the type of the field decides whether
        // it receives the object or the component.
        Assert.Same(finish.GetComponent<Marker>(), probe.Marker);
        Assert.Same(probe.Marker, probe.Marked);
        Assert.Equal([roots[1].Transform, track.Transform], probe.Route);

        var body = runner.FindDescendant("Body")!;
        var renderer = body.GetComponent<MeshRenderer>()!;
        // The object's "active" and the component's "enabled" are separate switches, so both are
        // checked.
        Assert.False(body.ActiveSelf);
        Assert.False(renderer.Enabled);
        Assert.Equal((MeshShape.Sphere, new Color(16, 32, 48)), (renderer.Shape, renderer.Color));
    }

    [Fact]
    public void AnObjectMayCarrySeveralCollidersWhichAllJoinItsBodyTheFirstFoundFirst()
    {
        Write("scene.json", """
            { "objects": [ { "name": "Pizza", "components": [
              { "type": "Rigidbody", "fields": { "_isKinematic": true } },
              { "type": "BoxCollider", "fields": { "_size": [1, 0.25, 1] } },
              { "type": "BoxCollider", "fields": { "_size": [2, 1, 2], "_isTrigger": true } } ] } ] }
            """);

        var roots = Loader().LoadScene("scene.json");
        using var world = new World();
        world.LoadScene(roots);
        // The attached bodies are checked after one step of the world, not straight after loading.
        world.Step(World.FixedDeltaTime);

        var pizza = roots[0];
        var colliders = pizza.Components.OfType<BoxCollider>().ToArray();
        // The trigger flag tells the two boxes apart and so proves that they keep the order of the
        // JSON.
        Assert.Equal([false, true], colliders.Select(collider => collider.IsTrigger));
        Assert.Same(colliders[0], pizza.GetComponent<BoxCollider>());
        Assert.All(colliders, collider => Assert.Same(pizza.GetComponent<Rigidbody>(), collider.AttachedRigidbody));
    }

    [Fact]
    public void TemplatesLoadOncePerLoadAndTheirClonesKeepReferencesInside()
    {
        Write("levels/level-01.json", """
            { "root": { "name": "Level-01",
              "components": [ { "type": "Level", "fields": {
                "Finish": { "ref": "Level-01/Track/Finish" }, "Obstacle": { "template": "props/crate.json" } } } ],
              "children": [ { "name": "Track", "children": [ { "name": "Finish" } ] } ] } }
            """);
        Write("scene.json", """
            { "objects": [ { "name": "Game", "components": [ { "type": "Director", "fields": {
                "FirstLevel": { "template": "levels/level-01.json" },
                "Levels": [ { "template": "levels/level-01.json" }, { "template": "./levels//level-01.json" } ] } } ] } ] }
            """);

        // The scene reaches the level three times, once by the spelling "./levels//level-01.json",
        // which must come down to the same file and so to the same template instance.
        var roots = Loader().LoadScene("scene.json");
        var director = roots[0].GetComponent<Director>()!;
        var template = director.Levels[0];
        Assert.Same(template, director.Levels[1]);
        Assert.Same(template.GameObject, director.FirstLevel);
        Assert.Null(template.GameObject.World);
        Assert.Same(template.GameObject.FindDescendant("Track/Finish")!.Transform, template.Finish);

        using var world = new World();
        world.LoadScene(roots);
        var clone = world.Instantiate(template.GameObject);

        var clonedLevel = clone.GetComponent<Level>()!;
        // A reference inside the cloned tree is moved to the clone's own Finish; left on the
        // template, it would point at an object outside the world.
        Assert.Same(clone.FindDescendant("Track/Finish")!.Transform, clonedLevel.Finish);
        // The crate lies outside the cloned tree, so the template and its clone share it.
        Assert.Same(template.Obstacle, clonedLevel.Obstacle);
        Assert.Equal("Crate", clonedLevel.Obstacle!.GameObject.Name);
    }

    [Fact]
    public void LoadTemplateReturnsTheDormantRoot()
    {
        var crate = Loader().LoadTemplate("props/crate.json");

        Assert.Equal("Crate", crate.Name);
        Assert.Null(crate.World);
        Assert.NotNull(crate.GetComponent<Marker>());
    }

    // Scene files made of one top-level object "A" with the given components/children, or a whole file when it starts with '{'.
    [Theory]
    [InlineData("[]", "scene.json", "", "expected an object with \"objects\", got an array")]
    [InlineData("{ \"objects\": [\n  { \"name\": \"A\" },\n  ,, ] }", "scene.json", "", "invalid JSON at line 3")]
    [InlineData("""{ "objects": [ { "name": "A", "name": "B" } ] }""", "scene.json", "", "Duplicate property 'name'")]
    [InlineData("""{ "objects": [ { "position": [0, 0, 0] } ] }""", "scene.json", "objects[0]", "the object has no \"name\"")]
    [InlineData("""{ "objects": [ { "name": "" } ] }""", "scene.json", "objects[0].name", "expected a non-empty string, got the string \"\"")]
    [InlineData("""{ "objects": [ { "name": "A", "postion": [0, 0, 0] } ] }""", "scene.json", "objects[0].postion", "unknown property")]
    [InlineData(""" "children": [ { "name": "B", "position": [1, 2] } ] """, "scene.json", "objects[0].children[0].position", "expected [x, y, z] (three numbers), got an array of 2 items")]
    [InlineData(""" "components": { "type": "Probe" } """, "scene.json", "objects[0].components", "expected an array, got an object")]
    [InlineData(""" "components": [ { "type": "Mover" } ] """, "scene.json", "objects[0].components[0].type", "unknown component type 'Mover'")]
    [InlineData(""" "components": [ { "type": "Probe", "fields": { "Cout": 1 } } ] """, "scene.json", "objects[0].components[0].fields.Cout", "Probe has no scene field 'Cout'")]
    [InlineData(""" "components": [ { "type": "Probe", "fields": { "NotForDesigners": 1 } } ] """, "scene.json", "objects[0].components[0].fields.NotForDesigners", "no scene field")]
    [InlineData(""" "components": [ { "type": "Probe", "fields": { "Count": 1.5 } } ] """, "scene.json", "objects[0].components[0].fields.Count", "expected a whole number that fits an int, got the number 1.5")]
    [InlineData(""" "components": [ { "type": "Probe", "fields": { "Count": 3000000000 } } ] """, "scene.json", "objects[0].components[0].fields.Count", "fits an int")]
    [InlineData(""" "components": [ { "type": "Probe", "fields": { "_baseSpeed": "fast" } } ] """, "scene.json", "objects[0].components[0].fields._baseSpeed", "expected a number that fits a float")]
    [InlineData(""" "components": [ { "type": "Probe", "fields": { "Flag": 1 } } ] """, "scene.json", "objects[0].components[0].fields.Flag", "expected true or false")]
    [InlineData(""" "components": [ { "type": "Probe", "fields": { "Lane": "right" } } ] """, "scene.json", "objects[0].components[0].fields.Lane", "expected one of Left, Middle, Right")]
    [InlineData(""" "components": [ { "type": "Probe", "fields": { "Tint": "#12345g" } } ] """, "scene.json", "objects[0].components[0].fields.Tint", "\"#rrggbb\" or \"#rrggbbaa\"")]
    [InlineData(""" "components": [ { "type": "Probe", "fields": { "Numbers": [1, "2"] } } ] """, "scene.json", "objects[0].components[0].fields.Numbers[1]", "expected a whole number")]
    [InlineData(""" "components": [ { "type": "Probe", "fields": { "Target": "A" } } ] """, "scene.json", "objects[0].components[0].fields.Target", "expected {\"ref\": \"path\"}, {\"template\": \"file\"} or null")]
    [InlineData(""" "components": [ { "type": "Probe", "fields": { "Target": { "ref": "A/Nope" } } } ] """, "scene.json", "objects[0].components[0].fields.Target", "no object at path 'A/Nope'")]
    [InlineData(""" "components": [ { "type": "Probe", "fields": { "Target": { "ref": "A/B" } } } ], "children": [ { "name": "B" }, { "name": "B" } ] """, "scene.json", "objects[0].components[0].fields.Target", "path 'A/B' is ambiguous")]
    [InlineData(""" "components": [ { "type": "Probe", "fields": { "Marker": { "ref": "A" } } } ] """, "scene.json", "objects[0].components[0].fields.Marker", "the object at path 'A' has no Marker component")]
    [InlineData(""" "components": [ { "type": "Probe" }, { "type": "Probe" } ] """, "scene.json", "objects[0].components[1]", "already has a Probe component (objects[0].components[0]); only colliders may repeat on an object, as the rest are found by their type")]
    [InlineData(""" "components": [ { "type": "Director" } ] """, "scene.json", "objects[0].components[0].fields.FirstLevel", "required field")]
    [InlineData(""" "components": [ { "type": "Director", "fields": { "FirstLevel": null } } ] """, "scene.json", "objects[0].components[0].fields.FirstLevel", "required field")]
    [InlineData(""" "components": [ { "type": "Director", "fields": { "FirstLevel": { "ref": "A" }, "Levels": [] } } ] """, "scene.json", "objects[0].components[0].fields.Levels", "at least one element")]
    [InlineData(""" "components": [ { "type": "Probe", "fields": { "Target": { "template": "../outside.json" } } } ] """, "scene.json", "objects[0].components[0].fields.Target", "must stay inside the content folder")]
    [InlineData(""" "components": [ { "type": "Probe", "fields": { "Target": { "template": "/etc/level.json" } } } ] """, "scene.json", "objects[0].components[0].fields.Target", "not absolute")]
    [InlineData(""" "components": [ { "type": "Probe", "fields": { "Target": { "template": "C:/level.json" } } } ] """, "scene.json", "objects[0].components[0].fields.Target", "drive")]
    [InlineData(""" "components": [ { "type": "Probe", "fields": { "Target": { "template": "props\\crate.json" } } } ] """, "scene.json", "objects[0].components[0].fields.Target", "must use '/'")]
    [InlineData(""" "components": [ { "type": "Probe", "fields": { "Target": { "template": "levels/missing.json" } } } ] """, "scene.json", "objects[0].components[0].fields.Target", "template 'levels/missing.json': file not found")]
    [InlineData(""" "components": [ { "type": "Probe", "fields": { "Marker": { "template": "levels/typo.json" } } } ] """, "levels/typo.json", "root.children[0].components[0].fields.Target", "no object at path 'Typo/Trak' ('Typo' has no child named 'Trak')")]
    [InlineData(""" "components": [ { "type": "Probe", "fields": { "Target": { "template": "levels/broken.json" } } } ] """, "levels/broken.json", "", "invalid JSON at line 2")]
    [InlineData(""" "components": [ { "type": "Probe", "fields": { "Target": { "template": "levels/cycle-a.json" } } } ] """, "levels/cycle-b.json", "root.components[0].fields.Target", "template cycle: levels/cycle-a.json -> levels/cycle-b.json -> levels/cycle-a.json")]
    public void BadContentNamesTheFileAndLocation(string content, string file, string location, string phrase)
    {
        // Text starting with a brace or bracket is the whole file. Other rows start with a space
        // and are placed after the name of object "A", which is why their locations begin with
        // objects[0].
        Write("scene.json", content.StartsWith('{') || content.StartsWith('[') ? content : $$"""{ "objects": [ { "name": "A", {{content}} } ] }""");

        var error = Assert.Throws<ContentException>(() => Loader().LoadScene("scene.json"));

        // The file is the one holding the mistake, which may be a template reached from the scene.
        // The location is empty when the fault concerns the file as a whole, such as invalid JSON.
        Assert.Equal((file, location), (error.File, error.Location));
        Assert.Contains(phrase, error.Message);
        // An empty location is dropped together with its separator, so the message does not start
        // with two colons in a row.
        Assert.StartsWith(location.Length == 0 ? $"{file}: " : $"{file}: {location}: ", error.Message);
    }

    [Fact]
    public void An_object_with_more_colliders_than_one_may_carry_is_refused_at_the_first_too_many()
    {
        string colliders = string.Join(", ", Enumerable.Repeat("""{ "type": "BoxCollider" }""", ContentLimits.MaxCollidersPerObject + 1));
        Write("scene.json", $$"""{ "objects": [ { "name": "A", "components": [ {{colliders}} ] } ] }""");

        var error = Assert.Throws<ContentException>(() => Loader().LoadScene("scene.json"));

        // Indexes start at zero: with a limit of N, components 0 to N-1 are accepted and the one
        // at index N is the first refused.
        Assert.Equal($"objects[0].components[{ContentLimits.MaxCollidersPerObject}]", error.Location);
        Assert.Contains("colliders, the most one object may carry", error.Message);
    }

    /// <summary>
    /// No field refers to the file here, so the error carries the path just as the caller gave it
    /// and an empty location. The same mistake in a template reference is reported at the field
    /// that made it.
    /// </summary>
    [Theory]
    [InlineData("missing.json", "file not found")]
    [InlineData("../props/crate.json", "must stay inside the content folder")]
    public void BadFileGivenToTheLoaderIsReportedAgainstThatFile(string file, string phrase)
    {
        var error = Assert.Throws<ContentException>(() => Loader().LoadTemplate(file));

        Assert.Equal((file, ""), (error.File, error.Location));
        Assert.Contains(phrase, error.Message);
    }

    [Fact]
    public void CatalogTakesConcreteComponentsItsAssemblyCanMakeWithoutArgumentsAndRefusesClashingNames()
    {
        // Types that cannot serve as components from JSON are passed over without an exception;
        // looking them up then gives null.
        var catalog = new ComponentCatalog([typeof(Marker), typeof(MadePrivately), typeof(NeedsArgument), typeof(ProbeBase), typeof(Lane)]);
        Assert.Equal(typeof(Marker), catalog.Find("Marker"));
        // Made by the build's code, which calls only a constructor the assembly can reach.
        Assert.Null(catalog.Find("MadePrivately"));
        Assert.Null(catalog.Find("NeedsArgument"));
        Assert.Null(catalog.Find("ProbeBase"));
        Assert.Null(catalog.Find("Lane"));

        var engine = ComponentCatalog.FromAssemblies(typeof(Camera).Assembly);
        Assert.Equal(typeof(Camera), engine.Find("Camera"));

        // JSON knows a component by its simple name alone, so two types called Marker could not be
        // told apart and building the catalog throws.
        var clash = Assert.Throws<InvalidOperationException>(() => new ComponentCatalog([typeof(Marker), typeof(Elsewhere.Marker)]));
        Assert.Contains("'Marker'", clash.Message);
    }

    /// <summary>
    /// A new loader for each call, so a test does not meet templates loaded through an earlier one.
    /// </summary>
    private ContentLoader Loader() => new(_root, Catalog);

    private void Write(string file, string json)
    {
        var path = Path.Combine(_root, file);
        // WriteAllText does not create missing folders, which names such as "levels/typo.json"
        // need. For a folder that exists this does nothing.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
    }

    /// <summary>
    /// A quaternion and its negation are the same rotation, so the sign of the dot product is
    /// ignored. For unit quaternions the bound of 0.99999 allows a difference of about half a
    /// degree.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");
}
