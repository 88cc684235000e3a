/*
 * Runs the desktop host's pause, settings and controls screens over the shipped game and checks
 * what they list, change and save. The nested Host brings a session to a wanted state, then wires
 * a GamePause, the input prompts and the PauseScreens around it with in-memory settings. Each
 * Host.Frame feeds actions and touches to the screens before stepping the game through the pause.
 * Tests move by counting entries from the current focus, so the order of the entries and where the
 * focus lands after each page change are part of what they rely on.
 */
using System.Numerics;
using Velmora.Desktop;
using Velmora.Desktop.Input;
using Velmora.GameStream;
using Velmora.Levels;
using Velmora.Platform.Hosting;
using Velmora.Platform.Input;
using Velmora.Platform.UI;
using Velmora.Tests.Game.Flow;

namespace Velmora.Tests.Game.Ui;

/// <summary>The host's pause and settings screens over the shipped game, headless: opened, walked entry by entry, and clicked.</summary>
public sealed class PauseScreensTests
{
    private const float FrameSeconds = 1f / 60f;

    /// <summary>
    /// Keeps the settings in memory and counts saves, so a test can tell how often the screens
    /// store them.
    /// </summary>
    internal sealed class Settings : IHostSettings
    {
        public float EffectsVolume { get; set; } = 0.8f;

        public float MusicVolume { get; set; } = 0.8f;

        public float TextScale { get; set; } = 1f;

        public bool MusicOn { get; set; } = true;

        public bool Fullscreen { get; private set; }

        /// <summary>
        /// An index into two choices, not a rate: 0 is named "60" and 1 is named "120".
        /// </summary>
        public int FrameRate { get; private set; }

        public int Saves { get; private set; }

        public void ToggleFullscreen() => Fullscreen = !Fullscreen;

        public string FrameRateName => FrameRate == 0 ? "60" : "120";

        /// <summary>
        /// Wraps in both directions. The added 2 is for negative steps: from 0, a step of -1 gives
        /// -1 % 2 = -1, then 1, which is a valid index.
        /// </summary>
        public void StepFrameRate(int steps) => FrameRate = ((FrameRate + steps) % 2 + 2) % 2;

        public string Language { get; set; } = "";

        public void Save() => Saves++;
    }

    /// <summary>The window's own bindings, for screens whose keys do not matter to the test.</summary>
    internal static InputPrompts Prompts() => new() { Map = new ControlMap(KeyboardActions.DefaultKeys, KeyboardActions.NameOf) };

    private sealed class Host : IDisposable
    {
        private readonly GameSession _session;

        /// <summary>
        /// Settings and Map are set by property initialisers, which run before this body, so they
        /// are ready here. The pause and prompts have to be created before the screens that take
        /// them.
        /// </summary>
        public Host(GameStates state)
        {
            (_session, _) = ShippedStates.Reach(state, dataDirectory: null);
            Pause = new GamePause(_session.World, _session.Game.Controls);
            Prompts = new InputPrompts { Map = Map };
            Screens = new PauseScreens(_session.World, _session.Game.Controls, Pause, Settings, GameStartup.UiReferenceSize, Prompts, [("F3", "Frame statistics")]);
        }

        /// <summary>Keys numbered from 1 (Left, Right, Up, Down, Space, Esc, P, R, M), named "K1", "K2", and so on.</summary>
        public ControlMap Map { get; } = new(control => control switch
        {
            Control.SteerLeft => [1],
            Control.SteerRight => [2],
            Control.Up or Control.Throw => [3],
            Control.Down => [4],
            Control.Confirm => [5],
            Control.Back => [6],
            Control.Pause => [6, 7],
            Control.Retry => [8],
            _ => [9],
        }, key => $"K{key}");

        public InputPrompts Prompts { get; }

        public Settings Settings { get; } = new();

        public GamePause Pause { get; }

        public PauseScreens Screens { get; }

        public GameStates State => _session.World.Services.Get<GameFlow>()!.ActiveState!.StateName;

        public int LevelIndex => _session.World.Services.Get<LevelManager>()!.LevelIndex;

        public Velmora.Platform.Storage.KeyValueStore Store => _session.World.Store;

        public float GameTextScale => _session.World.Ui.TextScale;

        public Velmora.Platform.Audio.AudioSystem Audio => _session.World.Audio;

        /// <summary>
        /// Reads what the screens' own UI would draw, not the game's, so text that exists but is
        /// not drawn does not count.
        /// </summary>
        public List<string> DrawnTexts()
        {
            var items = new List<UiDrawItem>();
            Screens.Screens.Ui.CollectDrawItems(items);
            return [.. items.Where(item => item.Kind == UiDrawKind.Text).Select(item => item.Text)];
        }

