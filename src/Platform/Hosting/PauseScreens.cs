using System.Numerics;
using Velmora.Platform.Input;
using Velmora.Platform.Localization;
using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;

namespace Velmora.Platform.Hosting;

/// <summary>
/// A host's screens over the game, on the platform's UI in a world of their own: the pause screen, the settings
/// screen, and the menu's button that opens the settings. They live apart from the game's world, since a paused
/// game takes no step at all and so no click. Each frame the host hands them the frame's input first
/// (<see cref="Step"/>); what they take the game does not see. The pause screen offers what the game says is
/// sound now (<see cref="RunControls"/>); the settings are the host's (<see cref="IHostSettings"/>).
/// </summary>
public sealed class PauseScreens : IDisposable
{
    // Sized so the controls table and the longest entry still read at the smallest window, 640x360.
    private const float PanelWidth = 1180f;
    private const float EntryWidth = 600f;
    private const float TitleHeight = 64f;
    private const float EntryHeight = 48f;
    private const float EntryGap = 8f;
    private const float TableLineHeight = 34f;
    private const float Margin = 28f;
    private const float TitleFontSize = 44f;
    private const float EntryFontSize = 30f;
    private const float TableFontSize = 30f;
    // The controls page: a row a control, its name, then its keys' and its pad buttons' entries.
    private const float ControlNameWidth = 300f;
    private const float ControlKeysWidth = 440f;
    private const float ControlButtonsWidth = 300f;
    private const float ControlRowHeight = 40f;
    private const float ControlRowGap = 6f;
    private const float ControlFontSize = 30f;
    // A control's entry names this many of its keys, and says how many more it has.
    private const int ControlKeysShown = 2;
    private const int VolumeSteps = 10;

    /// <summary>The text sizes the settings offer, smallest (the layout's own) first.</summary>
    private static readonly float[] TextScales = [1f, 1.1f, UiSystem.LargestTextScale];

    private static readonly Color Shade = new(10, 14, 24, 170);
    private static readonly Color PanelColor = new(32, 38, 56, 240);
    private static readonly Color EntryColor = new(231, 111, 81);
    private static readonly Color Ink = Color.White;
    private static readonly Color DimInk = new(200, 206, 220);
    private static readonly Color SettingsButtonColor = new(38, 70, 83, 230);

    private readonly World _game;
    private readonly RunControls _controls;
    private readonly IPauseHost _host;
    private readonly IHostSettings _settings;
    private readonly InputPrompts _prompts;
    private readonly ControlMap _map;
    private readonly IReadOnlyList<(string Keys, string Action)> _windowKeys;
    private readonly FrameInput _input = new();
    private readonly Panel _pause;
    private readonly Panel _settingsPanel;
    private readonly ControlsPage _controlsPage;
    private readonly Button _resume, _restartLevel, _openSettings, _leaveToMenu, _quit;
    private readonly Button _effectsVolume, _musicVolume, _music, _textSize, _fullscreen, _frameRate, _language, _openControls, _back;
    private readonly Button[] _gameSettings;
    private readonly GameObject _settingsButton;
    private readonly GameObject _mutedBadge;
    private PauseChoices? _shownChoices;
    private int _shownPrompts = -1;
    private bool _settingsOpen;
    private bool _controlsOpen;
    private bool _settingsPausedTheGame;

