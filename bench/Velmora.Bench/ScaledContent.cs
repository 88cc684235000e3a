using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.Platform.Hosting;

namespace Velmora.Bench;

/// <summary>
/// A copy of the shipped content whose scene plays one level only, that level made <c>scale</c> times as long
/// at the same density: its pizzas, coins and obstacles repeated one level length further along z each
/// time, the track and rails stretched to match, and the finish with its ending moved to the far end.
/// </summary>
internal sealed class ScaledContent : IDisposable
{
    /// <summary>
    /// Names must match exactly. A child of the root found in none of these three lists is moved
    /// whole by the added length, as the finish is.
    /// </summary>
    private static readonly string[] RepeatedGroups = ["Pizzas", "Coins", "Obstacles"];
    private static readonly string[] StretchedParts = ["Track", "RailLeft", "RailRight"];
    private static readonly string[] FixedParts = ["SpawnPoint"];
    /// <summary>
    /// Comments are skipped on reading, so the rewritten files no longer hold them.
    /// </summary>
    private static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private ScaledContent(string directory) => Directory = directory;

    /// <summary>The content folder to start a game session from.</summary>
    public string Directory { get; }

    /// <param name="level">The level's number, from 1, as listed in the scene.</param>
    public static ScaledContent Create(int level, int scale)
    {
        var directory = Path.Combine(Path.GetTempPath(), $"velmora-bench-{Environment.ProcessId}-{level}x{scale}");
        CopyFolder(GameSession.ShippedContentDirectory, directory);
        var scenePath = Path.Combine(directory, GameStartup.SceneFile);
        var scene = Read(scenePath);
        var levels = FindField(scene, "_levels")?.AsArray()
            ?? throw new InvalidOperationException("The scene lists no levels.");
        if (level < 1 || level > levels.Count)
            throw new ArgumentOutOfRangeException(nameof(level), level, $"The scene lists levels 1 to {levels.Count}.");
        string levelFile = levels[level - 1]!["template"]!.GetValue<string>();
        levels.Clear();
        levels.Add(new JsonObject { ["template"] = levelFile });
        File.WriteAllText(scenePath, scene.ToJsonString());

        var levelPath = Path.Combine(directory, levelFile);
        var template = Read(levelPath);
        Repeat(template["root"]!.AsObject(), scale, directory);
        File.WriteAllText(levelPath, template.ToJsonString());
        return new ScaledContent(directory);
    }

    /// <summary>
    /// The full name is needed because Directory alone means this class's property here.
    /// </summary>
    public void Dispose() => System.IO.Directory.Delete(Directory, recursive: true);

    private static void Repeat(JsonObject root, int scale, string directory)
    {
        if (scale == 1) return;
        string rootName = root["name"]!.GetValue<string>();
        var parts = root["children"]!.AsArray();
        float length = Z(Child(parts, "Finish"));
        float extra = (scale - 1) * length;
        foreach (var part in parts.Select(node => node!.AsObject()))
        {
            string name = part["name"]!.GetValue<string>();
            if (RepeatedGroups.Contains(name)) RepeatGroup(part, $"{rootName}/{name}/", scale, length, directory);
            else if (StretchedParts.Contains(name)) Stretch(part, extra);
            else if (!FixedParts.Contains(name)) SetZ(part, Z(part) + extra);
        }
    }

    /// <summary>Adds the group's objects again, one level length further per copy, each copy's names and references of its own.</summary>
    private static void RepeatGroup(JsonObject group, string pathPrefix, int scale, float length, string directory)
    {
        var members = group["children"]!.AsArray();
        var originals = members.Select(node => node!.DeepClone().AsObject()).ToList();
        for (int copy = 1; copy < scale; copy++)
        {
            string suffix = "~" + copy.ToString(CultureInfo.InvariantCulture);
            foreach (var original in originals)
            {
                var member = original.DeepClone().AsObject();
                member["name"] = member["name"]!.GetValue<string>() + suffix;
                Shift(member, copy * length, directory);
                RenameReferences(member, pathPrefix, suffix);
                members.Add(member);
            }
        }
    }

