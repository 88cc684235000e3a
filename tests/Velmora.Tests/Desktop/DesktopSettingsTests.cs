/*
 * Checks that desktop settings survive being written and read back, and that an entry which can't
 * be used reads as its default. Each test writes into a temporary directory, through
 * DesktopSettings or as raw entries of the same file through KeyValueStore. It then opens the
 * directory again, which stands in for a restart: only what reached the disk can show up in the
 * second object. The log's sink is shared static state, set in the constructor and let go in
 * Dispose.
 */
using Raylib_cs;
using Velmora.Desktop.Settings;
using Velmora.Platform.Input;
using Velmora.Platform.Diagnostics;
using Velmora.Platform.Storage;

namespace Velmora.Tests.Desktop;

public sealed class DesktopSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so no test finds files left
    /// by another.
    /// </summary>
    private readonly string _directory = Directory.CreateTempSubdirectory("velmora-settings-").FullName;

    /// <summary>
    /// Swallows log lines by default; the test that reads the log puts its own sink in place of
    /// this one.
    /// </summary>
    public DesktopSettingsTests() => Log.SetSink((_, _) => { });

    public void Dispose()
    {
        Log.SetSink(null);
        Directory.Delete(_directory, recursive: true);
    }

    [Fact]
    public void The_sound_follows_the_settings_and_a_mute_from_the_keyboard_is_kept_in_them()
    {
        var settings = DesktopSettings.Open(_directory);
        settings.EffectsVolume = 0.4f;
        settings.MusicVolume = 0.2f;
        settings.MusicOn = false;
        var audio = new Velmora.Platform.Audio.AudioSystem();

        // Bind has to push the values set before it, and later changes must reach the audio with
        // no second Bind.
        settings.Bind(audio);
        Assert.Equal((0.4f, 0.2f, false, false), (audio.EffectsVolume, audio.MusicVolume, audio.MusicEnabled, audio.Muted));
        settings.EffectsVolume = 0.7f;
        settings.MusicVolume = 0.5f;
        settings.MusicOn = true;
        // The mute travels the other way: it is set on the audio, and Save has to pick it up from
        // there.
        audio.Muted = true;
        settings.Save();

        Assert.Equal((0.7f, 0.5f, true), (audio.EffectsVolume, audio.MusicVolume, audio.MusicEnabled));
        var reopened = DesktopSettings.Open(_directory);
        Assert.Equal((0.7f, 0.5f, true, true), (reopened.EffectsVolume, reopened.MusicVolume, reopened.MusicOn, reopened.Muted));
    }

    [Fact]
    public void Settings_survive_a_restart_in_their_own_file()
    {
        // The switches, text scale, frame cap and window below all differ from their defaults, so
        // an entry lost on the way to the disk can't pass unnoticed.
        var settings = DesktopSettings.Open(_directory);
        settings.EffectsVolume = 0.3f;
        settings.MusicVolume = 0.9f;
        settings.TextScale = 1.1f;
        settings.MusicOn = false;
        settings.Fullscreen = true;
        settings.FrameRateCap = FrameRateCap.VSync;
        settings.KeepWindow(new WindowPlacement(40, 60, 900, 500));
        settings.Save();

        var reopened = DesktopSettings.Open(_directory);
        Assert.Equal((0.3f, 0.9f, 1.1f, false, true, FrameRateCap.VSync),
            (reopened.EffectsVolume, reopened.MusicVolume, reopened.TextScale, reopened.MusicOn, reopened.Fullscreen, reopened.FrameRateCap));
        Assert.Equal(new WindowPlacement(40, 60, 900, 500), reopened.Window);
        // The exact list also proves that saving leaves no temporary or backup file beside the
        // settings.
        Assert.Equal([DesktopSettings.FileName], Directory.GetFiles(_directory).Select(Path.GetFileName));
    }

    [Fact]
    public void A_damaged_settings_file_reads_as_the_defaults_and_leaves_the_progress_as_it_was()
    {
        var progress = KeyValueStore.Open(_directory, GameStartup.App.SaveFileName);
        progress.SetInt("LevelIndex", 7);
        progress.Flush();
        string progressPath = Path.Combine(_directory, GameStartup.App.SaveFileName);
        // Taken before the settings are touched, so the comparison at the end covers the whole
        // progress file and not just LevelIndex.
        byte[] progressBytes = File.ReadAllBytes(progressPath);
        // The JSON breaks off after a key, so the file can't be parsed at all, unlike a readable
        // file with one bad value.
        File.WriteAllText(Path.Combine(_directory, DesktopSettings.FileName), "{ \"version\": 1, \"entries\": { \"soundVolume\": ");

        var settings = DesktopSettings.Open(_directory);
        Assert.Equal((DesktopSettings.DefaultVolume, DesktopSettings.DefaultVolume, 1f, true, false, FrameRateCap.Sixty),
            (settings.EffectsVolume, settings.MusicVolume, settings.TextScale, settings.MusicOn, settings.Fullscreen, settings.FrameRateCap));
        Assert.Null(settings.Window);
        // A damaged file must not block the next save: the new value has to replace it and read
        // back.
        settings.Fullscreen = true;
        settings.Save();

        Assert.Equal(progressBytes, File.ReadAllBytes(progressPath));
        Assert.Equal(7, KeyValueStore.Open(_directory, GameStartup.App.SaveFileName).GetInt("LevelIndex"));
        Assert.True(DesktopSettings.Open(_directory).Fullscreen);
    }

    [Fact]
    public void The_one_volume_of_an_older_settings_file_becomes_both_volumes_until_each_is_set()
    {
        // Only the single old key is written, so both volumes have to fall back to it.
        var old = KeyValueStore.Open(_directory, DesktopSettings.FileName);
        old.SetFloat(DesktopSettings.SoundVolumeKey, 0.3f);
        old.Flush();

        var settings = DesktopSettings.Open(_directory);
        Assert.Equal((0.3f, 0.3f), (settings.EffectsVolume, settings.MusicVolume));
        // Setting one volume must not disturb the other: after the save, effects still reads 0.3
        // while music reads 1.
        settings.MusicVolume = 1f;
        settings.Save();
        var reopened = DesktopSettings.Open(_directory);
        Assert.Equal((0.3f, 1f), (reopened.EffectsVolume, reopened.MusicVolume));
    }

    /// <summary>
    /// Each row spoils one entry. The label does more than name the case: the test looks for
    /// "window" in it to choose the expected result, so a new row must use that word only if it
    /// spoils the placement.
    /// </summary>
    public static TheoryData<string, Action<KeyValueStore>> OutOfRange => new()
    {
        { "a volume above 1", store => store.SetFloat(DesktopSettings.EffectsVolumeKey, 7.5f) },
        { "a volume below 0", store => store.SetFloat(DesktopSettings.MusicVolumeKey, -0.1f) },
        { "a volume in words", store => store.SetString(DesktopSettings.EffectsVolumeKey, "loud") },
        { "an old single volume above 1", store => store.SetFloat(DesktopSettings.SoundVolumeKey, 7.5f) },
        { "a text scale smaller than the layout's", store => store.SetFloat(DesktopSettings.TextScaleKey, 0.5f) },
        { "a text scale past the largest", store => store.SetFloat(DesktopSettings.TextScaleKey, 9f) },
        { "a frame cap the game has not", store => store.SetString(DesktopSettings.FrameRateCapKey, "240") },
        { "a window narrower than the least", store => store.SetInt("windowWidth", 12) },
        { "a window taller than any screen", store => store.SetInt("windowHeight", 99_999_999) },
        { "a window far off every screen", store => store.SetInt("windowX", -2_000_000_000) },
        { "a window at the far end of the ints", store => store.SetInt("windowX", int.MinValue) },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_value_out_of_its_range_reads_as_its_default(string value, Action<KeyValueStore> write)
    {
        var settings = DesktopSettings.Open(_directory);
        // A valid placement is saved first, so a window row spoils one field of an otherwise good
        // window.
        settings.KeepWindow(new WindowPlacement(0, 0, 800, 600));
        settings.Save();
        var store = KeyValueStore.Open(_directory, DesktopSettings.FileName);
        write(store);
        store.Flush();

        var reopened = DesktopSettings.Open(_directory);
        Assert.Equal((DesktopSettings.DefaultVolume, DesktopSettings.DefaultVolume, 1f), (reopened.EffectsVolume, reopened.MusicVolume, reopened.TextScale));
        Assert.Equal(FrameRateCap.Sixty, reopened.FrameRateCap);
        // One bad field drops the whole placement: a width of 12 gives null, not a window of 12 by
        // 600. In the other rows the window must come through untouched.
        Assert.True(value.Contains("window", StringComparison.Ordinal) ? reopened.Window is null : reopened.Window == new WindowPlacement(0, 0, 800, 600), value);
    }

    [Fact]
    public void Remapped_keys_and_pad_buttons_survive_a_restart_and_a_reset_is_kept_too()
    {
        var settings = DesktopSettings.Open(_directory);
        var map = settings.LoadControls();
        // The map stays tied to the settings it came from: changes made to it are written by
        // settings.Save, with no call to hand it back.
        map.SetKeys(Control.Throw, (int)KeyboardKey.K);
        map.SetButtons(Control.Confirm, GamepadButtons.RightTrigger | GamepadButtons.FaceDown);
        settings.Save();

        var reopened = DesktopSettings.Open(_directory).LoadControls();
        Assert.Equal([(int)KeyboardKey.K], reopened.KeysOf(Control.Throw));
        Assert.Equal("K", reopened.KeyNames(Control.Throw));
        Assert.Equal(GamepadButtons.RightTrigger | GamepadButtons.FaceDown, reopened.ButtonsOf(Control.Confirm));
        Assert.Equal(InputActions.Throw, reopened.ActionsOfKey((int)KeyboardKey.K));
        // Up throws by default as well as navigating. With Throw moved to K it must keep
        // NavigateUp alone, so the lookup by key has to follow the remapping.
        Assert.Equal(InputActions.NavigateUp, reopened.ActionsOfKey((int)KeyboardKey.Up));

        var again = DesktopSettings.Open(_directory);
        // The reset has to overwrite the stored K binding; if it changed only the map in memory,
        // the next open would bring K back.
        again.LoadControls().Reset();
        again.Save();
        var reset = DesktopSettings.Open(_directory).LoadControls();
        Assert.Equal("Up, W", reset.KeyNames(Control.Throw));
        Assert.Equal(GamepadButtons.FaceDown, reset.ButtonsOf(Control.Confirm));
    }

    /// <summary>
    /// Each row is a stored entry and its unusable text. F11 is a real KeyboardKey name and is
    /// still refused, and Enum.TryParse accepts digits, so a plain enum parse would let some of
    /// these through.
    /// </summary>
    public static TheoryData<string, string> DamagedBindings => new()
    {
        { "keys.throw", "Jump" },
        { "keys.throw", "" },
        { "keys.throw", "F11" },
        { "keys.throw", "65" },
        { "pad.throw", "Trigger" },
        { "pad.throw", "None" },
        { "pad.throw", "123456789" },
    };

    [Theory]
    [MemberData(nameof(DamagedBindings))]
    public void A_binding_the_game_cannot_read_falls_back_to_its_defaults_with_a_line_in_the_log(string key, string kept)
    {
        var store = KeyValueStore.Open(_directory, DesktopSettings.FileName);
        store.SetString(key, kept);
        // A good binding beside the bad one shows that the fallback is per entry and doesn't
        // discard the rest.
        store.SetString("keys.confirm", "Enter");
        store.Flush();
        var log = new List<string>();
        // Set before the controls are loaded, so that a line written while reading the bindings is
        // caught.
        Log.SetSink((_, line) => log.Add(line));

        var map = DesktopSettings.Open(_directory).LoadControls();

        Assert.Equal("Up, W", map.KeyNames(Control.Throw));
        Assert.Equal(GamepadButtons.FaceLeft | GamepadButtons.RightShoulder, map.ButtonsOf(Control.Throw));
        Assert.Equal("Enter", map.KeyNames(Control.Confirm));
        // Exactly one line: the bad entry is reported once, and neither the good one nor the
        // absent ones are reported.
        var line = Assert.Single(log);
        Assert.Contains("\"Throw\"", line);
        Assert.Contains($"\"{kept}\"", line);
    }
}
