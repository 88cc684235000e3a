/*
 * Checks the order in which a world hands components their steps, and what cloning, reparenting,
 * destroying and pooled reuse do to objects. Many tests build objects outside the world with
 * Dormant, bring them in with LoadScene, Instantiate or a ClonePool, and advance time with
 * World.Step. The Recorder on such an object writes its steps into the one Journal the test holds,
 * and Drain hands back what was written since the last call, so the order of calls between two
 * drains is what an assertion sees. The nested components further down serve single tests, each
 * showing one way a component can be declared, cloned or reused.
 */
using Velmora.Platform.Scene;

namespace Velmora.Tests.Platform.Scene;

/// <summary>Shared by clones, unlike a list field, which cloning copies.</summary>
internal sealed class Journal
{
    public readonly List<string> Lines = new();
}

/// <summary>Writes every step it receives into a shared journal, as "name:step".</summary>
internal sealed partial class Recorder : Component
{
    /// <summary>
    /// Label and Journal carry SceneField because cloning brings over marked fields, so the clone
    /// of an object labelled "t" writes "t:awake" into the same journal as its template.
    /// </summary>
    [SceneField] public string Label = "";
    [SceneField] public Journal Journal = null!;

    /// <summary>
    /// Journal has to be set before the first step arrives, since it starts as null and is used
    /// here unchecked. Dormant sets it while the object is still outside the world.
    /// </summary>
    private void Note(string step) => Journal.Lines.Add($"{Label}:{step}");

    protected internal override void Awake() => Note("awake");
    protected internal override void OnEnable() => Note("enable");
    protected internal override void Start() => Note("start");
    protected internal override void FixedUpdate() => Note("fixed");
    protected internal override void Update() => Note("update");
    protected internal override void OnDisable() => Note("disable");
    protected internal override void OnDestroy() => Note("destroy");
}

public sealed partial class LifecycleTests : IDisposable
{
    private readonly World _world = new();
    private readonly Journal _journal = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Builds an object that belongs to no world yet, so no step runs while it is set up. The label
    /// and journal are therefore in place when loading or cloning calls Awake, and the two flags
    /// can describe an object that arrives inactive or with its component off.
    /// </summary>
    private GameObject Dormant(string label, bool active = true, bool enabled = true)
    {
        var gameObject = new GameObject(label);
        gameObject.SetActive(active);
        var recorder = gameObject.AddComponent<Recorder>();
        recorder.Label = label;
        recorder.Journal = _journal;
        recorder.Enabled = enabled;
        return gameObject;
    }

    private List<string> Drain()
    {
        // The lines are copied before the list is cleared, because the recorders go on writing
        // into that same list. Emptying it lets the next assertion name just the steps that
        // follow.
        var copy = _journal.Lines.ToList();
        _journal.Lines.Clear();
        return copy;
    }

    [Fact]
    public void Loaded_scene_runs_every_creation_step_before_any_start_step()
    {
        var parent = Dormant("a");
        Dormant("b").Transform.SetParent(parent.Transform);
        // The list names the two top objects. b arrives through its parent, and its steps fall
        // between those of a and c because loading finishes one branch before it goes to the next.
        _world.LoadScene([parent, Dormant("c")]);

        Assert.Equal(["a:awake", "a:enable", "b:awake", "b:enable", "c:awake", "c:enable"], Drain());

        // A frame of 0.02 s holds exactly one physics step, so one "fixed" line per object is
        // expected. The three starts come before it, which shows that no object gets a physics
        // step while another still waits for its start.
        _world.Step(0.02f);
        Assert.Equal(["a:start", "b:start", "c:start", "a:fixed", "b:fixed", "c:fixed", "a:update", "b:update", "c:update"], Drain());
    }

    [Fact]
    public void Clone_runs_its_creation_steps_during_the_cloning_and_starts_next_frame()
    {
        var template = Dormant("t");
        _world.Instantiate(template);
        Assert.Equal(["t:awake", "t:enable"], Drain());
        // At 0.01 s the frame is too short for a physics step, which keeps "fixed" out of the
        // expected lines.
        _world.Step(0.01f);
        Assert.Equal(["t:start", "t:update"], Drain());
    }

