/*
 * Checks how pizzas are collected, carried, thrown and returned to their holder by stepping a test
 * scene in fixed frames. The constructor builds one scene per test, starts the run with a tap and
 * only then begins recording the stack's change events. Tests spawn pizzas in front of the runner
 * or use CarrySettled to get a finished stack, then act on the stack or the physics bodies
 * directly and step time with Run. Results are read from the stack, the holder and each pizza's
 * body and colliders, so when a value is read relative to the frames matters.
 */
using System.Numerics;
using Velmora.Levels.PickUps;
using Velmora.Platform.Physics;
using Velmora.Platform.Scene;

namespace Velmora.Tests.Game.Track;

public sealed class PizzaTests : IDisposable
{
    /// <summary>
    /// A constant rather than a field because the theory data below uses it in attribute arguments.
    /// </summary>
    private const float Lock = TestScene.PickUpLockTime;
    private readonly TestScene _scene;
    /// <summary>
    /// Pizzas reported by the stack's change event, in the order the events were raised.
    /// </summary>
    private readonly List<Pizza?> _changes = new();

    public PizzaTests()
    {
        // The callback runs before the level loads, so the holder finds both pizzas already under
        // it. The hidden one is deactivated before it is parented, which makes it a case the
        // holder has to leave out.
        _scene = new TestScene(beforeLoad: scene =>
        {
            var holder = scene.Templates[0].FindDescendant("Pizzas")!.Transform;
            var placed = TestScene.BuildPizza("Placed");
            placed.Transform.LocalPosition = new Vector3(5f, 0.2f, 0f);
            placed.Transform.SetParent(holder);
            var hidden = TestScene.BuildPizza("Hidden");
            hidden.Transform.LocalPosition = new Vector3(-5f, 0.2f, 0f);
            hidden.SetActive(false);
            hidden.Transform.SetParent(holder);
        });
        _scene.Frame();
        _scene.TapInPlace();
        // Subscribed after the opening frame and tap, so the list holds only changes the test
        // itself causes.
        _scene.Stack.OnPizzaCountChanged += _changes.Add;
    }

    public void Dispose() => _scene.Dispose();

    private PizzaHolder Holder => _scene.Manager.CurrentLevel!.PizzaHolder;

    /// <summary>
    /// Also finds the inactive pizza, which the holder test relies on.
    /// </summary>
    private Pizza Placed(string name) => Holder.GameObject.FindDescendant(name)!.GetComponent<Pizza>()!;

    /// <summary>
    /// Rounds to the nearest frame count, because the float division can land just below a whole
    /// number and a plain cast would then lose a frame.
    /// </summary>
    private void Run(float seconds) => _scene.Frames((int)MathF.Round(seconds / World.FixedDeltaTime));

    /// <summary>
    /// Picks pizzas up by direct call instead of running through them, then waits out the add
    /// animation plus 0.1 s. The result is in pick-up order, so the last element is the top of the
    /// stack.
    /// </summary>
    private Pizza[] CarrySettled(int count)
    {
        var pizzas = Enumerable.Range(0, count).Select(_ => _scene.SpawnPizza(new Vector3(0f, 0.2f, 2f))).ToArray();
        foreach (var pizza in pizzas) pizza.PickUp(_scene.Player);
        Run(TestScene.PizzaAddTime + 0.1f);
        return pizzas;
    }

    /// <summary>Keeps a freed pizza's zone off the runner, which would pick it up again the moment the zone opens.</summary>
    private void StepRunnerAside() => _scene.Mover.Rigidbody.Position = new Vector3(-3f, 0f, 0f);

    private static BoxCollider MainCollider(Pizza pizza) => pizza.GameObject.GetComponent<BoxCollider>()!;

    private static BoxCollider Zone(Pizza pizza) => pizza.ZoneCollider!;

