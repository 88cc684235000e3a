/*
 * Builds the objects of one scene or template from parsed JSON in two passes. ReadScene or
 * ReadTemplate makes the objects, components and hierarchy, and queues each component with its
 * unread fields. AssignFields then sets and checks those fields, applies what prefab instances
 * change, and last runs the components' own checks. CheckTextAndLists belongs before both, because
 * the readers decode strings without catching the failures it reports. The passes share the lists
 * of top-level objects and pending components, so an instance serves one reading of one file. A
 * fault ends the reading with a ContentException that gives the file and JSON path.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Velmora.Platform.Mathematics;
using Velmora.Platform.Physics;
using Velmora.Platform.Scene;

namespace Velmora.Platform.Content;

/// <summary>
/// One scene or template file. Its objects and components are built first and their fields set
/// afterwards, so a reference may name an object that appears later in the file.
/// </summary>
internal sealed partial class ContentFile(string file, LoadSession session)
{
    /// <summary>
    /// Names outside these lists are refused by RejectUnknownProperties, so a new property must be
    /// added here as well as read.
    /// </summary>
    private static readonly string[] ObjectProperties = ["name", "active", "position", "rotation", "scale", "components", "children"];
    private static readonly string[] ComponentProperties = ["type", "enabled", "fields"];

    // What reference paths start from: the scene's top-level objects, or a template's root.
    private readonly List<GameObject> _topObjects = new();
    /// <summary>
    /// Filled by ReadComponent and worked through by AssignFields. Components without "fields" are
    /// queued too, since their required fields must still be reported as missing.
    /// </summary>
    private readonly List<PendingComponent> _pendingComponents = new();
    // Where each object built here is written in the file, for errors that a prefab's instance meets in it.
    private readonly Dictionary<GameObject, string> _objectLocations = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// A running total that only grows; CountObjects compares it with the limit.
    /// </summary>
    private int _objectCount;

    /// <summary>
    /// Fields is null when the data has no "fields". A JsonElement is a view into its JsonDocument,
    /// so that document must not be disposed before AssignFields has run.
    /// </summary>
    private readonly record struct PendingComponent(Component Component, JsonElement? Fields, string Location);

    public IReadOnlyList<GameObject> ReadScene(JsonElement top)
    {
        ExpectSingleProperty(top, "objects");
        // One entry can add several objects, when it is an instance of a prefab that is a group.
        foreach (var (data, location) in Items(top, "objects", "")) _topObjects.AddRange(ReadObjects(data, location));
        return _topObjects.ToArray();
    }

    public GameObject ReadTemplate(JsonElement top)
    {
        ExpectSingleProperty(top, "root");
        var root = ReadSingleObject(top.GetProperty("root"), "root");
        // The root is itself the start of every path in a template, so a reference to a child
        // "Handle" of a root "Door" is written "Door/Handle".
        _topObjects.Add(root);
        return root;
    }

    /// <summary>
    /// Refuses text that cannot be read as a string (invalid UTF-8, an unpaired surrogate escape) and lists
    /// past <see cref="ContentLimits.MaxListItems"/>, anywhere in the file, before anything is built from it.
    /// </summary>
    public void CheckTextAndLists(JsonElement data, string location = "")
    {
        switch (data.ValueKind)
        {
            case JsonValueKind.String:
                // The text is dropped: the call is made for the exception it throws when the
                // string cannot be decoded.
                ReadText(data, location);
                break;
            case JsonValueKind.Array:
                int count = data.GetArrayLength();
                // The length is tested before any item is visited, so an overlong list is refused
                // without walking it. A list of exactly the limit passes.
                if (count > ContentLimits.MaxListItems)
                    throw Error(location, $"the list holds {count} items; a list in content holds at most {ContentLimits.MaxListItems}");
                for (int i = 0; i < count; i++) CheckTextAndLists(data[i], $"{location}[{i}]");
                break;
            case JsonValueKind.Object:
                foreach (var property in data.EnumerateObject())
                {
                    string name;
                    try
                    {
                        // Reading the name decodes it and can fail as a string value does. The
                        // error gives the enclosing object's location, as there is no readable
                        // name to add to it.
                        name = property.Name;
                    }
                    catch (InvalidOperationException e)
                    {
                        throw new ContentException(file, location, $"a property name {UnreadableText}", e);
                    }
                    CheckTextAndLists(property.Value, Member(location, name));
                }
                break;
        }
    }

    /// <summary>
    /// Call this after the objects are read: references are looked up in _topObjects, which is
    /// incomplete until then.
    /// </summary>
    public void AssignFields()
    {
        foreach (var pending in _pendingComponents) AssignFields(pending);
        AssignOverrides();
        // Checks look at other objects too (a level at its finish and pickups), so they run once every value is set.
        foreach (var pending in _pendingComponents) CheckContentProblem(pending.Component, Member(pending.Location, "fields"));
        CheckOverriddenComponents();
    }

    private void CheckContentProblem(Component component, string fieldsLocation)
    {
        // A null from FindContentProblem means no fault. The error points at the fields as a
        // whole, because the problem may come from several values together.
        if (component is IContentChecked checkedComponent && checkedComponent.FindContentProblem() is { } problem)
            throw Error(fieldsLocation, problem + CopiesNamedIn(problem));
    }

    /// <summary>
    /// The kind is tested first because TryGetProperty throws on anything but an object. The empty
    /// location marks the whole file as at fault.
    /// </summary>
    private void ExpectSingleProperty(JsonElement top, string name)
    {
        if (top.ValueKind != JsonValueKind.Object || !top.TryGetProperty(name, out _))
            throw Error("", $"expected an object with \"{name}\", got {Describe(top)}");
        RejectUnknownProperties(top, [name], "");
    }

    /// <summary>The object the data describes, or the objects of the prefab it instantiates.</summary>
    private GameObject[] ReadObjects(JsonElement data, string location) =>
        IsInstance(data) ? ReadInstance(data, location) : [ReadObject(data, location)];

    private GameObject ReadObject(JsonElement data, string location)
    {
        if (data.ValueKind != JsonValueKind.Object) throw Mismatch(data, location, "an object");
        // Counted before the object is made, so a file over the limit stops here instead of
        // building further.
        CountObjects(1, location);
        RejectUnknownProperties(data, ObjectProperties, location);
        if (!data.TryGetProperty("name", out var nameData)) throw Error(location, "the object has no \"name\"");
        if (nameData.ValueKind != JsonValueKind.String || nameData.GetString() is not { Length: > 0 } name)
            throw Mismatch(nameData, Member(location, "name"), "a non-empty string");

        var gameObject = new GameObject(name);
        var transform = gameObject.Transform;
        _objectLocations[gameObject] = location;
        ReadPose(gameObject, data, location);
        // Where each class of component other than a collider was first written, for the error
        // about a second one. The key is the exact class.
        var componentTypes = new Dictionary<Type, string>();
        int colliders = 0;
        foreach (var (componentData, componentLocation) in Items(data, "components", location))
        {
            var type = ReadComponent(gameObject, componentData, componentLocation).GetType();
            if (type.IsAssignableTo(typeof(Collider)) && ++colliders > ContentLimits.MaxCollidersPerObject)
                throw Error(componentLocation, $"the object has more than {ContentLimits.MaxCollidersPerObject} colliders, the most one object may carry");
            // Colliders add up to one shape of the object's body. Anything else is found by its type, so a
            // second one would go unseen or act twice on every event.
            if (!type.IsAssignableTo(typeof(Collider)) && !componentTypes.TryAdd(type, componentLocation))
                throw Error(componentLocation, $"the object already has a {type.Name} component ({componentTypes[type]}); only colliders may repeat on an object, "
                    + "as the rest are found by their type and a second would go unseen or act twice on every event");
        }
        foreach (var (childData, childLocation) in Items(data, "children", location))
        {
            // A child entry may be a group's instance and give several children. Their poses have
            // already been read as local ones, so keeping the world pose would rewrite the numbers
            // from the file.
            foreach (var child in ReadObjects(childData, childLocation)) child.Transform.SetParent(transform, keepWorldPose: false);
        }
        return gameObject;
    }

    /// <summary>The active flag, position, rotation and scale the data gives, each only if given.</summary>
    private void ReadPose(GameObject gameObject, JsonElement data, string location)
    {
        // An absent property leaves what is there: a new object's initial values, or the prefab's
        // when ApplyOverride calls this for a copy.
        var transform = gameObject.Transform;
        if (data.TryGetProperty("active", out var active)) gameObject.SetActive(ReadBool(active, Member(location, "active")));
        if (data.TryGetProperty("position", out var position)) transform.LocalPosition = ReadVector3(position, Member(location, "position"));
        if (data.TryGetProperty("rotation", out var rotation)) transform.LocalRotation = Rotation.Euler(ReadVector3(rotation, Member(location, "rotation")));
        if (data.TryGetProperty("scale", out var scale)) transform.LocalScale = ReadScale(scale, Member(location, "scale"));
    }

    private Component ReadComponent(GameObject gameObject, JsonElement data, string location)
    {
        if (data.ValueKind != JsonValueKind.Object) throw Mismatch(data, location, "an object");
        RejectUnknownProperties(data, ComponentProperties, location);
        if (!data.TryGetProperty("type", out var typeData)) throw Error(location, "the component has no \"type\"");
        if (typeData.ValueKind != JsonValueKind.String) throw Mismatch(typeData, Member(location, "type"), "a component type name");
        var typeName = typeData.GetString()!;
        var kind = session.Catalog.FindKind(typeName) ?? throw Error(Member(location, "type"), $"unknown component type '{typeName}'");

        // Create is not null here, because the catalog leaves out kinds that have none.
        var component = kind.Create!();
        gameObject.AddComponent(component);
        if (data.TryGetProperty("enabled", out var enabled)) component.Enabled = ReadBool(enabled, Member(location, "enabled"));

        // Only the shape is checked now. The values wait for AssignFields, as a reference among
        // them may name an object not built yet.
        JsonElement? fields = null;
        if (data.TryGetProperty("fields", out var fieldsData))
        {
            if (fieldsData.ValueKind != JsonValueKind.Object) throw Mismatch(fieldsData, Member(location, "fields"), "an object of field values");
            fields = fieldsData;
        }
        _pendingComponents.Add(new PendingComponent(component, fields, location));
        return component;
    }

    private void AssignFields(PendingComponent pending)
    {
        var component = pending.Component;
        var fieldsLocation = Member(pending.Location, "fields");
        if (pending.Fields is { } fields) SetFields(component, fields, fieldsLocation);
        foreach (var field in SceneField.Of(component))
        {
            // Only presence is tested, as SetField has already refused a null for a required
            // field.
            bool given = pending.Fields is { } data && data.TryGetProperty(field.Name, out _);
            if (field.Required && !given) throw RequiredMissing(Member(fieldsLocation, field.Name));
        }
        // Runs after all the fields are set and looks at the component's values, so a list the
        // file never mentions is checked as well.
        CheckFieldValues(component, fieldsLocation);
    }

    /// <summary>Sets each designer field the data names, read as the field's type.</summary>
    private void SetFields(Component component, JsonElement fields, string fieldsLocation)
    {
        // A name written twice is set twice, in file order, so the later value stays.
        foreach (var property in fields.EnumerateObject()) SetField(component, property.Name, property.Value, Member(fieldsLocation, property.Name));
    }

    private void SetField(Component component, string name, JsonElement data, string location)
    {
        var sceneFields = SceneField.Of(component);
        var field = sceneFields.FirstOrDefault(candidate => candidate.Name == name)
            ?? throw Error(location, $"{component.GetType().Name} has no scene field '{name}' (it has: {DescribeNames(sceneFields.Select(candidate => candidate.Name))})");
        // This also covers overrides, so an instance cannot clear a required field of its prefab.
        if (data.ValueKind == JsonValueKind.Null && field.Required) throw RequiredMissing(location);
        field.Read(component, new ContentValue(this, data, location));
        // The range comes after the read, so a value of the wrong shape gets the error about its
        // type first. By then the field is already set, and only the exception keeps the value
        // from being used.
        if (field.Range is { } range) CheckRange(data, range, location);
    }

    /// <summary>The lists that must hold something do, and the directions are not zero.</summary>
    private void CheckFieldValues(Component component, string fieldsLocation)
    {
        foreach (var field in SceneField.Of(component))
        {
            var location = Member(fieldsLocation, field.Name);
            // A null list counts as empty. The pattern reads as "null, or a collection with no
            // elements", and both apply only when the field is marked NonEmpty.
            if (field.NonEmpty && field.Get(component) is null or ICollection { Count: 0 })
                throw Error(location, "the list must hold at least one element");
            // The comparison is negated so that a length that is not a number is refused too; a
            // plain "less than" would let it through. A null value does not match Vector3 and
            // passes.
            if (field.Direction && field.Get(component) is Vector3 { } direction && !(direction.Length() >= DirectionAttribute.MinimumLength))
                throw Error(location, $"a direction must be at least {DirectionAttribute.MinimumLength} long, not {direction}");
        }
    }

    /// <summary>Every number of the value, which has been read as the field's type, lies in the field's range.</summary>
    private void CheckRange(JsonElement data, InRangeAttribute range, string location)
    {
        // Nested lists are followed to their numbers, and the location grows with them: the second
        // number of a list's first vector is reported at "[0][1]". Values that are neither arrays
        // nor numbers pass, and both bounds are inside the range.
        if (data.ValueKind == JsonValueKind.Array)
        {
            int index = 0;
            foreach (var item in data.EnumerateArray()) CheckRange(item, range, $"{location}[{index++}]");
        }
        else if (data.ValueKind == JsonValueKind.Number && data.GetDouble() is var number && (number < range.Minimum || number > range.Maximum))
        {
            throw Error(location, $"{number.ToString(CultureInfo.InvariantCulture)} is outside the field's range, {Show(range.Minimum)} to {Show(range.Maximum)}");
        }
    }

    private static string Show(double number) => number.ToString(CultureInfo.InvariantCulture);

    internal ContentException RequiredMissing(string location) => Error(location, "required field has no value (it is missing or null)");

    /// <summary>The object a reference path names; the first name is a top-level object of this file.</summary>
    private GameObject FindObject(string path, string location)
    {
        // The lookup hands back the objects it searched last, so the error can name the prefabs
        // that gave them their names.
        if (FindObject(_topObjects, path, out var problem, out var lookedAmong) is { } found) return found;
        // A name a prefab gives may be the one that is off, or the prefab may have changed under the reference.
        var prefabs = lookedAmong.Select(candidate => _prefabOf.GetValueOrDefault(candidate)).OfType<string>().Distinct().ToList();
        throw Error(location, prefabs.Count == 0 ? problem! : $"{problem} (names there come from prefab {string.Join(", ", prefabs.Select(prefab => $"'{prefab}'"))})");
    }

    /// <summary>The object at a path of names from one of <paramref name="topObjects"/>, or null with the reason and the objects looked among last.</summary>
    private static GameObject? FindObject(IEnumerable<GameObject> topObjects, string path, out string? problem, out IEnumerable<GameObject> lookedAmong)
    {
        problem = null;
        lookedAmong = topObjects;
        // "Door//Handle", "/Door" and "Door/" each split into a list with an empty name, and are
        // refused before any search.
        var names = path.Split('/');
        if (names.Any(name => name.Length == 0))
        {
            problem = $"'{path}' is not a path of object names separated by '/'";
            return null;
        }
        var candidates = topObjects;
        GameObject? found = null;
        for (int i = 0; i < names.Length; i++)
        {
            lookedAmong = candidates;
            // Two matches are enough to know that a name is ambiguous, so the search stops there.
            // For "House/Door/Handle" with two Doors in House, the first step finds House and the
            // second stops with an error at "House/Door", even if only one Door has a Handle.
            var matches = candidates.Where(candidate => candidate.Name == names[i]).Take(2).ToList();
            var reached = string.Join('/', names[..(i + 1)]);
            if (matches.Count == 0)
            {
                // The part of the path that did resolve is named, so a wrong last name can be told
                // from a wrong start.
                string detail = i == 0 ? "" : $" ('{string.Join('/', names[..i])}' has no child named '{names[i]}')";
                problem = $"no object at path '{path}'{detail}";
                return null;
            }
            if (matches.Count > 1)
            {
                problem = $"path '{path}' is ambiguous: more than one object at '{reached}'";
                return null;
            }
            found = matches[0];
            // From the second name on, only direct children are searched, so a path must spell out
            // each level.
            candidates = found.Transform.Children.Select(child => child.GameObject);
        }
        return found;
    }

    private IEnumerable<(JsonElement Data, string Location)> Items(JsonElement data, string property, string location)
    {
        // An absent property gives no items, which makes "components" and "children" optional. As
        // an iterator this runs, and throws, only while it is enumerated. The data must already be
        // known to be an object.
        if (!data.TryGetProperty(property, out var items)) yield break;
        var itemsLocation = Member(location, property);
        if (items.ValueKind != JsonValueKind.Array) throw Mismatch(items, itemsLocation, "an array");
        int index = 0;
        foreach (var item in items.EnumerateArray()) yield return (item, $"{itemsLocation}[{index++}]");
    }

    /// <summary>Counts objects the file builds, its prefabs' copies included, against the most a file may hold.</summary>
    private void CountObjects(int count, string location)
    {
        // ReadInstance passes a prefab's whole object count before copying it, so a few lines of
        // instances cannot build past the limit.
        _objectCount += count;
        if (_objectCount > ContentLimits.MaxObjectsPerFile)
            throw Error(location, $"the file holds more than {ContentLimits.MaxObjectsPerFile} objects, the most a content file may hold");
    }

    private void RejectUnknownProperties(JsonElement data, string[] known, string location)
    {
        // Unknown names are errors, so a misspelt "postion" is reported instead of leaving the
        // object at its default place.
        foreach (var property in data.EnumerateObject())
        {
            if (!known.Contains(property.Name))
                throw Error(Member(location, property.Name), $"unknown property (expected {DescribeNames(known)})");
        }
    }

    /// <summary>
    /// Builds paths such as "objects[2].children[0].name"; an empty location is the top of the file
    /// and adds no dot.
    /// </summary>
    private static string Member(string location, string name) => location.Length == 0 ? name : $"{location}.{name}";

    /// <summary>
    /// The names are enumerated twice, so pass a sequence that can be run again.
    /// </summary>
    private static string DescribeNames(IEnumerable<string> names) => names.Any() ? string.Join(", ", names) : "none";

    /// <summary>
    /// Makes the exception without throwing it, so callers can write it after "?? throw" and in
    /// switch arms.
    /// </summary>
    internal ContentException Error(string location, string problem) => new(file, location, problem);

    internal ContentException Mismatch(JsonElement data, string location, string expected) =>
        Error(location, $"expected {expected}, got {Describe(data)}");

    /// <summary>
    /// Strings and numbers are shown as written in the file, quotes and escapes included. Raw text
    /// is not decoded, so describing a value does not fail on a bad escape. The last case covers
    /// true, false and null.
    /// </summary>
    private static string Describe(JsonElement data) => data.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => $"an array of {data.GetArrayLength()} items",
        JsonValueKind.String => $"the string {data.GetRawText()}",
        JsonValueKind.Number => $"the number {data.GetRawText()}",
        _ => data.GetRawText(),
    };
}
