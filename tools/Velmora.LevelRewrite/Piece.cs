using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.Platform.Content;

namespace Velmora.LevelRewrite;

/// <summary>A prefab a level's objects may be written as: one object, or a group of siblings, as its file gives them.</summary>
internal sealed record Piece(string File, string Name, bool IsGroup, JsonObject[] Objects)
{
    public static readonly JsonDocumentOptions ContentJson = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Every prefab file in a folder of the content, by file name; one holding instances of its own is left out.
    /// Each is loaded first, so that a broken one is reported as the loader reports it.
    /// </summary>
    public static IReadOnlyList<Piece> ReadAll(string contentDirectory, string folder, ComponentCatalog catalog)
    {
        var pieces = new List<Piece>();
        foreach (var path in Directory.GetFiles(Path.Combine(contentDirectory, folder), "*.json").Order(StringComparer.Ordinal))
        {
            var file = $"{folder}/{Path.GetFileName(path)}";
            new ContentLoader(contentDirectory, catalog).LoadPrefab(file);
            var top = JsonNode.Parse(System.IO.File.ReadAllText(path), documentOptions: ContentJson)!.AsObject();
            var piece = top["root"] is JsonObject root
                ? new Piece(file, (string)root["name"]!, IsGroup: false, [root])
                : new Piece(file, (string)top["name"]!, IsGroup: true, top["objects"]!.AsArray().Select(item => item!.AsObject()).ToArray());
            if (!piece.Objects.Any(HoldsInstance)) pieces.Add(piece);
        }
        return pieces;
    }

    private static bool HoldsInstance(JsonObject data) =>
        data.ContainsKey("prefab") || (data["children"] as JsonArray ?? []).Any(child => child is JsonObject childData && HoldsInstance(childData));
}