    [Fact]
    public void Running_through_pizzas_stacks_them_and_a_full_stack_pays_a_coin_for_the_next()
    {
        // One pizza more than fits, spaced one unit apart from z = 2, so the runner meets them in
        // array order and the last one finds the stack full.
        var row = Enumerable.Range(0, TestScene.StackCapacity + 1).Select(i => _scene.SpawnPizza(new Vector3(0f, 0.2f, 2f + i))).ToArray();
        _scene.Mover.AbleToMove = true;

        Run(1.5f);

        var carried = row.Take(TestScene.StackCapacity).ToArray();
        // The stack enumerates from the top, so its order is the reverse of collection. The events
        // came in collection order, and the surplus pizza raised none.
        Assert.Equal(carried.Reverse(), _scene.Stack.Pizzas);
        Assert.Equal(carried, _changes);
        Assert.All(carried, pizza =>
        {
            Assert.Same(_scene.StackAnchor, pizza.Transform.Parent);
            Assert.True(pizza.Rigidbody.IsKinematic);
            Assert.False(MainCollider(pizza).Enabled);
            Assert.False(Zone(pizza).Enabled);
        });
        Assert.Equal(1, _scene.Player.Coins);
        Assert.True(row[^1].IsDestroyed);
    }

    [Theory]
    [InlineData(0.1f, false)]
    [InlineData(Lock + 0.1f, true)]
    public void A_knocked_off_pizza_passing_through_the_runner_is_picked_up_again_only_after_the_lock(float passAfter, bool pickedUp)
    {
        var pizzas = CarrySettled(2);
        var knocked = pizzas[1];
        _scene.Stack.RemovePizza(1);
        var body = knocked.Rigidbody;
        // Without gravity, speed or spin the body stays where it is put, so waiting at z = 10 does
        // not bring it into the runner before the test sends it.
        body.UseGravity = false;
        body.AngularVelocity = Vector3.Zero;
        body.Velocity = Vector3.Zero;
        body.Position = new Vector3(0f, 0.8f, 10f);
        Run(passAfter);

        body.Position = new Vector3(0f, 0.8f, 3f);
        // At 10 units per second for 0.3 s the pizza travels 3 units, from z = 3 to z = 0.
        body.Velocity = new Vector3(0f, 0f, -10f);
        Run(0.3f);

        Assert.Equal(pickedUp, _scene.Stack.Pizzas.Contains(knocked));
        if (!pickedUp) return;
        Assert.Same(knocked, _scene.Stack.Pizzas.Peek());
        Run(TestScene.PizzaAddTime + 0.1f);
        // One pizza is still carried in the slot at the anchor, so the one picked up again belongs
        // one spacing above it.
        var topSlot = _scene.StackAnchor.Position + new Vector3(0f, TestScene.SlotSpacing, 0f);
        Assert.True(Vector3.Distance(topSlot, knocked.Transform.Position) < 1e-4f, $"on {knocked.Transform.Position}");
    }

    public enum Release { KnockedOff, Forward, WithNoForce, WithForce, OnDirection }

