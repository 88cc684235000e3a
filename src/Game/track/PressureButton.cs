using Velmora.Feel;
using Velmora.Platform.Physics;
using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;
using Velmora.PlayerFeatures;

namespace Velmora.Levels.Obstacles;

/// <summary>
/// A plate on the track that the runner steps on to set obstacles moving. Named apart from the UI's
/// button because content names components by class name alone.
/// </summary>
public sealed class PressureButton : Component
{
    /// <summary>Raised once, inside the physics step in which the runner steps on the button.</summary>
    public event Action? OnButtonDown;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.GetComponent<Player>() is null) return;
        GetComponent<Collider>()!.Enabled = false;
        var renderer = GetComponent<MeshRenderer>();
        if (renderer is not null) renderer.Enabled = false;
        OnButtonDown?.Invoke();
        GameSignals.Of(World).RaisePressureButtonDown(this);
    }
}
