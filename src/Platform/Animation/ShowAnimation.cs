using System.Numerics;
using Velmora.Platform.Diagnostics;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;

namespace Velmora.Platform.Animation;

/// <summary>
/// Shows a screen while a bool parameter is true: its canvas group fades in and its box grows from
/// <see cref="HiddenScale"/> to full size over <c>_duration</c>. While the parameter is false the screen
/// keeps the hidden pose. It runs on unscaled time, so screens still show while the game is paused.
/// </summary>
public sealed partial class ShowAnimation : Component
{
    public const float HiddenScale = 0.85f;

    [SceneField] private Animator? _animator;
    [SceneField(Required = true)] private string _parameter = "";
    [SceneField] private float _duration = 0.25f;

    private CanvasGroup? _group;

    /// <summary>The animator's bool that shows the screen.</summary>
    public string Parameter { get => _parameter; set => _parameter = value; }
    private float _elapsed;

    protected internal override void Awake()
    {
        _animator ??= GetComponent<Animator>();
        _group = GetComponent<CanvasGroup>();
        if (_animator is not null && _group is not null) return;
        Log.Error($"ShowAnimation on '{GameObject.Name}' needs an Animator and a CanvasGroup on its object; it stays off.");
        Enabled = false;
    }

    // Hidden from the first frame it is drawn, even when it is activated after this frame's steps.
    protected internal override void OnEnable()
    {
        _elapsed = 0f;
        ApplyPose(0f);
    }

    protected internal override void Update()
    {
        if (!_animator!.IsPlaying) return;
        if (!_animator.GetBool(_parameter))
        {
            _elapsed = 0f;
            ApplyPose(0f);
            return;
        }
        _elapsed += World.UnscaledDeltaTime;
        ApplyPose(_duration > 0f ? Math.Min(_elapsed / _duration, 1f) : 1f);
    }

    private void ApplyPose(float progress)
    {
        float eased = 1f - (1f - progress) * (1f - progress) * (1f - progress);
        _group!.Alpha = eased;
        float scale = HiddenScale + (1f - HiddenScale) * eased;
        Transform.LocalScale = new Vector3(scale, scale, Transform.LocalScale.Z);
    }
}
