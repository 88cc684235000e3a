/*
 * Checks Rigidbody through the behaviour of whole scenes: pushes, gravity, collider shapes,
 * sleeping, leaving and rejoining, and kinematic bodies carried by a parent. The usual path is to
 * build objects with PhysicsScene, run it for some seconds, and compare body and transform with
 * values worked out by hand. Unit boxes rest with their centre at 0.5 above the surface under
 * them, which is where many of the expected heights come from. Tolerances are wider where contact
 * is involved than where motion is free.
 */
using System.Numerics;
using Velmora.Platform.Mathematics;
using Velmora.Platform.Physics;
using Velmora.Platform.Scene;

namespace Velmora.Tests.Platform.Physics;

public sealed class RigidbodyTests : IDisposable
{
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Compares by distance, so the tolerance covers all three axes together. A NaN position fails,
    /// as no comparison with NaN is true.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(ForceMode.Impulse, true)]
    [InlineData(ForceMode.Impulse, false)]
    [InlineData(ForceMode.VelocityChange, true)]
    [InlineData(ForceMode.VelocityChange, false)]
    public void A_push_changes_velocity_at_once_whether_or_not_the_body_is_live(ForceMode mode, bool live)
    {
        var body = _scene.Body("Crate", Vector3.Zero, gravity: false);
        body.Mass = 2f;
        // In the inactive case the push arrives while the body is out of the simulation, so it
        // must be kept until the object is switched on again.
        body.GameObject.SetActive(live);

        body.AddForce(new Vector3(4f, 0f, -2f), mode);
        body.GameObject.SetActive(true);

        // An impulse is divided by the mass of 2, so (4, 0, -2) gives (2, 0, -1); a velocity
        // change ignores the mass.
        var expected = mode == ForceMode.Impulse ? new Vector3(2f, 0f, -1f) : new Vector3(4f, 0f, -2f);
        Near(expected, body.Velocity);
        _scene.Run(0.5f);
        // Without gravity the velocity stays constant, so half a second moves the body by half of
        // it.
        Near(expected * 0.5f, body.Position, 1e-3f);
    }

