using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.Editor;
using Velmora.Platform.Content;
using Velmora.Platform.Scene;

namespace Velmora.LevelRewrite;

/// <summary>
/// Writes a level's objects as instances of the prefabs they are copies of, each with only what differs from the
/// prefab: its name, its place and the designer values it changes. Objects no prefab makes stay as they are.
/// </summary>
internal sealed class LevelRewriter(IReadOnlyList<Piece> pieces, ComponentCatalog catalog)
{
    private static readonly string[] ObjectProperties = ["name", "active", "position", "rotation", "scale", "components", "children"];
    private static readonly (string Name, JsonNode Default)[] Pose =
        [("active", true), ("position", new JsonArray(0, 0, 0)), ("rotation", new JsonArray(0, 0, 0)), ("scale", new JsonArray(1, 1, 1))];

    /// <summary>A template file (<c>{ "root": OBJECT }</c>) rewritten; the data given is not changed.</summary>
    public JsonObject Rewrite(JsonObject file)
    {
        var root = file["root"]!.DeepClone().AsObject();
        RewriteChildren(root, (string)root["name"]!);
        return new JsonObject { ["root"] = root };
    }

    private void RewriteChildren(JsonObject parent, string parentPath)
    {
        if (parent["children"] is not JsonArray children) return;
        var items = children.ToList();
        children.Clear();
        for (int i = 0; i < items.Count;)
        {
            var best = pieces
                .Select(piece => (Instance: Match(piece, items, i, parentPath), Taken: piece.Objects.Length))
                .Where(candidate => candidate.Instance is not null)
                .OrderBy(candidate => candidate.Instance!.ToJsonString().Length)
                .FirstOrDefault();
            if (best.Instance is { } instance)
            {
                children.Add(instance);
                i += best.Taken;
                continue;
            }
            if (items[i] is JsonObject plain && !plain.ContainsKey("prefab") && plain["name"] is JsonValue name)
            {
                RewriteChildren(plain, $"{parentPath}/{(string)name!}");
            }
            children.Add(items[i]);
            i++;
        }
    }

    /// <summary>The instance of the piece that the siblings from <paramref name="start"/> on are, or null if they are not one.</summary>
    private JsonObject? Match(Piece piece, List<JsonNode?> siblings, int start, string parentPath)
    {
        if (start + piece.Objects.Length > siblings.Count) return null;
        var objects = new JsonObject[piece.Objects.Length];
        for (int j = 0; j < objects.Length; j++)
        {
            if (siblings[start + j] is not JsonObject data || data["name"] is not JsonValue name || name.GetValueKind() != JsonValueKind.String) return null;
            objects[j] = data;
        }
        // The instance's name takes the place of the piece's at the start of each of its objects' names.
        string firstName = (string)objects[0]["name"]!;
        string firstSuffix = ((string)piece.Objects[0]["name"]!)[piece.Name.Length..];
        if (firstName.Length <= firstSuffix.Length || !firstName.EndsWith(firstSuffix, StringComparison.Ordinal)) return null;
        string instanceName = firstName[..^firstSuffix.Length];
        var scope = new Scope(new string[objects.Length], new string[objects.Length]);
        for (int j = 0; j < objects.Length; j++)
        {
            var pieceName = (string)piece.Objects[j]["name"]!;
            if ((string)objects[j]["name"]! != instanceName + pieceName[piece.Name.Length..]) return null;
            scope.LevelPaths[j] = $"{parentPath}/{(string)objects[j]["name"]!}";
            scope.PiecePaths[j] = pieceName;
        }

        var changes = new List<(string Path, JsonObject Changes)>();
        for (int j = 0; j < objects.Length; j++)
        {
            if (!Compare(objects[j], piece.Objects[j], scope.PiecePaths[j], isTop: true, scope, changes)) return null;
        }

        // Named even where the name is the piece's own: references and readers find it by that name.
        var instance = new JsonObject { ["prefab"] = piece.File, ["name"] = instanceName };
        var at = new JsonObject();
        foreach (var (path, change) in changes)
        {
            if (!piece.IsGroup && path == scope.PiecePaths[0])
            {
                foreach (var (property, value) in change) instance[property] = value!.DeepClone();
            }
            else
            {
                at[path] = change;
            }
        }
        if (at.Count > 0) instance["at"] = at;
        return instance;
    }