        /// <summary>A frame as the window runs it: the screens first, then the game unless paused.</summary>
        public void Frame(InputActions pressed = InputActions.None, params Touch[] touches)
        {
            Screens.Step(FrameSeconds, touches, new ActionFrame(0f, pressed));
            Pause.Step(FrameSeconds);
        }

        /// <summary>Moves the focus down <paramref name="steps"/> entries from where it is and confirms.</summary>
        public void Choose(int steps)
        {
            // Each press gets its own frame. With zero steps this just confirms the entry in
            // focus.
            for (int i = 0; i < steps; i++) Frame(InputActions.NavigateDown);
            Frame(InputActions.Confirm);
        }

        /// <summary>What the game's text of <paramref name="key"/> shows now.</summary>
        public string TextOnScreen(string key) => _session.World.Components.OfType<Text>().First(text => text.Key == key).Value;

        /// <summary>Where a touch presses the entry or button named <paramref name="label"/> on the screens now.</summary>
        public Vector2 CentreOf(string label)
        {
            // Single makes the lookup fail if the label is missing or shown twice. The rectangle
            // comes from the text's parent, which is the entry or button around it.
            var text = Screens.Screens.Components.OfType<Text>().Single(text => text.Value == label && text.GameObject.ActiveInHierarchy);
            var rect = text.Transform.Parent!.GameObject.GetComponent<ScreenRect>()!.GetScreenRectangle();
            return new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        }

        public void Dispose()
        {
            // The screens go first because they were built over the session's world.
            Screens.Dispose();
            _session.Dispose();
        }
    }

    /// <summary>
    /// Listed from top to bottom. The tests use an entry's index as the number of steps down from
    /// Resume, so a change of order here changes what they press.
    /// </summary>
    private static readonly string[] OnTheTrack = ["Resume", "Restart level", "Settings", "Menu", "Quit"];
    private static readonly string[] NothingToLeave = ["Resume", "Settings", "Quit"];

    /// <summary>
    /// The entries expected for each state. A lost run can go to the menu but has no restart entry.
    /// </summary>
    public static TheoryData<GameStates, string[]> Offered => new()
    {
        { GameStates.InMenu, NothingToLeave },
        { GameStates.InGame, OnTheTrack },
        { GameStates.BeforeSimpleEndingState, OnTheTrack },
        { GameStates.Ending, NothingToLeave },
        { GameStates.Win, NothingToLeave },
        { GameStates.Lose, ["Resume", "Settings", "Menu", "Quit"] },
    };

    [Theory]
    [MemberData(nameof(Offered))]
    public void The_pause_screen_offers_what_the_state_allows_and_every_entry_does_what_it_says(GameStates state, string[] entries)
    {
        // Settings, resume and quit share one host, since none of them changes the game's state.
        // The block disposes it before the next host is created.
        using (var host = new Host(state))
        {
            host.Frame(InputActions.Pause);
            Assert.True(host.Pause.IsPaused);
            Assert.Equal(entries, host.Screens.ShownEntries);

            host.Choose(Array.IndexOf(entries, "Settings"));
            Assert.True(host.Screens.IsSettingsOpen);
            host.Frame(InputActions.Back);
            Assert.Equal(entries, host.Screens.ShownEntries);

            // Back from the settings the focus is on their entry again; Resume is above it.
            for (int i = 0; i < Array.IndexOf(entries, "Settings"); i++) host.Frame(InputActions.NavigateUp);
            host.Frame(InputActions.Confirm);
            Assert.False(host.Pause.IsPaused);
            Assert.Equal(state, host.State);

            // The pause is opened afresh and the focus starts at Resume again, so the index of
            // Quit is once more the number of steps.
            host.Frame(InputActions.Pause);
            host.Choose(Array.IndexOf(entries, "Quit"));
            Assert.True(host.Screens.QuitRequested);
        }

        // These entries leave the current state, so each gets a new host. The level index is noted
        // beforehand to show that neither entry moves the player to another level.
        foreach (var (entry, leadsTo) in new[] { ("Restart level", GameStates.InGame), ("Menu", GameStates.InMenu) })
        {
            if (!entries.Contains(entry)) continue;
            using var host = new Host(state);
            int levelIndex = host.LevelIndex;
            host.Frame(InputActions.Pause);
            host.Choose(Array.IndexOf(entries, entry));

            Assert.False(host.Pause.IsPaused);
            Assert.Equal(leadsTo, host.State);
            Assert.Equal(levelIndex, host.LevelIndex);
        }
    }

