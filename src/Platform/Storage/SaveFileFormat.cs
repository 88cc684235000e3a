using System.Buffers;
using System.Globalization;
using System.IO.Hashing;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Velmora.Platform.Storage;

/// <summary>
/// The save file: UTF-8 JSON such as <c>{"version":1,"checksum":"…","entries":{"Money":{"int":5},"Name":{"string":"x"}}}</c>.
/// A file is taken whole or not at all: one bad entry makes the file unusable, because a partly
/// trusted save would silently mix good and lost progress.
/// </summary>
/// <remarks>
/// The checksum is the 128-bit XXH3 hash of the entries written compactly, in key order, so it tells a damaged value
/// (a flipped digit, a renamed key) from a file that was only re-indented. It guards against damage, not against
/// a player editing their own save, so it needs no cryptographic hash (whose library the game would otherwise
/// load at start). Files written before it existed have none; files of earlier versions carry a SHA-256 of the
/// same bytes, which is still checked.
/// </remarks>
internal static class SaveFileFormat
{
    private const int Version = 1;
    private const string ChecksumProperty = "checksum";
    private const string IntTag = "int";
    private const string FloatTag = "float";
    private const string StringTag = "string";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // Relaxed escaping keeps non-ASCII text readable in the file; it never ends up in HTML.
    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>False for text with a lone surrogate, which UTF-8 cannot encode.</summary>
    public static bool CanHold(string text)
    {
        ReadOnlySpan<char> rest = text;
        while (!rest.IsEmpty)
        {
            if (Rune.DecodeFromUtf16(rest, out _, out int used) != OperationStatus.Done) return false;
            rest = rest[used..];
        }
        return true;
    }

    /// <summary>Non-finite floats are left out: JSON numbers cannot hold them.</summary>
    public static byte[] Serialize(IReadOnlyDictionary<string, object> entries)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", Version);
            writer.WriteString(ChecksumProperty, ChecksumOf(entries));
            writer.WritePropertyName("entries");
            WriteEntries(writer, entries);
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private const int Sha256HexLength = 64;

    private static string ChecksumOf(IReadOnlyDictionary<string, object> entries) =>
        Convert.ToHexStringLower(XxHash128.Hash(CompactEntries(entries)));

    private static bool MatchesChecksum(JsonElement checksum, IReadOnlyDictionary<string, object> entries)
    {
        if (checksum.ValueKind != JsonValueKind.String) return false;
        if (checksum.GetString()!.Length == Sha256HexLength) return checksum.ValueEquals(Sha256ChecksumOf(entries));
        return checksum.ValueEquals(ChecksumOf(entries));
    }

    // Apart, so the cryptographic library loads only for a file of an earlier version.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string Sha256ChecksumOf(IReadOnlyDictionary<string, object> entries) =>
        Convert.ToHexStringLower(SHA256.HashData(CompactEntries(entries)));

    private static ReadOnlySpan<byte> CompactEntries(IReadOnlyDictionary<string, object> entries)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = WriterOptions.Encoder }))
            WriteEntries(writer, entries);
        return buffer.WrittenSpan;
    }

    private static void WriteEntries(Utf8JsonWriter writer, IReadOnlyDictionary<string, object> entries)
    {
        writer.WriteStartObject();
        // Sorted keys rather than a sorted query: a save is read before the window opens, and the query's code for
        // these entries is not precompiled, so it would be compiled first.
        string[] keys = [.. entries.Keys];
        Array.Sort(keys, StringComparer.Ordinal);
        foreach (string key in keys)
        {
            object value = entries[key];
            if (value is float number && !float.IsFinite(number)) continue;
            writer.WriteStartObject(key);
            switch (value)
            {
                case int integer:
                    writer.WriteNumber(IntTag, integer);
                    break;
                case float single:
                    writer.WritePropertyName(FloatTag);
                    writer.WriteRawValue(single.ToString("R", CultureInfo.InvariantCulture));
                    break;
                case string text:
                    writer.WriteString(StringTag, text);
                    break;
            }
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
    }

    /// <summary>The entries of a save file, and whether they match the file's checksum (a file without one matches).</summary>
    public readonly record struct Contents(Dictionary<string, object> Entries, bool MatchesChecksum);

    /// <exception cref="InvalidDataException">The bytes are not a save file of this version; the message says why.</exception>
    public static Contents Parse(byte[] bytes)
    {
        string text;
        try
        {
            text = StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new InvalidDataException("not UTF-8 text");
        }
        try
        {
            // Editors may add a byte order mark when the file is edited by hand.
            using JsonDocument document = JsonDocument.Parse(text.TrimStart('\uFEFF'));
            return ReadRoot(document.RootElement);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"not valid JSON: {e.Message}");
        }
    }

    private static Contents ReadRoot(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"the top level is {Describe(root)}, not an object");
        if (!root.TryGetProperty("version", out JsonElement version))
            throw new InvalidDataException("no \"version\"");
        if (version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out int number) || number != Version)
            throw new InvalidDataException($"unknown version {version.GetRawText()}");
        if (!root.TryGetProperty("entries", out JsonElement entries) || entries.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("no \"entries\" object");
        // A renamed checksum must not pass for a file written before there were checksums.
        foreach (JsonProperty property in root.EnumerateObject())
        {
            if (property.Name is not ("version" or ChecksumProperty or "entries"))
                throw new InvalidDataException($"unknown property \"{property.Name}\"");
        }

        var result = new Dictionary<string, object>();
        foreach (JsonProperty entry in entries.EnumerateObject())
        {
            if (!result.TryAdd(entry.Name, ReadEntry(entry.Name, entry.Value)))
                throw new InvalidDataException($"entry \"{entry.Name}\" appears twice");
        }
        bool matches = !root.TryGetProperty(ChecksumProperty, out JsonElement checksum) || MatchesChecksum(checksum, result);
        return new(result, matches);
    }

    private static object ReadEntry(string key, JsonElement entry)
    {
        if (entry.ValueKind != JsonValueKind.Object || entry.GetPropertyCount() != 1)
            throw new InvalidDataException($"entry \"{key}\" is not an object with exactly one type tag");
        JsonProperty tagged = entry.EnumerateObject().Single();
        JsonElement value = tagged.Value;
        return tagged.Name switch
        {
            IntTag when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int integer) => integer,
            FloatTag when value.ValueKind == JsonValueKind.Number && TryReadFiniteFloat(value, out float single) => single,
            StringTag when value.ValueKind == JsonValueKind.String => value.GetString()!,
            IntTag => throw WrongValue(key, value, "a 32-bit int"),
            FloatTag => throw WrongValue(key, value, "a finite 32-bit float"),
            StringTag => throw WrongValue(key, value, "a string"),
            _ => throw new InvalidDataException($"entry \"{key}\" has the unknown type tag \"{tagged.Name}\""),
        };
    }

    private static InvalidDataException WrongValue(string key, JsonElement value, string expected) =>
        new($"entry \"{key}\" holds {Describe(value)}, which is not {expected}");

    private static bool TryReadFiniteFloat(JsonElement value, out float single) =>
        float.TryParse(value.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out single) && float.IsFinite(single);

    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        _ => value.GetRawText(),
    };
}
