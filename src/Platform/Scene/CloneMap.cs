using System.Diagnostics.CodeAnalysis;

namespace Velmora.Platform.Scene;

/// <summary>
/// What each object, transform and component of a hierarchy being cloned became, for the designer fields copied
/// onto the copies: a reference into the hierarchy is pointed at its copy, any other is kept. Lists and arrays
/// are copied, so a clone never shares one with its original.
/// </summary>
public sealed class CloneMap
{
    private readonly Dictionary<object, object> _copies = new(ReferenceEqualityComparer.Instance);

    internal void Add(object original, object copy) => _copies[original] = copy;

    internal void Clear() => _copies.Clear();

    /// <summary>Each original with its copy.</summary>
    internal Dictionary<object, object> Pairs => _copies;

    /// <summary>The copy of <paramref name="value"/> when it is part of the hierarchy, else <paramref name="value"/> itself.</summary>
    [return: NotNullIfNotNull(nameof(value))]
    public T? Remap<T>(T? value) where T : class =>
        value is not null && _copies.TryGetValue(value, out var copy) ? (T)copy : value;

    /// <summary>A new array of the same kind, each reference in it remapped.</summary>
    [return: NotNullIfNotNull(nameof(array))]
    public T[]? Copy<T>(T[]? array)
    {
        if (array is null) return null;
        // Clone keeps the array's own element type, which may be a kind derived from the field's.
        var copy = (T[])array.Clone();
        if (!typeof(T).IsValueType && typeof(T) != typeof(string))
        {
            for (int i = 0; i < copy.Length; i++) copy[i] = RemapElement(copy[i]);
        }
        return copy;
    }

    /// <summary>A new list, each reference in it remapped.</summary>
    [return: NotNullIfNotNull(nameof(list))]
    public List<T>? Copy<T>(List<T>? list)
    {
        if (list is null) return null;
        var copy = new List<T>(list.Count);
        bool remaps = !typeof(T).IsValueType && typeof(T) != typeof(string);
        for (int i = 0; i < list.Count; i++) copy.Add(remaps ? RemapElement(list[i]) : list[i]);
        return copy;
    }

    private T RemapElement<T>(T element) =>
        element is not null && _copies.TryGetValue(element, out var copy) ? (T)copy : element;
}
