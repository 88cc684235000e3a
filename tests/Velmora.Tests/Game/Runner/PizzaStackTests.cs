/*
 * Checks how carried pizzas fly onto the runner's stack, leave it again and sway with steering.
 * Each test gets its own scene, already stepped once, and the _changes list, which records every
 * value the stack's OnPizzaCountChanged raises after that first step. Pizzas are spawned at chosen
 * points and picked up by the scene's player, then frames are stepped by hand; expected places are
 * worked out from the stack anchor through Slot. FlightCount is read to prove that a flight which
 * landed, was cut short or lost its pizza leaves no running entry behind.
 */
using System.Numerics;
using Velmora.GameStream;
using Velmora.Levels.PickUps;
using Velmora.Platform.Input;
using Velmora.Platform.Mathematics;
using Velmora.Platform.Physics;
using static Velmora.Tests.ScriptedTouches;

namespace Velmora.Tests.Game.Runner;

public sealed class PizzaStackTests : IDisposable
{
    /// <summary>
    /// Number of 0.02 s frames that surely outlasts one flight. The cast drops a fraction of a
    /// frame, and the two added frames make up for that and for the landing step.
    /// </summary>
    private const int FlightFrames = (int)(TestScene.PizzaAddTime / 0.02f) + 2;
    private readonly TestScene _scene = new();
    private readonly List<Pizza?> _changes = new();

