/*
 * Turns analytics events into log lines and back, holding no state between calls. AnalyticsService
 * appends what Serialize returns and passes each line it reads to Parse, which gives null for a
 * line it cannot use. The trip keeps values but not every type: an int parameter comes back as a
 * double.
 */
using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Velmora.Platform.Analytics;

/// <summary>
/// One line of <c>analytics.jsonl</c>: a JSON object such as
/// <c>{"timestamp":"2025-03-01T12:00:00.0000000Z","event":"Stage Cleared","parameters":{"Stage":"0"}}</c>,
/// with <c>"valueToSum"</c> after the event name when the event has one.
/// </summary>
internal static class AnalyticsLogFormat
{
    /// <summary>
    /// Serialize and Parse share these keys. Changing one affects logs already written: their lines
    /// would be skipped, or, for the optional sum, read as having none.
    /// </summary>
    private const string TimestampKey = "timestamp";
    private const string EventKey = "event";
    private const string ValueToSumKey = "valueToSum";
    private const string ParametersKey = "parameters";

    // Relaxed escaping keeps non-ASCII names readable; escaping still keeps every event on one line.
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The event as UTF-8 JSON followed by a line break.</summary>
    public static byte[] Serialize(AnalyticsEvent entry)
    {
        var buffer = new ArrayBufferWriter<byte>();
        // Disposing the writer flushes its JSON into the buffer, so the line break must be added
        // after this block to land at the end.
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteString(TimestampKey, entry.Timestamp.ToString("O", CultureInfo.InvariantCulture));
            writer.WriteString(EventKey, entry.Name);
            if (entry.ValueToSum is { } sum)
            {
                writer.WritePropertyName(ValueToSumKey);
                WriteNumber(writer, sum);
            }
            // Parameters get an object of their own, so one named "event" cannot clash with the
            // event's own keys.
            writer.WriteStartObject(ParametersKey);
            foreach ((string key, object value) in entry.Parameters)
            {
                writer.WritePropertyName(key);
                WriteParameter(writer, value);
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>The event on one line, or null when the line is not a whole event (a torn write, a blank line).</summary>
    public static AnalyticsEvent? Parse(string line)
    {
        try
        {
            using var document = JsonDocument.Parse(line);
            var root = document.RootElement;
            // The kind checks come first because the calls after them throw
            // InvalidOperationException on the wrong kind: a line holding just 12 is valid JSON,
            // but TryGetProperty would throw on it.
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty(TimestampKey, out var timestamp) || timestamp.ValueKind != JsonValueKind.String
                || !timestamp.TryGetDateTime(out var time)
                || !root.TryGetProperty(EventKey, out var name) || name.ValueKind != JsonValueKind.String
                || !root.TryGetProperty(ParametersKey, out var parameters) || parameters.ValueKind != JsonValueKind.Object)
                return null;
            float? valueToSum = null;
            if (root.TryGetProperty(ValueToSumKey, out var sum))
            {
                // A missing sum is fine and stays null, but one that is present and unreadable,
                // such as true, rejects the whole line.
                if (!TryReadFloat(sum, out float number)) return null;
                valueToSum = number;
            }
            var values = new Dictionary<string, object>();
            // Assigning by index lets the last of any duplicate names win, where Add would throw.
            // The values are copied out, so the event outlives the disposed document.
            foreach (var parameter in parameters.EnumerateObject()) values[parameter.Name] = ReadParameter(parameter.Value);
            // A time with an offset is converted: 14:00+02:00 becomes 12:00 UTC.
            return new AnalyticsEvent(time.ToUniversalTime(), name.GetString()!, valueToSum, values);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static void WriteParameter(Utf8JsonWriter writer, object value)
    {
        switch (value)
        {
            case string text:
                writer.WriteStringValue(text);
                break;
            case bool flag:
                writer.WriteBooleanValue(flag);
                break;
            case int or long or short or byte:
                writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case float single:
                WriteNumber(writer, single);
                break;
            case double number:
                WriteNumber(writer, number);
                break;
            // Other types, such as decimal, are stored as text and come back as strings.
            default:
                writer.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
    }

    // JSON numbers cannot hold NaN or the infinities; those go in as text.
    private static void WriteNumber<T>(Utf8JsonWriter writer, T value) where T : IFloatingPointIeee754<T>
    {
        // "R" gives the shortest text that reads back to the same value, so 0.1f is written as
        // 0.1.
        string text = value.ToString("R", CultureInfo.InvariantCulture);
        if (T.IsFinite(value)) writer.WriteRawValue(text);
        else writer.WriteStringValue(text);
    }

    /// <summary>
    /// Accepts text as well as numbers to undo WriteNumber: a sum of NaN is stored as "NaN" and
    /// becomes a float again here.
    /// </summary>
    private static bool TryReadFloat(JsonElement value, out float number)
    {
        number = 0f;
        return value.ValueKind switch
        {
            JsonValueKind.Number => value.TryGetSingle(out number),
            JsonValueKind.String => float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out number),
            _ => false,
        };
    }

    /// <summary>
    /// Text stays text, so a NaN parameter returns as the string "NaN", unlike the sum. Null,
    /// arrays and nested objects are kept as their raw JSON, for example "[1,2]".
    /// </summary>
    private static object ReadParameter(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString()!,
        JsonValueKind.Number => value.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => value.GetRawText(),
    };
}
