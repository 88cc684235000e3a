namespace Velmora.Platform.Scene;

public sealed partial class World
{
    // Steps run while an object is activated or deactivated may add or remove components and children, so each
    // pass works on the lists as they were, copied here rather than into new arrays. A pass nested in another's
    // step copies after the outer one's entries and takes only its own away.
    private readonly List<Component> _componentsAsTheyWere = new();
    private readonly List<Transform> _childrenAsTheyWere = new();

    /// <summary>Runs the creation and enabled steps of an object that has just become active in the hierarchy, parents before children.</summary>
    internal void Activate(GameObject gameObject)
    {
        if (!gameObject.ActiveSelf || gameObject.IsDestroyed) return;
        int componentsFrom = _componentsAsTheyWere.Count, childrenFrom = _childrenAsTheyWere.Count;
        try
        {
            _componentsAsTheyWere.AddRange(gameObject.Components);
            for (int i = componentsFrom, end = _componentsAsTheyWere.Count; i < end; i++)
            {
                if (!gameObject.ActiveInHierarchy) return;
                Wake(_componentsAsTheyWere[i]);
            }
            _childrenAsTheyWere.AddRange(gameObject.Transform.Children);
            for (int i = childrenFrom, end = _childrenAsTheyWere.Count; i < end; i++)
            {
                if (gameObject.ActiveInHierarchy) Activate(_childrenAsTheyWere[i].GameObject);
            }
        }
        finally
        {
            ForgetFrom(componentsFrom, childrenFrom);
        }
    }

    /// <summary>Runs the disabled steps of an object that has just left the active hierarchy and ends its routines.</summary>
    internal void Deactivate(GameObject gameObject)
    {
        int componentsFrom = _componentsAsTheyWere.Count, childrenFrom = _childrenAsTheyWere.Count;
        try
        {
            _componentsAsTheyWere.AddRange(gameObject.Components);
            for (int i = componentsFrom, end = _componentsAsTheyWere.Count; i < end; i++)
            {
                var component = _componentsAsTheyWere[i];
                component.StopAllRoutines();
                if (component.IsLive)
                {
                    component.IsLive = false;
                    component.OnDisable();
                }
            }
            _childrenAsTheyWere.AddRange(gameObject.Transform.Children);
            for (int i = childrenFrom, end = _childrenAsTheyWere.Count; i < end; i++)
            {
                var child = _childrenAsTheyWere[i].GameObject;
                if (child.ActiveSelf) Deactivate(child);
            }
        }
        finally
        {
            ForgetFrom(componentsFrom, childrenFrom);
        }
    }

    private void ForgetFrom(int componentsFrom, int childrenFrom)
    {
        _componentsAsTheyWere.RemoveRange(componentsFrom, _componentsAsTheyWere.Count - componentsFrom);
        _childrenAsTheyWere.RemoveRange(childrenFrom, _childrenAsTheyWere.Count - childrenFrom);
    }

    internal void OnComponentAdded(Component component)
    {
        Enlist(component);
        if (component.GameObject.ActiveInHierarchy) Wake(component);
    }

    internal void OnComponentEnabledChanged(Component component)
    {
        if (component.Stage is LifecycleStage.Dormant or LifecycleStage.Destroyed) return;
        if (!component.GameObject.ActiveInHierarchy || component.GameObject.IsDestroyPending) return;
        if (component.Enabled) GoLive(component);
        else if (component.IsLive)
        {
            component.IsLive = false;
            component.OnDisable();
        }
    }

    internal void OnRootChanged(GameObject gameObject, bool isRoot)
    {
        if (isRoot) _roots.Add(gameObject);
        else _roots.Remove(gameObject);
    }

    private void Wake(Component component)
    {
        if (component.Stage == LifecycleStage.Dormant)
        {
            component.Stage = LifecycleStage.Created;
            component.Awake();
        }
        if (component.Enabled && component.GameObject.ActiveInHierarchy) GoLive(component);
    }

    private void GoLive(Component component)
    {
        if (component.IsLive) return;
        component.IsLive = true;
        if (component.Stage == LifecycleStage.Created) _pendingStarts.Add(component);
        component.OnEnable();
    }

    /// <summary>Start steps of everything that became enabled and active since the last pass, including what those steps create.</summary>
    private void RunPendingStarts()
    {
        for (int i = 0; i < _pendingStarts.Count; i++)
        {
            var component = _pendingStarts[i];
            if (component.Stage != LifecycleStage.Created || !component.IsLive || component.GameObject.IsDestroyPending) continue;
            component.Stage = LifecycleStage.Started;
            component.Start();
        }
        _pendingStarts.Clear();
    }

    /// <summary>
    /// End of frame: the destroyed objects' disabled and destroyed steps, then they leave the world. What was
    /// below an object when it was destroyed goes with it, even if it has been moved out since; what has been
    /// moved in below it since goes too, as nothing live may hang from a destroyed object.
    /// </summary>
    private void DestroyPending()
    {
        if (_pendingDestroys.Count == 0) return;
        for (int i = 0; i < _pendingDestroys.Count; i++)
        {
            // Indexed: a replaced level is hundreds of objects, and an enumerator for each added up to kilobytes.
            var children = _pendingDestroys[i].Transform.Children;
            for (int j = 0; j < children.Count; j++)
            {
                if (!children[j].GameObject.IsDestroyPending) MarkDestroyPending(children[j].GameObject);
            }
        }
        // Destroyed steps may destroy more; those join the list and are handled in this pass.
        for (int i = 0; i < _pendingDestroys.Count; i++) RunDestroySteps(_pendingDestroys[i]);
        foreach (var gameObject in _pendingDestroys)
        {
            var parent = gameObject.Transform.Parent;
            if (parent is null) _roots.Remove(gameObject);
            else if (!parent.GameObject.IsDestroyed) gameObject.Transform.DetachFromParentForDestruction();
        }
        _pendingDestroys.Clear();
        _components.RemoveAll(IsDestroyed);
        _fixedUpdating.RemoveAll(IsDestroyed);
        _updating.RemoveAll(IsDestroyed);
        _poseRecording.RemoveAll(IsDestroyed);
    }

    private static readonly Predicate<Component> IsDestroyed = component => component.GameObject.IsDestroyed;

    private static void RunDestroySteps(GameObject gameObject)
    {
        var components = gameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            component.StopAllRoutines();
            if (component.IsLive)
            {
                component.IsLive = false;
                component.OnDisable();
            }
            if (component.Stage != LifecycleStage.Dormant) component.OnDestroy();
            component.Stage = LifecycleStage.Destroyed;
        }
        gameObject.IsDestroyed = true;
    }
}
