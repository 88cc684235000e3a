using System.Numerics;
using System.Text.Json;
using Velmora.Platform.Rendering;

namespace Velmora.Platform.Content;

/// <summary>
/// A value in a content file, handed to the build's code that sets a designer field (<see cref="Scene.SceneField"/>):
/// each read takes the value as one type and refuses anything else with the file and the place of the value.
/// </summary>
public readonly struct ContentValue
{
    private readonly ContentFile _file;
    private readonly JsonElement _data;
    private readonly string _location;

    internal ContentValue(ContentFile file, JsonElement data, string location)
    {
        _file = file;
        _data = data;
        _location = location;
    }

    public int ReadInt() => _file.ReadInt(_data, _location);

    public float ReadFloat() => _file.ReadFloat(_data, _location);

    public double ReadDouble() => _file.ReadDouble(_data, _location);

    public bool ReadBool() => _file.ReadBool(_data, _location);

    public string ReadString() => _file.ReadString(_data, _location);

    /// <summary>A member's exact name: not a number, another casing or a list of names.</summary>
    public T ReadEnum<T>() where T : struct, Enum => _file.ReadEnum<T>(_data, _location);

    public Vector2 ReadVector2() => _file.ReadVector2(_data, _location);

    public Vector3 ReadVector3() => _file.ReadVector3(_data, _location);

    /// <summary>Euler angles in degrees.</summary>
    public Quaternion ReadRotation() => _file.ReadRotation(_data, _location);

    public Color ReadColor() => _file.ReadColor(_data, _location);

    /// <summary>An object of this file by path, a template's root, or null: the object itself, its transform or its first component of the kind.</summary>
    public T? ReadReference<T>() where T : class => _file.ReadReference<T>(_data, _location);

    /// <summary>A reference as <see cref="ReadReference{T}"/> reads one, refusing null.</summary>
    public T ReadRequiredReference<T>() where T : class =>
        _file.ReadReference<T>(_data, _location) ?? throw _file.Mismatch(_data, _location, ContentFile.NonNullReferenceShape);

    public T[] ReadArray<T>(Func<ContentValue, T> readItem) => [.. ReadItems(readItem)];

    public List<T> ReadList<T>(Func<ContentValue, T> readItem) => ReadItems(readItem);

    /// <summary>The error for a field whose type content cannot give, which only cloning sets.</summary>
    public ContentException CannotSet(string typeName) => _file.Error(_location, $"fields of type {typeName} cannot be set from content");

    private List<T> ReadItems<T>(Func<ContentValue, T> readItem)
    {
        if (_data.ValueKind != JsonValueKind.Array) throw _file.Mismatch(_data, _location, "an array");
        var items = new List<T>(_data.GetArrayLength());
        foreach (var item in _data.EnumerateArray()) items.Add(readItem(new ContentValue(_file, item, $"{_location}[{items.Count}]")));
        return items;
    }
}
