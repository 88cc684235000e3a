using CsCheck;
using Velmora.Desktop.Settings;
using Velmora.Platform.Storage;

namespace Velmora.Fuzz.Settings;

/// <summary>Whether the window's placement as written was taken, or read as none (the window then opens at its default).</summary>
internal enum SettingsOutcome { WindowTaken, WindowDefaulted }

/// <summary>
/// A settings file whose every entry is missing, of the wrong kind, or at the edges of its kind (the checksum sound, as the
/// store writes it), opened as the window host opens it: every setting reads within its range, every control keeps a key
/// and a pad button, and a window placement kept afterwards is saved and read back.
/// </summary>
internal static class SettingsCases
{
    private static readonly string[] Keys =
        [DesktopSettings.SoundVolumeKey, DesktopSettings.EffectsVolumeKey, DesktopSettings.MusicVolumeKey, DesktopSettings.TextScaleKey, DesktopSettings.MusicOnKey, DesktopSettings.MutedKey, DesktopSettings.FullscreenKey, DesktopSettings.FrameRateCapKey,
         "windowX", "windowY", "windowWidth", "windowHeight", "keys.throw", "pad.confirm"];

    // A missing entry is an empty list of values.
    private static readonly Gen<object[]> Value = Gen.OneOf<object[]>(
        Gen.Const(Array.Empty<object>()),
        // Where a window may well be, so that a good share of the placements are taken.
        Gen.Int[-2000, 4000].Select(number => new object[] { number }),
        Gen.Int[-2000, 4000].Select(number => new object[] { number }),
        Gen.OneOf(int.MinValue, int.MinValue + 1, -16385, -1, 0, 1, 359, 360, 640, 1280, 16384, 16385, int.MaxValue).Select(number => new object[] { number }),
        Gen.Int.Select(number => new object[] { number }),
        Gen.OneOf(-3.4e38f, -1f, -0f, 0f, 0.5f, 1f, 1.0001f, 3.4e38f).Select(number => new object[] { number }),
        Gen.OneOf("", "60", "120", "vsync", "240", "VSYNC", "\u00e9", "\0").Select(text => new object[] { text }),
        // Bindings, kept and damaged.
        Gen.OneOf("Up W", "K", "F11", "Jump", "65", "FaceDown, Start", "None", "FaceUp, 99999", "  ").Select(text => new object[] { text }));

    private sealed record SettingsCase(object[][] Values)
    {
        public override string ToString() => string.Join(", ", Keys.Zip(Values, (key, value) => $"{key} {(value.Length == 0 ? "missing" : value[0])}"));
    }

    private static readonly Gen<SettingsCase> All = Value.Array[Keys.Length].Select(values => new SettingsCase(values));

    public static FuzzCase Make(PCG random)
    {
        var @case = All.Generate(random, null, out _);
        return new FuzzCase(@case.ToString(), directory => Run(@case, directory));
    }

    private static Verdict Run(SettingsCase @case, string directory)
    {
        var store = KeyValueStore.Open(directory, DesktopSettings.FileName);
        for (int i = 0; i < Keys.Length; i++)
        {
            switch (@case.Values[i].FirstOrDefault())
            {
                case int number: store.SetInt(Keys[i], number); break;
                case float number: store.SetFloat(Keys[i], number); break;
                case string text: store.SetString(Keys[i], text); break;
            }
        }
        store.Flush();

        var settings = DesktopSettings.Open(directory);
        float volume = settings.EffectsVolume, musicVolume = settings.MusicVolume;
        float textScale = settings.TextScale;
        _ = (settings.MusicOn, settings.Muted, settings.Fullscreen);
        var cap = settings.FrameRateCap;
        var window = settings.Window;
        var controls = settings.LoadControls();
        var unbound = Velmora.Platform.Input.ControlMap.All.FirstOrDefault(control => controls.KeysOf(control).Count == 0 || controls.ButtonsOf(control) == 0);
        string? wrong = controls.KeysOf(unbound).Count == 0 || controls.ButtonsOf(unbound) == 0 ? $"{unbound} has no key or no pad button"
            : volume is < 0f or > 1f || float.IsNaN(volume) ? $"the effects volume reads {volume}"
            : musicVolume is < 0f or > 1f || float.IsNaN(musicVolume) ? $"the music volume reads {musicVolume}"
            : textScale is < 1f or > Velmora.Platform.UI.UiSystem.LargestTextScale || float.IsNaN(textScale) ? $"the text scale reads {textScale}"
            : !Enum.IsDefined(cap) ? $"the frame cap reads {cap}"
            : window is { } placement && (placement.Width < DesktopSettings.MinimumWidth || placement.Height < DesktopSettings.MinimumHeight
                || Math.Abs((long)placement.X) > 16384 || Math.Abs((long)placement.Y) > 16384) ? $"the window reads {placement}"
            : null;

        var kept = new WindowPlacement(-100, 50, 900, 500);
        settings.KeepWindow(kept);
        settings.Save();
        if (wrong is null && DesktopSettings.Open(directory).Window != kept) wrong = $"a window kept after opening read back as {DesktopSettings.Open(directory).Window}";
        return new Verdict(window is null ? SettingsOutcome.WindowDefaulted : SettingsOutcome.WindowTaken, FilesDeleted: false, wrong);
    }
}
