using System.Numerics;
using Velmora.GameStream;
using Velmora.Platform.Content;
using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;
using Velmora.PlayerFeatures;

namespace Velmora.Levels.Endings.SimpleEnding;

/// <summary>
/// The ending of levels without baskets or a boss. Behind the finish it lays out a row of reward zones of
/// rising multipliers and a wall after them. On a win it throws the carried pizzas forward, one per frame
/// and each weaker than the last, scaled by the tap meter and the power upgrade; the camera glides over
/// the zones reached, and after a wait every pizza is paid at the whole worth of the best one.
/// </summary>
public sealed partial class SimpleEnding : AbstractEnding
{
    /// <summary>
    /// The most zones laid out, whatever multiplier the save holds (the saved value is kept). It covers a
    /// money multiplier of about 100, some 980 purchases and millions of coins, far past where a thrown
    /// pizza can land, while a multiplier of 10,000 would otherwise build 100,000 zones at the first frame of play.
    /// </summary>
    public const int MaxRewardZones = 1000;

    // One zone per tenth of money multiplier, whatever the step between the zones' multipliers.
    private const float ZonesPerMultiplierUnit = 10f;
    private static readonly Quaternion LookingStraightDown = new(MathF.Sqrt(0.5f), 0f, 0f, MathF.Sqrt(0.5f));

    private readonly List<SimpleRewardZone> _zones = new();
    private Vector3 _targetCameraPosition;
    private bool _winEndingActivated;
    private Camera? _camera;
    private Action<Vector3>? _onZoneReached;
    private GameObject? _placedWall;
    [SceneField] private GameObject? _wall;
    [SceneField] private Vector3 _cameraOffset;
    [SceneField] private float _rewardMultiplierFrom = 1f;
    [SceneField] private float _rewardMultiplierStep = 0.1f;
    [SceneField(Required = true), InRange(0.01, 1000)] private Vector3 _rewardZoneSize;

    /// <summary>The zones laid out, nearest to the finish first.</summary>
    public IReadOnlyList<SimpleRewardZone> Zones => _zones;

    /// <summary>The scene's main camera, looked up again only when the one found last is gone or switched off.</summary>
    private Camera? MainCamera
    {
        get
        {
            if (!_camera.IsAlive() || !_camera!.IsActiveAndEnabled) _camera = Camera.Main(World);
            return _camera;
        }
    }

    protected override void Update()
    {
        base.Update();
        if (_winEndingActivated && MainCamera is { } camera) GlideTowardsTarget(camera.Transform);
    }

    protected override void InitializeRewardZones()
    {
        _zones.Clear();
        if (LevelManager.Instance is not { CurrentLevel: { } level } manager) return;
        var finish = level.Finish.Transform.Position;
        var origin = new Vector3(finish.X, 0f, finish.Z);
        int zoneCount = (int)MathF.Min((manager.Player.Info.MoneyMultiplier - _rewardMultiplierFrom) * ZonesPerMultiplierUnit + 1f, MaxRewardZones);
        var pool = ClonePool.Of(World);
        if (RewardZonePrefab is { } template && template.GetComponent<SimpleRewardZone>() is not null)
        {
            _onZoneReached ??= UpdateTargetPosition;
            for (int i = 0; i < zoneCount; i++)
            {
                var zone = pool.Take(template.GameObject, parent: Transform).GetComponent<SimpleRewardZone>()!;
                zone.OnPizzaEnter += _onZoneReached;
                float multiplier = _rewardMultiplierFrom + _rewardMultiplierStep * i;
                zone.Initialize(this, multiplier, origin + Vector3.UnitZ * _rewardZoneSize.Z * (i + 1), _rewardZoneSize);
                _zones.Add(zone);
            }
        }
        if (_wall is not null)
        {
            _placedWall = pool.Take(_wall, origin + Vector3.UnitZ * _rewardZoneSize.Z * (zoneCount + 1), Quaternion.Identity, Transform);
        }
    }

    internal override void SetClonesAside()
    {
        base.SetClonesAside();
        var pool = ClonePool.Of(World);
        if (RewardZonePrefab is { } template)
        {
            foreach (var zone in _zones) pool.Put(template.GameObject, zone.GameObject);
        }
        _zones.Clear();
        if (_wall is not null && _placedWall is not null) pool.Put(_wall, _placedWall);
        _placedWall = null;
    }

    protected override void MarkerOnUpdate(PizzaMarker marker)
    {
        if (marker.AssignedTo.IsAlive()) marker.Transform.Position = marker.AssignedTo.Transform.Position + RewardMarkerOffset;
        if (MainCamera is { } camera)
        {
            float distance = Vector3.Distance(camera.Transform.Position, Transform.Position);
            marker.Transform.LocalScale = Vector3.One * distance * FontScaleMultiplier;
        }
        // The simple ending never shows the costs.
        if (marker.Text is { } label) label.Enabled = false;
    }

    protected override IEnumerator<WaitFor> WinEndingCoroutine()
    {
        _winEndingActivated = true;
        if (MainCamera is { } camera) _targetCameraPosition = camera.Transform.Position;
        // The core starts this sequence only once it has found the level manager.
        var manager = LevelManager.Instance!;
        var player = manager.Player;
        player.PlayerMover.AbleToMove = false;

        var pizzas = CarriedPizzas;
        float force = 1f;
        float step = 1f / pizzas.Count;
        float power = player.Info.PowerMultiplier;
        float progress = GameFlow.Instance?.GetState(GameStates.BeforeSimpleEndingState) is BeforeSimpleEndingState meterStretch
            ? meterStretch.Progress
            : 0f;
        while (pizzas.Count > 0)
        {
            // Popped directly: the stack raises no event, so the counters keep the count of the finish.
            pizzas.Pop().ThrowForwardWithForce(power * (force * progress));
            force -= step;
            yield return WaitFor.NextFrame;
        }

        yield return WaitFor.Seconds(EndingTime);

        FinishWithReward(RewardForCarriedPizzas(manager.PizzaCost));
        _winEndingActivated = false;
    }

    /// <summary>
    /// Every pizza carried over the finish is paid at the whole coins of the best marker's worth; with no
    /// pizza carried (a target of 0) there is nothing to pay.
    /// </summary>
    private int RewardForCarriedPizzas(float pizzaCost)
    {
        if (Markers.Count == 0) return 0;
        float best = float.MinValue;
        foreach (var marker in Markers) best = MathF.Max(best, marker.CurrentCost);
        return Saturating.WholeCoins(pizzaCost * Markers.Count * (float)Saturating.WholeCoins(best));
    }

    private void UpdateTargetPosition(Vector3 zonePosition) =>
        _targetCameraPosition = Vector3.Max(_targetCameraPosition, zonePosition + _cameraOffset);

    private void GlideTowardsTarget(Transform camera)
    {
        float t = Math.Clamp(World.DeltaTime, 0f, 1f);
        var position = camera.Position;
        camera.Position = position + (_targetCameraPosition - position) * t;
        camera.Rotation = Quaternion.Lerp(camera.Rotation, LookingStraightDown, t);
    }
}