    /// <param name="referenceSize">The screen the screens are laid out for; others scale them.</param>
    /// <param name="prompts">The controls' bindings, which the controls page changes, and the device the pause screen's table names.</param>
    /// <param name="windowKeys">The window's own keys and what they do, shown under the controls on the pause screen: the keys of their texts (a text that is no key shows as it is).</param>
    public PauseScreens(World game, RunControls controls, IPauseHost host, IHostSettings settings, Vector2 referenceSize,
        InputPrompts prompts, IReadOnlyList<(string Keys, string Action)> windowKeys)
    {
        _game = game;
        _controls = controls;
        _host = host;
        _settings = settings;
        _prompts = prompts;
        _map = prompts.Map ?? throw new ArgumentException("The screens need the controls' bindings.", nameof(prompts));
        _windowKeys = windowKeys;
        Screens = new World { Ui = { ReferenceSize = referenceSize }, Translations = game.Translations };
        Screens.Input.Source = _input;
        Screens.Input.Prompts = prompts;

        _pause = new Panel(Screens, "Paused", "pause.title", entryCount: 5, tableLines: ControlsTable().Count);
        _resume = _pause.Entry(0, "pause.resume", host.ResumeGame);
        _restartLevel = _pause.Entry(1, "pause.restart", () => host.Choose(PauseChoices.RestartLevel));
        _openSettings = _pause.Entry(2, "pause.settings", () => OpenSettings(pausesTheGame: false));
        _leaveToMenu = _pause.Entry(3, "pause.menu", () => host.Choose(PauseChoices.LeaveToMenu));
        _quit = _pause.Entry(4, "pause.quit", () => QuitRequested = true);

        var gameSettings = controls.Settings;
        _settingsPanel = new Panel(Screens, "Settings", "settings.title", entryCount: 9 + gameSettings.Count, tableLines: 0);
        _effectsVolume = _settingsPanel.Entry(0, "", () => StepEffectsVolume(1, wrap: true), steps => StepEffectsVolume(steps, wrap: false));
        _musicVolume = _settingsPanel.Entry(1, "", () => StepMusicVolume(1, wrap: true), steps => StepMusicVolume(steps, wrap: false));
        _music = _settingsPanel.Entry(2, "", ToggleMusic, _ => ToggleMusic());
        _textSize = _settingsPanel.Entry(3, "", () => StepTextSize(1), StepTextSize);
        _fullscreen = _settingsPanel.Entry(4, "", ToggleFullscreen, _ => ToggleFullscreen());
        _frameRate = _settingsPanel.Entry(5, "", () => StepFrameRate(1), StepFrameRate);
        _language = _settingsPanel.Entry(6, "", () => StepLanguage(1), StepLanguage);
        _openControls = _settingsPanel.Entry(7, "settings.controls", OpenControls);
        _gameSettings = new Button[gameSettings.Count];
        for (int i = 0; i < gameSettings.Count; i++)
        {
            var setting = gameSettings[i];
            _gameSettings[i] = _settingsPanel.Entry(8 + i, "", () => Toggle(setting), _ => Toggle(setting));
        }
        _back = _settingsPanel.Entry(8 + gameSettings.Count, "settings.back", CloseSettings);
        _controlsPage = new ControlsPage(Screens, this);

        _settingsButton = SettingsButton();
        _mutedBadge = MutedBadge();
        ApplyTextScale();
        ShowSettings();
        Show();
    }

    /// <summary>The screens' world: the host draws its UI over the game's.</summary>
    public World Screens { get; }

    public bool QuitRequested { get; private set; }

    /// <summary>The settings screen, or its controls page, is up.</summary>
    public bool IsSettingsOpen => _settingsOpen;

    /// <summary>The controls page is up.</summary>
    public bool IsControlsOpen => _settingsOpen && _controlsOpen;

    /// <summary>A screen is up: the game is paused behind it.</summary>
    public bool IsOpen => _settingsOpen || _host.IsPaused;

    /// <summary>The control whose next key the controls page waits for, if it waits for one: the host hands it over.</summary>
    public Control? KeyWanted { get; private set; }

    /// <summary>The control whose next pad button the controls page waits for, if it waits for one: the host hands it over.</summary>
    public Control? ButtonWanted { get; private set; }

    /// <summary>The labels of the entries the screen on top offers now, top first (on the controls page, row by row); none while no screen is up.</summary>
    public IReadOnlyList<string> ShownEntries => IsControlsOpen ? _controlsPage.Labels()
        : _settingsOpen ? _settingsPanel.ShownLabels()
        : _host.IsPaused ? _pause.ShownLabels() : [];

