using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Velmora.Platform.Scene;

/// <summary>
/// Deep copy of an object hierarchy into dormant objects. Designer fields are copied; a reference to an
/// object, component or transform inside the copied hierarchy is pointed at its copy, any other
/// reference is kept. Runtime state is not copied: each clone starts from its component's constructor.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> SceneFieldsByType = new();
    private static readonly ConcurrentDictionary<Type, FieldCopier> CopiersByType = new();
    private static readonly ConcurrentDictionary<Type, bool> ReusableByType = new();

    // What each original maps to, kept for the next clone on the thread: a level or an ending's markers are
    // cloned in play, and a fresh table grown to a level's hundreds of objects cost tens of kilobytes.
    // A clone runs nothing of the copies (they are dormant and in no world), so it never nests in another.
    [ThreadStatic] private static Dictionary<object, object>? s_mapOnThread;

    /// <summary>Copies one component type's designer fields from an original to its copy, remapping references through the table.</summary>
    private delegate void FieldCopier(Component source, Component target, Dictionary<object, object> map);

    public static GameObject Clone(GameObject original)
    {
        var map = s_mapOnThread ??= new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        try
        {
            var copy = CopyHierarchy(original, map);
            CopyFields(map);
            return copy;
        }
        finally
        {
            map.Clear();
        }
    }

    /// <summary>
    /// Gives an earlier copy of <paramref name="original"/> again what a new copy takes from it: active and
    /// enabled flags, local poses below its root, designer fields. The copy's own root keeps its pose and flag.
    /// </summary>
    public static void CopyOnto(GameObject original, GameObject copy)
    {
        var map = s_mapOnThread ??= new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        try
        {
            MapHierarchy(original, copy, map);
            CopyFields(map);
        }
        finally
        {
            map.Clear();
        }
    }

    /// <summary>Whether every component of the hierarchy can be reused: it holds only designer fields, or it starts afresh itself.</summary>
    public static bool CanReuse(GameObject original)
    {
        var components = original.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (!ReusableByType.GetOrAdd(components[i].GetType(), IsReusable)) return false;
        }
        var children = original.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (!CanReuse(children[i].GameObject)) return false;
        }
        return true;
    }

    /// <summary>Runs the <see cref="IReusable.StartAfresh"/> steps of a hierarchy, parents before children.</summary>
    public static void StartAfresh(GameObject copy)
    {
        var components = copy.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is IReusable reusable) reusable.StartAfresh();
        }
        var children = copy.Transform.Children;
        for (int i = 0; i < children.Count; i++) StartAfresh(children[i].GameObject);
    }

    private static bool IsReusable(Type type)
    {
        if (typeof(IReusable).IsAssignableFrom(type)) return true;
        for (var current = type; current != typeof(Component); current = current.BaseType!)
        {
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!field.IsDefined(typeof(SceneFieldAttribute), inherit: false)) return false;
            }
        }
        return true;
    }

    private static void CopyFields(Dictionary<object, object> map)
    {
        foreach (var (source, target) in map)
        {
            if (source is Component sourceComponent) CopierFor(source.GetType())(sourceComponent, (Component)target, map);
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
        var components = source.Components;
        var children = source.Transform.Children;
        var componentCopies = components.Count == 0 ? [] : new Component[components.Count];
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            var componentCopy = (Component)Activator.CreateInstance(component.GetType(), nonPublic: true)!;
            componentCopy.Enabled = component.Enabled;
            componentCopies[i] = componentCopy;
        }
        var copy = new GameObject(source.Name, componentCopies, children.Count);
        copy.SetActive(source.ActiveSelf);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        for (int i = 0; i < components.Count; i++) map[components[i]] = componentCopies[i];
        for (int i = 0; i < children.Count; i++)
        {
            CopyHierarchy(children[i].GameObject, map).Transform.SetParent(copy.Transform, keepWorldPose: false);
        }
        return copy;
    }

    private static void MapHierarchy(GameObject source, GameObject copy, Dictionary<object, object> map)
    {
        var components = source.Components;
        var children = source.Transform.Children;
        var copyComponents = copy.Components;
        var copyChildren = copy.Transform.Children;
        if (copyComponents.Count != components.Count || copyChildren.Count != children.Count)
            throw new ArgumentException($"'{copy.Name}' is not a copy of '{source.Name}': its components or children differ.", nameof(copy));
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        for (int i = 0; i < components.Count; i++)
        {
            if (copyComponents[i].GetType() != components[i].GetType())
                throw new ArgumentException($"'{copy.Name}' is not a copy of '{source.Name}': its components differ.", nameof(copy));
            copyComponents[i].Enabled = components[i].Enabled;
            map[components[i]] = copyComponents[i];
        }
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var copyChild = copyChildren[i];
            copyChild.LocalPosition = child.LocalPosition;
            copyChild.LocalRotation = child.LocalRotation;
            copyChild.LocalScale = child.LocalScale;
            copyChild.GameObject.SetActive(child.GameObject.ActiveSelf);
            MapHierarchy(child.GameObject, copyChild.GameObject, map);
        }
    }

    private static FieldCopier CopierFor(Type type) => CopiersByType.GetOrAdd(type, EmitCopier);

    /// <summary>
    /// Builds, once per type, a method that reads and writes the fields directly: through reflection each
    /// number and vector was boxed on the way, several kilobytes per level. References are remapped by the
    /// field's declared kind; what could hold anything goes through <see cref="Remap"/>.
    /// </summary>
    private static FieldCopier EmitCopier(Type type)
    {
        var method = new DynamicMethod($"CopySceneFields<{type.Name}>", null,
            [typeof(Component), typeof(Component), typeof(Dictionary<object, object>)], typeof(Cloner).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var source = il.DeclareLocal(type);
        var target = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, source);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, target);
        foreach (var field in SceneFields(type))
        {
            il.Emit(OpCodes.Ldloc, target);
            il.Emit(OpCodes.Ldloc, source);
            il.Emit(OpCodes.Ldfld, field);
            if (RemapperFor(field.FieldType) is { } remapper)
            {
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Call, remapper);
            }
            il.Emit(OpCodes.Stfld, field);
        }
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<FieldCopier>();
    }

    /// <summary>The helper that remaps a field's value by its declared type; none for values copied as they are.</summary>
    private static MethodInfo? RemapperFor(Type fieldType)
    {
        if (fieldType.IsValueType || fieldType == typeof(string)) return null;
        string name;
        Type typeArgument;
        if (fieldType == typeof(GameObject) || fieldType == typeof(Transform) || typeof(Component).IsAssignableFrom(fieldType))
        {
            (name, typeArgument) = (nameof(RemapSceneReference), fieldType);
        }
        else if (fieldType.IsSZArray)
        {
            (name, typeArgument) = (nameof(RemapArray), fieldType.GetElementType()!);
        }
        else if (fieldType.IsGenericType && fieldType.GetGenericTypeDefinition() == typeof(List<>))
        {
            (name, typeArgument) = (nameof(RemapList), fieldType.GetGenericArguments()[0]);
        }
        else
        {
            (name, typeArgument) = (nameof(RemapAny), fieldType);
        }
        return typeof(Cloner).GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(typeArgument);
    }

    private static T? RemapSceneReference<T>(T? value, Dictionary<object, object> map) where T : class =>
        value is not null && map.TryGetValue(value, out var mapped) ? (T)mapped : value;

    private static T[]? RemapArray<T>(T[]? array, Dictionary<object, object> map)
    {
        // An array field may hold an array of a derived element type; that one is copied as what it is.
        if (array is null || array.GetType() != typeof(T[])) return (T[]?)Remap(array, map);
        var copy = new T[array.Length];
        for (int i = 0; i < array.Length; i++) copy[i] = RemapElement(array[i], map);
        return copy;
    }

    private static List<T>? RemapList<T>(List<T>? list, Dictionary<object, object> map)
    {
        if (list is null || list.GetType() != typeof(List<T>)) return (List<T>?)Remap(list, map);
        var copy = new List<T>(list.Count);
        for (int i = 0; i < list.Count; i++) copy.Add(RemapElement(list[i], map));
        return copy;
    }

    private static T? RemapAny<T>(T? value, Dictionary<object, object> map) where T : class => (T?)Remap(value, map);

    private static T RemapElement<T>(T element, Dictionary<object, object> map) =>
        typeof(T).IsValueType ? element : (T)Remap(element, map)!;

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