    // The pizza has a mass of 1, so the velocity right after the throw is its impulse.
    [Theory]
    [InlineData(Release.KnockedOff, -3f, 3f, 0f, 10f, 10f)]
    [InlineData(Release.Forward, 0f, 0f, 5f, 10f, 10f)]
    [InlineData(Release.WithNoForce, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(Release.WithForce, 0f, 0f, 0f, 0f, 15f)]
    [InlineData(Release.OnDirection, 1f, 1f, 2f, 2f, 10f)]
    public void Every_throw_frees_the_pizza_with_its_impulse_and_a_spin_and_locks_the_pick_up_for_a_while(
        Release kind, float minX, float maxX, float minY, float maxY, float z)
    {
        var pizza = CarrySettled(1)[0];
        // RemovePizza both unstacks and throws, so the switch has no case for it. The other throws
        // are called on the pizza itself, which is popped first.
        if (kind == Release.KnockedOff) _scene.Stack.RemovePizza(1);
        else _scene.Stack.Pizzas.Pop();
        switch (kind)
        {
            case Release.Forward: pizza.ThrowForward(); break;
            case Release.WithNoForce: pizza.ThrowForwardWithForce(0f); break;
            case Release.WithForce: pizza.ThrowForwardWithForce(1.5f); break;
            case Release.OnDirection: pizza.ThrowOnDirection(new Vector3(0.1f, 0.2f, 1f)); break;
        }

        // Read before another frame runs, so gravity has not yet changed it. The expected values
        // show a factor of 10: force 1.5 gives z = 15, and direction (0.1, 0.2, 1) gives (1, 2,
        // 10).
        var velocity = pizza.Rigidbody.Velocity;
        // Following the anchor leaves the carried body a rounding error of speed.
        Assert.InRange(velocity.X, minX - 1e-4f, maxX + 1e-4f);
        Assert.InRange(velocity.Y, minY - 1e-4f, maxY + 1e-4f);
        Assert.Equal(z, velocity.Z, 1e-4f);
        Assert.NotEqual(Vector3.Zero, pizza.Rigidbody.AngularVelocity);
        Assert.False(pizza.Rigidbody.IsKinematic);
        Assert.True(MainCollider(pizza).Enabled);
        Assert.Same(Holder.Transform, pizza.Transform.Parent);

        StepRunnerAside();
        // Brackets the end of the lock: the zone is still closed 0.04 s before it and open 0.02 s
        // after it.
        Run(Lock - 0.04f);
        Assert.False(Zone(pizza).Enabled);
        Run(0.06f);
        Assert.True(Zone(pizza).Enabled);
    }

    [Fact]
    public void One_hit_knocks_each_pizza_off_with_its_own_impulse_and_spin()
    {
        var pizzas = CarrySettled(3);

        _scene.Stack.RemovePizza(3);

        Assert.All(pizzas, p => Assert.Equal(10f, p.Rigidbody.Velocity.Z, 1e-4f));
        // Only the forward part is the same for the three. Comparing whole vectors shows that the
        // sideways and upward parts, and the spin, are drawn separately per pizza.
        Assert.Equal(3, pizzas.Select(p => p.Rigidbody.Velocity).Distinct().Count());
        Assert.Equal(3, pizzas.Select(p => p.Rigidbody.AngularVelocity).Distinct().Count());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_loose_or_thrown_pizza_hops_after_a_random_delay_beyond_the_lock_again_and_again(bool thrown)
    {
        Pizza pizza;
        if (thrown)
        {
            pizza = CarrySettled(1)[0];
            _scene.Stack.Pizzas.Pop();
            pizza.ThrowForwardWithForce(0f);
            StepRunnerAside();
        }
        else
        {
            pizza = _scene.SpawnPizza(new Vector3(3f, 0.2f, 5f));
        }
        // With gravity off, a sudden rise in vertical speed can be read as a hop.
        pizza.Rigidbody.UseGravity = false;
        double origin = _scene.World.Time;

        var hops = new List<double>();
        float lastUpwardSpeed = pizza.Rigidbody.Velocity.Y;
        // Allows two of the longest delays plus a second, so a pizza that stops hopping fails the
        // count below instead of looping forever.
        while (hops.Count < 2 && _scene.World.Time - origin < 2 * (Lock + 5f) + 1f)
        {
            _scene.Frame();
            float upwardSpeed = pizza.Rigidbody.Velocity.Y;
            // A hop shows as a jump of more than 2.5 in upward speed between two neighbouring
            // frames.
            if (upwardSpeed - lastUpwardSpeed > 2.5f) hops.Add(_scene.World.Time);
            lastUpwardSpeed = upwardSpeed;
        }

        Assert.Equal(2, hops.Count);
        Assert.False(pizza.Rigidbody.IsKinematic);
        const double frame = World.FixedDeltaTime + 1e-4;
        // The first delay starts exactly at the origin, so a hop can only be seen late, by up to a
        // frame. The gap between hops has a frame of uncertainty at both ends, so its lower bound
        // is loosened too.
        Assert.InRange(hops[0] - origin, Lock + 2f - 1e-4, Lock + 5f + frame);
        Assert.InRange(hops[1] - hops[0], Lock + 2f - frame, Lock + 5f + frame);
    }

    [Fact]
    public void The_holder_starts_with_its_active_pizzas_and_takes_in_every_pizza_that_leaves_the_stack()
    {
        var placed = Placed("Placed");
        var hidden = Placed("Hidden");
        Assert.Equal([placed], Holder.Pizzas);

        placed.PickUp(_scene.Player);
        Assert.Empty(Holder.Pizzas);

        hidden.GameObject.SetActive(true);
        hidden.PickUp(_scene.Player);
        _scene.Stack.RemovePizza(2);

        // Compared as sets, because the order in which the holder takes pizzas back is not part of
        // the rule.
        Assert.Equal(new HashSet<Pizza> { placed, hidden }, Holder.Pizzas.ToHashSet());
        Assert.All(Holder.Pizzas, p => Assert.Same(Holder.Transform, p.Transform.Parent));
    }
}
