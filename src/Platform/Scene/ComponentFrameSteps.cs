using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Velmora.Platform.Scene;

/// <summary>The per-step methods of <see cref="Component"/> a kind of component overrides.</summary>
[Flags]
internal enum FrameSteps
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
}

/// <summary>
/// Which per-step methods each kind of component overrides, found once per type, so the frame loop calls only
/// the components that do something in a step: most of a scene (colliders, meshes, texts) does nothing there.
/// </summary>
internal static class ComponentFrameSteps
{
    private const BindingFlags DeclaredInstanceMethods =
        BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly MethodInfo BaseFixedUpdate = BaseStep(nameof(Component.FixedUpdate));
    private static readonly MethodInfo BaseUpdate = BaseStep(nameof(Component.Update));

    // Worlds on several threads enlist components at once.
    private static readonly ConcurrentDictionary<Type, FrameSteps> ByType = new();

    public static FrameSteps Of(Component component)
    {
        var type = component.GetType();
        return ByType.TryGetValue(type, out var steps) ? steps : ByType.GetOrAdd(type, Find(type));
    }

    private static FrameSteps Find([DynamicallyAccessedMembers(Component.ReflectedMembers)] Type type)
    {
        var steps = FrameSteps.None;
        if (Overrides(type, BaseFixedUpdate)) steps |= FrameSteps.FixedUpdate;
        if (Overrides(type, BaseUpdate)) steps |= FrameSteps.Update;
        return steps;
    }

    /// <summary>Whether the type or a base of it below <see cref="Component"/> overrides the step; a method hiding it with <c>new</c> does not count.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Each base walked to derives from Component, whose annotation keeps the methods of every class below it.")]
    private static bool Overrides([DynamicallyAccessedMembers(Component.ReflectedMembers)] Type type, MethodInfo step)
    {
        for (var declaring = type; declaring is not null && declaring != typeof(Component); declaring = declaring.BaseType)
        {
            foreach (var method in declaring.GetMethods(DeclaredInstanceMethods))
            {
                if (method.Name == step.Name && method.GetParameters().Length == 0 && method.GetBaseDefinition() == step) return true;
            }
        }
        return false;
    }

    private static MethodInfo BaseStep(string name) =>
        typeof(Component).GetMethod(name, DeclaredInstanceMethods, Type.EmptyTypes)
        ?? throw new MissingMethodException(nameof(Component), name);
}
