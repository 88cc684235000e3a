/*
 * Maps simple class names to component types, so that a name in content can be turned into a type.
 * The constructor filters and indexes the types once, refusing ambiguous names, and Find then only
 * looks them up.
 */
using System.Reflection;
using Velmora.Platform.Scene;

namespace Velmora.Platform.Content;

/// <summary>The component types content may name, by simple class name.</summary>
public sealed class ComponentCatalog
{
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);

    /// <summary>Keeps the concrete component types that can be made without arguments; other types are ignored.</summary>
    public ComponentCatalog(IEnumerable<Type> types)
    {
        foreach (var type in types)
        {
            if (!IsLoadable(type)) continue;
            // The same type given twice is harmless; two types sharing a simple name, even in
            // different namespaces, stop construction.
            if (_types.TryGetValue(type.Name, out var existing) && existing != type)
            {
                throw new InvalidOperationException(
                    $"Component name '{type.Name}' is used by both {existing.FullName} and {type.FullName}; content could not tell them apart.");
            }
            _types[type.Name] = type;
        }
    }

    public static ComponentCatalog FromAssemblies(params IEnumerable<Assembly> assemblies) =>
        new(assemblies.SelectMany(assembly => assembly.GetTypes()));

    /// <summary>
    /// Case matters, and an unknown name gives null, which the caller must handle.
    /// </summary>
    public Type? Find(string name) => _types.GetValueOrDefault(name);

    /// <summary>
    /// Component itself and open generic types are left out; a non-public parameterless constructor
    /// is enough.
    /// </summary>
    private static bool IsLoadable(Type type) =>
        type.IsSubclassOf(typeof(Component))
        && !type.IsAbstract
        && !type.ContainsGenericParameters
        && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;
}
