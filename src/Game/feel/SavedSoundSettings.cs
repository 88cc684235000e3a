using Velmora.Platform.Scene;

namespace Velmora.Feel;

/// <summary>
/// Keeps the player's sound settings (volume, mute, music on or off) in the save, beside the progress:
/// read when the scene is made, written whenever they change.
/// </summary>
public sealed class SavedSoundSettings : Component
{
    private const string VolumeKey = "SoundVolume";
    private const string MutedKey = "SoundMuted";
    private const string MusicKey = "MusicOn";

    protected override void Awake()
    {
        var store = World.Store;
        var audio = World.Audio;
        // A hand-edited save may hold anything; a volume that is not a number plays at full.
        float volume = store.GetFloat(VolumeKey, 1f);
        audio.MasterVolume = float.IsNaN(volume) ? 1f : Math.Clamp(volume, 0f, 1f);
        audio.Muted = store.GetInt(MutedKey) != 0;
        audio.MusicEnabled = store.GetInt(MusicKey, 1) != 0;
        audio.SettingsChanged += Save;
    }

    protected override void OnDestroy() => World.Audio.SettingsChanged -= Save;

    private void Save()
    {
        var store = World.Store;
        var audio = World.Audio;
        store.SetFloat(VolumeKey, audio.MasterVolume);
        store.SetInt(MutedKey, audio.Muted ? 1 : 0);
        store.SetInt(MusicKey, audio.MusicEnabled ? 1 : 0);
    }
}