    /// <summary>Found by fuzzing: a pizza scaled to (0, 0, 90) made the library throw on its inertia as the level started.</summary>
    [Fact]
    public void A_body_whose_box_is_flattened_to_a_line_still_falls_and_turns()
    {
        var rod = _scene.Box("Rod", Vector3.Zero, new Vector3(1f, 1f, 1f));
        // With no width or height the box is a line along z, which has no volume to work an
        // inertia out from.
        rod.Transform.LocalScale = new Vector3(0f, 0f, 90f);
        var body = rod.AddComponent<Rigidbody>();

        body.AddTorque(new Vector3(0f, 1f, 0f));
        _scene.Run(0.5f);

        // IsFinite is needed beside the comparison because minus infinity would also be below
        // zero.
        Assert.True(body.Position.Y < 0f && float.IsFinite(body.Position.Y), $"the rod stands at {body.Position}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_angular_impulse_turns_the_body_by_its_inverse_world_inertia(bool frozen)
    {
        var turn = Rotation.Euler(0f, 30f, 20f);
        var crate = _scene.Box("Crate", Vector3.Zero, new Vector3(1f, 2f, 3f));
        crate.Transform.Rotation = turn;
        var body = crate.AddComponent<Rigidbody>();
        body.Mass = 2f;
        body.FreezeRotation = frozen;
        var angularImpulse = new Vector3(0.3f, -1f, 0.5f);

        body.AddTorque(angularImpulse);

        // A solid box's principal inertia is m (b² + c²) / 12 about each axis.
        var inertia = 2f / 12f * new Vector3(2f * 2f + 3f * 3f, 1f * 1f + 3f * 3f, 1f * 1f + 2f * 2f);
        // Inertia is simple only along the box's own axes, so the impulse is turned into local
        // space, divided axis by axis, and turned back. With mass 2 and size (1, 2, 3) the divisor
        // is about (2.17, 1.67, 0.83).
        var local = Vector3.Transform(angularImpulse, Quaternion.Conjugate(turn)) / inertia;
        // Frozen rotation acts as an infinite inertia, so the same impulse must give no turn at
        // all.
        var expected = frozen ? Vector3.Zero : Vector3.Transform(local, turn);
        Near(expected, body.AngularVelocity);
    }

    [Fact]
    public void Bodies_joining_where_others_left_fall_land_and_trigger_as_the_first_ones_did()
    {
        // The second round's bodies join after the first round's left, in wrappers the simulation hands out again.
        (Vector3 Position, int Entries)? first = null;
        // The first round sets the standard and the second must match it exactly, position and
        // entry count alike.
        for (int round = 0; round < 2; round++)
        {
            var floor = _scene.Floor();
            var crate = _scene.Body("Crate", new Vector3(0f, 3f, 0f));
            var log = _scene.Box("Zone", new Vector3(0f, 1f, 0f), trigger: true).AddComponent<TriggerLog>();
            _scene.Run(0.1f);
            float speed = crate.Velocity.Y;
            _scene.Run(0.5f);
            // After 0.6 seconds the crate has dropped about 1.8 from y = 3, so it is still in the
            // air and its speed has grown by gravity alone.
            Assert.Equal(speed - 9.81f * 0.5f, crate.Velocity.Y, 1e-3f);
            _scene.Run(1.5f);
            (Vector3 Position, int Entries) landed = (crate.Transform.Position, log.Entered.Count);
            Assert.Equal(0.5f, landed.Position.Y, 0.02f);
            // Falling into the zone and coming to rest partly inside it must count as a single
            // entry.
            Assert.Equal(1, landed.Entries);
            // In the first round this compares the result with itself; it has meaning from the
            // second round on.
            Assert.Equal(first ?? landed, landed);
            first = landed;
            _scene.World.Destroy(floor);
            _scene.World.Destroy(crate.GameObject);
            _scene.World.Destroy(log.GameObject);
            // Steps the simulation with the objects gone before the next round adds new ones.
            _scene.Run(0.02f);
        }
    }

    [Fact]
    public void Gravity_drops_a_body_onto_the_floor_and_its_transform_follows()
    {
        _scene.Floor();
        var falling = _scene.Body("Falling", new Vector3(0f, 5f, 0f));
        var floating = _scene.Body("Floating", new Vector3(3f, 5f, 0f), gravity: false);
        // The library turns gravity into velocity from the second step on.
        _scene.Run(0.1f);
        // Speed is measured as a difference from here, so the start-up of the first steps does not
        // matter. At 0.6 seconds the body is still about 3 above the floor's top.
        float speed = falling.Velocity.Y;

        _scene.Run(0.5f);
        Assert.Equal(speed - 9.81f * 0.5f, falling.Velocity.Y, 1e-3f);
        // The transform must match the body after the run, without the test copying anything.
        Near(falling.Position, falling.Transform.Position);

        _scene.Run(2.5f);
        Assert.Equal(0.5f, falling.Transform.Position.Y, 0.02f);
        // The floating body shows that turning gravity off holds for one body without affecting
        // its neighbour.
        Near(new Vector3(3f, 5f, 0f), floating.Transform.Position);
    }

    [Fact]
    public void A_body_takes_its_shape_from_its_childrens_colliders_rotated_offset_and_scaled()
    {
        _scene.Floor();
        var body = _scene.World.CreateObject("Post");
        body.Transform.Position = new Vector3(15f, 3f, 0f);
        // Lying along x as modelled; the child stands it up: 2 tall, its foot 0.5 below the body's origin.
        var beam = _scene.Box("Beam", Vector3.Zero, new Vector3(1f, 0.2f, 0.2f), parent: body.Transform);
        beam.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        beam.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        beam.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        // Added to the parent, which has no collider of its own, so the shape must come from the
        // child.
        var rigidbody = body.AddComponent<Rigidbody>();
        // Keeps the thin post, 0.2 wide and 2 tall, from tipping over and spoiling the height
        // check.
        rigidbody.FreezeRotation = true;

        _scene.Run(3f);

        // With the foot 0.5 below the origin, the origin rests at 0.5. A collider that ignored the
        // child's turn, offset or scale would settle elsewhere.
        Assert.Equal(0.5f, body.Transform.Position.Y, 0.02f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_asleep_on_a_collider_falls_once_that_collider_is_disabled(bool ledgeOnABody)
    {
        var stand = _scene.World.CreateObject("Stand");
        var ledge = _scene.Box("Ledge", new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f), parent: stand.Transform);
        // Covers both owners a ledge can have: no body at all, or a kinematic body on its parent.
        if (ledgeOnABody) stand.AddComponent<Rigidbody>().IsKinematic = true;
        var crate = _scene.Body("Crate", new Vector3(0f, 0.5f, 0f));
        // The crate starts exactly on the ledge's top at y = 0 and lies still long enough to fall
        // asleep.
        _scene.Run(2f);

        // A sleeping body is not simulated, so removing its support must also wake it, or it would
        // hang in the air.
        ledge.GetComponent<BoxCollider>()!.Enabled = false;
        _scene.Run(0.5f);

        // Half a second of free fall is about 1.2, which takes the crate from 0.5 to about -0.7,
        // past the limit.
        Assert.True(crate.Transform.Position.Y < -0.5f, $"the crate stayed at {crate.Transform.Position}");
    }

    [Fact]
    public void Colliders_that_leave_and_join_take_each_others_shapes_and_still_collide_at_their_own_places_and_sizes()
    {
        var narrow = _scene.Box("Narrow", new Vector3(-6f, -0.5f, 0f), new Vector3(1f, 1f, 1f));
        var narrowCollider = narrow.GetComponent<BoxCollider>()!;
        narrowCollider.Enabled = false;
        // Joining while the narrow one is out, the wide ledge is fitted into the shape the narrow one left.
        var wide = _scene.Box("Wide", new Vector3(6f, -0.5f, 0f), new Vector3(6f, 1f, 6f));
        wide.Transform.Rotation = Rotation.Euler(0f, 45f, 0f);
        // Moved while disabled, so the collider must come back at its new place, with its top at
        // -1.5 + 0.5 = -1.
        narrow.Transform.Position = new Vector3(-6f, -1.5f, 0f);
        narrowCollider.Enabled = true;
        // Stands 2 from the wide ledge's centre, which a ledge of width 1 would not reach.
        var onWide = _scene.Body("OnWide", new Vector3(8f, 1f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        var onNarrow = _scene.Body("OnNarrow", new Vector3(-6f, 0f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        // Stands 1.5 from the narrow ledge's centre, while the two half widths add up to 0.75. It
        // falls past unless the narrow ledge came back with the wide one's size.
        var besideNarrow = _scene.Body("BesideNarrow", new Vector3(-7.5f, 0f, 0f), new Vector3(0.5f, 0.5f, 0.5f));

        _scene.Run(2f);

        Assert.Equal(0.25f, onWide.Transform.Position.Y, 0.02f);
        // The top at -1 plus half the crate's 0.5 gives -0.75.
        Assert.Equal(-0.75f, onNarrow.Transform.Position.Y, 0.02f);
        Assert.True(besideNarrow.Transform.Position.Y < -2f, $"the crate beside the narrow ledge stayed at {besideNarrow.Transform.Position}");
    }

    [Fact]
    public void A_body_that_leaves_and_rejoins_comes_back_at_rest_where_its_transform_is()
    {
        _scene.Floor();
        var pizza = _scene.Body("Pizza", new Vector3(0f, 3f, 0f));
        pizza.Velocity = new Vector3(5f, 0f, 0f);
        _scene.Run(0.2f);

        pizza.GameObject.SetActive(false);
        // Written while the object is inactive, so the transform alone knows the new place and the
        // body has to take it on rejoining.
        pizza.Transform.Position = new Vector3(-4f, 2f, 0f);
        pizza.GameObject.SetActive(true);

        Near(Vector3.Zero, pizza.Velocity);
        Near(new Vector3(-4f, 2f, 0f), pizza.Position);
        _scene.Run(2f);
        Assert.Equal(0.5f, pizza.Transform.Position.Y, 0.02f);
        // Had the old speed of 5 survived, two seconds would have carried the body far from x =
        // -4.
        Assert.Equal(-4f, pizza.Transform.Position.X, 0.01f);
    }

    [Fact]
    public void Moving_a_dynamic_bodys_parent_teleports_the_body_with_it()
    {
        var holder = _scene.World.CreateObject("Holder");
        var body = _scene.Box("Crate", Vector3.Zero, parent: holder.Transform).AddComponent<Rigidbody>();
        body.UseGravity = false;
        // Puts the body into the simulation first, so the move below has to reach a body that is
        // already running.
        _scene.Run(0.1f);

        holder.Transform.Position = new Vector3(5f, 0f, 2f);
        _scene.Run(0.02f);

        // Both are checked: if the body's old pose won over the transform, the crate would be back
        // at the origin.
        Near(new Vector3(5f, 0f, 2f), body.Position);
        Near(new Vector3(5f, 0f, 2f), body.Transform.Position);
    }

    [Fact]
    public void A_kinematic_body_follows_its_moving_parent_and_pushes_a_dynamic_body_away()
    {
        _scene.Floor();
        var runner = _scene.World.CreateObject("Runner");
        var pizza = _scene.Box("Pizza", new Vector3(0f, 0.5f, 0f), parent: runner.Transform).AddComponent<Rigidbody>();
        pizza.IsKinematic = true;
        var crate = _scene.Body("Crate", new Vector3(2f, 0.5f, 0f));
        // Long enough for both to fall asleep before the push begins.
        _scene.Run(1.5f);

        // The parent moves in every physics step at 2 units a second, so 2 seconds carry the pizza
        // to x = 4. Its push must also wake the sleeping crate.
        runner.AddComponent<EveryStep>().Action = () => runner.Transform.Position += new Vector3(2f * World.FixedDeltaTime, 0f, 0f);
        _scene.Run(2f);

        Near(new Vector3(4f, 0.5f, 0f), pizza.Transform.Position);
        // The body may trail its transform a little while it is moving, so this check is looser
        // than the one above.
        Assert.True(Vector3.Distance(pizza.Transform.Position, pizza.Position) < 0.05f, $"the body lags at {pizza.Position}");
        // Two unit boxes side by side have centres 1 apart; 0.95 leaves room for a slight overlap
        // in contact.
        Assert.True(crate.Position.X > pizza.Position.X + 0.95f, $"the crate at {crate.Position} was not pushed ahead of the pizza at {pizza.Position}");
    }

    [Fact]
    public void A_carried_body_made_dynamic_again_moves_by_its_impulse_alone()
    {
        var runner = _scene.World.CreateObject("Runner");
        var pizza = _scene.Box("Pizza", new Vector3(0f, 2f, 0f), parent: runner.Transform).AddComponent<Rigidbody>();
        pizza.IsKinematic = true;
        pizza.UseGravity = false;
        runner.AddComponent<EveryStep>().Action = () => runner.Transform.Position += new Vector3(0f, 0f, 10f * World.FixedDeltaTime);
        _scene.Run(0.5f);
        // Being carried at 10 units a second does not show up as the body's own velocity.
        Near(Vector3.Zero, pizza.Velocity);

        // Detached first, keeping its place in the world, so the runner, which goes on moving, no
        // longer drags it along.
        pizza.Transform.SetParent(null, keepWorldPose: true);
        pizza.IsKinematic = false;
        pizza.AddForce(new Vector3(0f, 0f, 3f));

        // If the carrying speed leaked into the dynamic body, z would read about 13 instead of 3.
        Near(new Vector3(0f, 0f, 3f), pizza.Velocity);
        Near(Vector3.Zero, pizza.AngularVelocity);
        float start = pizza.Transform.Position.Z;
        _scene.Run(1f);
        Assert.Equal(start + 3f, pizza.Transform.Position.Z, 0.05f);
    }

    [Fact]
    public void A_runner_with_frozen_rotation_driven_by_velocity_moves_exactly_as_set_on_a_frictionless_floor()
    {
        _scene.Floor(friction: 0f);
        var runner = _scene.Body("Runner", new Vector3(0f, 0.5f, 0f));
        runner.GetComponent<BoxCollider>()!.Friction = 0f;
        runner.FreezeRotation = true;
        // Sets the velocity anew in every step but keeps its own Y, so gravity and the floor still
        // decide the height.
        runner.GameObject.AddComponent<EveryStep>().Action = () => runner.Velocity = new Vector3(0f, runner.Velocity.Y, 10f);
        // Lets the runner settle before the distance is measured.
        _scene.Run(0.2f);
        float start = runner.Transform.Position.Z;

        _scene.Run(1f);

        // One second at 10 units a second, with a tolerance tight enough to show friction or
        // contact slowing the runner.
        Assert.Equal(start + 10f, runner.Transform.Position.Z, 1e-3f);
        Assert.Equal(0f, runner.Transform.Position.X, 1e-4f);
        // Compared exactly, because a frozen body's rotation must not drift at all.
        Assert.Equal(Quaternion.Identity, runner.Transform.Rotation);
    }
}
