using System.Collections.Concurrent;
using System.Reflection;
using Velmora.Platform.Scene;

namespace Velmora.Platform.Content;

/// <summary>
/// A designer field with what its attributes ask of the content's value. Read once per component type: a level
/// holds hundreds of components of the same few types, and reading attributes is most of what setting a field costs.
/// </summary>
internal sealed record ContentField(FieldInfo Field, bool Required, InRangeAttribute? Range, bool NonEmpty, bool Direction)
{
    private static readonly ConcurrentDictionary<Type, ContentField[]> FieldsByType = new();

    public string Name => Field.Name;

    /// <summary>The designer fields of a component type, its base classes' included.</summary>
    public static ContentField[] Of(Type componentType) => FieldsByType.GetOrAdd(componentType, static type =>
        Array.ConvertAll(Cloner.SceneFields(type), field => new ContentField(
            field,
            field.GetCustomAttribute<SceneFieldAttribute>()!.Required,
            field.GetCustomAttribute<InRangeAttribute>(),
            field.IsDefined(typeof(NonEmptyAttribute)),
            field.IsDefined(typeof(DirectionAttribute)))));
}
