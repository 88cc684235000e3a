using System.Numerics;
using Velmora.GameStream;
using Velmora.Levels;
using Velmora.Levels.Endings.BasketEnding;
using Velmora.Levels.Endings.SimpleEnding;
using Velmora.Platform.Mathematics;
using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;
using Velmora.PlayerFeatures;

namespace Velmora.Feel;

/// <summary>
/// Frames the run as it is drawn, after the camera's own follow has placed it: as the stack grows the
/// view rises (and backs off a little) so that the sightline to the road ahead passes over the top pizza,
/// and turns down to keep aiming at the same stretch of road; at a basket or boss ending it backs off
/// until every target is in view. It only sets the camera's drawn offset and turn, never its transform,
/// so nothing the game computes from the camera changes.
/// </summary>
public sealed partial class CameraFraming : Component
{
    // Steps of the search for how far to back off at a throwing ending, and the most it may back off.
    private const float BackOffStep = 0.5f;
    private const float MostBackOff = 30f;

    [SceneField] private float _clearance = 0.8f;
    [SceneField] private float _aimShiftPerUnit = 2f;
    [SceneField] private float _backOffPerRise = 0.5f;
    [SceneField] private float _settleSeconds = 0.3f;
    [SceneField] private float _targetMargin = 0.08f;

    private readonly List<Transform> _targets = new();
    private Camera? _camera;
    private Player? _player;
    private GameState? _ending;
    private float _rise;
    private float _backOff;

    protected override void Start()
    {
        _camera = GetComponent<Camera>();
        _player = LevelManager.Instance?.Player;
        if (_camera is null || _player is null)
        {
            Enabled = false;
            return;
        }
        _camera.DrawnFollows = _player.Transform;
        _ending = GameFlow.Instance?.GetState(GameStates.Ending);
        if (_ending is not null) _ending.OnEnterState += CollectTargets;
    }

    protected override void OnDestroy()
    {
        if (_ending is not null) _ending.OnEnterState -= CollectTargets;
    }

    protected override void Update()
    {
        var camera = _camera!;
        var position = Transform.Position;
        var forward = Transform.Forward;
        var aim = AimOnTrack(position, forward) + new Vector3(0f, 0f, _aimShiftPerUnit * StackHeight());
        float settle = 1f - MathF.Exp(-World.UnscaledDeltaTime / _settleSeconds);
        _rise += (RiseOverStack(position, aim) - _rise) * settle;
        var raised = position + new Vector3(0f, _rise, -_rise * _backOffPerRise);
        _backOff += (BackOffForTargets(raised, aim) - _backOff) * settle;

        var toAim = aim - raised;
        var drawnPosition = raised - Vector3.Normalize(toAim) * _backOff;
        camera.DrawnOffset = drawnPosition - position;
        camera.DrawnTurn = Rotation.AngleAxis(PitchDown(toAim) - PitchDown(forward), Vector3.UnitX);
    }

    /// <summary>The point of the track the undrawn camera looks at: where its forward ray meets the runner's ground.</summary>
    private Vector3 AimOnTrack(Vector3 position, Vector3 forward)
    {
        float ground = _player!.Transform.Position.Y;
        float drop = position.Y - ground;
        // A camera looking level or up aims at a point ahead at its own height.
        return forward.Y < -1e-3f ? position + forward * (drop / -forward.Y) : position + forward * 10f;
    }

    /// <summary>How tall the carried column stands; the view aims further down the road the taller it is.</summary>
    private float StackHeight()
    {
        var stack = _player!.PizzaStack;
        return stack.TopOfStack.Y - stack.BaseOfStack.Y;
    }

    /// <summary>How far the view must rise (backing off as it does) for the line from it to the aim to pass over the top pizza.</summary>
    private float RiseOverStack(Vector3 position, Vector3 aim)
    {
        var stack = _player!.PizzaStack;
        // The simple ending's glide frames its zones itself: looking down past the stack there is no sightline over it.
        if (stack.Pizzas.Count == 0 || IsGlidingOverZones) return 0f;
        var top = stack.TopOfStack;
        float needed = top.Y + _clearance, ahead = aim.Z - top.Z;
        if (ahead <= 0f || top.Z <= position.Z) return 0f;
        float rise = 0f;
        // Backing off lowers the sightline over the stack again, so a few rounds settle the rise with it.
        for (int round = 0; round < 6; round++)
        {
            float behind = top.Z - (position.Z - rise * _backOffPerRise);
            // The sightline's height over the top pizza is the view's and the aim's heights weighed by distance.
            float height = (needed * (behind + ahead) - aim.Y * behind) / ahead;
            rise = MathF.Max(0f, height - position.Y);
        }
        return rise;
    }

    private bool IsGlidingOverZones =>
        GameFlow.Instance?.ActiveState == _ending && LevelManager.Instance?.CurrentLevel?.Ending is SimpleEnding;

    /// <summary>At a throwing ending, how far to back off along the view for every target to show within the margins.</summary>
    private float BackOffForTargets(Vector3 position, Vector3 aim)
    {
        if (_targets.Count == 0 || GameFlow.Instance?.ActiveState != _ending) return 0f;
        var rotation = Transform.Rotation * Rotation.AngleAxis(PitchDown(aim - position) - PitchDown(Transform.Forward), Vector3.UnitX);
        var direction = Vector3.Normalize(aim - position);
        var view = _camera!.View;
        for (float backOff = 0f; backOff < MostBackOff; backOff += BackOffStep)
        {
            var candidate = view with { Position = position - direction * backOff, Rotation = rotation };
            if (AllTargetsShow(candidate)) return backOff;
        }
        return MostBackOff;
    }

    private bool AllTargetsShow(in CameraView view)
    {
        int width = World.ScreenWidth, height = World.ScreenHeight;
        foreach (var target in _targets)
        {
            if (!target.GameObject.IsAlive()) continue;
            var screen = view.WorldToScreenPoint(target.Position, width, height);
            if (screen.Z <= view.NearClip) return false;
            if (screen.X < width * _targetMargin || screen.X > width * (1f - _targetMargin)) return false;
            if (screen.Y < height * _targetMargin || screen.Y > height * (1f - _targetMargin)) return false;
        }
        return true;
    }

    private void CollectTargets()
    {
        _targets.Clear();
        if (LevelManager.Instance?.CurrentLevel?.Ending is not SwipeThrowEnding ending) return;
        foreach (var target in ending.ThrowTargets) _targets.Add(target.Transform);
    }

    /// <summary>How many degrees a direction points below the horizontal.</summary>
    private static float PitchDown(Vector3 direction) =>
        MathF.Atan2(-direction.Y, MathF.Sqrt(direction.X * direction.X + direction.Z * direction.Z)) * (180f / MathF.PI);
}
