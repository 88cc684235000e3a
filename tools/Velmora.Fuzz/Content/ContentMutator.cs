using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using CsCheck;

namespace Velmora.Fuzz.Content;

/// <summary>What stands in a content file's place instead of a file: a FIFO, a device, a folder, a link out of the folder.</summary>
internal enum SpecialFile { None, Fifo, LinkToDevZero, Folder, LinkOutside }

/// <summary>One damaged file of a content folder: its path in the folder, its new bytes (or what stands in its place) and what was done to it.</summary>
internal sealed record ContentMutant(string File, byte[] Bytes, string Change, SpecialFile Special = SpecialFile.None)
{
    public const string NoChange = "unchanged";

    /// <summary>True when no change found a place in the file: it holds what the shipped one does.</summary>
    public bool IsUnchanged => Change == NoChange;

    public override string ToString() => $"{File}: {Change}";
}

/// <summary>
/// Damages one file of a content folder at a time, the way a slip of a designer's hand or a broken tool
/// would: numbers at the edges of what a float holds, values of the wrong kind, lists copied many times
/// over, renamed or dropped properties, objects moved, turned or scaled to the edges, and text that is not
/// valid UTF-8 or holds control characters.
/// The property tests and the fuzz command share it.
/// </summary>
internal sealed class ContentMutator
{
    // Written into strings of the tree, then swapped in the serialised bytes for what a JSON writer refuses to write.
    private const string RawTextMarker = "\u0001raw\u0001";

    private static readonly double[] EdgeNumbers =
        [0, -0.0, -1, 0.5, 1e-38, 1e-45, 1e38, -1e38, 3.4e38, 1e39, 1e6, -1e6, 2147483647, 2147483648, -2147483649, 1e300];

    private static readonly string[] EdgeTexts =
        ["", " ", "\0", "a\0b", "levels/level-01.json\0", "../outside.json", "/etc/passwd", "levels/", ".", "x\u001fy", "\u00e9\u4e2d", "#zzzzzz"];

    // Spliced in as raw bytes between the quotes of a string: invalid UTF-8 and escapes of lone surrogates.
    private static readonly string[] RawEscapes = ["\\udfff", "\\ud800x", "\\udc00\\ud800", "\\u0000", "\\u0007"];

    // What an object's position, rotation or scale is set to, on objects that mostly have none: inside out, tiny, huge.
    private static readonly float[] TransformNumbers = [0, 1, -1, 1e-3f, 1e-38f, 90, 1e6f];

    private static readonly byte[][] InvalidUtf8 = [[0xff], [0xc3, 0x28], [0xe2, 0x82], [0xed, 0xa0, 0x80], [0xc0, 0xaf]];

    private readonly (string File, JsonNode Tree)[] _files;

    private ContentMutator((string File, JsonNode Tree)[] files) => _files = files;

