using System.Numerics;
using Velmora.GameStream;
using Velmora.Levels.Endings.SimpleEnding;
using Velmora.Levels.PickUps;
using Velmora.Platform.Content;
using Velmora.Platform.Scene;
using Velmora.PlayerFeatures;

namespace Velmora.Levels.Endings;

/// <summary>
/// The mini-game that takes over at the finish. When the game enters the ending state it decides the
/// level from the stack's count against the target, gives every carried pizza a cost marker on a win,
/// and runs the derived ending's win sequence or the shared lose sequence.
/// </summary>
public abstract partial class AbstractEnding : Component
{
    private const float LoseRemovalInterval = 0.2f;

    private PizzaStack? _stack;
    private Routine? _endingCoroutine;
    private readonly Dictionary<Pizza, PizzaMarker> _markers = new();
    private Action<PizzaMarker>? _onMarkerUpdate;
    private bool _areZoneInitialized;
    // Past a minute the result screen would seem never to come.
    [SceneField, InRange(0, 60)] private float _endingTime = 5f;
    [SceneField(Required = true)] private PizzaMarker _pizzaMarkerPrefab;
    [SceneField] private AbstractRewardZone? _rewardZonePrefab;
    [SceneField] private Vector3 _rewardMarkerOffset = Vector3.One;
    [SceneField] private float _fontScaleMultiplier = 0.05f;

    /// <summary>The coins the win sequence credited; 0 until it does.</summary>
    public int Reward { get; private set; }

    /// <summary>The decision taken at the finish; <see cref="EndState.Win"/> before it is reached.</summary>
    public EndState EndState { get; private set; }

    /// <summary>Seconds a win sequence waits after its last throw before it counts the reward.</summary>
    protected internal float EndingTime { get => _endingTime; internal set => _endingTime = value; }

    /// <summary>The zone template, for endings that lay out their zones at run time.</summary>
    protected internal AbstractRewardZone? RewardZonePrefab { get => _rewardZonePrefab; internal set => _rewardZonePrefab = value; }

    /// <summary>Where an ending may place a marker, from its pizza.</summary>
    protected Vector3 RewardMarkerOffset => _rewardMarkerOffset;

    /// <summary>A marker's scale per unit of its distance from the camera.</summary>
    protected float FontScaleMultiplier => _fontScaleMultiplier;

    /// <summary>The runner's carried pizzas, top first; there are none to take before the finish is reached.</summary>
    protected Stack<Pizza> CarriedPizzas => _stack!.Pizzas;

    /// <summary>One marker per pizza carried over the finish on a win; none on a loss.</summary>
    protected Dictionary<Pizza, PizzaMarker>.ValueCollection Markers => _markers.Values;

    /// <summary>The markers of the pizzas carried over the finish on a win, with what each is worth now; none on a loss.</summary>
    public IReadOnlyCollection<PizzaMarker> FinishMarkers => _markers.Values;

    /// <summary>The marker of a pizza carried over the finish on a win, else none.</summary>
    public PizzaMarker? GetMarker(Pizza pizza) => _markers.GetValueOrDefault(pizza);

    protected override void Start()
    {
        Reward = 0;
        if (EndingGameState is { } ending) ending.OnEnterState += OnFinishReached;
    }

    protected override void OnDestroy()
    {
        if (EndingGameState is { } ending) ending.OnEnterState -= OnFinishReached;
    }

    /// <summary>
    /// Lays out or arms the reward zones on the ending's first frame in play. Play entered in the very frame
    /// the level was loaded is still seen, as the start step comes before the first frame; a level replaced
    /// before that frame takes no frame at all, so it lays out nothing.
    /// </summary>
    protected override void Update()
    {
        if (_areZoneInitialized || GameFlow.Instance is not { ActiveState: { } active } flow || active != flow.GetState(GameStates.InGame)) return;
        InitializeRewardZones();
        _areZoneInitialized = true;
    }

    /// <summary>Lays out or arms the reward zones, once per level instance, on its first frame of play.</summary>
    protected abstract void InitializeRewardZones();

    /// <summary>Places and scales a marker; called each frame for every marker until the ending is finalized.</summary>
    protected abstract void MarkerOnUpdate(PizzaMarker marker);

    protected abstract IEnumerator<WaitFor> WinEndingCoroutine();

    /// <summary>After one frame knocks the pizzas off one by one, 0.2 s apart, then ends the level as lost.</summary>
    protected virtual IEnumerator<WaitFor> LoseEndingCoroutine()
    {
        yield return WaitFor.NextFrame;
        int count = _stack!.Pizzas.Count;
        for (int i = 0; i < count; i++)
        {
            _stack.RemovePizza(1);
            yield return WaitFor.Seconds(LoseRemovalInterval);
        }
        FinalizeEnding();
    }

    /// <summary>The end of a win sequence: the run is credited the reward, then the ending is finalized.</summary>
    protected void FinishWithReward(int reward)
    {
        LevelManager.Instance!.Player.AddCoin(reward);
        Reward = reward;
        FinalizeEnding();
    }

    private static GameState? EndingGameState => GameFlow.Instance?.GetState(GameStates.Ending);

    /// <summary>The common end of every sequence: it stops, the markers go idle and the game enters Win or Lose.</summary>
    private void FinalizeEnding()
    {
        StopRoutine(_endingCoroutine);
        foreach (var marker in _markers.Values) marker.OnUpdate -= _onMarkerUpdate;
        GameFlow.Instance?.EnterState(EndState == EndState.Lose ? GameStates.Lose : GameStates.Win);
    }

    private void OnFinishReached()
    {
        if (LevelManager.Instance is not { CurrentLevel: { } level } manager) return;
        _stack = manager.Player.PizzaStack;
        var carried = _stack.Pizzas;
        _markers.Clear();
        IEnumerator<WaitFor> sequence;
        if (carried.Count < level.TargetPizzasCount)
        {
            EndState = EndState.Lose;
            sequence = LoseEndingCoroutine();
        }
        else
        {
            _markers.EnsureCapacity(carried.Count);
            foreach (var pizza in carried) AddMarker(pizza);
            EndState = EndState.Win;
            sequence = WinEndingCoroutine();
        }
        _endingCoroutine = StartRoutine(sequence);
    }

    /// <summary>
    /// Sets what this ending cloned in play aside for the endings to come, which take it again instead of
    /// cloning; the level manager does so before it replaces the level.
    /// </summary>
    internal virtual void SetClonesAside()
    {
        var pool = ClonePool.Of(World);
        foreach (var marker in _markers.Values) pool.Put(_pizzaMarkerPrefab.GameObject, marker.GameObject);
        _markers.Clear();
    }

    private void AddMarker(Pizza pizza)
    {
        var marker = ClonePool.Of(World).Take(_pizzaMarkerPrefab.GameObject, parent: Transform).GetComponent<PizzaMarker>()!;
        marker.Initialize(pizza);
        // One handler for every marker: a method group made a new one for each.
        marker.OnUpdate += _onMarkerUpdate ??= MarkerOnUpdate;
        _markers.Add(pizza, marker);
    }
}
