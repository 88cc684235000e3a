using Velmora.Platform.Scene;

namespace Velmora.Platform.Rendering;

/// <summary>
/// Names the theme of the world drawn around the scene (sky, ground, scenery), for a host that knows it;
/// the first one active and enabled is the one drawn.
/// </summary>
public sealed partial class Surroundings : Component
{
    [SceneField] private string _theme = "";

    public string Theme { get => _theme; set => _theme = value; }
}
