namespace Velmora.Platform.Scene;

/// <summary>
/// A node of the scene: a name, a transform, an active flag and a list of components. An object made
/// with the public constructor is dormant (a template, or a scene being built): it belongs to no world
/// and none of its components run until a world loads or clones it.
/// </summary>
public sealed class GameObject
{
    // Exactly as long as the object has components, so the array itself is the list callers read and a level's
    // objects carry no list object of their own; adding a component, rare outside loading, makes it anew.
    private Component[] _components;
    private bool _activeSelf = true;

    public GameObject(string name) : this(name, [], childCapacity: 0) { }

    /// <summary>A dormant object holding <paramref name="components"/>, its child list sized for the children a clone of a known original gets.</summary>
    internal GameObject(string name, Component[] components, int childCapacity)
    {
        Name = name;
        foreach (var component in components)
        {
            if (component.GameObject is not null) throw new InvalidOperationException("The component already belongs to an object.");
            component.GameObject = this;
        }
        _components = components;
        Transform = new Transform(this, childCapacity);
    }

    public string Name { get; set; }

    public Transform Transform { get; }

    /// <summary>The world this object lives in; null while it is a template.</summary>
    public World? World { get; internal set; }

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && (Transform.Parent is null || Transform.Parent.GameObject.ActiveInHierarchy);

    /// <summary>Destroy was called this frame; the object is still there until the frame ends.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>The object was removed from its world; references to it read as gone.</summary>
    public bool IsDestroyed { get; internal set; }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = active;
        OnHierarchyActivityMayHaveChanged(wasActive);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (component.GameObject is not null) throw new InvalidOperationException("The component already belongs to an object.");
        component.GameObject = this;
        var components = new Component[_components.Length + 1];
        _components.CopyTo(components, 0);
        components[^1] = component;
        _components = components;
        World?.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match) return match;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var component in _components)
        {
            if (type.IsInstanceOfType(component)) return component;
        }
        return null;
    }

    /// <summary>The first component of the kind on this object or the nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var transform = Transform; transform is not null; transform = transform.Parent)
        {
            var match = transform.GameObject.GetComponent<T>();
            if (match is not null) return match;
        }
        return null;
    }

    /// <summary>
    /// Components of the kind on this object and its descendants, depth first with parents before
    /// children, skipping inactive objects and everything below them.
    /// </summary>
    public List<T> GetComponentsInActiveDescendants<T>() where T : class
    {
        // Counted first, so the list is made at its size instead of leaving a growing list's arrays behind.
        var results = new List<T>(CollectActive<T>(this, results: null));
        CollectActive(this, results);
        return results;
    }

    /// <summary>Adds what it finds to <paramref name="results"/> when given; returns how many it found.</summary>
    private static int CollectActive<T>(GameObject node, List<T>? results) where T : class
    {
        if (!node._activeSelf) return 0;
        int found = 0;
        foreach (var component in node._components)
        {
            if (component is not T match) continue;
            results?.Add(match);
            found++;
        }
        // Indexed: a level gathers its pick-ups this way as it is cloned, and an enumerator per object added up.
        var children = node.Transform.Children;
        for (int i = 0; i < children.Count; i++) found += CollectActive(children[i].GameObject, results);
        return found;
    }

    /// <summary>Finds a descendant by a path of names separated by '/', e.g. "Track/Finish".</summary>
    public GameObject? FindDescendant(string path)
    {
        var node = this;
        foreach (var name in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            GameObject? next = null;
            foreach (var child in node.Transform.Children)
            {
                if (child.GameObject.Name == name) { next = child.GameObject; break; }
            }
            if (next is null) return null;
            node = next;
        }
        return node;
    }

    internal void OnHierarchyActivityMayHaveChanged(bool wasActive)
    {
        if (World is null) return;
        bool isActive = ActiveInHierarchy;
        if (isActive == wasActive) return;
        if (isActive) World.Activate(this);
        else World.Deactivate(this);
    }

    public override string ToString() => Name;
}