    [Fact]
    public void What_a_physics_step_clones_starts_and_updates_in_the_same_frame()
    {
        var spawner = new GameObject("spawner").AddComponent<CloneOnFirstPhysicsStep>();
        spawner.Template = Dormant("t");
        _world.LoadScene([spawner.GameObject]);

        // A full FixedDeltaTime makes the physics step run, and with it the spawner. The clone
        // then starts and updates in this very frame but gets no "t:fixed", as the physics step
        // that made it is already under way.
        _world.Step(World.FixedDeltaTime);

        Assert.Equal(["t:awake", "t:enable", "t:start", "t:update"], Drain());
    }

    internal sealed class CloneOnFirstPhysicsStep : Component
    {
        public GameObject? Template { get; set; }

        protected internal override void FixedUpdate()
        {
            // Clearing Template after the first clone turns later physics steps into no-ops;
            // otherwise each of them would add another clone and more lines to the journal.
            if (Template is null) return;
            World.Instantiate(Template);
            Template = null;
        }
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_with_everything_below()
    {
        var parent = Dormant("p");
        var child = Dormant("c");
        child.Transform.SetParent(parent.Transform);
        _world.LoadScene([parent]);
        _world.Step(0.01f);
        // Throws away the awake, enable, start and update lines, so what follows shows the
        // destruction alone.
        Drain();

        _world.Destroy(parent);
        // Destroy only marks the objects at first. The parent is not yet destroyed, the mark has
        // already reached the child, and no step has run.
        Assert.False(parent.IsDestroyed);
        Assert.True(child.IsDestroyPending);
        Assert.Empty(Drain());

        _world.Step(0.01f);
        // No update line appears, so an object awaiting destruction gets no frame step in the
        // frame that removes it. The parent finishes both of its closing steps before the child
        // begins.
        Assert.Equal(["p:disable", "p:destroy", "c:disable", "c:destroy"], Drain());
        Assert.True(parent.IsDestroyed && child.IsDestroyed);
        Assert.DoesNotContain(parent, _world.Roots);
    }

    /// <summary>
    /// The ways a child can cross the edge of a doomed parent after Destroy was called. In the
    /// first two it starts under p and leaves, to the root or to k; in the third it starts under k
    /// and is moved into p. The outcome must be the same: the child goes with p.
    /// </summary>
    public enum Move { OutToTheRoot, OutUnderALiveObject, InFromALiveObject }

    [Theory]
    [InlineData(Move.OutToTheRoot)]
    [InlineData(Move.OutUnderALiveObject)]
    [InlineData(Move.InFromALiveObject)]
    public void An_object_moved_across_a_destroyed_parent_in_its_last_frame_is_destroyed_with_it(Move move)
    {
        var parent = Dormant("p");
        var child = Dormant("c");
        var keeper = Dormant("k");
        // The child must start on the side it will later leave: under the keeper for
        // InFromALiveObject, under the doomed parent otherwise.
        child.Transform.SetParent((move == Move.InFromALiveObject ? keeper : parent).Transform);
        _world.LoadScene([parent, keeper]);
        _world.Step(0.01f);
        Drain();

        _world.Destroy(parent);
        child.Transform.SetParent(move switch
        {
            Move.OutToTheRoot => null,
            Move.OutUnderALiveObject => keeper.Transform,
            _ => parent.Transform,
        });
        _world.Step(0.01f);

        // The keeper lives on and keeps writing update lines. Filtering on ":d" leaves the disable
        // and destroy lines, whichever object wrote them, so a destroyed keeper would still show
        // up here.
        Assert.Equal(["p:disable", "p:destroy", "c:disable", "c:destroy"], Drain().Where(line => line.Contains(":d")));
        Assert.True(child.IsDestroyed);
        Assert.DoesNotContain(child, _world.Roots);
        // The keeper may not hold on to the destroyed child, whether it was the child's first
        // parent, its last one or neither. The next checks ask the same of the world's component
        // list and of the steps of one more frame.
        Assert.Empty(keeper.Transform.Children);
        Assert.DoesNotContain(_world.Components, component => component.GameObject == child);
        _world.Step(0.01f);
        Assert.All(Drain(), line => Assert.StartsWith("k:", line));
    }

