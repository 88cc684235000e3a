using Velmora.Levels.Endings.BasketEnding;
using Velmora.Levels.Endings.SimpleEnding;
using Velmora.Levels.Obstacles;
using Velmora.Levels.PickUps;
using Velmora.Platform.Scene;

namespace Velmora.Feel;

/// <summary>
/// The moments of play that feedback answers (effects, sounds, the camera's framing), raised where they
/// happen and read by whatever shows or plays them. One per world. Nothing the game computes listens to
/// these: they only tell what has just happened.
/// </summary>
public sealed class GameSignals
{
    /// <summary>A pizza joined the stack; the number is its place, 0 at the bottom.</summary>
    public event Action<Pizza, int>? PizzaPickedUp;

    /// <summary>A pizza offered to a full stack became a coin.</summary>
    public event Action<Pizza>? PizzaPaidAsCoin;

    public event Action<Pizza>? PizzaKnockedOff;

    public event Action<Coin>? CoinCollected;

    /// <summary>The runner ran into an obstacle, with or without pizzas to lose.</summary>
    public event Action<Obstacle>? ObstacleHit;

    /// <summary>The runner stepped on a pressure button, which switched itself off.</summary>
    public event Action<PressureButton>? PressureButtonDown;

    /// <summary>An ending threw a pizza from the stack.</summary>
    public event Action<Pizza>? PizzaThrown;

    /// <summary>The first pizza landed in a reward zone of the simple ending.</summary>
    public event Action<SimpleRewardZone>? ZoneReached;

    /// <summary>A thrown pizza of the stack entered a basket or the boss.</summary>
    public event Action<TargetRewardZone, Pizza>? TargetHit;

    /// <summary>A tap pushed the meter up; the value is the meter's new value.</summary>
    public event Action<float>? MeterTapped;

    /// <summary>The world's signals, made the first time they are asked for.</summary>
    public static GameSignals Of(World world)
    {
        if (world.Services.Get<GameSignals>() is { } signals) return signals;
        signals = new GameSignals();
        world.Services.TryAdd(signals);
        return signals;
    }

    public void RaisePizzaPickedUp(Pizza pizza, int place) => PizzaPickedUp?.Invoke(pizza, place);

    public void RaisePizzaPaidAsCoin(Pizza pizza) => PizzaPaidAsCoin?.Invoke(pizza);

    public void RaisePizzaKnockedOff(Pizza pizza) => PizzaKnockedOff?.Invoke(pizza);

    public void RaiseCoinCollected(Coin coin) => CoinCollected?.Invoke(coin);

    public void RaiseObstacleHit(Obstacle obstacle) => ObstacleHit?.Invoke(obstacle);

    public void RaisePressureButtonDown(PressureButton button) => PressureButtonDown?.Invoke(button);

    public void RaisePizzaThrown(Pizza pizza) => PizzaThrown?.Invoke(pizza);

    public void RaiseZoneReached(SimpleRewardZone zone) => ZoneReached?.Invoke(zone);

    public void RaiseTargetHit(TargetRewardZone target, Pizza pizza) => TargetHit?.Invoke(target, pizza);

    public void RaiseMeterTapped(float value) => MeterTapped?.Invoke(value);
}
