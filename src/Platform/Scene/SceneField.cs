using Velmora.Platform.Content;

namespace Velmora.Platform.Scene;

/// <summary>
/// One designer field of a kind of component, as the build writes it out from the field's <see cref="SceneFieldAttribute"/>
/// and the attributes beside it: its name in content, what content must honour, how content sets it and how it is read.
/// </summary>
public sealed class SceneField(string name, Action<Component, ContentValue> read, Func<Component, object?> get)
{
    // Worlds on several threads load and clone at once.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, SceneField[]> ByType = new();

    /// <summary>The field's name, as content writes it.</summary>
    public string Name { get; } = name;

    /// <summary>Content must give the field a value (null counts as none for references).</summary>
    public bool Required { get; init; }

    /// <summary>The range every number of the value lies in, ends included (<see cref="InRangeAttribute"/>); none when null.</summary>
    public InRangeAttribute? Range { get; init; }

    /// <summary>The list must hold at least one element (<see cref="NonEmptyAttribute"/>).</summary>
    public bool NonEmpty { get; init; }

    /// <summary>The vector must not be zero (<see cref="DirectionAttribute"/>).</summary>
    public bool Direction { get; init; }

    /// <summary>Sets the field of <paramref name="component"/> from a content value, read as the field's type.</summary>
    public void Read(Component component, ContentValue value) => read(component, value);

    /// <summary>The field's value on <paramref name="component"/>, boxed: for checks and dumps, not for play.</summary>
    public object? Get(Component component) => get(component);

    /// <summary>The designer fields of a component's kind, its own before its base classes'.</summary>
    public static IReadOnlyList<SceneField> Of(Component component) => ByType.GetOrAdd(component.GetType(), static (_, component) =>
    {
        var fields = new List<SceneField>();
        component.ListSceneFields(fields);
        return fields.ToArray();
    }, component);

    /// <summary>The designer fields of a kind of component that cloning and content can make.</summary>
    public static IReadOnlyList<SceneField> Of(Type componentType) =>
        ByType.TryGetValue(componentType, out var fields) ? fields : Of(ComponentKind.New(componentType));
}
