using System.Globalization;
using System.Text;
using System.Text.Json;
using Velmora.Platform.Content;

namespace Velmora.Platform.Localization;

/// <summary>
/// The player-facing texts of one language, by key: read from a file <c>CODE.json</c> holding the language's own
/// name and its texts. A text is a string, or its forms by the number it counts (<see cref="PluralRules"/>).
/// </summary>
public sealed class StringTable
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Dictionary<string, Entry> _entries;

    private StringTable(string code, string name, Dictionary<string, Entry> entries)
    {
        Code = code;
        Name = name;
        _entries = entries;
    }

    /// <summary>The language's code, as the file is named ("en", "pl").</summary>
    public string Code { get; }

    /// <summary>The language's name in its own language, as the settings show it.</summary>
    public string Name { get; }

    public IEnumerable<string> Keys => _entries.Keys;

    /// <summary>Every text of the table, each form of a counted one apart, with its key.</summary>
    public IEnumerable<(string Key, string Text)> AllTexts() =>
        _entries.SelectMany(pair => pair.Value.Texts().Select(text => (pair.Key, text)));

    public bool Contains(string key) => _entries.ContainsKey(key);

    /// <summary>The text of the key, formed for <paramref name="count"/> when it has forms by number; null when the table lacks it.</summary>
    public string? Find(string key, long count = 0) => _entries.TryGetValue(key, out var entry) ? entry.For(PluralRules.Category(Code, count)) : null;

    /// <summary>Reads the table <paramref name="file"/> (relative to the content folder), with the checks every content file gets.</summary>
    /// <exception cref="ContentException">The file cannot be read, is not named by a code, is not a table, or a text is not a sound format.</exception>
    public static StringTable Load(string contentRoot, string file)
    {
        string code = Path.GetFileNameWithoutExtension(file);
        if (code is not { Length: >= 2 and <= 8 } || !code.All(char.IsAsciiLetterLower))
            throw new ContentException(file, "", "a string table is named by its language's code in small letters (en.json, pl.json)");
        return Parse(code, ContentFiles.Read(Path.GetFullPath(contentRoot), file, referrer: null, "string table"), file);
    }

    /// <summary>Reads a table from the bytes of its file.</summary>
    /// <exception cref="ContentException">The bytes are not a table, or a text is not a sound format.</exception>
    public static StringTable Parse(string code, ReadOnlySpan<byte> bytes, string file)
    {
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 8 };
        JsonDocument document;
        try
        {
            // Editors may save a byte-order mark.
            document = JsonDocument.Parse(StrictUtf8.GetString(bytes.StartsWith("\uFEFF"u8) ? bytes[3..] : bytes), options);
        }
        catch (DecoderFallbackException e)
        {
            throw new ContentException(file, "", "the file is not valid UTF-8", e);
        }
        catch (JsonException e)
        {
            throw new ContentException(file, "", e.Message, e);
        }
        using (document)
        {
            try
            {
                return Read(code, document.RootElement, file);
            }
            catch (InvalidOperationException e)
            {
                // A string escape that is half a character ("\ud83c" alone).
                throw new ContentException(file, "", "a text holds an escape that is half a character", e);
            }
        }
    }

    private static StringTable Read(string code, JsonElement root, string file)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException(file, "", "a string table is an object with \"name\" and \"texts\"");
        string? name = null;
        Dictionary<string, Entry>? entries = null;
        foreach (var property in root.EnumerateObject())
        {
            switch (property.Name)
            {
                case "name" when name is null && property.Value.ValueKind == JsonValueKind.String && property.Value.GetString() is { Length: > 0 } given:
                    name = given;
                    break;
                case "texts" when entries is null && property.Value.ValueKind == JsonValueKind.Object:
                    entries = ReadTexts(property.Value, file);
                    break;
                default:
                    throw new ContentException(file, property.Name, "unknown, repeated or of the wrong kind: a table holds a non-empty \"name\" string and a \"texts\" object, once each");
            }
        }
        if (name is null || entries is null) throw new ContentException(file, "", "a string table needs both \"name\" and \"texts\"");
        return new StringTable(code, name, entries);
    }

    private static Dictionary<string, Entry> ReadTexts(JsonElement texts, string file)
    {
        var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var property in texts.EnumerateObject())
        {
            string location = "texts." + property.Name;
            if (property.Name.Length == 0) throw new ContentException(file, "texts", "a key must not be empty");
            if (entries.ContainsKey(property.Name)) throw new ContentException(file, location, "the key is given twice");
            var entry = property.Value.ValueKind switch
            {
                JsonValueKind.String => new Entry(property.Value.GetString()!, null),
                JsonValueKind.Object => ReadForms(property.Value, file, location),
                _ => throw new ContentException(file, location, "a text is a string, or an object of its forms by number (\"one\", \"few\", \"many\", \"other\")"),
            };
            foreach (var text in entry.Texts()) CheckFormat(text, file, location);
            entries.Add(property.Name, entry);
        }
        return entries;
    }

    private static Entry ReadForms(JsonElement forms, string file, string location)
    {
        var byCategory = new Dictionary<PluralCategory, string>();
        foreach (var form in forms.EnumerateObject())
        {
            PluralCategory? named = form.Name switch
            {
                "one" => PluralCategory.One,
                "few" => PluralCategory.Few,
                "many" => PluralCategory.Many,
                "other" => PluralCategory.Other,
                _ => null,
            };
            if (named is not { } category || form.Value.ValueKind != JsonValueKind.String)
                throw new ContentException(file, $"{location}.{form.Name}", "a form is one of \"one\", \"few\", \"many\", \"other\", given as a string");
            if (!byCategory.TryAdd(category, form.Value.GetString()!)) throw new ContentException(file, $"{location}.{form.Name}", "the form is given twice");
        }
        if (!byCategory.TryGetValue(PluralCategory.Other, out var other) && !byCategory.TryGetValue(PluralCategory.Many, out other))
            throw new ContentException(file, location, "a text with forms needs \"other\" (or \"many\"), for the numbers no other form takes");
        return new Entry(other, byCategory);
    }

    // Ten arguments are more than any text takes; a format that names a later one, or is not a format, fails here and not in play.
    private static readonly object[] SampleArguments = [.. Enumerable.Range(0, 10).Cast<object>()];

    // "{Throw}": a place named by a word, which the code that shows the text fills itself (a control's key or button).
    private static readonly System.Text.RegularExpressions.Regex NamedPlace = new(@"(?<!\{)\{[A-Za-z]+\}(?!\})");

    private static void CheckFormat(string text, string file, string location)
    {
        if (text.Any(char.IsControl)) throw new ContentException(file, location, "a text must not hold control characters");
        try
        {
            _ = string.Format(CultureInfo.InvariantCulture, NamedPlace.Replace(text, ""), SampleArguments);
        }
        catch (FormatException e)
        {
            throw new ContentException(file, location, $"not a text format: {e.Message} (write a brace as {{{{ or }}}})", e);
        }
    }

    /// <summary>A text, or its forms by number with the form for numbers none of the others takes.</summary>
    private sealed record Entry(string Fallback, Dictionary<PluralCategory, string>? Forms)
    {
        public string For(PluralCategory category) => Forms is not null && Forms.TryGetValue(category, out var form) ? form : Fallback;

        public string[] Texts() => Forms is null ? [Fallback] : [.. Forms.Values];
    }
}
