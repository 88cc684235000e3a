using Velmora.Platform.Analytics;
using Velmora.Platform.Audio;
using Velmora.Platform.Input;
using Velmora.Platform.Localization;
using Velmora.Platform.Mathematics;
using Velmora.Platform.Physics;
using Velmora.Platform.Storage;
using Velmora.Platform.Tweening;
using Velmora.Platform.UI;

namespace Velmora.Platform.Scene;

/// <summary>
/// The running scene: its objects, the lifecycle of their components, the frame loop and the services
/// the game reaches through it (time, touches, the save store, analytics, physics). Worlds are independent:
/// several can run in one process, each on a thread of its own or taking turns on one.
/// </summary>
public sealed partial class World : IDisposable
{
    private readonly List<GameObject> _roots = new();
    private readonly List<Component> _components = new();
    // The components with something to do in a physics step, a frame or after a step, in creation order.
    private readonly List<Component> _fixedUpdating = new();
    private readonly List<Component> _updating = new();
    private readonly List<Component> _poseRecording = new();
    private readonly List<Component> _pendingStarts = new();
    private readonly List<GameObject> _pendingDestroys = new();
    private IPhysicsSimulation? _physics;
    private bool _disposed;

    /// <param name="randomSeed">Fixes the sequence of <see cref="Random"/>; by default it is seeded from the clock.</param>
    /// <param name="analytics">Where app events go; by default they are kept in memory.</param>
    public World(KeyValueStore? store = null, int? randomSeed = null, AnalyticsService? analytics = null)
    {
        Store = store ?? KeyValueStore.InMemory();
        Analytics = analytics ?? new AnalyticsService();
        Random = randomSeed is { } seed ? new RandomSource(seed) : new RandomSource();
        Routines = new RoutineScheduler(this);
        Ui = new UiSystem(this);
        if (s_running is null) s_lastOnThread = this;
    }

    // The innermost world running a frame (or Invoke) on this thread, and the last one made or run outside any.
    [ThreadStatic] private static World? s_running;
    [ThreadStatic] private static World? s_lastOnThread;

    /// <summary>
    /// The world whose game code runs on this thread, for the game's static accessors: while a world runs a
    /// frame (or code given to <see cref="Invoke"/>), that world; between frames, the world last made or run
    /// on this thread outside another world's frame. A world on another thread is never seen.
    /// </summary>
    public static World? Acting => Live(s_running) ?? Live(s_lastOnThread);

    /// <summary>The scene-wide components of this world, by type.</summary>
    public ServiceRegistry Services { get; } = new();

    public KeyValueStore Store { get; }

    public AnalyticsService Analytics { get; }

    public TouchInput Input { get; } = new();

    public RoutineScheduler Routines { get; }

    internal TweenRunner Tweens { get; } = new();

    /// <summary>The screen-space UI: what the renderer draws over the scene, and the buttons touches press.</summary>
    public UiSystem Ui { get; }

    /// <summary>The sounds the game made and the cues it plays; a host with an audio device makes them heard.</summary>
    public AudioSystem Audio { get; } = new();

    public RandomSource Random { get; }

    /// <summary>The player-facing texts in the player's language; shared by the worlds one player sees.</summary>
    public Translations Translations { get; set; } = Translations.None();

    /// <summary>Effects drawn around the game (pulses, flashes, floating texts, particles, shake); they change nothing it computes.</summary>
    public Rendering.EffectSystem Effects { get; } = new();

    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>Every component of the world's live objects, in creation order.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The components whose poses are recorded after every physics step, in creation order.</summary>
    internal IReadOnlyList<Component> PoseRecording => _poseRecording;

    internal IPhysicsSimulation? Physics
    {
        get => _physics;
        set => _physics = value;
    }

    /// <summary>Takes dormant objects (a scene built by the loader or a test) into the world, runs every creation step, then returns.</summary>
    public void LoadScene(IEnumerable<GameObject> roots) => Invoke(() => Load(roots));

    private void Load(IEnumerable<GameObject> roots)
    {
        var adopted = roots.Distinct().ToList();
        foreach (var root in adopted)
        {
            if (root.World is not null || root.Transform.Parent is not null)
                throw new InvalidOperationException($"'{root.Name}' is not a dormant root object.");
            Adopt(root);
            _roots.Add(root);
        }
        foreach (var root in adopted)
        {
            if (root.ActiveInHierarchy) Activate(root);
        }
    }

