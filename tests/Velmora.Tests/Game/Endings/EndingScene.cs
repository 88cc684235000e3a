/*
 * Builds a one-level scene for the ending tests and offers the moves that drive it: stepping
 * frames, carrying pizzas, tapping and putting bodies into zones. The constructor hands TestScene
 * a callback that attaches an ending to the level template, then runs one frame before a test
 * takes over. Tests change the flow state themselves and step frames to let it act. The ending is
 * read from the current level at each access, so a reference kept across a level change points at
 * the old one.
 */
using System.Numerics;
using Velmora.GameStream;
using Velmora.Levels;
using Velmora.Levels.Endings;
using Velmora.Levels.Endings.SimpleEnding;
using Velmora.Levels.PickUps;
using Velmora.Platform.Input;
using Velmora.Platform.Physics;
using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;
using Velmora.Platform.Storage;
using Velmora.Platform.UI;
using static Velmora.Tests.ScriptedTouches;

namespace Velmora.Tests.Game.Endings;

public enum EndingKind { Simple, Other, None }

/// <summary>
/// The test scene with one level that ends as asked: a simple ending behind a finish line at
/// <see cref="FinishPosition"/> (zone, marker and wall templates built in code), another kind of ending,
/// or none; plus the tap meter and the reward text the states use. Frames last <see cref="FrameTime"/>.
/// </summary>
internal sealed class EndingScene : IDisposable
{
    public const float FrameTime = 0.05f;
    public const float EndingTime = 1f;
    /// <summary>
    /// 1 / 0.05 gives 20 frames. The cast drops a fraction, so a frame time that does not divide
    /// the ending time would make this count fall short of the wait.
    /// </summary>
    public const int EndingFrames = (int)(EndingTime / FrameTime);
    public const float TapValue = 0.3f;
    public const float DecreaseSpeed = 0.5f;
    /// <summary>
    /// The height of 0.3 is not zero so that the layout tests can tell that zones and wall take
    /// only X and Z from the finish and stand at height 0.
    /// </summary>
    public static readonly Vector3 FinishPosition = new(0.5f, 0.3f, 20f);
    public static readonly Vector3 ZoneSize = new(6f, 1f, 2f);
    public static readonly Vector3 CameraOffset = new(0f, 8f, -3f);

    private readonly TestScene _scene;

    public EndingScene(int target = 0, float pizzaCost = 1f, EndingKind kind = EndingKind.Simple, KeyValueStore? store = null,
        Action<SimpleEnding>? configure = null)
    {
        // The callback works on the scene it is passed, because _scene is not assigned until this
        // constructor call has returned.
        _scene = new TestScene(templateCount: 1, store, scene =>
        {
            var level = scene.Templates[0];
            level.GetComponent<Level>()!.TargetPizzasCount = target;
            level.FindDescendant("Finish")!.Transform.LocalPosition = FinishPosition;
            scene.Manager.PizzaCost = pizzaCost;
            var ending = AddEnding(level, kind);
            // Runs after the defaults are set, so a test can override them, for example by
            // clearing the zone template. For any other kind of ending the callback is not called.
            if (ending is SimpleEnding simple) configure?.Invoke(simple);
            scene.Roots.Add(BuildMeter(scene));
        });
        _scene.Stack.AddMaxPizzaCount(8);
        // One frame passes before play is entered; it lays out no zones, since that waits for the
        // ending's first frame in play.
        Frame();
    }

    public TestScene Scene => _scene;
    public World World => _scene.World;
    public GameFlow Flow => _scene.Flow;
    public GameStates Active => Flow.ActiveState!.StateName;
    public AbstractEnding Ending => _scene.Manager.CurrentLevel!.Ending!;
    /// <summary>
    /// The cast throws if the scene was built with another kind of ending.
    /// </summary>
    public SimpleEnding Simple => (SimpleEnding)Ending;
    public SimpleEndingUI Meter { get; private set; } = null!;
    public Slider MeterSlider { get; private set; } = null!;
    public Transform TapText { get; private set; } = null!;
    public Transform Camera => _scene.CameraFollow.Transform;
    public BeforeSimpleEndingState MeterStretch => (BeforeSimpleEndingState)_scene.State(GameStates.BeforeSimpleEndingState);

    public void Frame() => World.Step(FrameTime);

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>Picks up pizzas lying just ahead of the runner and lets them settle on the stack; returns them bottom first.</summary>
    public Pizza[] Carry(int count)
    {
        var ahead = _scene.Player.Transform.Position + new Vector3(0f, 0.2f, 1f);
        // ToArray matters: the query is lazy, and enumerating it again in the loop or the caller
        // would spawn a second set of pizzas.
        var pizzas = Enumerable.Range(0, count).Select(_ => _scene.SpawnPizza(ahead)).ToArray();
        foreach (var pizza in pizzas) pizza.PickUp(_scene.Player);
        Frames(8);
        return pizzas;
    }

