using System.Numerics;
using Velmora.Feel;
using Velmora.GameStream;
using Velmora.Levels;
using Velmora.Levels.PickUps;
using Velmora.Platform.Content;
using Velmora.Platform.Mathematics;
using Velmora.Platform.Scene;

namespace Velmora.PlayerFeatures;

/// <summary>
/// The column of pizzas the runner carries. A picked-up pizza flies into the slot above the last one;
/// obstacles knock pizzas off the top; while the player steers, the column sways against the runner's
/// sideways motion, the top most.
/// </summary>
public sealed partial class PizzaStack : Component
{
    private const float SwayShiftPerPizza = 0.05f;
    private const float SwayRollPerPizza = 0.5f;
    private const float StraightenRate = 5f;

    private readonly Dictionary<Pizza, Routine> _pizzaAddCoroutines = new();
    [SceneField] private Transform? _parentPickup;
    private readonly Stack<Pizza> _pizzas = new();
    private float _maxPlayerSideSpeed;
    [SceneField(Required = true)] private Transform _stackPosition;
    [SceneField] private float _offset;
    [SceneField] private float _offsetMultiplyer;
    [SceneField] private int _maxPizzasCount;
    [SceneField(Required = true)] private Player _player;
    [SceneField, InRange(0.01, 100)] private float _pizzaAddTime;

    /// <summary>How many pizzas the stack holds before more are paid out as coins.</summary>
    public int MaxPizzasCount { get => _maxPizzasCount; internal set => _maxPizzasCount = value; }

    /// <summary>Flights into slots that are still under way.</summary>
    internal int FlightCount => _pizzaAddCoroutines.Count;

    /// <summary>Raised with the pizza that joined or left, or with none when the stack was emptied.</summary>
    public event Action<Pizza?>? OnPizzaCountChanged;

    /// <summary>How long a picked-up pizza flies to its slot.</summary>
    public float FlightSeconds => _pizzaAddTime;

    /// <summary>The foot of the column: the first pizza's slot.</summary>
    public Vector3 BaseOfStack => SlotPosition(0);

    /// <summary>The top of the column: where the next pizza's slot would be.</summary>
    public Vector3 TopOfStack => SlotPosition(_pizzas.Count);

    /// <summary>The carried pizzas themselves, top first; endings pop from it to throw them.</summary>
    public Stack<Pizza> Pizzas => _pizzas;

    /// <summary>Where the pizza at <paramref name="index"/> from the bottom rides, the stack standing straight.</summary>
    public Vector3 SlotPosition(int index) => _stackPosition.Position + new Vector3(0f, _offsetMultiplyer * _offset * index, 0f);

    /// <summary>Pushes a picked-up pizza and flies it into its slot; a full stack pays one coin for it instead.</summary>
    public void AddPizza(Pizza pizza)
    {
        if (_pizzas.Count >= _maxPizzasCount)
        {
            _player.AddCoin(1);
            pizza.TurnIntoMoney();
            GameSignals.Of(World).RaisePizzaPaidAsCoin(pizza);
            return;
        }

        LevelManager.Instance?.CurrentLevel?.PizzaHolder.RemovePizza(pizza);
        _pizzas.Push(pizza);
        var slotOffset = new Vector3(0f, _offsetMultiplyer * _offset * (_pizzas.Count - 1), 0f);
        pizza.Transform.Rotation = Rotation.YawOnly(pizza.Transform.Rotation);
        pizza.Transform.SetParent(_stackPosition, keepWorldPose: true);

        // A pizza caught again while an earlier flight of it still runs flies only to its new slot.
        if (_pizzaAddCoroutines.Remove(pizza, out var earlierFlight)) earlierFlight.Stop();
        var flight = StartRoutine(PlayAddPizzaAnim(_stackPosition, slotOffset, pizza));
        // A flight may already be over here, having finished within its first step.
        if (flight.IsRunning) _pizzaAddCoroutines[pizza] = flight;
        OnPizzaCountChanged?.Invoke(pizza);
        GameSignals.Of(World).RaisePizzaPickedUp(pizza, _pizzas.Count - 1);
    }

