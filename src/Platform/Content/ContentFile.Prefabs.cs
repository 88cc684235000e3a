using System.Text.Json;
using Velmora.Platform.Scene;

namespace Velmora.Platform.Content;

/// <summary>
/// Prefab instances: an object that names another content file stands for a copy of that file's objects, with
/// what the instance changes (its place, flag and designer fields, also on the objects below by path).
/// </summary>
internal sealed partial class ContentFile
{
    private static readonly string[] InstanceProperties = ["prefab", "name", "active", "position", "rotation", "scale", "fields", "at"];
    private static readonly string[] OverrideProperties = ["active", "position", "rotation", "scale", "fields"];
    private static readonly string[] GroupProperties = ["name", "objects"];

    private readonly List<PendingOverride> _pendingOverrides = new();
    // The prefab each copy in this file comes from, for errors a reference to it meets.
    private readonly Dictionary<GameObject, string> _prefabOf = new(ReferenceEqualityComparer.Instance);

    /// <summary>A field an instance sets on a copy of a prefab's component, read once the whole file is built.</summary>
    private readonly record struct PendingOverride(
        Component Copy, string Field, Prefab Prefab, GameObject Original, JsonElement Value, string FieldsLocation, string Location);

    private static bool IsInstance(JsonElement data) => data.ValueKind == JsonValueKind.Object && data.TryGetProperty("prefab", out _);

    /// <summary>A file's root: one object, which may be an instance of a prefab with one root.</summary>
    private GameObject ReadSingleObject(JsonElement data, string location)
    {
        var objects = ReadObjects(data, location);
        return objects.Length == 1 ? objects[0] : throw Error(location, $"expected one object, got an instance of a group of {objects.Length}");
    }

    /// <summary>A prefab file: a template file (<c>{ "root": OBJECT }</c>), or a group <c>{ "name": NAME, "objects": [ ... ] }</c>.</summary>
    public Prefab ReadPrefab(JsonElement top)
    {
        if (top.ValueKind == JsonValueKind.Object && top.TryGetProperty("root", out _))
        {
            var root = ReadTemplate(top);
            return new Prefab(file, root.Name, [root], isGroup: false, _objectLocations);
        }
        if (top.ValueKind != JsonValueKind.Object || !top.TryGetProperty("objects", out _))
            throw Error("", $"expected an object with \"root\", or with \"name\" and \"objects\", got {Describe(top)}");
        RejectUnknownProperties(top, GroupProperties, "");
        if (!top.TryGetProperty("name", out var nameData)) throw Error("", "a group of objects has no \"name\"");
        if (nameData.ValueKind != JsonValueKind.String || nameData.GetString() is not { Length: > 0 } name)
            throw Mismatch(nameData, "name", "a non-empty string");
        foreach (var (data, location) in Items(top, "objects", ""))
        {
            foreach (var gameObject in ReadObjects(data, location))
            {
                // An instance's name takes the place of the group's at the start of each name, so each must start with it.
                if (!gameObject.Name.StartsWith(name, StringComparison.Ordinal))
                    throw Error(location, $"'{gameObject.Name}' does not begin with the group's name '{name}'");
                _topObjects.Add(gameObject);
            }
        }
        return new Prefab(file, name, _topObjects.ToArray(), isGroup: true, _objectLocations);
    }

    private GameObject[] ReadInstance(JsonElement data, string location)
    {
        RejectUnknownProperties(data, InstanceProperties, location);
        var prefabLocation = Member(location, "prefab");
        var prefabData = data.GetProperty("prefab");
        if (prefabData.ValueKind != JsonValueKind.String) throw Mismatch(prefabData, prefabLocation, "the name of a content file");
        var prefab = LoadPrefab(prefabData.GetString()!, prefabLocation);
        CountObjects(prefab.ObjectCount, location);

        var copies = prefab.Instantiate(out var copyOf);

        if (prefab.IsGroup && OverrideProperties.FirstOrDefault(property => data.TryGetProperty(property, out _)) is { } rootProperty)
        {
            throw Error(Member(location, rootProperty), $"prefab '{prefab.File}' is a group of objects with no root of its own: set each of them under \"at\"");
        }
        if (!prefab.IsGroup) ApplyOverride(copies[0], prefab, prefab.Objects[0], data, location);
        if (data.TryGetProperty("at", out var at))
        {
            var atLocation = Member(location, "at");
            if (at.ValueKind != JsonValueKind.Object) throw Mismatch(at, atLocation, "an object of paths in the prefab and what to change there");
            foreach (var property in at.EnumerateObject())
            {
                var overrideLocation = Member(atLocation, property.Name);
                var original = FindObject(prefab.Objects, property.Name, out var problem, out _)
                    ?? throw Error(overrideLocation, $"prefab '{prefab.File}': {problem}");
                if (property.Value.ValueKind != JsonValueKind.Object) throw Mismatch(property.Value, overrideLocation, "an object");
                RejectUnknownProperties(property.Value, OverrideProperties, overrideLocation);
                ApplyOverride(copyOf[original], prefab, original, property.Value, overrideLocation);
            }
        }

        if (data.TryGetProperty("name", out var nameData))
        {
            if (nameData.ValueKind != JsonValueKind.String || nameData.GetString() is not { Length: > 0 } name)
                throw Mismatch(nameData, Member(location, "name"), "a non-empty string");
            foreach (var copy in copies) copy.Name = name + copy.Name[prefab.Name.Length..];
        }
        // The holder's own copy is left behind: only what the instance adds is recorded.
        foreach (var copy in copyOf.Values.Where(copy => copy.Transform.Parent is not null || copies.Contains(copy)))
        {
            _objectLocations[copy] = location;
            _prefabOf[copy] = prefab.File;
        }
        return copies;
    }

