using Velmora.Platform.Scene;

namespace Velmora.Platform.UI;

/// <summary>
/// Fades and locks a whole UI subtree, this object included: alphas multiply down nested groups, and a
/// subtree is interactable or blocks input only if every group above it says so. A disabled group has no effect.
/// </summary>
public sealed partial class CanvasGroup : Component
{
    [SceneField] private float _alpha = 1f;
    [SceneField] private bool _interactable = true;
    [SceneField] private bool _blocksInput = true;

    public float Alpha { get => _alpha; set => _alpha = value; }

    /// <summary>Whether buttons below may be pressed.</summary>
    public bool Interactable { get => _interactable; set => _interactable = value; }

    /// <summary>Whether the widgets below catch touches; when not, touches go through to what lies beneath.</summary>
    public bool BlocksInput { get => _blocksInput; set => _blocksInput = value; }
}

/// <summary>The combined effect of the groups above a point of the hierarchy.</summary>
internal readonly record struct GroupState(float Alpha, bool Interactable, bool BlocksInput)
{
    public static readonly GroupState None = new(1f, true, true);

    /// <summary>The state at an object, its own group included.</summary>
    public static GroupState Of(Transform? node) => node is null ? None : Of(node.Parent).Enter(node.GameObject);

    public GroupState Enter(GameObject child) => child.GetComponent<CanvasGroup>() is { Enabled: true } group
        ? new GroupState(Alpha * group.Alpha, Interactable && group.Interactable, BlocksInput && group.BlocksInput)
        : this;
}