    /// <summary>Knocks up to <paramref name="amount"/> pizzas off the top; a hit on an empty stack loses the level.</summary>
    public void RemovePizza(int amount)
    {
        if (amount > 0 && _pizzas.Count == 0)
        {
            GameFlow.Instance?.EnterState(GameStates.Lose);
            return;
        }

        for (int i = 0; i < amount && _pizzas.Count > 0; i++)
        {
            var pizza = _pizzas.Pop();
            if (_pizzaAddCoroutines.Remove(pizza, out var flight)) flight.Stop();
            pizza.Die();
            if (_parentPickup == pizza.Transform) _parentPickup = null;
            OnPizzaCountChanged?.Invoke(pizza);
            GameSignals.Of(World).RaisePizzaKnockedOff(pizza);
        }
    }

    /// <summary>Destroys every carried pizza, then announces the empty stack once.</summary>
    public void RestorePizzaStack()
    {
        while (_pizzas.Count > 0) World.Destroy(_pizzas.Pop().GameObject);
        OnPizzaCountChanged?.Invoke(null);
    }

    public void AddMaxPizzaCount(int value) => _maxPizzasCount += value;

    protected override void Awake()
    {
        var mover = _player.PlayerMover;
        _maxPlayerSideSpeed = mover.SideMovementLength * mover.VelocityCoef;
    }

    protected override void FixedUpdate()
    {
        var mover = _player.PlayerMover;
        bool steering = mover.PlayerInput.Direction.X != 0f || mover.PlayerInput.Steer != 0f;
        float speedRatio = mover.Rigidbody.Velocity.X / _maxPlayerSideSpeed;
        float anchorX = _stackPosition.Position.X;
        float straighten = Math.Clamp(World.FixedDeltaTime * StraightenRate, 0f, 1f);
        int height = _pizzas.Count;
        foreach (var pizza in _pizzas)
        {
            var transform = pizza.Transform;
            var position = transform.Position;
            var yaw = Rotation.YawOnly(transform.Rotation);
            if (steering)
            {
                float x = speedRatio * -height * SwayShiftPerPizza + anchorX;
                transform.Position = new Vector3(x, position.Y, position.Z);
                transform.Rotation = yaw * Rotation.AngleAxis(speedRatio * height * SwayRollPerPizza, Vector3.UnitZ);
                height--;
            }
            else
            {
                float x = position.X + (anchorX - position.X) * straighten;
                transform.Position = new Vector3(x, position.Y, position.Z);
                transform.Rotation = yaw;
            }
        }
    }

    /// <summary>Rises or sinks to the slot's height, glides to the slot, then sets the pizza on it.</summary>
    private IEnumerator<WaitFor> PlayAddPizzaAnim(Transform parent, Vector3 offset, Pizza pizza)
    {
        var pizzaTransform = pizza.Transform;
        float timer = 0f;
        var toSlot = parent.Position + offset - pizzaTransform.Position;
        float velocity = (MathF.Sqrt(toSlot.X * toSlot.X + toSlot.Y * toSlot.Y) + MathF.Abs(toSlot.Y)) / _pizzaAddTime;
        bool isVerticalMovement = true;
        while (timer < _pizzaAddTime)
        {
            float deltaTime = World.DeltaTime;
            timer += deltaTime;
            float step = deltaTime * velocity;
            var movement = Vector3.Zero;
            var slot = parent.Position + offset;
            var position = pizzaTransform.Position;
            if (isVerticalMovement)
            {
                float rise = slot.Y - position.Y;
                isVerticalMovement = MathF.Abs(rise) > step;
                if (isVerticalMovement)
                {
                    movement = new Vector3(0f, step * MathF.Sign(rise), 0f);
                }
                else
                {
                    movement = new Vector3(0f, rise, 0f);
                    step -= MathF.Abs(rise);
                }
            }
            if (!isVerticalMovement)
            {
                var glide = slot - position;
                float distance = glide.Length();
                if (distance <= step) break;
                movement += glide * (step / distance);
            }
            pizzaTransform.Position = position + movement;
            yield return WaitFor.NextFrame;

            // The stack was emptied under the flight and the pizza destroyed with it, or an ending took the
            // pizza off to throw it: either way it is no longer flying to this slot.
            if (!pizza.IsAlive() || pizza.GameObject.IsDestroyPending || !_pizzas.Contains(pizza))
            {
                _pizzaAddCoroutines.Remove(pizza);
                yield break;
            }
        }
        pizzaTransform.Position = parent.Position + offset;
        _pizzaAddCoroutines.Remove(pizza);
    }
}
