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

    /// <summary>How a win was paid, from the ending's markers and the upgrades it used.</summary>
    public static string Breakdown(AbstractEnding ending, float pizzaCost, float powerMultiplier, float moneyMultiplier)
    {
        var markers = ending.FinishMarkers;
        int carried = markers.Count;
        if (ending is SimpleEnding)
        {
            float best = carried == 0 ? 0f : markers.Max(marker => marker.CurrentCost);
            int each = (int)(pizzaCost * (int)best);
            string zone = pizzaCost > 0f ? Number(best / pizzaCost, "0.0#") : "-";
            return Invariant($"{carried} {Pizzas(carried)} × {each} each: best throw x{zone}, power {Number(powerMultiplier, "0.0")}");
        }
        int hits = markers.Count(marker => marker.CurrentCost != pizzaCost);
        float hitWorth = moneyMultiplier * pizzaCost;
        return Invariant($"{hits} of {carried} {Pizzas(carried)} hit × {Number(hitWorth, "0.#")} (income x{Number(moneyMultiplier, "0.0")}), {carried - hits} missed × {Number(pizzaCost, "0.#")}");
    }

    /// <summary>Why a run was lost: too few pizzas at the finish, or a hit with none left.</summary>
    public static string LossReason(int pizzasAtFinish, int target) =>
        pizzasAtFinish < 0 ? "Hit with no pizzas left" : Invariant($"{pizzasAtFinish} of {target} pizzas at the finish");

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
        _text.Value = Breakdown(ending, manager.PizzaCost, info.PowerMultiplier, info.MoneyMultiplier);
    }

    private void OnLost() => _text.Value = LossReason(_pizzasAtFinish, _targetAtFinish);

    private static string Pizzas(int count) => count == 1 ? "pizza" : "pizzas";

    private static string Number(float value, string format) => value.ToString(format, CultureInfo.InvariantCulture);

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