    /// <summary>The lines of the pause screen's table of controls, keys (or pad buttons) first.</summary>
    public IReadOnlyList<(string Keys, string Action)> ShownControls => _pause.TableLines;

    /// <summary>The key pressed while the controls page waits for one is now the only key of its control.</summary>
    public void BindKey(int key)
    {
        if (KeyWanted is not { } control) return;
        StopListening();
        _map.SetKeys(control, key);
    }

    /// <summary>The pad button pressed while the controls page waits for one is now the only button of its control.</summary>
    public void BindButton(GamepadButtons button)
    {
        if (ButtonWanted is not { } control) return;
        StopListening();
        _map.SetButtons(control, button);
    }

    /// <summary>The controls page stops waiting, the binding as it was.</summary>
    public void StopListening()
    {
        KeyWanted = ButtonWanted = null;
        _controlsPage.Show();
    }

    /// <summary>
    /// Runs the screens' frame on the frame's input: pause and back open and close them, the rest reaches their
    /// controls. True when the screens took the input, so the game must not see it.
    /// </summary>
    public bool Step(float seconds, IReadOnlyList<Touch> touches, ActionFrame actions)
    {
        Screens.ScreenWidth = _game.ScreenWidth;
        Screens.ScreenHeight = _game.ScreenHeight;
        bool wasOpen = IsOpen;
        _input.Set(touches, actions);
        if (KeyWanted is not null || ButtonWanted is not null)
        {
            // A press anywhere leaves the binding as it was.
            foreach (var touch in touches)
            {
                if (touch.Phase == TouchPhase.Began) StopListening();
            }
            _input.Set([], default);
        }
        else if (IsControlsOpen && actions.WasPressed(InputActions.Back))
        {
            CloseControls();
            _input.Set([], default);
        }
        else if (_settingsOpen && actions.WasPressed(InputActions.Back))
        {
            CloseSettings();
            _input.Set([], default);
        }
        else if (_host.IsPaused && actions.WasPressed(InputActions.Pause | InputActions.Back))
        {
            _host.ResumeGame();
            _input.Set([], default);
        }
        else if (!IsOpen && actions.WasPressed(InputActions.Pause))
        {
            _host.PauseGame("Esc or P");
            _input.Set([], default);
        }
        else if (!IsOpen)
        {
            // Only the menu's settings button is up: the frame's actions are the game's.
            _input.Set(touches, default);
        }
        Show();
        bool overButton = !wasOpen && TakesTouch(touches);
        Screens.Step(seconds);
        Show();
        return wasOpen || IsOpen || overButton;
    }

    public void Dispose() => Screens.Dispose();

    /// <summary>F11 and Alt+Enter come here too, so the settings screen always shows the window as it is.</summary>
    public void ToggleFullscreen()
    {
        _settings.ToggleFullscreen();
        ShowSettings();
    }

    private bool TakesTouch(IReadOnlyList<Touch> touches)
    {
        foreach (var touch in touches)
        {
            if (touch.Phase == TouchPhase.Began && Screens.Ui.IsOverBlockingUi(touch.Position)) return true;
        }
        return false;
    }

    /// <summary>Shows the screen on top, with the pause screen's entries for what the game offers now.</summary>
    private void Show()
    {
        bool paused = _host.IsPaused;
        if (_prompts.Version != _shownPrompts)
        {
            _shownPrompts = _prompts.Version;
            _pause.SetTable(ControlsTable());
            _controlsPage.Show();
        }
        _controlsPage.Root.SetActive(IsControlsOpen);
        _settingsPanel.Root.SetActive(_settingsOpen && !_controlsOpen);
        _pause.Root.SetActive(paused && !_settingsOpen);
        _settingsButton.SetActive(!paused && !_settingsOpen && _controls.IsAtMenu(_game));
        _mutedBadge.SetActive(_game.Audio.Muted);
        if (!paused)
        {
            _shownChoices = null;
            return;
        }
        var offered = _controls.ChoicesNow(_game);
        if (offered == _shownChoices) return;
        _shownChoices = offered;
        _pause.Show([_resume, .. Offered(offered, PauseChoices.RestartLevel, _restartLevel), _openSettings, .. Offered(offered, PauseChoices.LeaveToMenu, _leaveToMenu), _quit]);
        Screens.Ui.Focused = _resume;
    }