    /// <summary>
    /// Awake depends on the object alone, while enable and start need both switches. So the second
    /// row, an active object with its component off, has "x:awake" at load, and the other two rows
    /// have it held back until the object is activated.
    /// </summary>
    public static TheoryData<bool, bool, string[], string[]> InactiveCases => new()
    {
        // object active, component enabled, steps at load, steps after the object is activated and enabled and a frame passes
        { false, true, [], ["x:awake", "x:enable", "x:start", "x:update"] },
        { true, false, ["x:awake"], ["x:enable", "x:start", "x:update"] },
        { false, false, [], ["x:awake", "x:enable", "x:start", "x:update"] },
    };

    [Theory]
    [MemberData(nameof(InactiveCases))]
    public void Inactive_objects_and_disabled_components_get_no_steps_until_both_are_on(
        bool active, bool enabled, string[] atLoad, string[] afterSwitchingOn)
    {
        var gameObject = Dormant("x", active, enabled);
        _world.LoadScene([gameObject]);
        Assert.Equal(atLoad, Drain());
        // The two frames of 0.005 s together stay below one physics step, so the expected lines
        // need no "fixed" entry.
        _world.Step(0.005f);
        Assert.Empty(Drain());

        gameObject.SetActive(true);
        // In the first row the component is enabled already, so this assignment must add nothing:
        // the expected lines hold a single enable.
        gameObject.GetComponent<Recorder>()!.Enabled = true;
        _world.Step(0.005f);
        Assert.Equal(afterSwitchingOn, Drain());
    }