    [Fact]
    public void The_menus_settings_button_pauses_the_game_behind_the_settings_which_step_by_keys_and_clicks_and_keep_them()
    {
        using var host = new Host(GameStates.InMenu);
        // A frame runs before the button's place on the screen is read.
        host.Frame();
        var button = host.CentreOf("Settings");
        // A click takes two frames, one where the touch begins and one where it ends at the same
        // point.
        host.Frame(InputActions.None, new Touch(0, button, TouchPhase.Began));
        host.Frame(InputActions.None, new Touch(0, button, TouchPhase.Ended));
        Assert.True(host.Screens.IsSettingsOpen);
        Assert.True(host.Pause.IsPaused);
        Assert.Equal(["Effects volume: 80%", "Music volume: 80%", "Music: on", "Text size: 100%", "Fullscreen: off", "Frame rate: 60", "Language: English", "Controls",
            "Best run's ghost: on", "Back"], host.Screens.ShownEntries);

        // The focus starts on the effects volume; right steps it up, left twice down; the music's volume is its own.
        host.Frame(InputActions.NavigateRight);
        host.Frame(InputActions.NavigateLeft);
        host.Frame(InputActions.NavigateLeft);
        host.Frame(InputActions.NavigateDown);
        host.Frame(InputActions.NavigateRight);
        // Effects go 0.8, 0.9, 0.8, 0.7 and music goes 0.8 to 0.9. The comparison is exact, so
        // stepping must not leave a rounding error behind.
        Assert.Equal((0.7f, 0.9f), (host.Settings.EffectsVolume, host.Settings.MusicVolume));
        var music = host.CentreOf("Music: on");
        host.Frame(InputActions.None, new Touch(0, music, TouchPhase.Began));
        host.Frame(InputActions.None, new Touch(0, music, TouchPhase.Ended));
        Assert.False(host.Settings.MusicOn);
        // The click on the music switch left the focus on the music volume, entry 1, so two steps
        // down reach the text size, entry 3.
        host.Choose(2);
        Assert.Equal("Text size: 110%", host.Screens.ShownEntries[3]);
        // Checked in the settings and in the game's UI, since a new text size has to reach both at
        // once.
        Assert.Equal((1.1f, 1.1f), (host.Settings.TextScale, host.GameTextScale));
        host.Choose(2);
        Assert.Equal("Frame rate: 120", host.Screens.ShownEntries[5]);
        // The next language shows at once on the screens and in the game behind them, and is kept as the player's.
        host.Choose(1);
        Assert.Equal(["Głośność efektów: 70%", "Głośność muzyki: 90%", "Muzyka: wyłączona", "Rozmiar tekstu: 110%", "Pełny ekran: wyłączony", "Klatki na sekundę: 120", "Język: Polski", "Sterowanie",
            "Duch najlepszego przejazdu: włączony", "Wróć"], host.Screens.ShownEntries);
        Assert.Equal("pl", host.Settings.Language);
        Assert.Equal("Graj", host.TextOnScreen("menu.play"));

        // The game's own setting is kept with the game's progress.
        host.Choose(2);
        Assert.Equal("Duch najlepszego przejazdu: wyłączony", host.Screens.ShownEntries[8]);
        // Read from the game's store, not from the host settings, which have no such value.
        Assert.False(Velmora.Replays.BestRunGhost.IsShown(host.Store));

        // These settings were opened straight from the menu, so one Back closes them and ends the
        // pause too. The whole visit is saved once, however many values changed.
        host.Frame(InputActions.Back);
        Assert.False(host.Screens.IsSettingsOpen);
        Assert.False(host.Pause.IsPaused);
        Assert.Equal(1, host.Settings.Saves);
        Assert.Equal(GameStates.InMenu, host.State);
    }