    private static Button[] Offered(PauseChoices offered, PauseChoices choice, Button entry) => (offered & choice) != 0 ? [entry] : [];

    private void OpenSettings(bool pausesTheGame)
    {
        _settingsOpen = true;
        _settingsPausedTheGame = pausesTheGame;
        if (pausesTheGame) _host.PauseGame("settings");
        Show();
        Screens.Ui.Focused = _effectsVolume;
    }

    private void OpenControls()
    {
        _controlsOpen = true;
        Show();
        Screens.Ui.Focused = _controlsPage.First;
    }

    private void CloseControls()
    {
        _controlsOpen = false;
        StopListening();
        Show();
        Screens.Ui.Focused = _openControls;
    }

    private void WantKey(Control control)
    {
        KeyWanted = control;
        ButtonWanted = null;
        _controlsPage.Show();
    }

    private void WantButton(Control control)
    {
        ButtonWanted = control;
        KeyWanted = null;
        _controlsPage.Show();
    }

    private void CloseSettings()
    {
        _settingsOpen = false;
        _controlsOpen = false;
        KeyWanted = ButtonWanted = null;
        _settings.Save();
        if (_settingsPausedTheGame) _host.ResumeGame();
        Show();
        if (_host.IsPaused) Screens.Ui.Focused = _openSettings;
    }

    private void ToggleMusic()
    {
        _settings.MusicOn = !_settings.MusicOn;
        ShowSettings();
    }

    private void Toggle(GameSetting setting)
    {
        setting.Set(_game, !setting.IsOn(_game));
        ShowSettings();
    }

    private void StepEffectsVolume(int steps, bool wrap)
    {
        _settings.EffectsVolume = SteppedVolume(_settings.EffectsVolume, steps, wrap);
        ShowSettings();
    }

    private void StepMusicVolume(int steps, bool wrap)
    {
        _settings.MusicVolume = SteppedVolume(_settings.MusicVolume, steps, wrap);
        ShowSettings();
    }

    private static float SteppedVolume(float volume, int steps, bool wrap)
    {
        int step = (int)MathF.Round(volume * VolumeSteps) + steps;
        return (wrap ? (step % (VolumeSteps + 1) + VolumeSteps + 1) % (VolumeSteps + 1) : Math.Clamp(step, 0, VolumeSteps)) / (float)VolumeSteps;
    }

    /// <summary>Moves to the next text size (or the previous, for a negative step), wrapping around.</summary>
    private void StepTextSize(int steps)
    {
        int current = Array.FindIndex(TextScales, scale => scale >= _settings.TextScale - 0.001f);
        int count = TextScales.Length;
        _settings.TextScale = TextScales[((Math.Max(current, 0) + steps) % count + count) % count];
        ApplyTextScale();
        ShowSettings();
    }

    private void ApplyTextScale()
    {
        float scale = Math.Clamp(_settings.TextScale, 1f, UiSystem.LargestTextScale);
        _game.Ui.TextScale = scale;
        Screens.Ui.TextScale = scale;
    }

    private void StepFrameRate(int steps)
    {
        _settings.StepFrameRate(steps);
        ShowSettings();
    }

    /// <summary>Shows the next language (or an earlier one) on every screen at once, and keeps it as the player's choice.</summary>
    private void StepLanguage(int steps)
    {
        var texts = _game.Translations;
        texts.Choose(texts.NextCode(steps));
        _settings.Language = texts.Current?.Code ?? Translations.DefaultCode;
        // The controls' table and page are written out as text: write them again.
        _shownPrompts = -1;
        ShowSettings();
        Show();
    }

