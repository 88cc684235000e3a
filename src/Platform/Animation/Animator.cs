using Velmora.Platform.Diagnostics;
using Velmora.Platform.Scene;

namespace Velmora.Platform.Animation;

/// <summary>
/// The parameters an object's animations are driven by. Only the names the animation data declares
/// exist; using any other name is a mistake in the calling code, reported once per name.
/// </summary>
public sealed partial class Animator : Component
{
    [SceneField] private List<string> _parameters = new();

    // Each parameter's value at its place in the list, made when one is first set: most animators (a level's
    // coins) have no parameters, and a table for each added up at every level start. A new list starts afresh.
    private bool[] _values = [];
    private HashSet<string>? _reportedUnknownNames;

    internal List<string> Parameters
    {
        get => _parameters;
        set
        {
            _parameters = value;
            _values = [];
        }
    }

    /// <summary>Animation drivers hold their pose once playback has been stopped.</summary>
    public bool IsPlaying { get; private set; } = true;

    /// <summary>Sets a declared parameter; an undeclared name is ignored.</summary>
    public void SetBool(string name, bool value)
    {
        int place = PlaceElseReport(name);
        if (place < 0) return;
        if (place >= _values.Length) Array.Resize(ref _values, _parameters.Count);
        _values[place] = value;
    }

    /// <summary>A declared parameter's value; false for an undeclared name.</summary>
    public bool GetBool(string name)
    {
        int place = PlaceElseReport(name);
        return place >= 0 && place < _values.Length && _values[place];
    }

    public void StopPlayback() => IsPlaying = false;

    /// <summary>Where the name is among the declared parameters, or -1 (reported once) when it is not one of them.</summary>
    private int PlaceElseReport(string name)
    {
        int place = _parameters.IndexOf(name);
        if (place >= 0) return place;
        if ((_reportedUnknownNames ??= new HashSet<string>(StringComparer.Ordinal)).Add(name))
        {
            Log.Warning($"Animator on '{GameObject.Name}' has no parameter '{name}' (it has: {string.Join(", ", _parameters)}).");
        }
        return -1;
    }
}