    /// <summary>
    /// Moves a member along z: its own position, or, for an instance of a group of objects (which has no root),
    /// each of the group's objects, from where the group's file places it unless the instance places it.
    /// </summary>
    private static void Shift(JsonObject member, float distance, string directory)
    {
        if (member["prefab"] is not JsonValue prefab || Read(Path.Combine(directory, prefab.GetValue<string>()))["objects"] is not JsonArray objects)
        {
            SetZ(member, Z(member) + distance);
            return;
        }
        if (member["at"] is not JsonObject at) member["at"] = at = new JsonObject();
        foreach (var gameObject in objects.Select(node => node!.AsObject()))
        {
            string name = gameObject["name"]!.GetValue<string>();
            if (at[name] is not JsonObject change) at[name] = change = new JsonObject();
            if (change["position"] is null && gameObject["position"] is JsonNode position) change["position"] = position.DeepClone();
            SetZ(change, Z(change) + distance);
        }
    }

    /// <summary>
    /// Walks the whole copy and redirects references into its own group to the objects of the same
    /// copy. References leading elsewhere stay, so those targets are shared by all copies.
    /// </summary>
    private static void RenameReferences(JsonNode node, string pathPrefix, string suffix)
    {
        switch (node)
        {
            case JsonObject obj:
                if (obj["ref"] is JsonValue reference && reference.GetValue<string>() is { } path && path.StartsWith(pathPrefix, StringComparison.Ordinal))
                {
                    // The suffix belongs to the group member's name, not to the end of the path:
                    // with prefix "Level/Coins/", "Level/Coins/A/Mesh" becomes
                    // "Level/Coins/A~1/Mesh", while "Level/Coins/A" simply becomes
                    // "Level/Coins/A~1".
                    int end = path.IndexOf('/', pathPrefix.Length);
                    obj["ref"] = end < 0 ? path + suffix : path[..end] + suffix + path[end..];
                    return;
                }
                foreach (var (_, value) in obj.ToList())
                {
                    if (value is not null) RenameReferences(value, pathPrefix, suffix);
                }
                break;
            case JsonArray array:
                foreach (var item in array)
                {
                    if (item is not null) RenameReferences(item, pathPrefix, suffix);
                }
                break;
        }
    }

    /// <summary>Lengthens a part along z by <paramref name="extra"/>, keeping its near end: its position and every size in its components.</summary>
    private static void Stretch(JsonObject part, float extra)
    {
        // The position is treated as the part's middle, hence half the extra. A track at z 100
        // with size 200 and extra 600 goes to z 400 with size 800, so it still begins at 0.
        SetZ(part, Z(part) + extra / 2f);
        foreach (var component in part["components"]!.AsArray())
        {
            if (component!["fields"]?["_size"] is JsonArray size) size[2] = size[2]!.GetValue<float>() + extra;
        }
    }

    private static JsonObject Child(JsonArray parts, string name) =>
        parts.Select(node => node!.AsObject()).FirstOrDefault(part => part["name"]!.GetValue<string>() == name)
        ?? throw new InvalidOperationException($"The level has no '{name}'.");

    /// <summary>
    /// A part without a position counts as being at z 0; SetZ gives it one with x and y at 0.
    /// </summary>
    private static float Z(JsonObject part) => part["position"] is JsonArray position ? position[2]!.GetValue<float>() : 0f;

    private static void SetZ(JsonObject part, float z)
    {
        if (part["position"] is not JsonArray position) part["position"] = position = new JsonArray(0f, 0f, 0f);
        position[2] = z;
    }

    /// <summary>
    /// Searches depth first and returns the first match in document order, an object's own field
    /// before those nested in it. A field holding null counts as not found.
    /// </summary>
    private static JsonNode? FindField(JsonNode node, string name) => node switch
    {
        JsonObject obj => obj[name] ?? obj.Select(pair => pair.Value is null ? null : FindField(pair.Value, name)).FirstOrDefault(found => found is not null),
        JsonArray array => array.Select(item => item is null ? null : FindField(item, name)).FirstOrDefault(found => found is not null),
        _ => null,
    };

    private static JsonNode Read(string path) => JsonNode.Parse(File.ReadAllText(path), documentOptions: ReadOptions)!;

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in System.IO.Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            // File.Copy doesn't create folders, so each file's target folder is made first; for
            // one that exists the call does nothing.
            System.IO.Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