    /// <summary>Writes the settings' values into their entries' labels; called whenever one changes.</summary>
    private void ShowSettings()
    {
        var texts = _game.Translations;
        Panel.SetLabel(_effectsVolume, "settings.effects_volume", (int)MathF.Round(_settings.EffectsVolume * 100f));
        Panel.SetLabel(_musicVolume, "settings.music_volume", (int)MathF.Round(_settings.MusicVolume * 100f));
        Panel.SetLabel(_music, _settings.MusicOn ? "settings.music_on" : "settings.music_off");
        Panel.SetLabel(_textSize, "settings.text_size", (int)MathF.Round(_settings.TextScale * 100f));
        Panel.SetLabel(_fullscreen, _settings.Fullscreen ? "settings.fullscreen_on" : "settings.fullscreen_off");
        Panel.SetLabel(_frameRate, "settings.frame_rate", texts.Text(_settings.FrameRateName));
        Panel.SetLabel(_language, "settings.language", texts.Current?.Name ?? Translations.DefaultCode);
        for (int i = 0; i < _gameSettings.Length; i++)
        {
            var setting = _controls.Settings[i];
            Panel.SetLabel(_gameSettings[i], setting.IsOn(_game) ? setting.OnTextKey : setting.OffTextKey);
        }
    }

    /// <summary>
    /// The controls and what they do, named for the device last used (the pad's buttons as their glyphs, or the keys),
    /// then the window's keys.
    /// </summary>
    private List<(string Keys, string Action)> ControlsTable()
    {
        bool pad = _prompts.Device == InputDevice.Gamepad;
        var texts = _game.Translations;
        // Two keys a line leave room for the table's second column.
        string Of(Control control) => pad ? Glyphs(_map.ButtonsOf(control)) : _map.KeyNames(control, most: ControlKeysShown);
        List<(string Keys, string Action)> table =
        [
            (pad ? $"{Of(Control.SteerLeft)} {Of(Control.SteerRight)}" : texts.Format("controls.steer.keys", Of(Control.SteerLeft), Of(Control.SteerRight)),
                texts.Text(pad ? "controls.steer_pad" : "controls.steer")),
            (pad ? Of(Control.Confirm) : texts.Format("controls.confirm.keys", Of(Control.Confirm)), texts.Text("controls.confirm")),
            (pad ? Of(Control.Throw) : texts.Format("controls.throw.keys", Of(Control.Throw)), texts.Text(pad ? "controls.throw_pad" : "controls.throw")),
            (Of(Control.Retry), texts.Text("controls.retry")),
            (Of(Control.Pause), texts.Text("controls.pause")),
            (Of(Control.Mute), texts.Text("controls.mute")),
        ];
        table.AddRange(_windowKeys.Select(line => (texts.Text(line.Keys), texts.Text(line.Action))));
        return table;
    }

    /// <summary>The buttons' glyphs on the pad last used, side by side.</summary>
    private string Glyphs(GamepadButtons buttons)
    {
        var glyphs = new System.Text.StringBuilder();
        foreach (var button in Enum.GetValues<GamepadButtons>())
        {
            if (button == GamepadButtons.None || (buttons & button) == 0) continue;
            if (glyphs.Length > 0) glyphs.Append(' ');
            glyphs.Append(GamepadGlyphs.Of(button, _prompts.Layout));
        }
        return glyphs.ToString();
    }

    private GameObject SettingsButton()
    {
        var canvas = Screens.CreateObject("MenuSettings");
        canvas.AddComponent<Canvas>();
        var box = Place(Screens.CreateObject("Settings", canvas.Transform), new Vector2(1f, 1f), new Vector2(-18f, -18f), new Vector2(170f, 50f));
        box.AddComponent<Image>().Color = SettingsButtonColor;
        box.AddComponent<Button>().OnClick += () => OpenSettings(pausesTheGame: true);
        Label(box, "menu.settings", EntryFontSize, Ink, TextAlignment.Center);
        return canvas;
    }

