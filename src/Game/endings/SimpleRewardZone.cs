using System.Globalization;
using System.Numerics;
using Velmora.Feel;
using Velmora.Levels.PickUps;
using Velmora.Platform.Content;
using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;

namespace Velmora.Levels.Endings.SimpleEnding;

/// <summary>
/// One zone of the simple ending's row: a pizza entering it is worth the zone's multiplier times the pizza
/// cost, and the first pizza to enter it calls the camera on.
/// </summary>
public sealed partial class SimpleRewardZone : AbstractRewardZone, IReusable
{
    private static readonly Vector3 LabelLift = new(0f, 0.1f, 0f);

    [SceneField] private WorldText? _text;
    // The plate shades from the first colour at multiplier 1 to the second at 1 + span, so the better zones read at a glance.
    [SceneField] private MeshRenderer? _plate;
    [SceneField] private Color _lowColor = new(42, 157, 143);
    [SceneField] private Color _highColor = new(255, 190, 60);
    [SceneField, InRange(0.01, 1000)] private float _colorSpan = 1f;
    private bool _reached;

    /// <summary>Raised with the zone's position when the first pizza enters it, and never again.</summary>
    public event Action<Vector3>? OnPizzaEnter;

    /// <summary>Starts the zone afresh, as a new one starts: not reached, no listeners, in no ending until it is laid out.</summary>
    public void StartAfresh()
    {
        _reached = false;
        OnPizzaEnter = null;
        _ending = null;
        _multiplier = 0f;
    }

    public override void Initialize(AbstractEnding ending, float multiplier, Vector3 position, Vector3 size)
    {
        base.Initialize(ending, multiplier, position, size);
        if (_plate is not null) _plate.Color = Color.Lerp(_lowColor, _highColor, (multiplier - 1f) / _colorSpan);
        if (_text is null) return;
        _text.Value = "_x" + multiplier.ToString("G7", CultureInfo.InvariantCulture) + "_";
        _text.Transform.Position = position + LabelLift;
    }

    /// <summary>Sets rather than adds: a pizza rolling back is worth what the last zone it entered pays.</summary>
    protected override void OnPizzaEnterTrigger(Pizza pizza)
    {
        if (_ending?.GetMarker(pizza) is { } marker && LevelManager.Instance is { } manager)
        {
            marker.UpdateCost(_multiplier * manager.PizzaCost);
        }
        if (!_reached) GameSignals.Of(World).RaiseZoneReached(this);
        _reached = true;
        OnPizzaEnter?.Invoke(Transform.Position);
        OnPizzaEnter = null;
    }
}