    [Fact]
    public void The_controls_page_binds_the_next_key_or_pad_button_to_a_control_and_the_pause_table_follows_the_binding_and_the_device()
    {
        using var host = new Host(GameStates.InGame);
        host.Frame(InputActions.Pause);
        Assert.Contains(("Flick up; K3", "Throw (with steering held: aside)"), host.Screens.ShownControls);
        Assert.Equal(("F3", "Frame statistics"), host.Screens.ShownControls[^1]);
        // Two steps from Resume open the settings, and seven steps from their first entry open the
        // controls page.
        host.Choose(2);
        host.Choose(7);
        Assert.True(host.Screens.IsControlsOpen);
        // A row a control: its keys' entry, then its pad buttons'.
        int throwKeys = 2 * (int)Control.Throw;
        Assert.Equal(("K3", "X, RB"), (host.Screens.ShownEntries[throwKeys], host.Screens.ShownEntries[throwKeys + 1]));
        Assert.Equal(["Reset controls", "Back"], host.Screens.ShownEntries.TakeLast(2));

        host.Choose(throwKeys);
        Assert.Equal((Control.Throw, null), (host.Screens.KeyWanted, host.Screens.ButtonWanted));
        Assert.Equal("Press a key (Esc: keep)", host.Screens.ShownEntries[throwKeys]);
        // While it waits, the frame's actions are the binding's, not the page's; a pad button is not a key.
        host.Frame(InputActions.NavigateDown | InputActions.Back);
        Assert.True(host.Screens.IsControlsOpen);
        // Ignored because a key is wanted. The pad entry changes only when RightTrigger is bound
        // further down.
        host.Screens.BindButton(GamepadButtons.FaceUp);
        host.Screens.BindKey(20);
        host.Frame();
        Assert.Null(host.Screens.KeyWanted);
        // The new key replaces the old one for this control only. Up shared key 3 with Throw and
        // keeps it.
        Assert.Equal([20], host.Map.KeysOf(Control.Throw));
        Assert.Equal([3], host.Map.KeysOf(Control.Up));

        // Right, along the row, to the pad buttons' entry: bind one, then wait for another that a click takes back.
        host.Frame(InputActions.NavigateRight);
        host.Frame(InputActions.Confirm);
        Assert.Equal(Control.Throw, host.Screens.ButtonWanted);
        host.Screens.BindButton(GamepadButtons.RightTrigger);
        host.Frame(InputActions.Confirm);
        var elsewhere = new Vector2(5f, 5f);
        host.Frame(InputActions.None, new Touch(0, elsewhere, TouchPhase.Began));
        // Arrives between the touch's begin and end, so the press alone has already ended the wait
        // and RightTrigger stays bound.
        host.Screens.BindButton(GamepadButtons.FaceUp);
        host.Frame(InputActions.None, new Touch(0, elsewhere, TouchPhase.Ended));
        Assert.Equal(GamepadButtons.RightTrigger, host.Map.ButtonsOf(Control.Throw));
        Assert.Equal(("K20", "RT"), (host.Screens.ShownEntries[throwKeys], host.Screens.ShownEntries[throwKeys + 1]));

        // Played by a pad, the pause screen's table shows its buttons' glyphs.
        host.Prompts.UsePad(GamepadLayout.PlayStation);
        // The first Back leaves the controls page for the settings, the second leaves the settings
        // for the pause screen.
        host.Frame(InputActions.Back);
        host.Frame(InputActions.Back);
        string Glyph(GamepadButtons button) => GamepadGlyphs.Of(button, GamepadLayout.PlayStation).ToString();
        Assert.Contains((Glyph(GamepadButtons.RightTrigger), "Throw (a right-stick flick too)"), host.Screens.ShownControls);
        Assert.Contains((Glyph(GamepadButtons.FaceDown), "Play, Next level, Try again; tap the meter"), host.Screens.ShownControls);

        // Back on the pause screen, the focus is on its settings entry.
        host.Choose(0);
        host.Choose(7);
        // Reset follows the last row, so its index is two entries times the number of controls.
        host.Choose(2 * ControlMap.All.Count);
        Assert.Equal([3], host.Map.KeysOf(Control.Throw));
        // The default bindings are back, but the buttons now go by their PlayStation names, where
        // the same entry read "X, RB" before.
        Assert.Equal(("K3", "Square, R1"), (host.Screens.ShownEntries[throwKeys], host.Screens.ShownEntries[throwKeys + 1]));
    }

    [Fact]
    public void A_muted_game_says_so_over_play_and_the_pause_screen_and_the_badge_takes_no_touch()
    {
        using var host = new Host(GameStates.InGame);
        host.Frame();
        Assert.DoesNotContain("Muted", host.DrawnTexts());

        host.Audio.Muted = true;
        host.Frame();
        Assert.Contains("Muted", host.DrawnTexts());
        var badge = host.CentreOf("Muted");
        // Calls Step directly because Frame drops its result. False means the screens did not
        // claim the touch, so a press on the badge is left for the game.
        Assert.False(host.Screens.Step(FrameSeconds, [new Touch(0, badge, TouchPhase.Began)], default));
        host.Frame(InputActions.Pause);
        Assert.Contains("Muted", host.DrawnTexts());

        host.Audio.Muted = false;
        // The game is still paused here, so the badge has to follow the sound setting without the
        // game stepping.
        host.Frame();
        Assert.DoesNotContain("Muted", host.DrawnTexts());
    }
}