    /// <summary>Says at the top, over every screen, that the sound is off, so a silent game is never a puzzle; beside the menu's Settings button, above the HUD's counters.</summary>
    private GameObject MutedBadge()
    {
        var canvas = Screens.CreateObject("Muted");
        canvas.AddComponent<Canvas>().SortOrder = 2;
        var box = Place(Screens.CreateObject("Badge", canvas.Transform), new Vector2(1f, 1f), new Vector2(-200f, -18f), new Vector2(150f, 50f));
        // Touches go through it to the game.
        box.AddComponent<CanvasGroup>().BlocksInput = false;
        // A pill, not a button's box: it tells, and takes no press.
        var pill = box.AddComponent<Image>();
        pill.Color = Shade;
        pill.Shape = ImageShape.Round;
        Label(box, "settings.muted", EntryFontSize, Ink, TextAlignment.Center);
        return canvas;
    }

    /// <summary>Gives an object a box of <paramref name="size"/> whose corner or edge at <paramref name="anchor"/> sits <paramref name="offset"/> from the parent's.</summary>
    internal static GameObject Place(GameObject gameObject, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var rect = gameObject.AddComponent<ScreenRect>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = anchor;
        rect.AnchoredPosition = offset;
        rect.Size = size;
        return gameObject;
    }

    /// <summary>A text in the player's language: <paramref name="key"/>'s, or the key itself where the texts have none.</summary>
    internal static Text Label(GameObject parent, string key, float size, Color color, TextAlignment alignment)
    {
        var text = parent.World!.CreateObject("Label", parent.Transform).AddComponent<Text>();
        text.Show(key);
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>A shaded screen with a panel of entries under a title, and an optional table of two columns below them.</summary>
    private sealed class Panel
    {
        private readonly GameObject _panel;
        private readonly ScreenRect _panelRect;
        private readonly GameObject[] _entries;
        private readonly int _tableLines;
        private readonly List<Button> _shown = new();
        private readonly ScreenRect? _tableRect;
        private readonly float _width;
        private readonly List<(Text Keys, Text Action)> _table = new();

        public Panel(World world, string name, string titleKey, int entryCount, int tableLines)
        {
            Root = world.CreateObject(name + "Screen");
            Root.AddComponent<Canvas>().SortOrder = 1;
            var shade = world.CreateObject("Shade", Root.Transform);
            var shadeRect = shade.AddComponent<ScreenRect>();
            shadeRect.AnchorMin = Vector2.Zero;
            shadeRect.AnchorMax = Vector2.One;
            shade.AddComponent<Image>().Color = Shade;
            _panel = world.CreateObject("Panel", Root.Transform);
            _panelRect = _panel.AddComponent<ScreenRect>();
            _panel.AddComponent<Image>().Color = PanelColor;
            var heading = Place(world.CreateObject("Title", _panel.Transform), new Vector2(0.5f, 1f), new Vector2(0f, -Margin), new Vector2(EntryWidth, TitleHeight));
            Label(heading, titleKey, TitleFontSize, Ink, TextAlignment.Center);
            _entries = new GameObject[entryCount];
            for (int i = 0; i < entryCount; i++) _entries[i] = world.CreateObject("Entry", _panel.Transform);
            _tableLines = tableLines;
            _width = tableLines == 0 ? EntryWidth + 4f * Margin : PanelWidth;
            if (tableLines == 0) return;
            var tableObject = world.CreateObject("Table", _panel.Transform);
            _tableRect = tableObject.AddComponent<ScreenRect>();
            _tableRect.AnchorMin = _tableRect.AnchorMax = _tableRect.Pivot = new Vector2(0.5f, 1f);
            _tableRect.Size = new Vector2(PanelWidth, tableLines * TableLineHeight);
            for (int i = 0; i < tableLines; i++)
            {
                var line = Place(world.CreateObject("Line", tableObject.Transform), new Vector2(0.5f, 1f), new Vector2(0f, -i * TableLineHeight), new Vector2(PanelWidth - 2f * Margin, TableLineHeight));
                var keys = Place(world.CreateObject("Keys", line.Transform), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(PanelWidth * 0.36f - Margin, TableLineHeight));
                var action = Place(world.CreateObject("Action", line.Transform), new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(PanelWidth * 0.64f - Margin, TableLineHeight));
                _table.Add((Label(keys, "", TableFontSize, Ink, TextAlignment.Left), Label(action, "", TableFontSize, DimInk, TextAlignment.Left)));
            }
        }

        public GameObject Root { get; }

        public List<(string Keys, string Action)> TableLines => _table.Select(line => (line.Keys.Value, line.Action.Value)).ToList();

        /// <summary>Writes the table's lines, as many as it was made with.</summary>
        public void SetTable(List<(string Keys, string Action)> lines)
        {
            for (int i = 0; i < _table.Count; i++)
            {
                _table[i].Keys.Value = lines[i].Keys;
                _table[i].Action.Value = lines[i].Action;
            }
        }

        /// <summary>Makes entry <paramref name="index"/> a button; <paramref name="adjust"/> takes left and right when it has a value.</summary>
        public Button Entry(int index, string labelKey, Action choose, Action<int>? adjust = null)
        {
            var entry = _entries[index];
            entry.AddComponent<ScreenRect>();
            entry.AddComponent<Image>().Color = EntryColor;
            var button = entry.AddComponent<Button>();
            button.OnClick += choose;
            if (adjust is not null) button.OnAdjust += adjust;
            Label(entry, labelKey, EntryFontSize, Ink, TextAlignment.Center);
            _shown.Add(button);
            Show([.. _shown]);
            return button;
        }

        public static void SetLabel(Button entry, string key, params object?[] arguments) => entry.Transform.Children[0].GameObject.GetComponent<Text>()!.Show(key, arguments);

        public List<string> ShownLabels() => _shown.Select(button => button.Transform.Children[0].GameObject.GetComponent<Text>()!.Value).ToList();

        /// <summary>Shows these entries, top first, and sizes the panel to them.</summary>
        public void Show(IReadOnlyList<Button> entries)
        {
            _shown.Clear();
            _shown.AddRange(entries);
            foreach (var entry in _entries) entry.SetActive(false);
            for (int i = 0; i < entries.Count; i++)
            {
                var rect = entries[i].GetComponent<ScreenRect>()!;
                rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 1f);
                rect.AnchoredPosition = new Vector2(0f, -(Margin + TitleHeight + i * (EntryHeight + EntryGap)));
                rect.Size = new Vector2(EntryWidth, EntryHeight);
                entries[i].GameObject.SetActive(true);
            }
            float entriesBottom = Margin + TitleHeight + entries.Count * (EntryHeight + EntryGap) - EntryGap;
            float height = entriesBottom + Margin + (_tableLines > 0 ? Margin + _tableLines * TableLineHeight : 0f);
            _panelRect.Size = new Vector2(_width, height);
            if (_tableRect is not null) _tableRect.AnchoredPosition = new Vector2(0f, -(entriesBottom + Margin));
        }
    }

