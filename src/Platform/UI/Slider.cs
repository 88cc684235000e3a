using System.Numerics;
using Velmora.Platform.Scene;

namespace Velmora.Platform.UI;

/// <summary>
/// A value kept within [min, max], shown by a fill rectangle whose right anchor follows the value's share
/// of the range: anchor it at the left of the track (anchorMin.x 0) and the images inside it draw the bar.
/// </summary>
public sealed partial class Slider : Component
{
    [SceneField] private float _minValue;
    [SceneField] private float _maxValue = 1f;
    [SceneField] private float _value;
    [SceneField] private ScreenRect? _fillRect;

    public float Value
    {
        get => _value;
        set
        {
            _value = value < _minValue ? _minValue : value > _maxValue ? _maxValue : value;
            UpdateFill();
        }
    }

    /// <summary>The value's share of the range, 0 at the minimum and 1 at the maximum; 0 for an empty range.</summary>
    public float NormalizedValue => _maxValue > _minValue ? (_value - _minValue) / (_maxValue - _minValue) : 0f;

    protected internal override void Awake() => Value = _value;

    private void UpdateFill()
    {
        if (_fillRect is null) return;
        _fillRect.AnchorMax = new Vector2(NormalizedValue, _fillRect.AnchorMax.Y);
    }
}
