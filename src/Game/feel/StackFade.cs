using System.Numerics;
using Velmora.Levels;
using Velmora.Platform.Content;
using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;
using Velmora.PlayerFeatures;

namespace Velmora.Feel;

/// <summary>
/// Fades the carried pizzas that stand between the view and the road ahead, so a tall stack never hides what
/// comes next: a pizza fades as the line of sight through its lid meets the runner's ground further ahead than
/// <c>_clearFrom</c>, fully by <c>_fadedFrom</c>, easing in and out over <c>_fadeSeconds</c>. On the camera, after its
/// framing, so it sees the view as it is drawn. It only sets how opaque the pizzas are drawn.
/// </summary>
public sealed partial class StackFade : Component
{
    // A lid is this far above its slot: the top of a pizza box one slot high.
    private const float LidHeight = 0.25f;

    [SceneField] private float _clearFrom = 6f;
    [SceneField] private float _fadedFrom = 9f;
    [SceneField, InRange(0, 1)] private float _fadedOpacity = 0.3f;
    [SceneField] private float _fadeSeconds = 0.15f;

    private Camera? _camera;
    private PizzaStack? _stack;
    private Transform? _runner;
    // How opaque each slot of the stack is drawn, and what it drew there last frame.
    private float[] _opacities = [];
    private GameObject?[] _drawn = [];

    protected override void Start()
    {
        _camera = GetComponent<Camera>();
        var player = World.Services.Get<LevelManager>()?.Player;
        _stack = player?.PizzaStack;
        _runner = player?.Transform;
        if (_camera is null || _stack is null) Enabled = false;
    }

    protected override void OnDisable()
    {
        for (int slot = 0; slot < _drawn.Length; slot++) Release(slot);
    }

    protected override void Update()
    {
        var stack = _stack!;
        int count = stack.Pizzas.Count;
        if (count > _opacities.Length) Grow(count);
        var eye = Transform.Position + _camera!.DrawnOffset;
        float ground = _runner!.Position.Y, runnerZ = _runner.Position.Z;
        float ease = _fadeSeconds > 0f ? 1f - MathF.Exp(-World.UnscaledDeltaTime / _fadeSeconds) : 1f;
        // The stack enumerates from its top pizza down.
        int slot = count;
        foreach (var pizza in stack.Pizzas)
        {
            slot--;
            var pizzaObject = pizza.GameObject;
            if (_drawn[slot] != pizzaObject)
            {
                Release(slot);
                _drawn[slot] = pizzaObject;
                _opacities[slot] = 1f;
            }
            float target = OpacityFor(eye, stack.SlotPosition(slot) + new Vector3(0f, LidHeight, 0f), ground, runnerZ);
            float eased = _opacities[slot] + (target - _opacities[slot]) * ease;
            // Eased all the way once the rest would not show in a colour's byte.
            _opacities[slot] = MathF.Abs(target - eased) < 0.5f / 255f ? target : eased;
            World.Effects.SetOpacity(pizzaObject, _opacities[slot]);
        }
        for (int above = count; above < _drawn.Length && _drawn[above] is not null; above++) Release(above);
    }

    /// <summary>How opaque a pizza whose lid is at <paramref name="lid"/> should be, by how far ahead the road behind it lies.</summary>
    private float OpacityFor(Vector3 eye, Vector3 lid, float ground, float runnerZ)
    {
        float drop = eye.Y - lid.Y;
        // A lid at or above the eye stands against the sky.
        if (drop <= 1e-3f) return 1f;
        float hidden = eye.Z + (lid.Z - eye.Z) * (eye.Y - ground) / drop - runnerZ;
        float faded = Math.Clamp((hidden - _clearFrom) / MathF.Max(_fadedFrom - _clearFrom, 1e-3f), 0f, 1f);
        return 1f - faded * (1f - _fadedOpacity);
    }

    private void Release(int slot)
    {
        if (_drawn[slot] is { } drawn) World.Effects.SetOpacity(drawn, 1f);
        _drawn[slot] = null;
    }

    private void Grow(int count)
    {
        int size = Math.Max(count, 2 * _opacities.Length);
        Array.Resize(ref _opacities, size);
        Array.Resize(ref _drawn, size);
    }
}
