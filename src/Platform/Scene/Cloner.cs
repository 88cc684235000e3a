using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Velmora.Platform.Scene;

/// <summary>
/// Deep copy of an object hierarchy into dormant objects. Designer fields are copied; a reference to an
/// object, component or transform inside the copied hierarchy is pointed at its copy, any other
/// reference is kept. Runtime state is not copied: each clone starts from its component's constructor.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> SceneFieldsByType = new();

    // What each original maps to, kept for the next clone on the thread: a level or an ending's markers are
    // cloned in play, and a fresh table grown to a level's hundreds of objects cost tens of kilobytes.
    // A clone runs nothing of the copies (they are dormant and in no world), so it never nests in another.
    [ThreadStatic] private static Dictionary<object, object>? s_mapOnThread;

    public static GameObject Clone(GameObject original)
    {
        var map = s_mapOnThread ??= new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        try
        {
            var copy = CopyHierarchy(original, map);
            foreach (var (source, target) in map)
            {
                if (source is Component sourceComponent) CopyFields(sourceComponent, (Component)target, map);
            }
            return copy;
        }
        finally
        {
            map.Clear();
        }
    }

    /// <summary>The designer fields of a component type, its base classes' included.</summary>
    public static FieldInfo[] SceneFields(Type type) => SceneFieldsByType.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var current = t; current is not null && current != typeof(Component); current = current.BaseType)
        {
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsDefined(typeof(SceneFieldAttribute), inherit: false)) fields.Add(field);
            }
        }
        return fields.ToArray();
    });

    private static GameObject CopyHierarchy(GameObject source, Dictionary<object, object> map)
    {
        var copy = new GameObject(source.Name);
        copy.SetActive(source.ActiveSelf);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        var components = source.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            var componentCopy = (Component)Activator.CreateInstance(component.GetType(), nonPublic: true)!;
            componentCopy.Enabled = component.Enabled;
            copy.AddComponent(componentCopy);
            map[component] = componentCopy;
        }
        var children = source.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            CopyHierarchy(children[i].GameObject, map).Transform.SetParent(copy.Transform, keepWorldPose: false);
        }
        return copy;
    }

    private static void CopyFields(Component source, Component target, Dictionary<object, object> map)
    {
        foreach (var field in SceneFields(source.GetType()))
        {
            field.SetValue(target, Remap(field.GetValue(source), map));
        }
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case GameObject or Component or Transform:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Array array:
                var arrayCopy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (int i = 0; i < array.Length; i++) arrayCopy.SetValue(Remap(array.GetValue(i), map), i);
                return arrayCopy;
            case IList list when value.GetType().IsGenericType:
                var listCopy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) listCopy.Add(Remap(item, map));
                return listCopy;
            default:
                return value;
        }
    }
}
