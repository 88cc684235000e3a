using Velmora.Desktop.Input;
using Velmora.Platform.Diagnostics;
using Velmora.Platform.Input;
using Velmora.Platform.Storage;
using Velmora.Platform.UI;

namespace Velmora.Desktop.Settings;

/// <summary>How the window paces its frames.</summary>
internal enum FrameRateCap { Sixty, HundredTwenty, VSync }

/// <summary>Where the window stood and how big it was, the last time it was not fullscreen; positions in screen pixels.</summary>
internal readonly record struct WindowPlacement(int X, int Y, int Width, int Height);

/// <summary>
/// The player's settings, in a file of their own beside the progress, so that a damaged settings file costs the
/// settings alone. Values read back are checked: anything out of range reads as its default.
/// </summary>
internal sealed class DesktopSettings(KeyValueStore store)
{
    public const string FileName = "settings.json";

    // The names in the file.
    public const string EffectsVolumeKey = "effectsVolume";
    public const string MusicVolumeKey = "musicVolume";
    // One volume for everything, as the game kept it before the effects and the music had their own.
    public const string SoundVolumeKey = "soundVolume";
    public const string TextScaleKey = "textScale";
    public const string MusicOnKey = "musicOn";
    public const string MutedKey = "muted";
    public const string FullscreenKey = "fullscreen";
    public const string FrameRateCapKey = "frameRateCap";
    private const string WindowXKey = "windowX";
    private const string WindowYKey = "windowY";
    private const string WindowWidthKey = "windowWidth";
    private const string WindowHeightKey = "windowHeight";
    // A control's keys ("keys.throw": "Up W") and pad buttons ("pad.throw": "FaceLeft, RightShoulder").
    private const string KeysKeyPrefix = "keys.";
    private const string ButtonsKeyPrefix = "pad.";

    public const float DefaultVolume = Platform.Audio.AudioSystem.DefaultVolume;

    /// <summary>The smallest window the game's layout still reads in.</summary>
    public const int MinimumWidth = 640;
    public const int MinimumHeight = 360;
    private const int LargestSide = 16384;

    private static readonly string[] CapNames = ["60", "120", "vsync"];

    private Platform.Audio.AudioSystem? _audio;

    public static DesktopSettings Open(string dataDirectory) => new(KeyValueStore.Open(dataDirectory, FileName));

    /// <summary>From 0 (silent) to 1.</summary>
    public float EffectsVolume
    {
        get => ReadVolume(EffectsVolumeKey);
        set
        {
            store.SetFloat(EffectsVolumeKey, KeptVolume(value));
            if (_audio is not null) _audio.EffectsVolume = EffectsVolume;
        }
    }

    /// <summary>From 0 (silent) to 1.</summary>
    public float MusicVolume
    {
        get => ReadVolume(MusicVolumeKey);
        set
        {
            store.SetFloat(MusicVolumeKey, KeptVolume(value));
            if (_audio is not null) _audio.MusicVolume = MusicVolume;
        }
    }

    /// <summary>How much larger than the layout's own the texts are drawn, from 1 to <see cref="UiSystem.LargestTextScale"/>.</summary>
    public float TextScale
    {
        get => store.GetFloat(TextScaleKey, 1f) is var scale && scale is >= 1f and <= UiSystem.LargestTextScale ? scale : 1f;
        set => store.SetFloat(TextScaleKey, float.IsFinite(value) ? Math.Clamp(value, 1f, UiSystem.LargestTextScale) : 1f);
    }

    public bool MusicOn
    {
        get => store.GetInt(MusicOnKey, 1) != 0;
        set
        {
            store.SetInt(MusicOnKey, value ? 1 : 0);
            if (_audio is not null) _audio.MusicEnabled = value;
        }
    }

    public bool Muted
    {
        get => store.GetInt(MutedKey, 0) != 0;
        set => store.SetInt(MutedKey, value ? 1 : 0);
    }

    public bool Fullscreen
    {
        get => store.GetInt(FullscreenKey, 0) != 0;
        set => store.SetInt(FullscreenKey, value ? 1 : 0);
    }

    public FrameRateCap FrameRateCap
    {
        get => Array.IndexOf(CapNames, store.GetString(FrameRateCapKey)) is var index and >= 0 ? (FrameRateCap)index : FrameRateCap.Sixty;
        set => store.SetString(FrameRateCapKey, CapNames[(int)value]);
    }

