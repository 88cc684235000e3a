using System.Diagnostics.CodeAnalysis;
using Velmora.Platform.Physics;

namespace Velmora.Platform.Scene;

/// <summary>Where a component is in its life. Steps run in this order, each stage reached once.</summary>
public enum LifecycleStage
{
    /// <summary>On a template or an object that has not been active in a world yet: nothing has run.</summary>
    Dormant,
    /// <summary>The creation step has run; the start step waits for the first frame it is enabled and active.</summary>
    Created,
    /// <summary>The start step has run; per-frame and per-physics-step work runs while enabled and active.</summary>
    Started,
    /// <summary>The destroyed step has run at the end of the frame in which the object was destroyed.</summary>
    Destroyed,
}

/// <summary>
/// Behaviour attached to a scene object. The world calls the virtual steps; a component overrides the
/// ones it needs. Routines it starts belong to it and end when its object is deactivated or destroyed.
/// </summary>
[DynamicallyAccessedMembers(ReflectedMembers)]
public abstract class Component
{
    /// <summary>What of each kind of component is looked up by name at run time (which steps it overrides), so trimming keeps it.</summary>
    internal const DynamicallyAccessedMemberTypes ReflectedMembers = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private bool _enabled = true;
    /// <summary>The newest of this component's running routines; each links to the one started before it, so starting one allocates no list.</summary>
    internal Routine? LastRoutine;

    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    public World World => GameObject.World ?? throw new InvalidOperationException($"'{GameObject.Name}' is not in a world.");

    public LifecycleStage Stage { get; internal set; } = LifecycleStage.Dormant;

    /// <summary>True between the enabled step and the matching disabled step.</summary>
    internal bool IsLive { get; set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            GameObject?.World?.OnComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && GameObject.ActiveInHierarchy && !GameObject.IsDestroyPending;

    public bool IsDestroyed => GameObject.IsDestroyed;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>Starts a routine; its first step runs before this call returns.</summary>
    public Routine StartRoutine(IEnumerator<WaitFor> body) => World.Routines.Start(this, body);

    /// <summary>Stops a routine for good; stopping a finished or null routine does nothing.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Routines are stopped through the component that owns them, as they are started.")]
    public void StopRoutine(Routine? routine) => routine?.Stop();

    internal void StopAllRoutines()
    {
        while (LastRoutine is { } newest) newest.Stop();
    }

    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void Start() { }

    protected internal virtual void FixedUpdate() { }

    protected internal virtual void Update() { }

    protected internal virtual void OnTriggerEnter(Collider other) { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    /// <summary>Adds the designer fields of this kind to the list, its own before its bases'. The build writes the override for each class that declares some.</summary>
    protected internal virtual void ListSceneFields(List<SceneField> fields) { }

    /// <summary>Gives <paramref name="copy"/>, a component of the same kind, this one's designer fields, references into the cloned hierarchy remapped.</summary>
    protected internal virtual void CopySceneFields(Component copy, CloneMap map) { }
}

public static class ComponentExtensions
{
    /// <summary>True when the reference points at a component whose object has not been destroyed.</summary>
    public static bool IsAlive(this Component? component) => component is not null && !component.GameObject.IsDestroyed;

    public static bool IsAlive(this GameObject? gameObject) => gameObject is not null && !gameObject.IsDestroyed;
}
