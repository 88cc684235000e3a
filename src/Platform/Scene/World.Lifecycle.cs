namespace Velmora.Platform.Scene;

public sealed partial class World
{
    /// <summary>Runs the creation and enabled steps of an object that has just become active in the hierarchy, parents before children.</summary>
    internal void Activate(GameObject gameObject)
    {
        if (!gameObject.ActiveSelf || gameObject.IsDestroyed) return;
        // Steps run below may add components or children; work on the lists as they were.
        foreach (var component in gameObject.Components.ToArray())
        {
            if (!gameObject.ActiveInHierarchy) return;
            Wake(component);
        }
        foreach (var child in gameObject.Transform.Children.ToArray())
        {
            if (gameObject.ActiveInHierarchy) Activate(child.GameObject);
        }
    }

    /// <summary>Runs the disabled steps of an object that has just left the active hierarchy and ends its routines.</summary>
    internal static void Deactivate(GameObject gameObject)
    {
        foreach (var component in gameObject.Components.ToArray())
        {
            component.StopAllRoutines();
            if (component.IsLive)
            {
                component.IsLive = false;
                component.OnDisable();
            }
        }
        foreach (var child in gameObject.Transform.Children.ToArray())
        {
            if (child.GameObject.ActiveSelf) Deactivate(child.GameObject);
        }
    }

    internal void OnComponentAdded(Component component)
    {
        _components.Add(component);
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
            foreach (var child in _pendingDestroys[i].Transform.Children)
            {
                if (!child.GameObject.IsDestroyPending) MarkDestroyPending(child.GameObject);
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
        _components.RemoveAll(component => component.GameObject.IsDestroyed);
    }

    private static void RunDestroySteps(GameObject gameObject)
    {
        foreach (var component in gameObject.Components)
        {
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
