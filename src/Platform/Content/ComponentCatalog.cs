using System.Reflection;
using Velmora.Platform.Scene;

namespace Velmora.Platform.Content;

/// <summary>The component kinds content may name, by simple class name.</summary>
public sealed class ComponentCatalog
{
    private readonly Dictionary<string, ComponentKind> _kinds = new(StringComparer.Ordinal);

    /// <summary>Keeps the component kinds that can be made without arguments; other types are ignored.</summary>
    public ComponentCatalog(IEnumerable<Type> types)
        : this(types.Select(ComponentKind.Find).OfType<ComponentKind>())
    {
    }

    private ComponentCatalog(IEnumerable<ComponentKind> kinds)
    {
        foreach (var kind in kinds)
        {
            if (kind.Create is null) continue;
            if (_kinds.TryGetValue(kind.Name, out var existing) && existing.Type != kind.Type)
            {
                throw new InvalidOperationException(
                    $"Component name '{kind.Name}' is used by both {existing.Type.FullName} and {kind.Type.FullName}; content could not tell them apart.");
            }
            _kinds[kind.Name] = kind;
        }
    }

    /// <summary>Every kind the assemblies declare that content can make.</summary>
    public static ComponentCatalog FromAssemblies(params IEnumerable<Assembly> assemblies) =>
        new(assemblies.SelectMany(ComponentKind.Of));

    public Type? Find(string name) => FindKind(name)?.Type;

    public ComponentKind? FindKind(string name) => _kinds.GetValueOrDefault(name);
}
