using System.Numerics;
using Velmora.Feel;
using Velmora.Platform.Mathematics;
using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;
using Velmora.PlayerFeatures;

namespace Velmora.Levels.Endings.SimpleEnding;

/// <summary>
/// The tap meter of a simple ending's last stretch: every tap pushes the slider up, it drains all the
/// while, and a short text jumps, turns and grows with the value at each tap. Shown on a level with
/// another ending, it switches itself off and records nothing.
/// </summary>
public sealed partial class SimpleEndingUI : Component
{
    [SceneField] private float _tapValue;
    [SceneField] private float _decreaseSpeed;
    [SceneField(Required = true)] private Slider _slider;
    [SceneField(Required = true)] private Text _tapText;
    private PlayerInput? _input;

    /// <summary>The meter's value, which scales the simple ending's throws.</summary>
    public float ProgressBar => _slider.Value;

    protected override void OnEnable()
    {
        _slider.Value = 0f;
        if (LevelManager.Instance?.CurrentLevel?.Ending is not SimpleEnding) Enabled = false;
        var tapText = _tapText.Transform;
        tapText.Rotation = Quaternion.Identity;
        MoveTapText(Vector2.Zero);
        tapText.LocalScale = Vector3.One;
    }

    protected override void Start()
    {
        _input = LevelManager.Instance?.Player.PlayerMover.PlayerInput;
        if (_input is null) return;
        _input.OnTouchStarted += OnTap;
        // A key's tap counts whatever the first finger does, and a finger's whatever the keys do.
        _input.OnConfirm += OnTap;
    }

    protected override void OnDestroy()
    {
        if (_input is null) return;
        _input.OnTouchStarted -= OnTap;
        _input.OnConfirm -= OnTap;
    }

    protected override void Update()
    {
        float value = _slider.Value - _decreaseSpeed * World.DeltaTime;
        _slider.Value = value < 0f ? 0f : value;
    }

    private void OnTap()
    {
        // Hidden, the meter still counts taps; showing it resets them.
        if (!Enabled) return;
        _slider.Value += _tapValue;
        var random = World.Random;
        var tapText = _tapText.Transform;
        tapText.Rotation = Rotation.AngleAxis(random.Range(0f, 1f) * 360f, Vector3.UnitZ);
        var c = random.InsideUnitCircle();
        if (Camera.Main(World) is { } camera)
        {
            var screenPoint = camera.ViewportToScreenPoint(new Vector3(c.X - 0.5f, c.Y - 0.5f, 0f));
            MoveTapText(new Vector2(screenPoint.X, screenPoint.Y));
        }
        tapText.LocalScale = Vector3.One * (_slider.Value + 1f);
        GameSignals.Of(World).RaiseMeterTapped(_slider.Value);
    }

    /// <summary>The tap text's place in its parent, which is where its rectangle sits from the parent's anchor point.</summary>
    private void MoveTapText(Vector2 localPosition)
    {
        if (_tapText.GetComponent<ScreenRect>() is { } rect) rect.AnchoredPosition = localPosition;
    }
}
