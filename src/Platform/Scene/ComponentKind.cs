using System.Collections.Concurrent;

namespace Velmora.Platform.Scene;

/// <summary>
/// A kind of component as the build lists it for each assembly: how to make one without reflection, and whether it
/// holds anything beyond designer fields. Every assembly that declares components registers its kinds as it loads.
/// </summary>
public sealed class ComponentKind(Type type, Func<Component>? create, bool declaresOnlyDesignerFields)
{
    // Worlds on several threads clone at once.
    private static readonly ConcurrentDictionary<Type, ComponentKind> ByType = new();

    public Type Type { get; } = type;

    /// <summary>The name content gives the kind: its class name.</summary>
    public string Name => Type.Name;

    /// <summary>Makes a new component of the kind, as its constructor leaves it; null for a kind that cannot be made without arguments.</summary>
    public Func<Component>? Create { get; } = create;

    /// <summary>Whether every field the class itself declares is a designer field (its bases are kinds of their own).</summary>
    public bool DeclaresOnlyDesignerFields { get; } = declaresOnlyDesignerFields;

    /// <summary>Called by the build's code as an assembly loads, with every component class it declares.</summary>
    public static void Register(params ReadOnlySpan<ComponentKind> kinds)
    {
        foreach (var kind in kinds) ByType[kind.Type] = kind;
    }

    /// <summary>The kinds an assembly registered: the concrete ones content may name, in the order the build lists them.</summary>
    public static IEnumerable<ComponentKind> Of(System.Reflection.Assembly assembly)
    {
        RegisterKindsOf(assembly);
        return ByType.Values.Where(kind => kind.Type.Assembly == assembly).OrderBy(kind => kind.Name, StringComparer.Ordinal);
    }

    /// <summary>The kind of <paramref name="type"/>, or null when its assembly did not register it.</summary>
    public static ComponentKind? Find(Type type)
    {
        if (ByType.TryGetValue(type, out var kind)) return kind;
        RegisterKindsOf(type.Assembly);
        return ByType.GetValueOrDefault(type);
    }

    /// <summary>An assembly registers its kinds as its code first runs; naming one of its types runs none.</summary>
    private static void RegisterKindsOf(System.Reflection.Assembly assembly) =>
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(assembly.ManifestModule.ModuleHandle);

    /// <summary>A new component of the kind <paramref name="type"/>, as cloning and content make one.</summary>
    public static Component New(Type type) =>
        (Find(type)?.Create ?? throw new InvalidOperationException(
            $"{type.FullName} cannot be made by cloning or content: the build's code makes a component through a constructor without "
            + "arguments that the rest of its assembly can call, so neither the class nor one it is nested in may be private."))();
}
