using Velmora.Platform.Diagnostics;
using Velmora.Platform.Scene;

namespace Velmora.Platform.Animation;

/// <summary>
/// The parameters an object's animations are driven by. Only the names the animation data declares
/// exist; using any other name is a mistake in the calling code, reported once per name.
/// </summary>
public sealed class Animator : Component
{
    [SceneField] private List<string> _parameters = new();

    private readonly Dictionary<string, bool> _values = new(StringComparer.Ordinal);
    private HashSet<string>? _reportedUnknownNames;

    internal List<string> Parameters { get => _parameters; set => _parameters = value; }

    /// <summary>Animation drivers hold their pose once playback has been stopped.</summary>
    public bool IsPlaying { get; private set; } = true;

    /// <summary>Sets a declared parameter; an undeclared name is ignored.</summary>
    public void SetBool(string name, bool value)
    {
        if (IsDeclaredElseReport(name)) _values[name] = value;
    }

    /// <summary>A declared parameter's value; false for an undeclared name.</summary>
    public bool GetBool(string name) => IsDeclaredElseReport(name) && _values.GetValueOrDefault(name);

    public void StopPlayback() => IsPlaying = false;

    private bool IsDeclaredElseReport(string name)
    {
        if (_parameters.Contains(name)) return true;
        if ((_reportedUnknownNames ??= new HashSet<string>(StringComparer.Ordinal)).Add(name))
        {
            Log.Warning($"Animator on '{GameObject.Name}' has no parameter '{name}' (it has: {string.Join(", ", _parameters)}).");
        }
        return false;
    }
}