    /// <summary>
    /// The settings' controls page: a row a control, with its name, an entry for its keys and one for its pad buttons,
    /// each waiting for the next key or button when chosen; then "Reset controls" and "Back".
    /// </summary>
    private sealed class ControlsPage
    {
        private readonly PauseScreens _screens;
        private readonly (Button Keys, Button Buttons)[] _rows;
        private readonly Button _reset, _back;

        public ControlsPage(World world, PauseScreens screens)
        {
            _screens = screens;
            Root = world.CreateObject("ControlsScreen");
            Root.AddComponent<Canvas>().SortOrder = 1;
            var shade = world.CreateObject("Shade", Root.Transform);
            var shadeRect = shade.AddComponent<ScreenRect>();
            shadeRect.AnchorMin = Vector2.Zero;
            shadeRect.AnchorMax = Vector2.One;
            shade.AddComponent<Image>().Color = Shade;
            float rowWidth = ControlNameWidth + ControlKeysWidth + ControlButtonsWidth + 2f * ControlRowGap;
            int rowCount = ControlMap.All.Count + 1;
            var panel = Place(world.CreateObject("Panel", Root.Transform), new Vector2(0.5f, 0.5f), Vector2.Zero,
                new Vector2(rowWidth + 2f * Margin, 2f * Margin + TitleHeight + rowCount * (ControlRowHeight + ControlRowGap) - ControlRowGap));
            panel.AddComponent<Image>().Color = PanelColor;
            var heading = Place(world.CreateObject("Title", panel.Transform), new Vector2(0.5f, 1f), new Vector2(0f, -Margin), new Vector2(EntryWidth, TitleHeight));
            Label(heading, "settings.controls", TitleFontSize, Ink, TextAlignment.Center);

            float left = -rowWidth / 2f;
            GameObject Cell(float x, float width, int row) =>
                Place(world.CreateObject("Cell", panel.Transform), new Vector2(0.5f, 1f),
                    new Vector2(left + x + width / 2f, -(Margin + TitleHeight + row * (ControlRowHeight + ControlRowGap))), new Vector2(width, ControlRowHeight));
            Button Entry(GameObject cell, string label, Action choose)
            {
                cell.AddComponent<Image>().Color = EntryColor;
                var button = cell.AddComponent<Button>();
                button.OnClick += choose;
                Label(cell, label, ControlFontSize, Ink, TextAlignment.Center);
                return button;
            }

            _rows = new (Button, Button)[ControlMap.All.Count];
            foreach (var control in ControlMap.All)
            {
                int row = (int)control;
                Label(Cell(0f, ControlNameWidth, row), "controls.name." + control, ControlFontSize, DimInk, TextAlignment.Left);
                _rows[row] = (Entry(Cell(ControlNameWidth + ControlRowGap, ControlKeysWidth, row), "", () => screens.WantKey(control)),
                    Entry(Cell(ControlNameWidth + ControlKeysWidth + 2f * ControlRowGap, ControlButtonsWidth, row), "", () => screens.WantButton(control)));
            }
            float half = (rowWidth - ControlRowGap) / 2f;
            _reset = Entry(Cell(0f, half, ControlMap.All.Count), "controls.reset", screens._map.Reset);
            _back = Entry(Cell(half + ControlRowGap, half, ControlMap.All.Count), "settings.back", screens.CloseControls);
            Root.SetActive(false);
        }

