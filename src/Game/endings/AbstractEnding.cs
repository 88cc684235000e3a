using System.Numerics;
using Velmora.GameStream;
using Velmora.Levels.Endings.SimpleEnding;
using Velmora.Levels.PickUps;
using Velmora.Platform.Scene;
using Velmora.PlayerFeatures;

namespace Velmora.Levels.Endings;

/// <summary>
/// The mini-game that takes over at the finish. When the game enters the ending state it decides the
/// level from the stack's count against the target, gives every carried pizza a cost marker on a win,
/// and runs the derived ending's win sequence or the shared lose sequence.
/// </summary>
public abstract class AbstractEnding : Component
{
    private const float LoseRemovalInterval = 0.2f;

    protected PizzaStack? _stack;
    protected Routine? _endingCoroutine;
    protected Dictionary<Pizza, PizzaMarker> _markers = new();
    [SceneField] protected float _endingTime = 5f;
    [SceneField(Required = true)] protected PizzaMarker? _pizzaMarkerPrefab;
    [SceneField] protected AbstractRewardZone? _rewardZonePrefab;
    [SceneField] protected Vector3 _rewardMarkerOffset = Vector3.One;
    [SceneField] protected float _fontScaleMultiplier = 0.05f;

    /// <summary>The coins the win sequence credited; 0 until it does.</summary>
    public int Reward { get; protected set; }

    /// <summary>The decision taken at the finish; <see cref="EndState.Win"/> before it is reached.</summary>
    public EndState EndState { get; private set; }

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

    /// <summary>Lays out or arms the reward zones; each ending calls it on its first frame of play.</summary>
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
        StopRoutine(_endingCoroutine);
        FinalizeEnding();
    }

    /// <summary>The common end of every sequence: the markers go idle and the game enters Win or Lose.</summary>
    protected void FinalizeEnding()
    {
        foreach (var marker in _markers.Values) marker.OnUpdate -= MarkerOnUpdate;
        GameFlow.Instance?.EnterState(EndState == EndState.Lose ? GameStates.Lose : GameStates.Win);
    }

    private static GameState? EndingGameState => GameFlow.Instance?.GetState(GameStates.Ending);

    private void OnFinishReached()
    {
        if (LevelManager.Instance is not { CurrentLevel: { } level } manager) return;
        _stack = manager.Player.PizzaStack;
        var carried = _stack.Pizzas.ToArray();
        _markers = new Dictionary<Pizza, PizzaMarker>();
        IEnumerator<WaitFor> sequence;
        if (carried.Length < level.TargetPizzasCount)
        {
            EndState = EndState.Lose;
            sequence = LoseEndingCoroutine();
        }
        else
        {
            foreach (var pizza in carried) AddMarker(pizza);
            EndState = EndState.Win;
            sequence = WinEndingCoroutine();
        }
        _endingCoroutine = StartRoutine(sequence);
    }

    private void AddMarker(Pizza pizza)
    {
        var marker = World.Instantiate(_pizzaMarkerPrefab!.GameObject, parent: Transform).GetComponent<PizzaMarker>()!;
        marker.Initialize(pizza);
        marker.OnUpdate += MarkerOnUpdate;
        _markers.Add(pizza, marker);
    }
}
