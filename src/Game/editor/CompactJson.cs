using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velmora.Editor;

/// <summary>
/// Writes content JSON for people to read: what fits on a line stays on it; a file's and an object's lists of
/// children and components take a line per item; anything else too long wraps after its last item that fits,
/// going on under its first.
/// </summary>
public static class CompactJson
{
    public const int Width = 140;

    // The properties holding the objects of a file and the children of an object: a line per item.
    private static readonly string[] Outline = ["root", "objects", "children"];

    private static readonly JsonSerializerOptions Options = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Write(JsonNode node) => Write(node, indent: 0, column: 0) + "\n";

    private static string Write(JsonNode? node, int indent, int column)
    {
        var flat = Flat(node);
        if (column + flat.Length <= Width) return flat;
        return node switch
        {
            JsonObject data when data.Any(property => Outline.Contains(property.Key)) => Outlined(data, indent),
            JsonObject data => Wrapped("{", "}", data.Select(property => (Key: Quote(property.Key) + ": ", property.Value)), column),
            JsonArray items => Wrapped("[", "]", items.Select(item => (Key: "", Value: item)), column),
            _ => flat,
        };
    }

    private static string Outlined(JsonObject data, int indent)
    {
        var text = new StringBuilder("{\n");
        int count = 0;
        foreach (var (key, value) in data)
        {
            var lead = new string(' ', indent + 2) + Quote(key) + ": ";
            text.Append(lead);
            if (value is JsonArray items && (Outline.Contains(key) || key == "components") && Flat(value).Length + lead.Length > Width)
            {
                text.Append("[\n");
                for (int i = 0; i < items.Count; i++)
                {
                    text.Append(' ', indent + 4).Append(Write(items[i], indent + 4, indent + 4)).Append(i + 1 < items.Count ? ",\n" : "\n");
                }
                text.Append(' ', indent + 2).Append(']');
            }
            else
            {
                text.Append(Write(value, indent + 2, lead.Length));
            }
            text.Append(++count < data.Count ? ",\n" : "\n");
        }
        return text.Append(' ', indent).Append('}').ToString();
    }

    /// <summary>Items after the opening bracket, as many to a line as fit, the lines after the first starting under it.</summary>
    private static string Wrapped(string open, string close, IEnumerable<(string Key, JsonNode? Value)> items, int column)
    {
        var text = new StringBuilder(open);
        int itemColumn = column + open.Length;
        int at = itemColumn;
        bool first = true;
        foreach (var (key, value) in items)
        {
            var flat = key + Flat(value);
            if (!first)
            {
                text.Append(',');
                at++;
                if (at + 1 + flat.Length + close.Length <= Width)
                {
                    text.Append(' ');
                    at++;
                }
                else
                {
                    text.Append('\n').Append(' ', itemColumn);
                    at = itemColumn;
                }
            }
            first = false;
            var written = key + Write(value, indent: at, column: at + key.Length);
            text.Append(written);
            int lastLine = written.LastIndexOf('\n');
            at = lastLine < 0 ? at + written.Length : written.Length - lastLine - 1;
        }
        return text.Append(close).ToString();
    }

    /// <summary>The node on one line, with a space after each comma and colon, and whole numbers without a point.</summary>
    private static string Flat(JsonNode? node) => node switch
    {
        null => "null",
        JsonObject data => "{" + string.Join(", ", data.Select(property => Quote(property.Key) + ": " + Flat(property.Value))) + "}",
        JsonArray items => "[" + string.Join(", ", items.Select(Flat)) + "]",
        JsonValue value when value.GetValueKind() == JsonValueKind.Number => Number(value),
        _ => node.ToJsonString(Options),
    };

    private static string Number(JsonValue value)
    {
        var raw = value.ToJsonString();
        double number = NumberOf(value);
        // "83.0" and "83" are the same number; any other spelling (and -0, another float than 0) is kept as written.
        return Math.Abs(number) < 1e15 && number == Math.Floor(number) && !raw.Contains('e', StringComparison.OrdinalIgnoreCase) && !raw.StartsWith("-0", StringComparison.Ordinal)
            ? ((long)number).ToString(CultureInfo.InvariantCulture) : raw;
    }

    /// <summary>A number of content as the loader reads it, whatever it was made from.</summary>
    public static double NumberOf(JsonValue value) => double.Parse(value.ToJsonString(), CultureInfo.InvariantCulture);

    private static string Quote(string text) => JsonValue.Create(text).ToJsonString(Options);
}
