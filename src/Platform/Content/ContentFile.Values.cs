/*
 * Turns single JSON values of a content file into numbers, vectors, colours, enum members and
 * object references. The readers test the JSON's kind before asking for its value and throw a
 * ContentException that names the value's place, so a caller need not check the shape again. The
 * vectors go through ReadNumbers and that through ReadFloat, which puts one limit on magnitude
 * over all their parts. A reference needs more than its own data: it is looked up among the
 * objects this file has built or loaded through the session, so it can be read only once those
 * objects exist.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Velmora.Platform.Mathematics;
using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;

namespace Velmora.Platform.Content;

internal sealed partial class ContentFile
{
    private const string ReferenceShape = "{\"ref\": \"path\"}, {\"template\": \"file\"} or null";
    private const string UnreadableText = "is not readable text (invalid UTF-8, or a surrogate escape without its pair)";
    private static readonly string NumberRange = $"between -{ContentLimits.MaxMagnitude} and {ContentLimits.MaxMagnitude}";

    internal const string NonNullReferenceShape = "{\"ref\": \"path\"} or {\"template\": \"file\"}";

    /// <summary>
    /// TryGetInt32 throws on a value that is not a number, so the kind is tested first. 1.5 and
    /// 3000000000 are numbers but no int, and end in the same error.
    /// </summary>
    internal int ReadInt(JsonElement data, string location) =>
        data.ValueKind == JsonValueKind.Number && data.TryGetInt32(out int whole) ? whole : throw Mismatch(data, location, "a whole number that fits an int");

    internal double ReadDouble(JsonElement data, string location) =>
        data.ValueKind == JsonValueKind.Number && data.TryGetDouble(out double number) && IsWithinMagnitude(number)
            ? number : throw Mismatch(data, location, $"a number {NumberRange}");

    internal string ReadString(JsonElement data, string location) =>
        data.ValueKind == JsonValueKind.String ? data.GetString()! : throw Mismatch(data, location, "a string");

    internal Quaternion ReadRotation(JsonElement data, string location) =>
        Rotation.Euler(ReadVector3(data, location, "Euler angles in degrees [x, y, z]"));

    internal bool ReadBool(JsonElement data, string location) => data.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Mismatch(data, location, "true or false"),
    };

    internal float ReadFloat(JsonElement data, string location) =>
        data.ValueKind == JsonValueKind.Number && data.TryGetSingle(out float number) && IsWithinMagnitude(number)
            ? number : throw Mismatch(data, location, $"a number that fits a float, {NumberRange}");

    /// <summary>
    /// A literal too large for its type can be parsed as infinity instead of being refused, as
    /// 1e400 is for a double; this comparison turns it away. The limit itself passes, on either
    /// side of zero.
    /// </summary>
    private static bool IsWithinMagnitude(double number) => Math.Abs(number) <= ContentLimits.MaxMagnitude;

    /// <summary>
    /// GetString throws InvalidOperationException on text it cannot decode, which has no place in
    /// the file until it is wrapped here. Pass strings only: a number makes GetString throw the
    /// same exception and would be reported as unreadable text.
    /// </summary>
    private string ReadText(JsonElement data, string location)
    {
        try
        {
            return data.GetString()!;
        }
        catch (InvalidOperationException e)
        {
            throw new ContentException(file, location, $"the string {UnreadableText}", e);
        }
    }

    internal Vector2 ReadVector2(JsonElement data, string location)
    {
        var numbers = ReadNumbers(data, 2, location, "[x, y] (two numbers)");
        return new Vector2(numbers[0], numbers[1]);
    }

    internal Vector3 ReadVector3(JsonElement data, string location, string expected = "[x, y, z] (three numbers)")
    {
        var numbers = ReadNumbers(data, 3, location, expected);
        return new Vector3(numbers[0], numbers[1], numbers[2]);
    }

    /// <summary>
    /// Zero passes, and a negative factor is judged by its size, so mirroring has the same bounds
    /// as scaling. The error names the axis, as "scale[1]" for y.
    /// </summary>
    private Vector3 ReadScale(JsonElement data, string location)
    {
        var scale = ReadVector3(data, location);
        for (int i = 0; i < 3; i++)
        {
            float factor = Math.Abs(scale[i]);
            if (factor != 0f && factor is < ContentLimits.MinScale or > ContentLimits.MaxScale)
            {
                throw Error($"{location}[{i}]", string.Create(CultureInfo.InvariantCulture,
                    $"a scale factor is 0 or between {ContentLimits.MinScale} and {ContentLimits.MaxScale} either side of zero, not {scale[i]}"));
            }
        }
        return scale;
    }

    private float[] ReadNumbers(JsonElement data, int count, string location, string expected)
    {
        // A wrong count or kind is reported at the array itself, with the expected shape; a number
        // that is too large is reported by ReadFloat at its own index.
        if (data.ValueKind != JsonValueKind.Array || data.GetArrayLength() != count
            || data.EnumerateArray().Any(item => item.ValueKind != JsonValueKind.Number))
        {
            throw Mismatch(data, location, expected);
        }
        var numbers = new float[count];
        for (int i = 0; i < count; i++) numbers[i] = ReadFloat(data[i], $"{location}[{i}]");
        return numbers;
    }

    internal T ReadEnum<T>(JsonElement data, string location) where T : struct, Enum
    {
        // Exact member names only: Enum.Parse would also take numbers, other casings and comma lists.
        var names = Enum.GetNames<T>();
        if (data.ValueKind == JsonValueKind.String && names.Contains(data.GetString()))
        {
            // The name is known to match a member exactly, so this cannot fail. For Waveform,
            // "Sine" gets here, while "sine" and "0" do not.
            return Enum.Parse<T>(data.GetString()!);
        }
        throw Mismatch(data, location, $"one of {string.Join(", ", names)}");
    }

    internal Color ReadColor(JsonElement data, string location)
    {
        var text = data.ValueKind == JsonValueKind.String ? data.GetString()! : "";
        if (text is ['#', ..] && text.Length is 7 or 9)
        {
            // "#ff8000" has 7 characters, so it gives 3 channels from the pairs at 1, 3 and 5:
            // 255, 128 and 0, with alpha filled in as 255. With 9 characters the fourth pair is
            // the alpha.
            var channels = new byte[(text.Length - 1) / 2];
            bool isHex = true;
            for (int i = 0; i < channels.Length; i++)
            {
                // AllowHexSpecifier takes digits of either case but no sign or space, so "+f"
                // fails. One bad pair clears the flag for good.
                isHex &= byte.TryParse(text.AsSpan(1 + 2 * i, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out channels[i]);
            }
            if (isHex) return new Color(channels[0], channels[1], channels[2], channels.Length == 4 ? channels[3] : (byte)255);
        }
        throw Mismatch(data, location, "a colour \"#rrggbb\" or \"#rrggbbaa\"");
    }

    internal T? ReadReference<T>(JsonElement data, string location) where T : class
    {
        // Null is a valid reference here; SetField has already refused it for a required field.
        if (data.ValueKind == JsonValueKind.Null) return null;
        if (data.ValueKind != JsonValueKind.Object) throw Mismatch(data, location, ReferenceShape);
        var properties = data.EnumerateObject().ToArray();
        // Exactly one property is allowed, so an object with both "ref" and "template", or with
        // anything beside them, is refused instead of one being picked.
        if (properties is not [{ Name: "ref" or "template", Value.ValueKind: JsonValueKind.String } property])
        {
            throw Mismatch(data, location, ReferenceShape);
        }

        var target = property.Value.GetString()!;
        GameObject referenced;
        string described;
        if (property.Name == "ref")
        {
            // Paths start at this file's top-level objects, so the lookup works only after the
            // whole file is built.
            referenced = FindObject(target, location);
            described = $"the object at path '{target}'";
        }
        else
        {
            referenced = session.LoadTemplate(target, new ContentSite(file, location));
            described = $"the root of template '{target}'";
        }

        // T decides what is handed back: the object itself, its transform, or else a component
        // found on it. An object that lacks the component is an error, not null, so null comes
        // only from a null in the data.
        if (referenced is T gameObject) return gameObject;
        if (referenced.Transform is T transform) return transform;
        return referenced.GetComponent<T>() ?? throw Error(location, $"{described}{CopiedFrom(referenced)} has no {typeof(T).Name} component");
    }
}