    /// <summary>Makes a new empty object in the world, under <paramref name="parent"/> when given.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var gameObject = new GameObject(name) { World = this };
        _roots.Add(gameObject);
        if (parent is not null) gameObject.Transform.SetParent(parent, keepWorldPose: false);
        return gameObject;
    }

    /// <summary>
    /// Clones a template (or a live object) with everything below it. The clone's creation steps run
    /// before this returns. Without a pose the clone takes the original's world pose.
    /// </summary>
    public GameObject Instantiate(GameObject original, System.Numerics.Vector3? position = null,
        System.Numerics.Quaternion? rotation = null, Transform? parent = null)
    {
        var clone = Cloner.Clone(original);
        PlaceAsCloneOf(clone, original, position, rotation);
        Adopt(clone);
        _roots.Add(clone);
        if (parent is not null) clone.Transform.SetParent(parent, keepWorldPose: true);
        if (clone.ActiveInHierarchy) Activate(clone);
        return clone;
    }

    /// <summary>
    /// Makes an earlier clone of <paramref name="original"/>, set aside for reuse, what <see cref="Instantiate"/>
    /// would make now in all the original gives it: pose, parent, active and enabled flags, designer fields.
    /// Its components' creation steps do not run again: their <see cref="IReusable.StartAfresh"/> steps run in
    /// their place, then their enabled steps as the clone becomes active. Every component must hold only designer
    /// fields or be <see cref="IReusable"/> (<see cref="CanReuse"/>).
    /// </summary>
    public void Reuse(GameObject clone, GameObject original, System.Numerics.Vector3? position = null,
        System.Numerics.Quaternion? rotation = null, Transform? parent = null)
    {
        if (clone.World != this || clone.IsDestroyPending || clone.IsDestroyed)
            throw new InvalidOperationException($"'{clone.Name}' is not a live object of this world.");
        if (!CanReuse(original))
            throw new InvalidOperationException($"'{original.Name}' has a component that keeps state of its own and cannot start afresh.");
        clone.SetActive(false);
        clone.Transform.SetParent(null, keepWorldPose: false);
        Cloner.CopyOnto(original, clone);
        PlaceAsCloneOf(clone, original, position, rotation);
        if (parent is not null) clone.Transform.SetParent(parent, keepWorldPose: true);
        Cloner.StartAfresh(clone);
        clone.SetActive(original.ActiveSelf);
    }

    /// <summary>Whether clones of <paramref name="original"/> can be reused: each of its components holds only designer fields or is <see cref="IReusable"/>.</summary>
    public static bool CanReuse(GameObject original) => Cloner.CanReuse(original);

    /// <summary>Destroys the object with everything below it at the end of this frame.</summary>
    public void Destroy(GameObject gameObject)
    {
        if (gameObject.World != this || gameObject.IsDestroyPending || gameObject.IsDestroyed) return;
        MarkDestroyPending(gameObject);
    }

    /// <summary>The first component of the kind on an active object, in creation order.</summary>
    public T? FindFirstActive<T>() where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && component.GameObject.ActiveInHierarchy && !component.GameObject.IsDestroyPending)
                return match;
        }
        return null;
    }

    public void Dispose()
    {
        if (_disposed) return;
        Invoke(() =>
        {
            foreach (var root in _roots.ToList()) Destroy(root);
            DestroyPending();
        });
        _physics?.Dispose();
        _physics = null;
        _disposed = true;
    }

    /// <summary>Runs game code from outside a frame (a host's quit step, say) with this world as the acting one.</summary>
    public void Invoke(Action action)
    {
        var outer = EnterActing();
        try
        {
            action();
        }
        finally
        {
            s_running = outer;
        }
    }

    /// <summary>Makes this world the acting one until the returned outer world is put back.</summary>
    private World? EnterActing()
    {
        var outer = s_running;
        s_running = this;
        if (outer is null) s_lastOnThread = this;
        return outer;
    }

    private static void PlaceAsCloneOf(GameObject clone, GameObject original, System.Numerics.Vector3? position, System.Numerics.Quaternion? rotation)
    {
        clone.Transform.LocalPosition = position ?? original.Transform.Position;
        clone.Transform.LocalRotation = rotation ?? original.Transform.Rotation;
        clone.Transform.LocalScale = original.Transform.LossyScale;
    }

    private static World? Live(World? world) => world is { _disposed: false } ? world : null;

    private void Adopt(GameObject gameObject)
    {
        gameObject.World = this;
        // Indexed: a level's clone is adopted at its start, and an enumerator per object added up to kilobytes.
        var components = gameObject.Components;
        for (int i = 0; i < components.Count; i++) Enlist(components[i]);
        var children = gameObject.Transform.Children;
        for (int i = 0; i < children.Count; i++) Adopt(children[i].GameObject);
    }

    private void Enlist(Component component)
    {
        _components.Add(component);
        var steps = ComponentFrameSteps.Of(component);
        if ((steps & FrameSteps.FixedUpdate) != 0) _fixedUpdating.Add(component);
        if ((steps & FrameSteps.Update) != 0) _updating.Add(component);
        if (Rendering.MotionHistory.Records(component)) _poseRecording.Add(component);
    }

    /// <summary>Marks the object and everything below it, parents before children, for the end of the frame.</summary>
    private void MarkDestroyPending(GameObject gameObject)
    {
        gameObject.IsDestroyPending = true;
        _pendingDestroys.Add(gameObject);
        // Indexed, as a destroy in the middle of play must not allocate an enumerator per object.
        var components = gameObject.Components;
        for (int i = 0; i < components.Count; i++) components[i].StopAllRoutines();
        var children = gameObject.Transform.Children;
        for (int i = 0; i < children.Count; i++) MarkDestroyPending(children[i].GameObject);
    }
}
