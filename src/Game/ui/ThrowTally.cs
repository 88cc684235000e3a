using System.Numerics;
using Velmora.Feel;
using Velmora.GameStream;
using Velmora.Levels;
using Velmora.Levels.Endings;
using Velmora.Levels.Endings.BasketEnding;
using Velmora.Levels.PickUps;
using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;

namespace Velmora.UI;

/// <summary>
/// While a won basket or boss ending is thrown: the hits so far out of the pizzas carried over the finish,
/// filling as they land, and a "Miss" where a thrown pizza comes down without having hit. It only watches.
/// </summary>
public sealed partial class ThrowTally : Component
{
    public const string Miss = "Miss";
    // A thrown pizza lower than this, on its way down, has landed.
    private const float LandedHeight = 0.5f;
    private static readonly Color MissGrey = new(200, 200, 210);

    [SceneField(Required = true)] private Text _text;

    private readonly List<Pizza> _inFlight = new();
    private readonly HashSet<Pizza> _hit = new();
    private GameSignals? _signals;
    private GameState? _ending;
    private int _carried;
    private bool _counting;
    private bool _awaitingDecision;

    protected override void Start()
    {
        _signals = GameSignals.Of(World);
        _signals.PizzaThrown += OnThrown;
        _signals.TargetHit += OnHit;
        _ending = GameFlow.Instance?.GetState(GameStates.Ending);
        if (_ending is not null)
        {
            _ending.OnEnterState += OnFinishReached;
            _ending.OnExitState += OnEndingLeft;
        }
        _text.Value = string.Empty;
    }

    protected override void OnDestroy()
    {
        if (_signals is not null)
        {
            _signals.PizzaThrown -= OnThrown;
            _signals.TargetHit -= OnHit;
        }
        if (_ending is not null)
        {
            _ending.OnEnterState -= OnFinishReached;
            _ending.OnExitState -= OnEndingLeft;
        }
    }

    protected override void Update()
    {
        if (_awaitingDecision) StartCounting();
        for (int i = _inFlight.Count - 1; i >= 0; i--)
        {
            var pizza = _inFlight[i];
            if (!pizza.IsAlive())
            {
                _inFlight.RemoveAt(i);
                continue;
            }
            var body = pizza.Rigidbody;
            if (body.Position.Y > LandedHeight || body.Velocity.Y > 0f) continue;
            _inFlight.RemoveAt(i);
            World.Effects.ShowFloatingText(Miss, body.Position + new Vector3(0f, 0.8f, 0f), MissGrey, 0.6f, 1f, 0.8f);
        }
    }

    // The ending decides in its own handler of the same entry, which may run after this one.
    private void OnFinishReached()
    {
        _inFlight.Clear();
        _hit.Clear();
        _awaitingDecision = true;
    }

    private void StartCounting()
    {
        _awaitingDecision = false;
        var ending = LevelManager.Instance?.CurrentLevel?.Ending;
        _counting = ending is SwipeThrowEnding && ending.EndState == EndState.Win;
        _carried = _counting ? ending!.FinishMarkers.Count : 0;
        Show();
    }

    private void OnEndingLeft()
    {
        _counting = false;
        _awaitingDecision = false;
        _inFlight.Clear();
        _text.Value = string.Empty;
    }

    private void OnThrown(Pizza pizza)
    {
        if (_counting) _inFlight.Add(pizza);
    }

    private void OnHit(TargetRewardZone target, Pizza pizza)
    {
        if (!_counting || !_hit.Add(pizza)) return;
        _inFlight.Remove(pizza);
        Show();
    }

    private void Show() => _text.Value = _counting ? "Hits " + CounterText.Plain.Of(_hit.Count) + " / " + CounterText.Plain.Of(_carried) : string.Empty;
}