        public GameObject Root { get; }

        public Button First => _rows[0].Keys;

        /// <summary>Writes each control's keys and pad buttons into its entries, or what its entry waits for.</summary>
        public void Show()
        {
            var map = _screens._map;
            foreach (var control in ControlMap.All)
            {
                var (keys, buttons) = _rows[(int)control];
                var shownKeys = map.KeysOf(control);
                string more = shownKeys.Count > ControlKeysShown ? $" +{shownKeys.Count - ControlKeysShown}" : "";
                Panel.SetLabel(keys, _screens.KeyWanted == control ? "controls.press_key" : map.KeyNames(control, most: ControlKeysShown) + more);
                Panel.SetLabel(buttons, _screens.ButtonWanted == control ? "controls.press_button" : map.ButtonNames(control, _screens._prompts.Layout));
            }
        }

        /// <summary>Every entry's label, row by row: a control's keys, then its pad buttons; then the last row's.</summary>
        public List<string> Labels() => [.. _rows.SelectMany(row => new[] { row.Keys, row.Buttons }).Append(_reset).Append(_back).Select(LabelOf)];

        private static string LabelOf(Button entry) => entry.Transform.Children[0].GameObject.GetComponent<Text>()!.Value;
    }

    /// <summary>The frame's input as the host read it, handed to the screens' world.</summary>
    internal sealed class FrameInput : ITouchSource
    {
        private readonly List<Touch> _touches = new();
        private ActionFrame _actions;

        public void Set(IReadOnlyList<Touch> touches, ActionFrame actions)
        {
            _touches.Clear();
            _touches.AddRange(touches);
            _actions = actions;
        }

        public void ReadTouches(List<Touch> touches) => touches.AddRange(_touches);

        public ActionFrame ReadActions() => _actions;
    }
}