    /// <summary>
    /// The subscription comes after the first frame, so _changes starts empty and holds only what
    /// the test itself causes.
    /// </summary>
    public PizzaStackTests()
    {
        _scene.Frame();
        _scene.Stack.OnPizzaCountChanged += _changes.Add;
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Slots count from 1: slot 1 is the anchor itself and slot 3 lies two spacings above it. The
    /// anchor is read at each call, so while the runner moves the result is valid for the current
    /// frame only.
    /// </summary>
    private Vector3 Slot(int k) => _scene.StackAnchor.Position + new Vector3(0f, TestScene.SlotSpacing * (k - 1), 0f);

    private int RunningFlights => _scene.Stack.FlightCount;

    private Pizza PickUpAt(Vector3 position, float yaw = 0f)
    {
        var pizza = _scene.SpawnPizza(position, yaw);
        pizza.PickUp(_scene.Player);
        return pizza;
    }

    /// <summary>
    /// Picks up one pizza per yaw within the same frame. The flights run side by side, so a single
    /// flight's worth of frames settles them all. The array is in pick-up order, bottom pizza
    /// first.
    /// </summary>
    private Pizza[] CarrySettled(params float[] yaws)
    {
        var pizzas = yaws.Select(yaw => PickUpAt(new Vector3(0f, 0.2f, 2f), yaw)).ToArray();
        _scene.Frames(FlightFrames);
        return pizzas;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative describe the same rotation, hence the absolute value of the
    /// dot product. The dot is the cosine of half the angle between them, so the tolerance of 1e-6
    /// lets through about 0.16 degrees.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1f - 1e-6f, $"expected {expected}, got {actual}");

    [Fact]
    public void Each_pizza_flies_onto_the_slot_above_the_last_keeping_only_its_yaw_while_the_runner_runs()
    {
        // With the runner moving, the slots move during the flights, so a flight aimed at the
        // place its slot had at pick-up would miss.
        _scene.Mover.AbleToMove = true;
        var first = PickUpAt(new Vector3(1f, 0.2f, 2f), yaw: 90f);
        var second = PickUpAt(new Vector3(0f, 3f, 1f)); // above its slot: it sinks
        var third = _scene.SpawnPizza(new Vector3(-2f, 0.2f, 4f));
        // Pitch 20 and roll -15 must be gone on landing, while yaw 30 stays.
        third.Transform.Rotation = Rotation.Euler(20f, 30f, -15f);
        third.PickUp(_scene.Player);
        _scene.Frames(FlightFrames);

        Pizza[] pizzas = [first, second, third];
        float[] yaws = [90f, 0f, 30f];
        // A stack enumerates from the top, so the last pizza picked up comes first here, whereas
        // _changes keeps the pick-up order.
        Assert.Equal([third, second, first], _scene.Stack.Pizzas);
        Assert.Equal(pizzas, _changes);
        for (int i = 0; i < pizzas.Length; i++)
        {
            Assert.Same(_scene.StackAnchor, pizzas[i].Transform.Parent);
            AssertNear(Slot(i + 1), pizzas[i].Transform.Position);
            AssertSameRotation(Rotation.Euler(0f, yaws[i], 0f), pizzas[i].Transform.Rotation);
            Assert.True(pizzas[i].Rigidbody.IsKinematic);
        }
        // Guards the test itself: had the anchor stood still, the position checks would not show
        // that flights follow it.
        Assert.True(_scene.StackAnchor.Position.Z > 1f, "the runner ran on meanwhile");
        Assert.Equal(0, RunningFlights);
    }

    [Fact]
    public void A_pizza_first_rises_to_its_slot_height_and_only_then_glides_along_the_track()
    {
        // The runner is not set moving here, so the slot stays put and any change of the pizza's Z
        // comes from its flight.
        var pizza = PickUpAt(new Vector3(0f, 0.2f, 3f));
        var path = new List<Vector3> { pizza.Transform.Position };
        for (int i = 0; i < FlightFrames; i++)
        {
            _scene.Frame();
            path.Add(pizza.Transform.Position);
        }

        float slotHeight = Slot(1).Y;
        // Takes the leading points still below the slot's height. During these Z must remain
        // exactly 3, the spawn value; the glide may start only after them.
        var rising = path.TakeWhile(p => p.Y < slotHeight - 1e-4f).ToList();
        Assert.True(rising.Count > 2, "the rise takes several frames");
        Assert.All(rising, p => Assert.Equal(3f, p.Z));
        Assert.All(path.Zip(path.Skip(1)), step => Assert.True(step.Second.Y >= step.First.Y - 1e-5f));
        AssertNear(Slot(1), path[^1]);
    }

    [Fact]
    public void Knocking_off_pops_from_the_top_and_only_a_hit_on_an_already_empty_stack_loses()
    {
        var pizzas = CarrySettled(0f, 0f);
        _changes.Clear();

        // Three are asked for but two are carried. The surplus is dropped without losing the run,
        // because the stack was not empty when the hit came.
        _scene.Stack.RemovePizza(3);

        Assert.Empty(_scene.Stack.Pizzas);
        Assert.Equal([pizzas[1], pizzas[0]], _changes);
        Assert.Equal(GameStates.InMenu, _scene.Flow.ActiveState!.StateName);
        var holder = _scene.Manager.CurrentLevel!.PizzaHolder;
        Assert.All(pizzas, p => Assert.Same(holder.Transform, p.Transform.Parent));

        // Zero and negative counts do nothing even on an empty stack; only a positive count there
        // loses, as the next call shows.
        _scene.Stack.RemovePizza(0);
        _scene.Stack.RemovePizza(-2);
        Assert.Equal(GameStates.InMenu, _scene.Flow.ActiveState!.StateName);

        _scene.Stack.RemovePizza(1);
        Assert.Equal(GameStates.Lose, _scene.Flow.ActiveState!.StateName);
        // The losing hit popped nothing, so it raised no further change: still the two from the
        // first hit.
        Assert.Equal(2, _changes.Count);
    }

    [Fact]
    public void A_pizza_knocked_off_in_flight_leaves_from_where_it_is_and_is_never_set_onto_its_slot()
    {
        var pizza = PickUpAt(new Vector3(0f, 0.2f, 3f));
        // Two frames leave the pizza well short of its slot, so the hit lands in mid-flight.
        _scene.Frames(2);
        var whereHit = pizza.Transform.Position;

        _scene.Stack.RemovePizza(1);

        Assert.Equal(whereHit, pizza.Transform.Position);
        Assert.Equal(0, RunningFlights);
        // Lets the time of the cancelled flight run out; a flight still alive would have brought
        // the pizza to the slot by then.
        _scene.Frames(FlightFrames);
        Assert.Same(_scene.Manager.CurrentLevel!.PizzaHolder.Transform, pizza.Transform.Parent);
        Assert.True(Vector3.Distance(Slot(1), pizza.Transform.Position) > 0.5f);
    }

    [Fact]
    public void Flights_left_running_when_the_stack_is_emptied_end_without_moving_the_destroyed_pizzas()
    {
        var pizzas = new[] { PickUpAt(new Vector3(1f, 0.2f, 3f)), PickUpAt(new Vector3(-1f, 0.2f, 3f)) };
        _scene.Frame();
        // Local positions are noted in mid-flight, before the pizzas are destroyed, and must be
        // exactly the same after the flights' full time.
        var positions = pizzas.Select(p => p.Transform.LocalPosition).ToArray();
        _changes.Clear();

        _scene.Stack.RestorePizzaStack();
        _scene.Frames(FlightFrames);

        // Emptying the stack raises one change carrying null, not one per pizza.
        Assert.Equal([null], _changes);
        Assert.Empty(_scene.Stack.Pizzas);
        Assert.All(pizzas, p => Assert.True(p.IsDestroyed));
        Assert.Equal(positions, pizzas.Select(p => p.Transform.LocalPosition));
        Assert.Equal(0, RunningFlights);
    }

    [Fact]
    public void A_flight_over_within_its_first_step_keeps_no_handle()
    {
        // One flight has no distance to cover, the other no time to take. No frame is stepped
        // before the checks, so both must finish inside PickUp itself and leave nothing counted as
        // running.
        var onSlot = PickUpAt(Slot(1));
        _scene.Stack.PizzaAddTime = 0f;
        var instant = PickUpAt(new Vector3(0f, 0.2f, 3f));

        AssertNear(Slot(1), onSlot.Transform.Position);
        AssertNear(Slot(2), instant.Transform.Position);
        Assert.Equal(0, RunningFlights);
    }

    [Fact]
    public void A_pizza_popped_by_an_ending_in_flight_and_caught_again_flies_only_to_its_new_slot()
    {
        var bottom = PickUpAt(new Vector3(0f, 0.2f, 3f));
        var pizza = PickUpAt(new Vector3(1f, 0.2f, 3f));
        _scene.Frames(3);
        // Popping the collection directly goes past RemovePizza, so the flights are not ended by
        // that route. The second pizza was bound for slot 2; caught again on an empty stack, it
        // now belongs on slot 1.
        _scene.Stack.Pizzas.Pop();
        _scene.Stack.Pizzas.Pop();
        bottom.ThrowForwardWithForce(0f);
        pizza.ThrowForwardWithForce(0f);

        pizza.PickUp(_scene.Player);
        var heights = new List<float>();
        for (int i = 0; i < FlightFrames; i++)
        {
            _scene.Frame();
            heights.Add(pizza.Transform.Position.Y);
        }

        AssertNear(Slot(1), pizza.Transform.Position);
        // The glide may overshoot the slot's height a little; the stale slot is a whole spacing higher.
        Assert.All(heights, y => Assert.True(y < Slot(1).Y + TestScene.SlotSpacing / 2f, "pulled towards the earlier slot"));
        Assert.Equal(0, RunningFlights);
    }

    [Fact]
    public void A_pizza_an_ending_throws_in_flight_is_left_to_its_throw_and_never_pulled_back_to_its_slot()
    {
        var pizza = PickUpAt(new Vector3(1f, 0.2f, 3f));
        _scene.Frames(3);
        float thrownFrom = pizza.Transform.Position.Z;
        // Pops and throws in one go after three frames, while the flight to the slot is still
        // under way.
        _scene.Stack.Pizzas.Pop().ThrowForwardWithForce(1f);
        var along = new List<float>();
        for (int i = 0; i < FlightFrames; i++)
        {
            _scene.Frame();
            along.Add(pizza.Transform.Position.Z);
        }

        // Thrown forward from ahead of its slot: a flight still running would glide it back to the slot.
        Assert.All(along, z => Assert.True(z >= thrownFrom - 1e-3f, $"pulled back to {z} from {thrownFrom}"));
        Assert.Equal(0, RunningFlights);
    }

    /// <summary>
    /// Where the touch stands in the sway test. The name is also that of the imported touch
    /// builder, so the test spells that one out as ScriptedTouches.Finger.
    /// </summary>
    public enum Finger { None, RestingWhereItLanded, DraggedRight }

    // Three pizzas with different yaws; the runner's greatest sideways speed is 4 × 8 = 32.
    [Theory]
    [InlineData(Finger.DraggedRight, 32f)]
    [InlineData(Finger.DraggedRight, -16f)]
    [InlineData(Finger.DraggedRight, 0f)]
    [InlineData(Finger.RestingWhereItLanded, 32f)]
    [InlineData(Finger.None, 32f)]
    public void The_stack_sways_against_the_sideways_speed_while_steering_and_straightens_otherwise(Finger finger, float sideSpeed)
    {
        // Moves the runner off the centre line, so that a sway measured from x 0 instead of from
        // the anchor would fail.
        _scene.Mover.Rigidbody.Position = new Vector3(1.5f, 0f, 0f);
        _scene.Frame();
        float[] yaws = [0f, 30f, -45f];
        var pizzas = CarrySettled(yaws);
        if (finger != Finger.None)
        {
            _scene.Touches.Hold(ScriptedTouches.Finger(TouchPhase.Began, 512));
            _scene.Frame();
            _scene.Touches.Hold(ScriptedTouches.Finger(TouchPhase.Stationary, finger == Finger.DraggedRight ? 768 : 512));
            _scene.Frame(); // the physics step of a frame sees the finger as the frame before left it
        }
        float anchorX = _scene.StackAnchor.Position.X;
        // Puts each pizza 1 unit aside and rolls it 10 degrees. Steering must replace both
        // outright, even at speed 0, while without steering the offset only eases back.
        foreach (var pizza in pizzas)
        {
            var p = pizza.Transform.Position;
            pizza.Transform.Position = new Vector3(anchorX + 1f, p.Y, p.Z);
            pizza.Transform.Rotation *= Rotation.AngleAxis(10f, Vector3.UnitZ);
        }
        _scene.Mover.Rigidbody.Velocity = new Vector3(sideSpeed, 0f, 0f);

        _scene.Frame();

        // Full speed gives 1, so the third pizza sits 0.15 against the motion and rolls 1.5
        // degrees. At -16 the ratio is -0.5 and the same pizza sits 0.075 to the right, rolled
        // -0.75 degrees.
        float ratio = sideSpeed / 32f;
        for (int i = 0; i < pizzas.Length; i++)
        {
            int height = i + 1;
            var yaw = Rotation.Euler(0f, yaws[i], 0f);
            var transform = pizzas[i].Transform;
            if (finger == Finger.DraggedRight)
            {
                Assert.Equal(anchorX - ratio * height * 0.05f, transform.Position.X, 1e-5f);
                AssertSameRotation(yaw * Rotation.AngleAxis(ratio * height * 0.5f, Vector3.UnitZ), transform.Rotation);
            }
            else
            {
                // One frame brings the offset from 1 to 0.9 and removes the roll at once; the
                // sideways speed of 32 has no say, since no finger is dragging.
                Assert.Equal(anchorX + 0.9f, transform.Position.X, 1e-5f);
                AssertSameRotation(yaw, transform.Rotation);
            }
        }
    }

    [Fact]
    public void Raising_the_capacity_lets_one_more_pizza_on()
    {
        // Four pizzas are on the stack before the limit goes up by one. The fifth must then land
        // on top, with no coin credited for it.
        CarrySettled(0f, 0f, 0f, 0f);
        _scene.Stack.AddMaxPizzaCount(1);

        var fifth = PickUpAt(new Vector3(0f, 0.2f, 2f));

        Assert.Same(fifth, _scene.Stack.Pizzas.Peek());
        Assert.Equal(0, _scene.Player.Coins);
    }
}
