using Velmora.GameStream;
using Velmora.Platform.Animation;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;

namespace Velmora.UI;

/// <summary>
/// A screen shown at the end of a level: its button returns to the menu state, and its show animation
/// plays while the screen is up.
/// </summary>
public abstract partial class ResultScreen : Component
{
    public const string IsShow = "IsShow";

    [SceneField(Required = true)] private Animator _animator;

    protected abstract Button ContinueButton { get; }

    protected override void Start() => ContinueButton.OnClick += OnContinue;

    protected override void OnDestroy() => ContinueButton.OnClick -= OnContinue;

    protected override void OnEnable() => _animator.SetBool(IsShow, true);

    protected override void OnDisable() => _animator.SetBool(IsShow, false);

    private void OnContinue() => GameFlow.Instance?.EnterState(GameStates.InMenu);
}