    /// <summary>The window's last placement, or null when none was kept or it is not one a window can take.</summary>
    public WindowPlacement? Window
    {
        get
        {
            if (!store.HasKey(WindowWidthKey)) return null;
            var placement = new WindowPlacement(store.GetInt(WindowXKey), store.GetInt(WindowYKey), store.GetInt(WindowWidthKey), store.GetInt(WindowHeightKey));
            return placement.Width is >= MinimumWidth and <= LargestSide && placement.Height is >= MinimumHeight and <= LargestSide
                && placement.X is >= -LargestSide and <= LargestSide && placement.Y is >= -LargestSide and <= LargestSide
                ? placement
                : null;
        }
    }

    public void KeepWindow(WindowPlacement placement)
    {
        if (placement == Window) return;
        store.SetInt(WindowXKey, placement.X);
        store.SetInt(WindowYKey, placement.Y);
        store.SetInt(WindowWidthKey, placement.Width);
        store.SetInt(WindowHeightKey, placement.Height);
    }

    /// <summary>
    /// Makes the world's sound follow these settings from now on, and keeps here what changes it (the mute key),
    /// so the settings screen and the sound never disagree.
    /// </summary>
    public void Bind(Platform.Audio.AudioSystem audio)
    {
        audio.EffectsVolume = EffectsVolume;
        audio.MusicVolume = MusicVolume;
        audio.MusicEnabled = MusicOn;
        audio.Muted = Muted;
        audio.SettingsChanged += () =>
        {
            EffectsVolume = audio.EffectsVolume;
            MusicVolume = audio.MusicVolume;
            MusicOn = audio.MusicEnabled;
            Muted = audio.Muted;
        };
        _audio = audio;
    }

    /// <summary>
    /// The controls' bindings as kept, and kept from now on whenever one changes. A control whose entry is damaged or
    /// names a key or button this game does not know keeps its defaults, and the log says which and why.
    /// </summary>
    public ControlMap LoadControls()
    {
        var map = new ControlMap(KeyboardActions.DefaultKeys, KeyboardActions.NameOf);
        foreach (var control in ControlMap.All)
        {
            string keysKey = KeysKeyPrefix + FileNameOf(control), buttonsKey = ButtonsKeyPrefix + FileNameOf(control);
            if (store.HasKey(keysKey))
            {
                string kept = store.GetString(keysKey);
                if (TryReadKeys(kept, out var keys)) map.SetKeys(control, keys);
                else Log.Warning($"The settings' keys for \"{ControlMap.Label(control)}\" (\"{kept}\") name no keys this game knows; it keeps its own ({map.KeyNames(control)}).");
            }
            if (store.HasKey(buttonsKey))
            {
                string kept = store.GetString(buttonsKey);
                if (TryReadButtons(kept, out var buttons)) map.SetButtons(control, buttons);
                else Log.Warning($"The settings' pad buttons for \"{ControlMap.Label(control)}\" (\"{kept}\") name no buttons this game knows; it keeps its own ({map.ButtonNames(control, GamepadLayout.Xbox)} on an Xbox pad).");
            }
        }
        map.Changed += () => KeepControls(map);
        return map;
    }

    private void KeepControls(ControlMap map)
    {
        foreach (var control in ControlMap.All)
        {
            store.SetString(KeysKeyPrefix + FileNameOf(control), string.Join(' ', map.KeysOf(control).Select(KeyboardActions.FileNameOf)));
            store.SetString(ButtonsKeyPrefix + FileNameOf(control), map.ButtonsOf(control).ToString());
        }
    }

    private static string FileNameOf(Control control) => char.ToLowerInvariant(control.ToString()[0]) + control.ToString()[1..];

    private static bool TryReadKeys(string kept, out int[] keys)
    {
        var names = kept.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        keys = new int[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            if (!KeyboardActions.TryReadFileName(names[i], out keys[i])) return false;
        }
        return names.Length > 0;
    }

    private static bool TryReadButtons(string kept, out GamepadButtons buttons)
    {
        const GamepadButtons all = (GamepadButtons)((int)GamepadButtons.RightStick * 2 - 1);
        return Enum.TryParse(kept, ignoreCase: false, out buttons) && !int.TryParse(kept, out _) && buttons != GamepadButtons.None && (buttons & ~all) == 0;
    }

    /// <summary>A volume kept before the effects and the music had their own reads as both.</summary>
    private float ReadVolume(string key)
    {
        float volume = store.HasKey(key) ? store.GetFloat(key, DefaultVolume) : store.GetFloat(SoundVolumeKey, DefaultVolume);
        return volume is >= 0f and <= 1f ? volume : DefaultVolume;
    }

    private static float KeptVolume(float value) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : DefaultVolume;

    /// <summary>Writes what changed; a failed write is logged by the store and tried again on the next call.</summary>
    public void Save() => store.Flush();
}
