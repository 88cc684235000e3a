using System.Numerics;
using Velmora.Feel;
using Velmora.Platform.Physics;
using Velmora.Platform.Scene;
using Velmora.PlayerFeatures;

namespace Velmora.Levels.PickUps;

/// <summary>
/// A pizza box. Loose on the track it hops now and then; touched by the runner it joins the stack;
/// knocked off or thrown it flies free and cannot be picked up for a while.
/// </summary>
public sealed partial class Pizza : PickUpObject
{
    private const float FlightImpulseScale = 10f;
    private const float IdleDelayAboveLock = 2f;

    private Routine? _unablePickUp;
#pragma warning disable IDE1006 // the name the rest of the team knows this handle by
    private Routine? _IdleAnimation;
#pragma warning restore IDE1006
    [SceneField] private float _unableToPickUpPizzaTime;
    [SceneField(Required = true)] private Rigidbody _rigidbody;
    [SceneField(Required = true)] private BoxCollider _zoneCollider;
    [SceneField] private float _maxDelayBetweenAnimations = 5f;
    [SceneField] private float _jumpForce = 3f;
    [SceneField] private float _torsiomalForce = 5f;

    public Rigidbody Rigidbody { get => _rigidbody; internal set => _rigidbody = value; }

    /// <summary>The body's own collider, the first on the pizza's object; the pick-up zone is separate.</summary>
    private Collider MainCollider => GetComponent<Collider>()!;

    public override void PickUp(Player player)
    {
        StopRoutine(_IdleAnimation);
        MainCollider.Enabled = false;
        // On a full stack this destroys the pizza at the end of the frame; the rest still applies until then.
        player.PizzaStack.AddPizza(this);
        _rigidbody.IsKinematic = true;
        _zoneCollider.Enabled = false;
    }

    /// <summary>Knocked off the stack: shoved forwards, up to 3 aside and up to 10 up.</summary>
    public void Die()
    {
        var random = World.Random;
        LetPizzaFly(new Vector3(random.Range(-0.3f, 0.3f), random.Range(0f, 1f), 1f));
    }

    public void ThrowForward() => Throw(new Vector3(0f, World.Random.Range(0f, 1f) * 0.5f + 0.5f, 1f));

    public void ThrowForwardWithForce(float force) => Throw(new Vector3(0f, 0f, force));

    public void ThrowOnDirection(Vector3 direction) => Throw(direction);

    /// <summary>Paid out by a full stack: the pizza disappears.</summary>
    public void TurnIntoMoney()
    {
        StopRoutine(_IdleAnimation);
        World.Destroy(GameObject);
    }

    protected override void Awake() => _IdleAnimation = StartRoutine(IdleAnimation());

    private void Throw(Vector3 direction)
    {
        LetPizzaFly(direction);
        GameSignals.Of(World).RaisePizzaThrown(this);
    }

    /// <summary>Frees the pizza with an impulse and a random spin; the caller has taken it off the stack.</summary>
    private void LetPizzaFly(Vector3 direction)
    {
        _rigidbody.IsKinematic = false;
        MainCollider.Enabled = true;
        _rigidbody.AddForce(direction * FlightImpulseScale, ForceMode.Impulse);
        var random = World.Random;
        _rigidbody.AddTorque(new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f)));
        _rigidbody.WakeUp();
        LevelManager.Instance?.CurrentLevel?.PizzaHolder.AddPizza(this);
        // Only the latest lock and idle hop run, whatever threw the pizza before.
        StopRoutine(_unablePickUp);
        _unablePickUp = StartRoutine(UnablePickUp());
        StopRoutine(_IdleAnimation);
        _IdleAnimation = StartRoutine(IdleAnimation());
    }

    private IEnumerator<WaitFor> UnablePickUp()
    {
        yield return WaitFor.Seconds(_unableToPickUpPizzaTime);
        _zoneCollider.Enabled = true;
    }

    private IEnumerator<WaitFor> IdleAnimation()
    {
        while (true)
        {
            float lockTime = _unableToPickUpPizzaTime;
            yield return WaitFor.Seconds(World.Random.Range(lockTime + IdleDelayAboveLock, lockTime + _maxDelayBetweenAnimations));
            _rigidbody.IsKinematic = false;
            _rigidbody.AddForce(Vector3.UnitY * _jumpForce, ForceMode.Impulse);
            _rigidbody.AddTorque(Vector3.UnitY * _torsiomalForce);
            _rigidbody.WakeUp();
        }
    }
}
