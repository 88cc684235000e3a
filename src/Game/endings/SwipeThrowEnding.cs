using System.Numerics;
using Velmora.GameStream;
using Velmora.Levels.Endings.SimpleEnding;
using Velmora.Levels.Obstacles;
using Velmora.Platform.Content;
using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;
using Velmora.PlayerFeatures;

namespace Velmora.Levels.Endings.BasketEnding;

/// <summary>
/// An ending played by throwing: its targets wait hidden and still until play starts, then move along
/// their paths. After a won finish the camera eases by an offset, and each swipe throws the top pizza;
/// a pizza that hits a target is worth the money multiplier times the pizza cost. Once the stack is
/// empty and the last throws have landed, the run is paid what all the markers are worth.
/// </summary>
public abstract partial class SwipeThrowEnding : AbstractEnding
{
    private const float MarkerDistanceFromPizza = 3f;
    private const float MarkerShowSeconds = 1f;
    // Added to every swipe, so that even a tap throws the pizza forward and a little up.
    private static readonly Vector3 ThrowLift = new(0f, 0.2f, 1f);

    private readonly SwipeReader _swipe = new();
    private Camera? _camera;
    private bool _winEndingActivated;
    private GameObject? _bossAndBasketEndingUI;
    [SceneField, InRange(0.001, 1000)] private float _deltaCamera = 0.5f;
    [SceneField] private Vector3 _cameraOffset;

    protected SwipeThrowEnding(Vector3 defaultCameraOffset) => _cameraOffset = defaultCameraOffset;

    /// <summary>The swipe the next throw takes, in viewport units.</summary>
    public Vector3 Direction => _swipe.Direction;

    /// <summary>What the pizzas are thrown at, in the order they are shown and armed.</summary>
    protected abstract IEnumerable<TargetRewardZone> Targets { get; }

    /// <summary>The targets, for what frames the view on them.</summary>
    public IEnumerable<TargetRewardZone> ThrowTargets => Targets;

    protected override void Awake()
    {
        base.Awake();
        _camera = Camera.Main(World);
        _bossAndBasketEndingUI = (GameFlow.Instance?.GetState(GameStates.Ending) as EndingState)?.BossAndBasketEndingUI;
        foreach (var target in Targets) SetShownAndMoving(target, false);
    }

    protected override void Update()
    {
        base.Update();
        if (_winEndingActivated && _camera is not null) _swipe.Read(World.Input, _camera);
    }

    protected override void InitializeRewardZones()
    {
        float moneyMultiplier = LevelManager.Instance!.Player.Info.MoneyMultiplier;
        foreach (var target in Targets)
        {
            SetShownAndMoving(target, true);
            target.Initialize(this, moneyMultiplier, Vector3.Zero, Vector3.Zero);
        }
    }

    /// <summary>Shows a pizza's new worth once, briefly, between the pizza and the camera.</summary>
    protected override void MarkerOnUpdate(PizzaMarker marker)
    {
        // Still the plain cost: the pizza has not hit a target yet.
        if (MathF.Abs(marker.CurrentCost - LevelManager.Instance!.PizzaCost) <= float.Epsilon) return;
        marker.OnUpdate -= MarkerOnUpdate;
        if (_camera is null) return;

        var cameraPosition = _camera.Transform.Position;
        var pizzaPosition = marker.AssignedTo.Transform.Position;
        var markerTransform = marker.Transform;
        markerTransform.Position = pizzaPosition + Vector3.Normalize(cameraPosition - pizzaPosition) * MarkerDistanceFromPizza;
        // Scaled with its distance, the label keeps about the same size on screen.
        markerTransform.LocalScale = Vector3.One * Vector3.Distance(cameraPosition, markerTransform.Position) * FontScaleMultiplier;
        markerTransform.Rotation = Quaternion.Identity;
        StartRoutine(HideMarker(marker, MarkerShowSeconds));
    }

    protected override IEnumerator<WaitFor> WinEndingCoroutine()
    {
        if (_camera is not null)
        {
            var cameraTransform = _camera.Transform;
            var target = cameraTransform.Position + _cameraOffset;
            while (Vector3.DistanceSquared(target, cameraTransform.Position) > _deltaCamera)
            {
                var position = cameraTransform.Position;
                cameraTransform.Position = position + (target - position) * Math.Clamp(World.DeltaTime, 0f, 1f);
                yield return WaitFor.NextFrame;
            }
        }

        _winEndingActivated = true;
        _bossAndBasketEndingUI?.SetActive(true);
        // Popped straight off the collection: the stack raises no event, so its counters keep the count of the finish.
        var pizzas = CarriedPizzas;
        while (pizzas.Count > 0)
        {
            if (_swipe.IsThrowPending)
            {
                pizzas.Pop().ThrowOnDirection(_swipe.TakeThrow() + ThrowLift);
                _bossAndBasketEndingUI?.SetActive(false);
            }
            yield return WaitFor.NextFrame;
        }

        // Pizzas still in the air get time to land before they are counted.
        yield return WaitFor.Seconds(EndingTime);
        double total = 0;
        foreach (var marker in Markers) total += marker.CurrentCost;
        FinishWithReward(Saturating.WholeCoins((float)total));
        _winEndingActivated = false;
        // A win with nothing to throw never hid the prompt; it must not stay over the win screen and the levels after.
        _bossAndBasketEndingUI?.SetActive(false);
    }

    /// <summary>A target is expected to have a mesh renderer and a mover on itself or above it; one that lacks either keeps it as placed.</summary>
    private static void SetShownAndMoving(TargetRewardZone target, bool on)
    {
        var renderer = target.GameObject.GetComponentInParent<MeshRenderer>();
        if (renderer is not null) renderer.Enabled = on;
        var mover = target.GameObject.GetComponentInParent<ObstacleMover>();
        if (mover is not null) mover.Enabled = on;
    }

    private static IEnumerator<WaitFor> HideMarker(PizzaMarker marker, float seconds)
    {
        yield return WaitFor.Seconds(seconds);
        marker.Enabled = false;
        marker.GameObject.SetActive(false);
    }
}
