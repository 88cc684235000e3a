using System.Text.Json;
using Velmora.Platform.Storage;
using Velmora.Platform.Scene;

namespace Velmora.Platform.Content;

/// <summary>One call into the loader: every template file it reaches is read once and shared by all references to it.</summary>
internal sealed class LoadSession(string contentRoot, ComponentCatalog catalog)
{
    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        AllowDuplicateProperties = false,
    };

    private static ReadOnlySpan<byte> Utf8ByteOrderMark => [0xEF, 0xBB, 0xBF];

    private readonly Dictionary<string, GameObject> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Prefab> _prefabs = new(StringComparer.Ordinal);
    // Files whose references are being resolved; a template reaching one of them again is a cycle.
    private readonly List<string> _openFiles = new();

    public ComponentCatalog Catalog => catalog;

    public IReadOnlyList<GameObject> LoadScene(string path)
    {
        var file = ContentPath.Normalise(path, new ContentSite(path, ""));
        return Load(file, referrer: null, "scene", (content, top) => content.ReadScene(top));
    }

    /// <param name="referrer">Where the template is referenced; null when it is loaded directly.</param>
    public GameObject LoadTemplate(string path, ContentSite? referrer) =>
        LoadOnce(_templates, path, referrer, "template", (content, top) => content.ReadTemplate(top));

    /// <param name="referrer">The instance that names the prefab; null when it is loaded directly.</param>
    public Prefab LoadPrefab(string path, ContentSite? referrer) =>
        LoadOnce(_prefabs, path, referrer, "prefab", (content, top) => content.ReadPrefab(top));

    /// <summary>What a file read as <paramref name="kind"/> gives, read the first time it is asked for; a file reaching itself is a cycle.</summary>
    private T LoadOnce<T>(Dictionary<string, T> loaded, string path, ContentSite? referrer, string kind, Func<ContentFile, JsonElement, T> read)
    {
        var file = ContentPath.Normalise(path, referrer ?? new ContentSite(path, ""));
        if (loaded.TryGetValue(file, out var cached)) return cached;
        if (referrer is { } site && _openFiles.IndexOf(file) is var open and >= 0)
        {
            throw site.Error($"{kind} cycle: {string.Join(" -> ", _openFiles.Skip(open).Append(file))}");
        }
        var result = Load(file, referrer, kind, read);
        loaded[file] = result;
        return result;
    }

    /// <summary>A template made in memory rather than read from a file, named <paramref name="path"/> in errors; what it references is read from the content folder.</summary>
    public GameObject LoadTemplate(string path, ReadOnlyMemory<byte> json)
    {
        var file = ContentPath.Normalise(path, new ContentSite(path, ""));
        using var document = ParseJson(file, json);
        return Read(document, file, (content, top) => content.ReadTemplate(top));
    }

    private T Load<T>(string file, ContentSite? referrer, string kind, Func<ContentFile, JsonElement, T> read)
    {
        using var document = Parse(file, referrer, kind);
        return Read(document, file, read);
    }

    private T Read<T>(JsonDocument document, string file, Func<ContentFile, JsonElement, T> read)
    {
        _openFiles.Add(file);
        var content = new ContentFile(file, this);
        content.CheckTextAndLists(document.RootElement);
        var result = read(content, document.RootElement);
        content.AssignFields();
        _openFiles.RemoveAt(_openFiles.Count - 1);
        return result;
    }

    private JsonDocument Parse(string file, ContentSite? referrer, string kind)
    {
        // A missing or unreadable template is reported where it is referenced: that is usually where the typo is.
        var readErrorSite = referrer ?? new ContentSite(file, "");
        string about = referrer is null ? "" : $"{kind} '{file}': ";
        byte[]? bytes;
        try
        {
            // Only a regular file, never waiting on a FIFO; a link is followed only to a file inside the content folder.
            string path = Path.Combine(contentRoot, file);
            if (!RegularFile.ResolvesInside(path, contentRoot)) throw readErrorSite.Error($"{about}the file links to outside the content folder");
            using var stream = RegularFile.OpenRead(path);
            bytes = ReadAtMost(stream, ContentLimits.MaxFileBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw readErrorSite.Error($"{about}file not found", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw readErrorSite.Error($"{about}cannot read the file ({e.Message})", e);
        }
        if (bytes is null)
        {
            throw TooLarge(file);
        }
        return ParseJson(file, bytes);
    }

    private static ContentException TooLarge(string file) =>
        new(file, "", $"the file is larger than {ContentLimits.MaxFileBytes} bytes, the most a content file may hold");

    private static JsonDocument ParseJson(string file, ReadOnlyMemory<byte> json)
    {
        if (json.Length > ContentLimits.MaxFileBytes)
        {
            throw TooLarge(file);
        }
        try
        {
            // Editors may save a byte-order mark; the parser of a byte array does not skip one.
            if (json.Span.StartsWith(Utf8ByteOrderMark)) json = json[Utf8ByteOrderMark.Length..];
            return JsonDocument.Parse(json, JsonOptions);
        }
        catch (JsonException e)
        {
            throw new ContentException(file, "", DescribeInvalidJson(e), e);
        }
    }

    /// <summary>The whole stream, or null when it holds more than <paramref name="limit"/> bytes; never reads past the limit.</summary>
    private static byte[]? ReadAtMost(Stream stream, int limit)
    {
        using var bytes = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, limit + 1L - bytes.Length))) > 0)
        {
            bytes.Write(chunk, 0, read);
            if (bytes.Length > limit) return null;
        }
        return bytes.ToArray();
    }

    private static string DescribeInvalidJson(JsonException e)
    {
        // The reader appends zero-based positions to its message; designers get the one-based line instead.
        var reason = e.Message;
        int positions = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (positions >= 0) reason = reason[..positions];
        return e.LineNumber is { } line ? $"invalid JSON at line {line + 1}: {reason}" : $"invalid JSON: {reason}";
    }
}