    [Fact]
    public void Disabling_and_deactivating_run_the_disabled_step_only_when_it_was_live()
    {
        var parent = Dormant("p");
        var child = Dormant("c");
        child.Transform.SetParent(parent.Transform);
        _world.LoadScene([parent]);
        Drain();

        parent.GetComponent<Recorder>()!.Enabled = false;
        // The parent's recorder is off by now, so deactivating the object gives it no second
        // disable. The child was live until this call and gets its first.
        parent.SetActive(false);
        Assert.Equal(["p:disable", "c:disable"], Drain());

        // Activating the parent brings back the child but not the parent's recorder, which waits
        // for its own switch two lines on. Neither gets awake again, as that step was spent at
        // load.
        parent.SetActive(true);
        Assert.Equal(["c:enable"], Drain());
        parent.GetComponent<Recorder>()!.Enabled = true;
        Assert.Equal(["p:enable"], Drain());
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose()
    {
        var parent = _world.CreateObject("parent");
        parent.Transform.Position = new(10, 0, 5);
        parent.Transform.EulerAngles = new(0, 90, 0);
        parent.Transform.LocalScale = new(2, 2, 2);
        var child = _world.CreateObject("child");
        child.Transform.Position = new(1, 2, 3);
        child.Transform.EulerAngles = new(0, 45, 0);

        // SetParent keeps the world pose unless told otherwise, so the child's locals must be
        // recomputed. Under a parent scaled by 2, for example, the child's local scale has to
        // become 0.5 for its LossyScale to stay 1. That arithmetic rounds, hence the comparison
        // with a tolerance.
        child.Transform.SetParent(parent.Transform);

        AssertNear(new(1, 2, 3), child.Transform.Position);
        AssertNear(new(0, 45, 0), child.Transform.EulerAngles);
        AssertNear(new(1, 1, 1), child.Transform.LossyScale);
        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.DoesNotContain(child, _world.Roots);
    }

    [Fact]
    public void Active_descendants_are_found_depth_first_parents_before_children_skipping_inactive_branches()
    {
        var root = Dormant("root");
        var a = Dormant("a");
        var a1 = Dormant("a1");
        var hidden = Dormant("hidden", active: false);
        // This object is active itself but sits below an inactive one. Its absence from the result
        // shows that the search gives up a whole branch at its inactive top.
        var underHidden = Dormant("under-hidden");
        var b = Dormant("b");
        a.Transform.SetParent(root.Transform);
        a1.Transform.SetParent(a.Transform);
        hidden.Transform.SetParent(root.Transform);
        underHidden.Transform.SetParent(hidden.Transform);
        b.Transform.SetParent(root.Transform);

        // The search takes in the object it is called on, so "root" comes first. It goes down
        // through a to a1 before it turns to b, and it works on objects that were never loaded
        // into a world.
        var labels = root.GetComponentsInActiveDescendants<Recorder>().Select(r => r.Label);

        Assert.Equal(["root", "a", "a1", "b"], labels);
    }

    [Fact]
    public void Children_and_components_added_to_an_object_are_its_own_in_the_order_they_came()
    {
        var template = new GameObject("template");
        new GameObject("first").Transform.SetParent(template.Transform);
        new GameObject("second").Transform.SetParent(template.Transform);
        var clone = _world.Instantiate(template);
        var first = clone.FindDescendant("first")!;
        var second = clone.FindDescendant("second")!;

        var late = _world.CreateObject("late", first.Transform);
        var later = _world.CreateObject("later", first.Transform);
        var part = first.AddComponent<Part>();
        var counter = first.AddComponent<Counter>();

        Assert.Equal([late.Transform, later.Transform], first.Transform.Children);
        Assert.Equal<Component>([part, counter], first.Components);
        // These objects began with the same empty lists of children and components as first. If a
        // list were shared between objects while empty, or between a template and its clone, the
        // additions made to first would show up here.
        foreach (var untouched in new[] { second, template.FindDescendant("first")!, template.FindDescendant("second")!, late })
        {
            Assert.Empty(untouched.Transform.Children);
            Assert.Empty(untouched.Components);
        }
        // Detaching the earlier child must close the gap and leave the later one in place.
        late.Transform.SetParent(null);
        Assert.Equal([later.Transform], first.Transform.Children);
    }

    [Fact]
    public void Clone_points_inner_references_at_the_copy_and_keeps_outer_ones()
    {
        var outside = _world.CreateObject("outside");
        var template = new GameObject("template");
        var inner = new GameObject("inner");
        inner.Transform.SetParent(template.Transform);
        var linker = template.AddComponent<Linker>();
        linker.Inner = inner.Transform;
        linker.Outer = outside;
        linker.Many = [inner, outside];
        // A Part[] in a field declared as Component[] is legal through array covariance. A clone
        // built from the field's type would come out as Component[], which the type check on the
        // copy would catch.
        linker.Parts = new Part[] { inner.AddComponent<Part>() };
        linker.Weights = [0.5f, 2f];
        linker.Points = [new(1f, 2f, 3f)];
        linker.Anything = inner;
        linker.Offset = new(4f, 5f, 6f);
        linker.Label = "linked";
        linker.SetHidden(inner);
        // The field has no SceneField, so the clone must get null here although the template holds
        // a value.
        linker.NotDesigned = inner;

        var clone = _world.Instantiate(template);

        var copy = clone.GetComponent<Linker>()!;
        var cloneInner = clone.FindDescendant("inner")!;
        Assert.Same(cloneInner.Transform, copy.Inner);
        Assert.Same(outside, copy.Outer);
        Assert.Equal([cloneInner, outside], copy.Many);
        Assert.NotSame(linker.Many, copy.Many);
        // Redirecting references must happen in the copy alone; the template still points at its
        // own inner object after the cloning.
        Assert.Same(inner.Transform, linker.Inner);
        // An array keeps its own element type, even held by a field of a base element type.
        Assert.IsType<Part[]>(copy.Parts);
        Assert.Same(cloneInner.GetComponent<Part>(), Assert.Single(copy.Parts!));
        Assert.Equal([0.5f, 2f], copy.Weights!);
        Assert.NotSame(linker.Weights, copy.Weights);
        Assert.Equal([new(1f, 2f, 3f)], copy.Points);
        Assert.NotSame(linker.Points, copy.Points);
        Assert.Same(cloneInner, copy.Anything);
        Assert.Equal(new(4f, 5f, 6f), copy.Offset);
        Assert.Equal("linked", copy.Label);
        Assert.Same(cloneInner, copy.Hidden);
        Assert.Null(copy.NotDesigned);
    }

    [Fact]
    public void Per_step_methods_run_in_creation_order_wherever_a_component_gets_them_and_only_while_it_lives()
    {
        var gameObject = new GameObject("o");
        var journal = _journal;
        gameObject.AddComponent(new UpdatesFromItsBase { Label = "base", Journal = journal });
        gameObject.AddComponent(new FixedUpdateOnly { Label = "fixed", Journal = journal });
        gameObject.AddComponent(new HidesUpdate { Label = "hides", Journal = journal });
        var other = new GameObject("other");
        other.AddComponent(new UpdatesFromItsBase { Label = "later", Journal = journal });
        _world.LoadScene([gameObject, other]);
        // Added after loading, so it joins the per-step calls of a live object. It runs second
        // among the physics steps, ahead of the updates, which belong to a later phase of the
        // frame.
        gameObject.AddComponent(new FixedUpdateOnly { Label = "added", Journal = journal });

        _world.Step(0.02f);
        // HidesUpdate yields "hides:update" and not "hides:hidden", because the world reaches the
        // overridden base method and not the one that hides it.
        Assert.Equal(["fixed:fixed", "added:fixed", "base:update", "hides:update", "later:update"], Drain());

        _world.Destroy(other);
        // This frame carries out the destruction, and its lines are dropped. The frame after it
        // shows whether "later" has left the calls.
        _world.Step(0.02f);
        Drain();
        _world.Step(0.02f);
        Assert.Equal(["fixed:fixed", "added:fixed", "base:update", "hides:update"], Drain());
    }

    internal abstract class NotingComponent : Component
    {
        /// <summary>
        /// These fields lack SceneField, so a clone would not receive them. That does no harm here,
        /// as the test loads these objects themselves.
        /// </summary>
        public string Label = "";
        public Journal Journal = null!;

        protected void Note(string step) => Journal.Lines.Add($"{Label}:{step}");
    }

    internal abstract class UpdatingBase : NotingComponent
    {
        protected internal override void Update() => Note("update");
    }

    /// <summary>
    /// Declares no step of its own. A world that looked for Update just among the methods a type
    /// declares itself would pass this component by.
    /// </summary>
    internal sealed class UpdatesFromItsBase : UpdatingBase;

    /// <summary>Its own <c>Update</c> is not the frame step; the world still calls the one it inherits.</summary>
    internal sealed class HidesUpdate : UpdatingBase
    {
        public new void Update() => Note("hidden");
    }

    internal sealed class FixedUpdateOnly : NotingComponent
    {
        protected internal override void FixedUpdate() => Note("fixed");
    }

    [Fact]
    public void A_reused_clone_is_what_a_new_clone_would_be_and_starts_afresh_where_a_new_one_would_wake()
    {
        var template = Dormant("t");
        template.Transform.Position = new System.Numerics.Vector3(1f, 2f, 3f);
        template.AddComponent<Afresh>().Journal = _journal;
        var child = Dormant("c");
        child.Transform.SetParent(template.Transform);
        child.Transform.LocalPosition = new System.Numerics.Vector3(0f, 1f, 0f);
        var holder = _world.CreateObject("holder");
        holder.Transform.Position = new System.Numerics.Vector3(10f, 0f, 0f);
        var pool = ClonePool.Of(_world);
        var clone = pool.Take(template, parent: holder.Transform);
        // The frame gives the clone its start step before it is handed back. Without it, the later
        // check that no start line appears could be met or missed for the wrong reason.
        _world.Step(0.02f);
        var cloneChild = clone.Transform.Children[0];
        // From here the clone is spoiled in every respect the reuse must undo: marked fields, the
        // enabled flag, run-time state, the child's place and activity, the parent and the
        // position.
        clone.GetComponent<Recorder>()!.Label = "changed";
        clone.GetComponent<Recorder>()!.Enabled = false;
        clone.GetComponent<Afresh>()!.Count = 5;
        cloneChild.LocalPosition = new System.Numerics.Vector3(5f, 5f, 5f);
        cloneChild.GameObject.SetActive(false);
        clone.Transform.SetParent(null);
        clone.Transform.Position = new System.Numerics.Vector3(-7f, 0f, 0f);
        pool.Put(template, clone);
        Assert.False(clone.ActiveInHierarchy);
        Drain();

        Assert.Same(clone, pool.Take(template, parent: holder.Transform));

        // StartAfresh runs before the enable steps, so a component is reset by the time it goes
        // live. The "c:enable" line also shows that the child's own active flag, switched off
        // above, was restored.
        Assert.Equal(["afresh", "t:enable", "c:enable"], Drain());
        Assert.Equal(0, clone.GetComponent<Afresh>()!.Count);
        Assert.Equal("t", clone.GetComponent<Recorder>()!.Label);
        Assert.True(clone.GetComponent<Recorder>()!.IsActiveAndEnabled);
        Assert.True(cloneChild.GameObject.ActiveInHierarchy);
        Assert.Same(holder.Transform, clone.Transform.Parent);
        // The template's position holds in the world and not relative to the parent: under a
        // holder at x = 10 the clone stands at x = 1, not at 11.
        Assert.Equal(new System.Numerics.Vector3(1f, 2f, 3f), clone.Transform.Position);
        Assert.Equal(new System.Numerics.Vector3(0f, 1f, 0f), cloneChild.LocalPosition);
        _world.Step(0.02f);
        Assert.DoesNotContain(Drain(), line => line.EndsWith(":awake", StringComparison.Ordinal) || line.EndsWith(":start", StringComparison.Ordinal));
        // Another is cloned anew while the reused one is taken.
        Assert.NotSame(clone, pool.Take(template));
    }

    [Fact]
    public void A_clone_that_is_no_copy_of_the_original_is_gone_or_keeps_state_it_cannot_start_afresh_is_not_reused()
    {
        var template = Dormant("t");
        var other = _world.Instantiate(Dormant("o"));
        // Both objects have one Recorder and no children, so this extra component is what sets the
        // clone's makeup apart from the template's.
        other.AddComponent<Part>();
        var destroyed = _world.Instantiate(template);
        _world.Destroy(destroyed);
        var stateful = new GameObject("stateful");
        stateful.AddComponent<Counter>();
        var pool = ClonePool.Of(_world);
        var statefulClone = pool.Take(stateful);
        // Destroy takes effect at the end of a frame, so without this step the object would still
        // be awaiting its destruction when Reuse is tried.
        _world.Step(0.02f);

        Assert.Throws<ArgumentException>(() => _world.Reuse(other, template));
        Assert.Throws<InvalidOperationException>(() => _world.Reuse(destroyed, template));
        Assert.False(World.CanReuse(stateful));
        Assert.Throws<InvalidOperationException>(() => _world.Reuse(statefulClone, stateful));
        // Putting back a clone that cannot be reused leaves it active and out of the pool, which
        // is why the next Take makes a new one.
        pool.Put(stateful, statefulClone);
        Assert.True(statefulClone.ActiveInHierarchy);
        Assert.NotSame(statefulClone, pool.Take(stateful));
    }

    /// <summary>Keeps a count at run time and says how to start it afresh.</summary>
    internal sealed partial class Afresh : Component, IReusable
    {
        /// <summary>
        /// Without SceneField, Count is not restored from the template; StartAfresh is what brings
        /// it back to 0.
        /// </summary>
        public int Count;
        [SceneField] public Journal Journal = null!;

        public void StartAfresh()
        {
            Count = 0;
            Journal.Lines.Add("afresh");
        }
    }

    /// <summary>Keeps a count at run time with no way to start it afresh.</summary>
    internal sealed class Counter : Component
    {
        /// <summary>
        /// This state is neither a marked field nor covered by IReusable, and that is what makes
        /// World.CanReuse answer false for an object that has a Counter.
        /// </summary>
        public int Count { get; set; }
    }

    internal sealed class Part : Component;

    internal abstract partial class LinkerBase : Component
    {
        /// <summary>
        /// A private field declared in a base class, the hardest for cloning to reach: it belongs
        /// neither to Linker's own members nor to its public ones.
        /// </summary>
        [SceneField] private GameObject? _hidden;

        public GameObject? Hidden => _hidden;

        public void SetHidden(GameObject gameObject) => _hidden = gameObject;
    }

    internal sealed partial class Linker : LinkerBase
    {
        [SceneField] public Transform? Inner;
        [SceneField] public GameObject? Outer;
        [SceneField] public List<GameObject> Many = new();
        [SceneField] public Component[]? Parts;
        [SceneField] public float[]? Weights;
        [SceneField] public List<System.Numerics.Vector3> Points = new();
        [SceneField] public object? Anything;
        [SceneField] public System.Numerics.Vector3 Offset;
        [SceneField] public string Label = "";
        public GameObject? NotDesigned;
    }

    /// <summary>
    /// Compares by distance, for angles too. Two triples that describe the same turn, such as 0 and
    /// 360 degrees about one axis, therefore count as far apart.
    /// </summary>
    internal static void AssertNear(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual, float tolerance = 1e-3f)
    {
        Assert.True(System.Numerics.Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
    }
}
