/*
 * Checks how ContentLoader builds a scene from files that instantiate other files, both for a
 * prefab with one root and for a group of several objects. The constructor writes a small set of
 * prefabs, some of them broken on purpose, into a temporary folder that Dispose deletes. Each test
 * then writes its own scene.json there and loads it through Loader. The valid scenes are checked
 * for names, places, field values and references; the bad ones for the file and location of the
 * error and for the phrase that names the other file involved.
 */
using System.Numerics;
using Velmora.Platform.Content;
using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;

namespace Velmora.Tests.Platform.Content;

/// <summary>Objects that instantiate another content file: a copy of its objects, with what the instance changes.</summary>
public sealed partial class PrefabTests : IDisposable
{
    /// <summary>
    /// Has no fields, so a field name given for the Lid that carries it cannot match anything on
    /// that object.
    /// </summary>
    public sealed class Marker : Component;

    public sealed partial class Crate : Component
    {
        /// <summary>
        /// Paint has a Weight as well, so an instance of a crate has to write "Crate.Weight"; the
        /// bare name is refused as ambiguous.
        /// </summary>
        [SceneField] public float Weight = 1f;
        [SceneField] public GameObject? Lid;
        /// <summary>
        /// Has a component type, yet the JSON refers to an object: the loader stores the Crate
        /// component of the object at that path.
        /// </summary>
        [SceneField] public Crate? Next;
    }

    public sealed partial class Paint : Component
    {
        /// <summary>
        /// Only Paint has this field on a crate, so an instance can set it by the bare name "Tint".
        /// </summary>
        [SceneField] public Color Tint;
        [SceneField] public float Weight;
    }

    public sealed partial class Mover : Component
    {
        /// <summary>
        /// NonEmpty also holds for what an instance sets: replacing the prefab's list by an empty
        /// one is an error at the instance's field.
        /// </summary>
        [SceneField, NonEmpty] public List<Transform> Waypoints = new();
        [SceneField] public float Speed = 1f;
    }

    /// <summary>
    /// Holds the component types that the JSON in this class names.
    /// </summary>
    private static readonly ComponentCatalog Catalog = new([typeof(Marker), typeof(Crate), typeof(Paint), typeof(Mover)]);

    private readonly string _root = Directory.CreateTempSubdirectory("velmora-prefabs-").FullName;

