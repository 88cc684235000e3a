using System.Numerics;
using Velmora.GameStream;
using Velmora.Levels;
using Velmora.Levels.Endings.BasketEnding;
using Velmora.Levels.Endings.SimpleEnding;
using Velmora.Levels.Obstacles;
using Velmora.Levels.PickUps;
using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;
using Velmora.PlayerFeatures;
using Velmora.UI;

namespace Velmora.Feel;

/// <summary>
/// Answers every moment of play with something to see: a landing squash that runs down the stack and a
/// "+1" for a pick-up, a sparkle and a punch of the counter for a coin, a red flash, a shake and a stumble
/// for a hit, a pressed plate sinking into the road in a puff of dust and going, a bounce for a zone or target
/// reached, a pulse of the meter for a tap, confetti and a counting reward for a win, a counting reward
/// for a loss, and a counting bank. All of it is drawn around the game through the world's effects;
/// nothing the game computes changes.
/// </summary>
public sealed partial class Feedback : Component
{
    private const string PlusOne = "+1";
    private const string MinusOne = "-1";
    private const float StackBounceDelay = 0.035f;
    private const float PlateSinkSeconds = 0.2f;
    // A pressed plate sinks to this far proud of the road, so its top does not flicker into it before it goes.
    private const float PressedPlateLip = 0.015f;
    private static readonly Color Gold = new(255, 206, 40);
    private static readonly Color HitRed = new(235, 40, 40);
    private static readonly Color Dust = new(214, 206, 188);
    private static readonly Color[] Confetti = [new(255, 90, 90), new(255, 206, 40), new(80, 200, 120), new(80, 160, 255), new(220, 110, 255)];

    [SceneField] private GameObject? _coinCounter;
    [SceneField] private GameObject? _meter;
    [SceneField] private Text? _reward;
    [SceneField] private Text? _bank;
    [SceneField] private GameObject? _figure;
    [SceneField] private float _countSeconds = 0.9f;

    private GameSignals? _signals;
    private Player? _player;
    private GameState? _win;
    private GameState? _lose;
    private int _shownBank;

    protected override void Start()
    {
        _player = LevelManager.Instance?.Player;
        var flow = GameFlow.Instance;
        if (_player is null || flow is null)
        {
            Enabled = false;
            return;
        }
        _signals = GameSignals.Of(World);
        _signals.PizzaPickedUp += OnPizzaPickedUp;
        _signals.PizzaPaidAsCoin += OnPizzaPaidAsCoin;
        _signals.PizzaKnockedOff += OnPizzaKnockedOff;
        _signals.CoinCollected += OnCoinCollected;
        _signals.ObstacleHit += OnObstacleHit;
        _signals.PressureButtonDown += OnPressureButtonDown;
        _signals.ZoneReached += OnZoneReached;
        _signals.TargetHit += OnTargetHit;
        _signals.MeterTapped += OnMeterTapped;
        _shownBank = _player.Info.MoneyBank;
        _player.Info.OnMoneyBankChanged += OnBankChanged;
        _win = flow.GetState(GameStates.Win);
        _lose = flow.GetState(GameStates.Lose);
        if (_win is not null) _win.OnEnterState += OnWin;
        if (_lose is not null) _lose.OnEnterState += CountReward;
    }

    protected override void OnDestroy()
    {
        if (_signals is not null)
        {
            _signals.PizzaPickedUp -= OnPizzaPickedUp;
            _signals.PizzaPaidAsCoin -= OnPizzaPaidAsCoin;
            _signals.PizzaKnockedOff -= OnPizzaKnockedOff;
            _signals.CoinCollected -= OnCoinCollected;
            _signals.ObstacleHit -= OnObstacleHit;
            _signals.PressureButtonDown -= OnPressureButtonDown;
            _signals.ZoneReached -= OnZoneReached;
            _signals.TargetHit -= OnTargetHit;
            _signals.MeterTapped -= OnMeterTapped;
        }
        if (_player.IsAlive()) _player!.Info.OnMoneyBankChanged -= OnBankChanged;
        if (_win is not null) _win.OnEnterState -= OnWin;
        if (_lose is not null) _lose.OnEnterState -= CountReward;
    }

