using Raylib_cs;
using Velmora.Platform.Rendering;

namespace Velmora.Desktop.Rendering;

/// <summary>One of the game's looks, uploaded.</summary>
internal sealed class Look(Mesh mesh, LookArt art)
{
    public Mesh Mesh { get; } = mesh;

    public bool CastsShadow { get; } = art.CastsShadow;

    public float StandingHeight { get; } = art.StandingHeight;
}

/// <summary>The game's looks by name, uploaded once the window is open.</summary>
internal sealed class LookMeshes(IReadOnlyDictionary<string, LookArt> looks) : IDisposable
{
    private readonly Dictionary<string, Look> _looks = looks.ToDictionary(look => look.Key, look => new Look(MeshUpload.Upload(look.Value.Mesh), look.Value));

    /// <summary>The look of that name; null for none or one the game's art does not have (drawn as the plain shape).</summary>
    public Look? Find(string? name) => name is { Length: > 0 } && _looks.TryGetValue(name, out var look) ? look : null;

    public IEnumerable<Look> All => _looks.Values;

    public void Dispose()
    {
        foreach (var look in _looks.Values) Raylib.UnloadMesh(look.Mesh);
    }
}
