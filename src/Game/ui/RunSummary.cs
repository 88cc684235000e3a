using System.Globalization;
using Velmora.GameStream;
using Velmora.Levels;
using Velmora.Levels.Endings;
using Velmora.Levels.Endings.SimpleEnding;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;

namespace Velmora.UI;

/// <summary>
/// The line under the reward on the result screens: after a win, how the ending paid (the pizzas, the
/// farthest zone or the hits, and the upgrade that counted); after a loss, why the run was lost. It only
/// reads what the game computed.
/// </summary>
public sealed partial class RunSummary : Component
{
    [SceneField(Required = true)] private Text _text;

    private GameState? _inGame, _ending, _win, _lose;
    private int _pizzasAtFinish = -1;
    private int _targetAtFinish;

    protected override void Start()
    {
        if (GameFlow.Instance is not { } flow) return;
        _inGame = flow.GetState(GameStates.InGame);
        _ending = flow.GetState(GameStates.Ending);
        _win = flow.GetState(GameStates.Win);
        _lose = flow.GetState(GameStates.Lose);
        if (_inGame is not null) _inGame.OnEnterState += OnRunStarted;
        if (_ending is not null) _ending.OnEnterState += OnFinishReached;
        if (_win is not null) _win.OnEnterState += OnWon;
        if (_lose is not null) _lose.OnEnterState += OnLost;
    }

    protected override void OnDestroy()
    {
        if (_inGame is not null) _inGame.OnEnterState -= OnRunStarted;
        if (_ending is not null) _ending.OnEnterState -= OnFinishReached;
        if (_win is not null) _win.OnEnterState -= OnWon;
        if (_lose is not null) _lose.OnEnterState -= OnLost;
    }

    /// <summary>The keys of the lines, in English "{0} pizzas × {1} each: ...", "{1} of {0} pizzas hit × ...", "Hit with no pizzas left" and "{0} of {1} pizzas at the finish".</summary>
    public const string ZonesKey = "result.zones", HitsKey = "result.hits", HitWithNoneKey = "result.hit_empty", ShortKey = "result.short";

    /// <summary>How a win was paid, from the ending's markers and the upgrades it used: the line's key and its figures.</summary>
    public static (string Key, object?[] Figures) Breakdown(AbstractEnding ending, float pizzaCost, float powerMultiplier, float moneyMultiplier)
    {
        var markers = ending.FinishMarkers;
        int carried = markers.Count;
        if (ending is SimpleEnding)
        {
            float best = carried == 0 ? 0f : markers.Max(marker => marker.CurrentCost);
            int each = (int)(pizzaCost * (int)best);
            string zone = pizzaCost > 0f ? Number(best / pizzaCost, "0.0#") : "-";
            return (ZonesKey, [carried, each, zone, Number(powerMultiplier, "0.0")]);
        }
        int hits = markers.Count(marker => marker.CurrentCost != pizzaCost);
        float hitWorth = moneyMultiplier * pizzaCost;
        return (HitsKey, [carried, hits, Number(hitWorth, "0.#"), Number(moneyMultiplier, "0.0"), carried - hits, Number(pizzaCost, "0.#")]);
    }

    /// <summary>Why a run was lost, too few pizzas at the finish or a hit with none left: the line's key and its figures.</summary>
    public static (string Key, object?[] Figures) LossReason(int pizzasAtFinish, int target) =>
        pizzasAtFinish < 0 ? (HitWithNoneKey, []) : (ShortKey, [pizzasAtFinish, target]);

    private void OnRunStarted() => _pizzasAtFinish = -1;

    private void OnFinishReached()
    {
        if (LevelManager.Instance is not { CurrentLevel: { } level } manager) return;
        _pizzasAtFinish = manager.Player.PizzaStack.Pizzas.Count;
        _targetAtFinish = level.TargetPizzasCount;
    }

    private void OnWon()
    {
        if (LevelManager.Instance is not { CurrentLevel.Ending: { } ending } manager) return;
        var info = manager.Player.Info;
        var (key, figures) = Breakdown(ending, manager.PizzaCost, info.PowerMultiplier, info.MoneyMultiplier);
        _text.Show(key, figures);
    }

    private void OnLost()
    {
        var (key, figures) = LossReason(_pizzasAtFinish, _targetAtFinish);
        _text.Show(key, figures);
    }

    private static string Number(float value, string format) => value.ToString(format, CultureInfo.InvariantCulture);
}