    private void OnPizzaPickedUp(Pizza pizza, int place)
    {
        var effects = World.Effects;
        float landing = _player!.PizzaStack.FlightSeconds;
        effects.StartPulse(pizza.GameObject, PulseShape.Squash, 0.35f, 0.35f, landing);
        // The landing runs down the column, fainter pizza by pizza.
        int below = 0;
        foreach (var carried in _player.PizzaStack.Pizzas)
        {
            if (carried == pizza) continue;
            below++;
            effects.StartPulse(carried.GameObject, PulseShape.Squash, 0.3f, 0.25f / (1f + 0.4f * below), landing + StackBounceDelay * below);
            if (below >= 8) break;
        }
        effects.ShowFloatingText(PlusOne, _player.PizzaStack.TopOfStack + new Vector3(0.6f, 0.3f, 0f), Color.White, 0.5f, 1.2f, 0.7f);
    }

    private void OnPizzaPaidAsCoin(Pizza pizza)
    {
        var position = pizza.Transform.Position;
        World.Effects.Burst(position, Gold, 10, 3f, 0.12f, 0.5f);
        World.Effects.ShowFloatingText(PlusOne, position + new Vector3(0f, 0.5f, 0f), Gold, 0.5f, 1.2f, 0.7f);
        PunchCounter();
    }

    private void OnPizzaKnockedOff(Pizza pizza) =>
        World.Effects.ShowFloatingText(MinusOne, pizza.Transform.Position + new Vector3(0.6f, 0.3f, 0f), HitRed, 0.5f, 1f, 0.6f);

    private void OnCoinCollected(Coin coin)
    {
        World.Effects.Burst(coin.Transform.Position, Gold, 8, 2.5f, 0.1f, 0.45f);
        PunchCounter();
    }

    private void OnObstacleHit(Obstacle obstacle)
    {
        var effects = World.Effects;
        effects.StartFlash(obstacle.GameObject, HitRed, 0.35f);
        effects.StartPulse(obstacle.GameObject, PulseShape.Punch, 0.3f, 0.12f);
        effects.Shake(0.25f, 0.3f);
        if (_figure is not null)
        {
            effects.StartPulse(_figure, PulseShape.Squash, 0.35f, 0.25f);
            effects.StartFlash(_figure, HitRed, 0.3f);
        }
    }

    /// <summary>The plate switched itself off; the runner sees it pressed down into the road for a moment, then it is gone.</summary>
    private void OnPressureButtonDown(PressureButton button)
    {
        var effects = World.Effects;
        effects.StartFlash(button.GameObject, Color.White, 0.25f);
        effects.Burst(button.Transform.Position, Dust, 14, 2.2f, 0.11f, 0.5f);
        if (button.GetComponent<MeshRenderer>() is not { } plate) return;
        float height = plate.Size.Y * plate.Transform.LossyScale.Y;
        effects.StartSink(plate, Math.Max(height - PressedPlateLip, 0f), PlateSinkSeconds);
    }

    private void OnZoneReached(SimpleRewardZone zone)
    {
        World.Effects.StartPulse(zone.GameObject, PulseShape.Punch, 0.35f, 0.15f);
        World.Effects.StartFlash(zone.GameObject, Color.White, 0.3f);
    }

    private void OnTargetHit(TargetRewardZone target, Pizza pizza)
    {
        var effects = World.Effects;
        effects.StartPulse(target.GameObject, PulseShape.Punch, 0.4f, 0.25f);
        effects.StartFlash(target.GameObject, Color.White, 0.35f);
        effects.Burst(pizza.Transform.Position, Gold, 12, 3f, 0.12f, 0.6f);
    }

    private void OnMeterTapped(float value)
    {
        if (_meter is not null) World.Effects.StartPulse(_meter, PulseShape.Punch, 0.2f, 0.08f + 0.08f * value);
    }

    private void OnWin()
    {
        var origin = _player!.Transform.Position + new Vector3(0f, 3f, 2f);
        foreach (var color in Confetti) World.Effects.Burst(origin, color, 24, 7f, 0.18f, 1.6f);
        CountReward();
    }


    private void CountReward()
    {
        if (_reward is not null) World.Effects.CountUp(_reward, 0, _player!.Coins, _countSeconds, RewardDisplay.Prefix, RewardDisplay.Suffix);
    }

    private void OnBankChanged(int bank)
    {
        int before = _shownBank;
        _shownBank = bank;
        if (_bank is null) return;
        World.Effects.CountUp(_bank, before, bank, _countSeconds);
        World.Effects.StartPulse(_bank.GameObject, PulseShape.Punch, 0.3f, 0.15f);
    }

    private void PunchCounter()
    {
        if (_coinCounter is not null) World.Effects.StartPulse(_coinCounter, PulseShape.Punch, 0.2f, 0.25f);
    }
}
