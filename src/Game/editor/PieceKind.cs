using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.Platform.Storage;

namespace Velmora.Editor;

/// <summary>Where a level keeps the pieces of a kind: its lists of pizzas, coins and obstacles, or its ending.</summary>
public enum PieceGroup { Pizzas, Coins, Obstacles, Ending }

/// <summary>One object of a piece as its prefab places it: a group's obstacle and its waypoints are parts of one piece.</summary>
public readonly record struct PartShape(string Name, Vector3 Position, Vector3 Rotation);

/// <summary>
/// A prefab under <c>pieces/</c> the editor places: its file, its name (which a placed piece's name takes the
/// place of), its objects and which of them stands for the whole piece (the obstacle of a mover, not its
/// waypoints).
/// </summary>
/// <param name="Numbers">The designer numbers the main part's components set, by field name: what the editor shows before a piece changes them.</param>
public sealed record PieceKind(string File, string Name, bool IsGroup, IReadOnlyList<PartShape> Parts, int MainPart, PieceGroup Group,
    IReadOnlyDictionary<string, float> Numbers)
{
    /// <summary>Comments and trailing commas, as the content loader takes them.</summary>
    public static readonly JsonDocumentOptions ContentJson = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, AllowDuplicateProperties = false };

    private const int MaxPrefabBytes = 1 << 20;

    /// <summary>The palette's pieces in the order it shows them, by file under <c>pieces/</c>.</summary>
    private static readonly (string File, PieceGroup Group)[] Placeable =
    [
        ("pizza", PieceGroup.Pizzas), ("coin", PieceGroup.Coins), ("wall", PieceGroup.Obstacles), ("ball", PieceGroup.Obstacles),
        ("slider", PieceGroup.Obstacles), ("looper", PieceGroup.Obstacles), ("circler", PieceGroup.Obstacles), ("gate", PieceGroup.Obstacles),
        ("basket", PieceGroup.Ending), ("boss", PieceGroup.Ending),
    ];

    /// <summary>The short name the palette shows: the file's.</summary>
    public string Label => Path.GetFileNameWithoutExtension(File);

    public PartShape Main => Parts[MainPart];

    /// <summary>Every placeable piece of the content folder, read from its prefab files.</summary>
    /// <exception cref="InvalidDataException">A piece's file is missing or not a prefab.</exception>
    public static IReadOnlyList<PieceKind> ReadAll(string contentDirectory) =>
        Placeable.Select(entry => Read(contentDirectory, $"pieces/{entry.File}.json", entry.Group)).ToArray();

    private static PieceKind Read(string contentDirectory, string file, PieceGroup group)
    {
        JsonObject top;
        try
        {
            var bytes = RegularFile.ReadAllBytes(Path.Combine(contentDirectory, file), MaxPrefabBytes);
            top = JsonNode.Parse(bytes, documentOptions: ContentJson)!.AsObject();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or JsonException or InvalidOperationException)
        {
            throw new InvalidDataException($"{file}: the editor cannot read the piece ({e.Message})", e);
        }
        bool isGroup = top["root"] is null;
        var objects = isGroup ? top["objects"]!.AsArray().Select(item => item!.AsObject()).ToArray() : [top["root"]!.AsObject()];
        string name = (string)(isGroup ? top["name"] : objects[0]["name"])!;
        var parts = objects.Select(data => new PartShape((string)data["name"]!, LevelJson.Vector(data["position"], Vector3.Zero), LevelJson.Vector(data["rotation"], Vector3.Zero))).ToArray();
        int main = Array.FindIndex(objects, data => HasComponent(data, "Obstacle"));
        if (main < 0) main = Math.Max(0, Array.FindIndex(objects, data => data["components"] is JsonArray { Count: > 0 }));
        var numbers = new Dictionary<string, float>(StringComparer.Ordinal);
        foreach (var component in (objects[main]["components"] as JsonArray ?? []).OfType<JsonObject>())
        {
            foreach (var (field, value) in component["fields"] as JsonObject ?? [])
            {
                if (value is JsonValue number && number.GetValueKind() == JsonValueKind.Number) numbers.TryAdd(field, LevelJson.Number(number));
            }
        }
        return new PieceKind(file, name, isGroup, parts, main, group, numbers);
    }

    private static bool HasComponent(JsonObject data, string type) =>
        data["components"] is JsonArray components && components.OfType<JsonObject>().Any(component => LevelJson.Text(component["type"]) == type);
}