    /// <summary>Whether the level's object is the piece's, apart from what an instance can change; that is added to the changes.</summary>
    private bool Compare(JsonObject level, JsonObject piece, string path, bool isTop, Scope scope, List<(string, JsonObject)> changes)
    {
        if (level.Any(property => !ObjectProperties.Contains(property.Key))) return false;
        if (!isTop && !Same(level["name"], piece["name"], scope)) return false;

        var change = new JsonObject();
        foreach (var (property, fallback) in Pose)
        {
            var given = level[property] ?? fallback;
            if (!Same(given, piece[property] ?? fallback, scope)) change[property] = given.DeepClone();
        }

        var levelComponents = level["components"] as JsonArray ?? [];
        var pieceComponents = piece["components"] as JsonArray ?? [];
        if (levelComponents.Count != pieceComponents.Count) return false;
        var types = levelComponents.Select(component => component?["type"] is JsonValue type ? (string?)type : null).ToArray();
        var fields = new JsonObject();
        for (int k = 0; k < levelComponents.Count; k++)
        {
            if (levelComponents[k] is not JsonObject levelComponent || pieceComponents[k] is not JsonObject pieceComponent) return false;
            if (types[k] is not { } type || !Same(levelComponent["type"], pieceComponent["type"], scope)) return false;
            if (!Same(levelComponent["enabled"] ?? true, pieceComponent["enabled"] ?? true, scope)) return false;
            var levelFields = levelComponent["fields"] as JsonObject ?? [];
            var pieceFields = pieceComponent["fields"] as JsonObject ?? [];
            // A value the piece sets and the level leaves to the code's default cannot be undone by an instance.
            if (pieceFields.Any(field => !levelFields.ContainsKey(field.Key))) return false;
            foreach (var (name, value) in levelFields)
            {
                if (pieceFields.TryGetPropertyValue(name, out var pieceValue) && Same(value, pieceValue, scope)) continue;
                fields[IsAmbiguous(types, k, name) ? $"{type}.{name}" : name] = value?.DeepClone();
            }
        }
        if (fields.Count > 0) change["fields"] = fields;
        if (change.Count > 0) changes.Add((path, change));

        var levelChildren = level["children"] as JsonArray ?? [];
        var pieceChildren = piece["children"] as JsonArray ?? [];
        if (levelChildren.Count != pieceChildren.Count) return false;
        for (int c = 0; c < levelChildren.Count; c++)
        {
            if (levelChildren[c] is not JsonObject levelChild || pieceChildren[c] is not JsonObject pieceChild) return false;
            if (levelChild.ContainsKey("prefab") || pieceChild["name"] is not JsonValue childName) return false;
            if (!Compare(levelChild, pieceChild, $"{path}/{(string)childName!}", isTop: false, scope, changes)) return false;
        }
        return true;
    }

    /// <summary>Whether another component of the object has a designer field of that name, so the type must be given.</summary>
    private bool IsAmbiguous(string?[] types, int index, string field)
    {
        for (int k = 0; k < types.Length; k++)
        {
            if (k != index && types[k] is { } type && catalog.Find(type) is { } componentType
                && SceneField.Of(componentType).Any(candidate => candidate.Name == field))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether the level's value loads as the piece's; a reference into the instance is compared by its path in the piece.</summary>
    private static bool Same(JsonNode? level, JsonNode? piece, Scope scope)
    {
        switch (level, piece)
        {
            case (null, null):
                return true;
            case (JsonValue levelValue, JsonValue pieceValue):
                var kind = levelValue.GetValueKind();
                if (kind != pieceValue.GetValueKind()) return false;
                return kind switch
                {
                    JsonValueKind.Number => CompactJson.NumberOf(levelValue) == CompactJson.NumberOf(pieceValue),
                    JsonValueKind.String => (string)levelValue! == (string)pieceValue!,
                    _ => true,
                };
            case (JsonArray levelItems, JsonArray pieceItems):
                return levelItems.Count == pieceItems.Count && levelItems.Zip(pieceItems).All(pair => Same(pair.First, pair.Second, scope));
            case (JsonObject levelObject, JsonObject pieceObject):
                if (Reference(levelObject) is { } levelReference && Reference(pieceObject) is { } pieceReference)
                {
                    return scope.InPiece(levelReference) == pieceReference;
                }
                return levelObject.Count == pieceObject.Count
                    && levelObject.All(property => pieceObject.TryGetPropertyValue(property.Key, out var other) && Same(property.Value, other, scope));
            default:
                return false;
        }
    }

    /// <summary>The path of a <c>{ "ref": PATH }</c>, or null for anything else.</summary>
    private static string? Reference(JsonObject data) =>
        data.Count == 1 && data["ref"] is JsonValue path && path.GetValueKind() == JsonValueKind.String ? (string)path! : null;

    /// <summary>Where the instance's objects stand in the level, and their names in the piece.</summary>
    private sealed record Scope(string[] LevelPaths, string[] PiecePaths)
    {
        /// <summary>A level's reference path as the piece would write it, or null when it points outside the instance.</summary>
        public string? InPiece(string levelPath)
        {
            for (int j = 0; j < LevelPaths.Length; j++)
            {
                if (levelPath == LevelPaths[j]) return PiecePaths[j];
                if (levelPath.StartsWith(LevelPaths[j] + "/", StringComparison.Ordinal)) return PiecePaths[j] + levelPath[LevelPaths[j].Length..];
            }
            return null;
        }
    }
}