    /// <summary>
    /// Writes the prefabs that the tests share. Test scenes and expected error locations rely on
    /// their object names and on the order of their objects.
    /// </summary>
    public PrefabTests()
    {
        // Both weights differ from the defaults in the classes, 1 and 0, so a test can tell a
        // value that came from the prefab from one that was never set.
        Write("props/crate.json", """
            { "root": { "name": "Crate", "components": [
                { "type": "Crate", "fields": { "Weight": 2, "Lid": { "ref": "Crate/Lid" } } },
                { "type": "Paint", "fields": { "Weight": 5 } } ],
              "children": [ { "name": "Lid", "position": [0, 1, 0], "components": [ { "type": "Marker" } ] } ] } }
            """);
        // Instantiates the crate twice, which gives the tests an instance within an instance, and
        // a sibling that must stay unchanged when the other one is altered.
        Write("props/stack.json", """
            { "root": { "name": "Stack", "children": [
                { "prefab": "props/crate.json", "name": "Bottom" },
                { "prefab": "props/crate.json", "name": "Top", "position": [0, 1, 0] } ] } }
            """);
        // A group has a name and a list of objects instead of a root. Its object names begin with
        // the group's name, the part that an instance's name replaces.
        Write("props/slider.json", """
            { "name": "Slider", "objects": [
                { "name": "Slider", "components": [ { "type": "Mover", "fields": { "Waypoints": [ { "ref": "Slider-Far" } ] } } ] },
                { "name": "Slider-Far", "position": [3, 0, 0] } ] }
            """);
        Write("props/broken.json", """{ "root": { "name": "Broken", "components": [ { "type": "Crate", "fields": { "Weight": "heavy" } } ] } }""");
        // These two files instantiate each other, so loading either of them leads back to itself.
        Write("props/loop-a.json", """{ "root": { "name": "A", "children": [ { "prefab": "props/loop-b.json" } ] } }""");
        Write("props/loop-b.json", """{ "root": { "name": "B", "children": [ { "prefab": "props/loop-a.json" } ] } }""");
        Write("props/odd.json", """{ "name": "Gate", "objects": [ { "name": "Button" } ] }""");
        // The root is an instance of a group of two objects, so the file has no single object to
        // offer where a template needs one.
        Write("props/rooted-group.json", """{ "root": { "prefab": "props/slider.json" } }""");
        // 99 children and their root make a prefab of exactly 100 objects, a number the limit test
        // counts on.
        var crumbs = string.Join(", ", Enumerable.Range(1, 99).Select(i => $$"""{ "name": "Crumb-{{i}}" }"""));
        Write("props/hundred.json", $$"""{ "root": { "name": "Hundred", "children": [ {{crumbs}} ] } }""");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Each_instance_is_its_own_copy_with_its_name_place_fields_and_children_changed_and_the_rest_as_the_prefab_has_it()
    {
        // The paths under "at" use the prefab's own names, so the lid is "Crate/Lid" although the
        // instance is called First. A path can also lead into a nested instance, as
        // "Stack/Top/Lid" does.
        Write("scene.json", """
            { "objects": [
                { "prefab": "props/crate.json", "name": "First", "position": [1, 2, 3],
                  "fields": { "Crate.Weight": 7, "Next": { "ref": "Second" } },
                  "at": { "Crate/Lid": { "active": false, "scale": [2, 2, 2] } } },
                { "prefab": "props/crate.json", "name": "Second" },
                { "prefab": "props/stack.json", "at": { "Stack/Top": { "fields": { "Tint": "#ff0000" } }, "Stack/Top/Lid": { "position": [0, 5, 0] } } }
            ] }
            """);

        var roots = Loader().LoadScene("scene.json");

        // The third instance gives no name and keeps Stack, the name in its prefab.
        Assert.Equal(["First", "Second", "Stack"], roots.Select(root => root.Name));
        var (first, second, stack) = (roots[0], roots[1], roots[2]);
        Assert.Equal(new Vector3(1, 2, 3), first.Transform.LocalPosition);
        // Only the crate's weight changes to 7. The paint's weight stays at the prefab's 5,
        // although the field has the same name.
        Assert.Equal((7f, 5f), (first.GetComponent<Crate>()!.Weight, first.GetComponent<Paint>()!.Weight));
        // The prefab's reference "Crate/Lid" must lead to the lid of this instance, even though
        // its root is now called First.
        Assert.Same(first.FindDescendant("Lid"), first.GetComponent<Crate>()!.Lid);
        Assert.False(first.FindDescendant("Lid")!.ActiveSelf);
        Assert.Equal(new Vector3(2, 2, 2), first.FindDescendant("Lid")!.Transform.LocalScale);
        // A reference the instance gives is read in the file that holds the instance, here to an object after it.
        Assert.Same(second.GetComponent<Crate>(), first.GetComponent<Crate>()!.Next);

        // The second instance shows the prefab's values untouched, so the changes made for First
        // did not leak into a shared copy.
        Assert.Equal((Vector3.Zero, 2f), (second.Transform.LocalPosition, second.GetComponent<Crate>()!.Weight));
        Assert.Same(second.FindDescendant("Lid"), second.GetComponent<Crate>()!.Lid);
        Assert.True(second.FindDescendant("Lid")!.ActiveSelf);
        Assert.Null(second.GetComponent<Crate>()!.Next);

        var (bottom, top) = (stack.FindDescendant("Bottom")!, stack.FindDescendant("Top")!);
        // The colour and the lid's position are changed on Top alone; Bottom comes from the same
        // crate file and must keep the default colour and the lid at height 1.
        Assert.Equal((new Color(255, 0, 0), default(Color)), (top.GetComponent<Paint>()!.Tint, bottom.GetComponent<Paint>()!.Tint));
        Assert.Equal((new Vector3(0, 5, 0), new Vector3(0, 1, 0)), (top.FindDescendant("Lid")!.Transform.LocalPosition, bottom.FindDescendant("Lid")!.Transform.LocalPosition));
        Assert.Same(top.FindDescendant("Lid"), top.GetComponent<Crate>()!.Lid);
    }

    [Fact]
    public void A_group_adds_its_objects_where_the_instance_stands_renamed_and_pointing_at_each_other()
    {
        Write("scene.json", """
            { "objects": [
                { "prefab": "props/slider.json", "name": "Slider-1",
                  "at": { "Slider": { "position": [-3, 0, 10], "fields": { "Speed": 2 } }, "Slider-Far": { "position": [3, 0, 10] } } },
                { "prefab": "props/slider.json", "name": "Slider-2" },
                { "name": "Obstacles", "children": [ { "prefab": "props/slider.json", "name": "Slider-3" } ] }
            ] }
            """);

        var roots = Loader().LoadScene("scene.json");

        // A group has no root of its own, so each instance adds two objects side by side: two
        // groups and Obstacles make five roots. The new name replaces the group's name at the
        // start, which turns Slider-Far into Slider-1-Far.
        Assert.Equal(["Slider-1", "Slider-1-Far", "Slider-2", "Slider-2-Far", "Obstacles"], roots.Select(root => root.Name));
        Assert.Equal(["Slider-3", "Slider-3-Far"], roots[4].Transform.Children.Select(child => child.GameObject.Name));
        var mover = roots[0].GetComponent<Mover>()!;
        Assert.Equal((new Vector3(-3, 0, 10), 2f), (roots[0].Transform.LocalPosition, mover.Speed));
        // The prefab says "Slider-Far", a name that no object in the scene has after renaming. The
        // reference must still reach the partner from the same instance, not one from another.
        Assert.Equal([roots[1].Transform], mover.Waypoints);
        Assert.Equal(new Vector3(3, 0, 10), roots[1].Transform.LocalPosition);
        Assert.Equal([roots[3].Transform], roots[2].GetComponent<Mover>()!.Waypoints);
        Assert.Equal(1f, roots[2].GetComponent<Mover>()!.Speed);
        Assert.Equal([roots[4].Transform.Children[1]], roots[4].Transform.Children[0].GameObject.GetComponent<Mover>()!.Waypoints);

        // Loaded directly, with no instance to rename it, the group keeps its own names and its
        // objects have no parent.
        var alone = Loader().LoadPrefab("props/slider.json");
        Assert.Equal(["Slider", "Slider-Far"], alone.Select(gameObject => gameObject.Name));
        Assert.All(alone, gameObject => Assert.Null(gameObject.Transform.Parent));
    }

    // A scene of one object with the given properties, or a whole file when it starts with '{'; the error's file and
    // place, a phrase of it, and a phrase naming the other end (the prefab or the instance).
    [Theory]
    [InlineData(""" "prefab": "props/missing.json" """, "scene.json", "objects[0].prefab", "prefab 'props/missing.json': file not found", "")]
    [InlineData(""" "prefab": "props/broken.json" """, "props/broken.json", "root.components[0].fields.Weight", "expected a number", "(instanced at scene.json: objects[0].prefab)")]
    [InlineData(""" "prefab": "props/crate.json", "at": { "Crate/Lidd": {} } """, "scene.json", "objects[0].at.Crate/Lidd", "prefab 'props/crate.json': no object at path 'Crate/Lidd'", "('Crate' has no child named 'Lidd')")]
    [InlineData(""" "prefab": "props/crate.json", "fields": { "Crate.Wieght": 1 } """, "scene.json", "objects[0].fields.Crate.Wieght", "Crate has no scene field 'Wieght'", "(on 'Crate' of prefab 'props/crate.json' at root)")]
    [InlineData(""" "prefab": "props/crate.json", "fields": { "Weight": 1 } """, "scene.json", "objects[0].fields.Weight", "'Weight' is a field of Crate and Paint", "write 'Crate.Weight'")]
    [InlineData(""" "prefab": "props/crate.json", "fields": { "Mover.Speed": 1 } """, "scene.json", "objects[0].fields.Mover.Speed", "has no Mover component", "prefab 'props/crate.json' at root")]
    [InlineData(""" "prefab": "props/crate.json", "at": { "Crate/Lid": { "fields": { "Speed": 1 } } } """, "scene.json", "objects[0].at.Crate/Lid.fields.Speed", "no component of 'Lid'", "prefab 'props/crate.json' at root.children[0]")]
    [InlineData(""" "prefab": "props/crate.json", "fields": { "Next": { "ref": "Nowhere" } } """, "scene.json", "objects[0].fields.Next", "no object at path 'Nowhere'", "(on 'Crate' of prefab 'props/crate.json' at root)")]
    [InlineData(""" "prefab": "props/slider.json", "position": [0, 0, 0] """, "scene.json", "objects[0].position", "prefab 'props/slider.json' is a group of objects with no root of its own", "under \"at\"")]
    [InlineData(""" "prefab": "props/slider.json", "at": { "Slider": { "fields": { "Waypoints": [] } } } """, "scene.json", "objects[0].at.Slider.fields.Waypoints", "at least one element", "(on 'Slider' of prefab 'props/slider.json' at objects[0])")]
    [InlineData(""" "prefab": "props/crate.json", "colour": "red" """, "scene.json", "objects[0].colour", "unknown property", "")]
    [InlineData(""" "prefab": "props/loop-a.json" """, "props/loop-b.json", "root.children[0].prefab", "prefab cycle: props/loop-a.json -> props/loop-b.json -> props/loop-a.json", "(instanced at props/loop-a.json: root.children[0].prefab) (instanced at scene.json: objects[0].prefab)")]
    [InlineData(""" "prefab": "props/odd.json" """, "props/odd.json", "objects[0]", "'Button' does not begin with the group's name 'Gate'", "(instanced at scene.json: objects[0].prefab)")]
    [InlineData(""" "name": "A", "components": [ { "type": "Crate", "fields": { "Lid": { "template": "props/rooted-group.json" } } } ] """, "props/rooted-group.json", "root", "expected one object, got an instance of a group of 2", "")]
    public void A_bad_instance_or_prefab_names_the_file_and_place_of_the_fault_and_of_the_other_end(string content, string file, string location, string phrase, string otherEnd)
    {
        // A fragment is wrapped as the only object of the scene, which is why the expected
        // locations in scene.json begin with objects[0].
        Write("scene.json", content.StartsWith('{') ? content : $$"""{ "objects": [ { {{content}} } ] }""");

        var error = Assert.Throws<ContentException>(() => Loader().LoadScene("scene.json"));

        // The fault may lie in the prefab or in the scene. A broken prefab is reported at its own
        // file and place, a wrong change at the instance's.
        Assert.Equal((file, location), (error.File, error.Location));
        Assert.StartsWith($"{file}: {location}: ", error.Message);
        Assert.Contains(phrase, error.Message);
        Assert.Contains(otherEnd, error.Message);
    }

    [Fact]
    public void Copies_of_prefabs_count_against_the_objects_a_file_may_hold()
    {
        // 101 copies of a prefab of 100 objects: nesting cannot multiply a file past what it may hold.
        var instances = string.Join(", ", Enumerable.Repeat("""{ "prefab": "props/hundred.json" }""", 101));
        Write("scene.json", $$"""{ "objects": [ {{instances}} ] }""");

        var error = Assert.Throws<ContentException>(() => Loader().LoadScene("scene.json"));

        // The first 100 instances come to 100 times 100, or 10,000 objects, which is still
        // allowed. The next one, at index 100, goes past the limit and is the one named.
        Assert.Equal(("scene.json", "objects[100]"), (error.File, error.Location));
        Assert.Contains($"more than {ContentLimits.MaxObjectsPerFile} objects", error.Message);
    }

    /// <summary>
    /// Each call makes a new loader, so two loads in one test share the catalog but no loader.
    /// Write scene.json before loading.
    /// </summary>
    private ContentLoader Loader() => new(_root, Catalog);

    /// <summary>
    /// Creates the folder a file needs and replaces a file that already has the name.
    /// </summary>
    private void Write(string file, string json)
    {
        var path = Path.Combine(_root, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
    }
}