    /// <summary>Where the copies of prefabs that a check's problem names come from: the fault may lie in the prefab.</summary>
    private string CopiesNamedIn(string problem)
    {
        var origins = _prefabOf.Where(copy => problem.Contains($"'{copy.Key.Name}'", StringComparison.Ordinal))
            .Select(copy => $"'{copy.Key.Name}' is a copy from prefab '{copy.Value}'").Distinct().ToList();
        return origins.Count == 0 ? "" : $" ({string.Join("; ", origins)})";
    }

    private string CopiedFrom(GameObject gameObject) => _prefabOf.TryGetValue(gameObject, out var prefab) ? $" (a copy from prefab '{prefab}')" : "";

    private Prefab LoadPrefab(string path, string location)
    {
        try
        {
            return session.LoadPrefab(path, new ContentSite(file, location));
        }
        catch (ContentException e) when (e.File != file)
        {
            // Reported where the fault is written, and where the prefab is used: the instance may be the wrong one to use.
            throw new ContentException(e.File, e.Location, $"{e.Problem} (instanced at {file}: {location})", e);
        }
    }

    private void ApplyOverride(GameObject copy, Prefab prefab, GameObject original, JsonElement data, string location)
    {
        ReadPose(copy, data, location);
        if (!data.TryGetProperty("fields", out var fields)) return;
        var fieldsLocation = Member(location, "fields");
        if (fields.ValueKind != JsonValueKind.Object) throw Mismatch(fields, fieldsLocation, "an object of field names and values");
        foreach (var property in fields.EnumerateObject())
        {
            var fieldLocation = Member(fieldsLocation, property.Name);
            var (component, field) = FindOverriddenField(copy, prefab, original, property.Name, fieldLocation);
            _pendingOverrides.Add(new PendingOverride(component, field, prefab, original, property.Value, fieldsLocation, fieldLocation));
        }
    }

    /// <summary>
    /// The component and field an override names: "_field" on the one component of the object that has such a
    /// field, or "Type._field" when several have one.
    /// </summary>
    private (Component Component, string Field) FindOverriddenField(GameObject copy, Prefab prefab, GameObject original, string key, string location)
    {
        string about = $"'{original.Name}' of {prefab.Describe(original)}";
        var components = copy.Components;
        int dot = key.IndexOf('.', StringComparison.Ordinal);
        if (dot >= 0)
        {
            var typeName = key[..dot];
            return (components.FirstOrDefault(component => component.GetType().Name == typeName)
                ?? throw Error(location, $"{about} has no {typeName} component (it has: {DescribeNames(components.Select(component => component.GetType().Name))})"),
                key[(dot + 1)..]);
        }
        var holders = components.Where(component => SceneField.Of(component).Any(field => field.Name == key)).ToList();
        return holders switch
        {
            [var only] => (only, key),
            [] => throw Error(location, $"no component of {about} has a scene field '{key}' (it has: {DescribeNames(components.Select(component => component.GetType().Name))})"),
            _ => throw Error(location, $"'{key}' is a field of {string.Join(" and ", holders.Select(component => component.GetType().Name))} on {about}: write '{holders[0].GetType().Name}.{key}'"),
        };
    }

    /// <summary>Sets what the instances change on their copies, then checks the values of what they changed.</summary>
    private void AssignOverrides()
    {
        foreach (var pending in _pendingOverrides) AtInstance(pending, () => SetField(pending.Copy, pending.Field, pending.Value, pending.Location));
        foreach (var pending in OverriddenComponents()) AtInstance(pending, () => CheckFieldValues(pending.Copy, pending.FieldsLocation));
    }

    /// <summary>The checks of the components the instances changed, once everything in the file is set.</summary>
    private void CheckOverriddenComponents()
    {
        foreach (var pending in OverriddenComponents()) AtInstance(pending, () => CheckContentProblem(pending.Copy, pending.FieldsLocation));
    }

    /// <summary>The first override of each component an instance changes.</summary>
    private IEnumerable<PendingOverride> OverriddenComponents() => _pendingOverrides.DistinctBy(pending => pending.Copy, ReferenceEqualityComparer.Instance);

    /// <summary>Runs a step of an override; an error it meets names where the changed component is written in the prefab too.</summary>
    private static void AtInstance(PendingOverride pending, Action step)
    {
        try
        {
            step();
        }
        catch (ContentException e)
        {
            throw new ContentException(e.File, e.Location, $"{e.Problem} (on '{pending.Original.Name}' of {pending.Prefab.Describe(pending.Original)})", e);
        }
    }
}