    /// <summary>A finger touching down and lifting again, over two frames.</summary>
    public void Tap()
    {
        _scene.Touches.Hold(Finger(TouchPhase.Began, 300f));
        Frame();
        _scene.Touches.Hold(Finger(TouchPhase.Ended, 300f));
        Frame();
        // Lifting comes after the frame that saw the end of the touch and steps no frame itself,
        // so the next frame starts without a finger.
        _scene.Touches.Lift();
    }

    /// <summary>The scene's touches and actions, for a script of its own.</summary>
    public ScriptedTouches Input => _scene.Touches;

    /// <summary>Holds a body still inside a zone, so that the next physics step reports it entering.</summary>
    public static void PutInto(SimpleRewardZone zone, Rigidbody body)
    {
        // A kinematic body is not carried on by gravity or by its throw, so it stays where it is
        // put.
        body.IsKinematic = true;
        // A zone's origin is the middle of the bottom edge where it begins. Half its height and
        // half its length, here (0, 0.5, 1), lead to the centre of its volume.
        body.Position = zone.Transform.Position + new Vector3(0f, ZoneSize.Y / 2f, ZoneSize.Z / 2f);
    }

    private static AbstractEnding? AddEnding(GameObject level, EndingKind kind)
    {
        if (kind == EndingKind.None) return null;
        var endingObject = new GameObject("Ending");
        endingObject.Transform.SetParent(level.Transform);
        AbstractEnding ending = kind == EndingKind.Simple ? endingObject.AddComponent<SimpleEnding>() : endingObject.AddComponent<IdleEnding>();
        level.GetComponent<Level>()!.Ending = ending;
        ending.PizzaMarkerPrefab = BuildMarkerTemplate();
        ending.EndingTime = EndingTime;
        if (ending is SimpleEnding simple)
        {
            simple.RewardZonePrefab = BuildZoneTemplate();
            // The tests look for the laid out wall by this name among the ending's children.
            simple.Wall = new GameObject("Wall");
            simple.RewardZoneSize = ZoneSize;
            simple.CameraOffset = CameraOffset;
        }
        return ending;
    }

    private static PizzaMarker BuildMarkerTemplate()
    {
        var template = new GameObject("Marker");
        var label = template.AddComponent<WorldText>();
        label.Value = "?";
        var marker = template.AddComponent<PizzaMarker>();
        marker.Text = label;
        return marker;
    }

    private static SimpleRewardZone BuildZoneTemplate()
    {
        var template = new GameObject("Zone");
        var volume = template.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        var zone = template.AddComponent<SimpleRewardZone>();
        // The label is an object of its own, so that it can be placed 0.1 above the zone.
        var label = new GameObject("Label");
        label.Transform.SetParent(template.Transform);
        zone.TriggerVolume = volume;
        zone.Text = label.AddComponent<WorldText>();
        return zone;
    }

    private GameObject BuildMeter(TestScene scene)
    {
        var meterObject = new GameObject("Meter");
        // Starts hidden. The object is handed to the meter state below, which shows it when the
        // state is entered.
        meterObject.SetActive(false);
        var fill = new GameObject("Fill");
        fill.Transform.SetParent(meterObject.Transform);
        MeterSlider = meterObject.AddComponent<Slider>();
        MeterSlider.FillRect = fill.AddComponent<ScreenRect>();
        var tapText = new GameObject("TapText");
        tapText.Transform.SetParent(meterObject.Transform);
        tapText.AddComponent<ScreenRect>();
        TapText = tapText.Transform;
        Meter = meterObject.AddComponent<SimpleEndingUI>();
        Meter.Slider = MeterSlider;
        Meter.TapText = tapText.AddComponent<Text>();
        Meter.TapValue = TapValue;
        Meter.DecreaseSpeed = DecreaseSpeed;
        scene.Flow.BeforeSimpleEndingState!.SimpleEndingUI = meterObject;
        return meterObject;
    }

    /// <summary>An ending of another kind, which never finishes by itself.</summary>
    internal sealed class IdleEnding : AbstractEnding
    {
        protected override void InitializeRewardZones() { }

        protected override void MarkerOnUpdate(PizzaMarker marker) { }

        protected override IEnumerator<WaitFor> WinEndingCoroutine()
        {
            // With no yield before it, this makes the method an iterator that is over at its first
            // step, so no win comes from it.
            yield break;
        }
    }
}
