namespace Velmora.Platform.Scene;

/// <summary>
/// Deep copy of an object hierarchy into dormant objects. Designer fields are copied; a reference to an
/// object, component or transform inside the copied hierarchy is pointed at its copy, any other
/// reference is kept. Runtime state is not copied: each clone starts from its component's constructor.
/// </summary>
internal static class Cloner
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> ReusableByType = new();

    // What each original maps to, kept for the next clone on the thread: a level or an ending's markers are
    // cloned in play, and a fresh table grown to a level's hundreds of objects cost tens of kilobytes.
    // A clone runs nothing of the copies (they are dormant and in no world), so it never nests in another.
    [ThreadStatic] private static CloneMap? s_mapOnThread;

    public static GameObject Clone(GameObject original)
    {
        var map = s_mapOnThread ??= new CloneMap();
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
        var map = s_mapOnThread ??= new CloneMap();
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

    /// <summary>Whether the kind and each of its bases declare only designer fields, or the kind starts afresh itself.</summary>
    private static bool IsReusable(Type type)
    {
        if (typeof(IReusable).IsAssignableFrom(type)) return true;
        for (var current = type; current != typeof(Component); current = current.BaseType!)
        {
            if (ComponentKind.Find(current) is not { DeclaresOnlyDesignerFields: true }) return false;
        }
        return true;
    }

    private static void CopyFields(CloneMap map)
    {
        foreach (var (source, target) in map.Pairs)
        {
            if (source is Component sourceComponent) sourceComponent.CopySceneFields((Component)target, map);
        }
    }

    private static GameObject CopyHierarchy(GameObject source, CloneMap map)
    {
        var components = source.Components;
        var children = source.Transform.Children;
        var componentCopies = components.Count == 0 ? [] : new Component[components.Count];
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            var componentCopy = ComponentKind.New(component.GetType());
            componentCopy.Enabled = component.Enabled;
            componentCopies[i] = componentCopy;
        }
        var copy = new GameObject(source.Name, componentCopies, children.Count);
        copy.SetActive(source.ActiveSelf);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        map.Add(source, copy);
        map.Add(source.Transform, copy.Transform);
        for (int i = 0; i < components.Count; i++) map.Add(components[i], componentCopies[i]);
        for (int i = 0; i < children.Count; i++)
        {
            CopyHierarchy(children[i].GameObject, map).Transform.SetParent(copy.Transform, keepWorldPose: false);
        }
        return copy;
    }

    private static void MapHierarchy(GameObject source, GameObject copy, CloneMap map)
    {
        var components = source.Components;
        var children = source.Transform.Children;
        var copyComponents = copy.Components;
        var copyChildren = copy.Transform.Children;
        if (copyComponents.Count != components.Count || copyChildren.Count != children.Count)
            throw new ArgumentException($"'{copy.Name}' is not a copy of '{source.Name}': its components or children differ.", nameof(copy));
        map.Add(source, copy);
        map.Add(source.Transform, copy.Transform);
        for (int i = 0; i < components.Count; i++)
        {
            if (copyComponents[i].GetType() != components[i].GetType())
                throw new ArgumentException($"'{copy.Name}' is not a copy of '{source.Name}': its components differ.", nameof(copy));
            copyComponents[i].Enabled = components[i].Enabled;
            map.Add(components[i], copyComponents[i]);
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
}