    /// <summary>Every JSON file under the folder; paths relative to it with '/' between folders.</summary>
    public static ContentMutator ForFolder(string folder)
    {
        var files = Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal)
            .Select(path => (Path.GetRelativePath(folder, path).Replace('\\', '/'), Parse(File.ReadAllText(path))))
            .ToArray();
        return new ContentMutator(files);
    }

    /// <summary>
    /// One to three changes to one file. <paramref name="maxCopies"/> bounds how many times a list element
    /// is copied, so a quick run stays quick and a long run can try lists far beyond any cap.
    /// </summary>
    public Gen<ContentMutant> Mutants(int maxCopies) => Gen.Frequency(
        (40, from fileIndex in Gen.Int[0, _files.Length - 1]
             from changes in Change(maxCopies).Array[1, 3]
             select Apply(fileIndex, changes)),
        (1, from fileIndex in Gen.Int[0, _files.Length - 1]
            from special in Gen.OneOf(SpecialFile.Fifo, SpecialFile.LinkToDevZero, SpecialFile.Folder, SpecialFile.LinkOutside)
            select new ContentMutant(_files[fileIndex].File, Serialise(_files[fileIndex].Tree), $"replaced by {special}", special)));

    // Edge numbers come most often: most of them still load, so play gets to run on them.
    private static Gen<NodeChange> Change(int maxCopies) => Gen.Frequency<NodeChange>(
        (8, from pick in Gen.Int
            from number in Gen.OneOf(EdgeNumbers)
            select new NodeChange($"number {number}", pick, Kind.Number, node => JsonValue.Create(number))),
        (1, from pick in Gen.Int
            from text in Gen.OneOf(EdgeTexts)
            select new NodeChange($"text {JsonSerializer.Serialize(text)}", pick, Kind.Text, node => JsonValue.Create(text))),
        (1, from pick in Gen.Int
            from escape in Gen.OneOf(RawEscapes)
            select new NodeChange($"escape {escape}", pick, Kind.Text, node => JsonValue.Create(RawTextMarker + escape + RawTextMarker))),
        (1, from pick in Gen.Int
            from bytes in Gen.Int[0, InvalidUtf8.Length - 1]
            select new NodeChange($"invalid UTF-8 #{bytes}", pick, Kind.Text, node => JsonValue.Create($"{RawTextMarker}#{bytes}{RawTextMarker}"))),
        (1, from pick in Gen.Int
            from replacement in Gen.OneOf("null", "true", "\"x\"", "[]", "{}", "[1, 2, 3]", "{ \"ref\": \"Nowhere\" }")
            select new NodeChange($"value {replacement}", pick, Kind.Any, node => Parse(replacement))),
        (2, from pick in Gen.Int
            from copies in Gen.Int[1, maxCopies]
            select new NodeChange($"element copied {copies} times", pick, Kind.ArrayElement, node => Copies(node, copies))),
        (2, from pick in Gen.Int
            select new NodeChange("removed", pick, Kind.Member, node => null)),
        // A component taken off its object: a finish without its trigger, a pizza without its collider, a UI without its canvas.
        (2, from pick in Gen.Int
            select new NodeChange("component removed", pick, Kind.Component, node => null)),
        (1, from pick in Gen.Int
            from property in Gen.OneOf("position", "rotation", "scale")
            from vector in Gen.OneOf(TransformNumbers).Array[3]
            select new NodeChange($"{property} [{string.Join(", ", vector)}]", pick, Kind.SceneObject, node => WithVector(node, property, vector))),
        (1, from pick in Gen.Int
            select new NodeChange("property renamed", pick, Kind.Property, node => node)));

    private ContentMutant Apply(int fileIndex, NodeChange[] changes)
    {
        var (file, original) = _files[fileIndex];
        var tree = original.DeepClone();
        var done = new List<string>();
        foreach (var change in changes)
        {
            var candidates = Descendants(tree).Where(node => Fits(change.Kind, node)).ToList();
            if (candidates.Count == 0) continue;
            var target = candidates[(int)((uint)change.Pick % (uint)candidates.Count)];
            done.Add($"{change.What} at {target.GetPath()}");
            Replace(target, change);
        }
        return new ContentMutant(file, Serialise(tree), done.Count == 0 ? ContentMutant.NoChange : string.Join("; ", done));
    }

    private static void Replace(JsonNode target, NodeChange change)
    {
        var parent = target.Parent!;
        if (parent is JsonObject members)
        {
            var name = target.GetPropertyName();
            if (change.Kind == Kind.Property)
            {
                members.Remove(name);
                members[name + "x"] = target;
                return;
            }
            var replacement = change.Make(target);
            if (replacement is null) members.Remove(name);
            else members[name] = replacement;
            return;
        }
        var items = (JsonArray)parent;
        int index = target.GetElementIndex();
        var made = change.Make(target);
        items.RemoveAt(index);
        if (made is JsonArray { Parent: null } copies && change.Kind == Kind.ArrayElement)
        {
            var spliced = copies.ToList();
            copies.Clear();
            for (int i = spliced.Count - 1; i >= 0; i--) items.Insert(index, spliced[i]);
        }
        else if (made is not null)
        {
            items.Insert(index, made);
        }
    }

    private static JsonNode WithVector(JsonNode sceneObject, string property, float[] vector)
    {
        var copy = sceneObject.DeepClone();
        copy[property] = new JsonArray(vector.Select(number => (JsonNode?)JsonValue.Create(number)).ToArray());
        return copy;
    }

    private static JsonArray Copies(JsonNode element, int copies)
    {
        var all = new JsonArray();
        for (int i = 0; i <= copies; i++) all.Add(element.DeepClone());
        return all;
    }

    private static byte[] Serialise(JsonNode tree)
    {
        var text = tree.ToJsonString();
        var marker = JsonSerializer.Serialize(RawTextMarker)[1..^1];
        var parts = text.Split(marker);
        using var bytes = new MemoryStream();
        for (int i = 0; i < parts.Length; i++)
        {
            // Odd parts lie between two markers: a raw escape, or "#n" for the nth invalid UTF-8 sequence.
            var part = i % 2 == 1 ? Unescape(parts[i]) : Encoding.UTF8.GetBytes(parts[i]);
            bytes.Write(part);
        }
        return bytes.ToArray();
    }

    private static byte[] Unescape(string part) =>
        part.StartsWith('#') ? InvalidUtf8[int.Parse(part[1..])] : Encoding.UTF8.GetBytes(part.Replace("\\\\", "\\"));

    /// <summary>The node and every node below it, parents before children.</summary>
    public static IEnumerable<JsonNode> Descendants(JsonNode node)
    {
        yield return node;
        var children = node switch
        {
            JsonObject members => members.Select(member => member.Value),
            JsonArray items => items.AsEnumerable(),
            _ => [],
        };
        foreach (var child in children)
        {
            if (child is null) continue;
            foreach (var descendant in Descendants(child)) yield return descendant;
        }
    }

    private static JsonNode Parse(string json) =>
        JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;

    private enum Kind { Any, Number, Text, ArrayElement, Member, Property, SceneObject, Component }

    private sealed record NodeChange(string What, int Pick, Kind Kind, Func<JsonNode, JsonNode?> Make);

    private static bool Fits(Kind kind, JsonNode node) => kind switch
    {
        Kind.Number => node is JsonValue value && value.GetValueKind() == JsonValueKind.Number,
        Kind.Text => node is JsonValue value && value.GetValueKind() == JsonValueKind.String,
        Kind.ArrayElement => node.Parent is JsonArray,
        Kind.Member or Kind.Property => node.Parent is JsonObject,
        Kind.SceneObject => node is JsonObject members && members.ContainsKey("name") && node.Parent is not null,
        Kind.Component => node.Parent is JsonArray { Parent: JsonObject } list && list.GetPropertyName() == "components",
        _ => node.Parent is not null,
    };
}
