using System.Numerics;
using System.Text.Json.Nodes;

namespace Velmora.Editor;

/// <summary>Reading and writing the few kinds of value the editor changes in a level's JSON.</summary>
internal static class LevelJson
{
    /// <summary>Places and sizes are kept to the millimetre, so a saved level reads cleanly.</summary>
    private const int Decimals = 3;

    public static Vector3 Vector(JsonNode? node, Vector3 fallback) =>
        node is JsonArray { Count: 3 } items ? new Vector3(Number(items[0]), Number(items[1]), Number(items[2])) : fallback;

    public static JsonArray Write(Vector3 value) => new(Round(value.X), Round(value.Y), Round(value.Z));

    public static float Number(JsonNode? node) => node is JsonValue value ? (float)CompactJson.NumberOf(value) : 0f;

    public static JsonValue Round(float value)
    {
        double rounded = Math.Round((double)value, Decimals);
        // -0 would be written as another number than 0.
        return JsonValue.Create(rounded == 0 ? 0d : rounded);
    }

    /// <summary>The object under <paramref name="key"/>, made empty there when it is missing.</summary>
    public static JsonObject Object(JsonObject parent, string key)
    {
        if (parent[key] is JsonObject found) return found;
        var made = new JsonObject();
        parent[key] = made;
        return made;
    }

    /// <summary>The list under <paramref name="key"/>, made empty there when it is missing.</summary>
    public static JsonArray Array(JsonObject parent, string key)
    {
        if (parent[key] is JsonArray found) return found;
        var made = new JsonArray();
        parent[key] = made;
        return made;
    }

    public static string? Text(JsonNode? node) => node is JsonValue value && value.TryGetValue(out string? text) ? text : null;

    /// <summary>The path a <c>{ "ref": PATH }</c> names, or null.</summary>
    public static string? Reference(JsonNode? node) => node is JsonObject data ? Text(data["ref"]) : null;

    public static JsonObject ReferenceTo(string path) => new() { ["ref"] = path };

    /// <summary>The child of <paramref name="parent"/> named <paramref name="name"/>, or null.</summary>
    public static JsonObject? Child(JsonObject parent, string name) =>
        (parent["children"] as JsonArray ?? []).OfType<JsonObject>().FirstOrDefault(child => Text(child["name"]) == name);
}
