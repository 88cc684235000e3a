using System.Numerics;
using Raylib_cs;
using Velmora.Desktop.Input;
using Velmora.Desktop.Rendering;
using Velmora.Desktop.Settings;
using Velmora.Platform.Hosting;
using Velmora.Platform.Input;
using Color = Raylib_cs.Color;

namespace Velmora.Desktop.Overlay;

/// <summary>
/// The window's own screens over the game: the pause screen, the settings screen, and the menu's button that
/// opens the settings. They are the host's, not the scene's: pausing holds the world's steps, so no screen of
/// the world could take a click meanwhile, and what they change (the window, its pacing, the pause) is the
/// host's too. Their clicks and keys never reach the game; the world is paused while any of them is open.
/// </summary>
internal sealed class HostScreens
{
    /// <summary>The game's controls, shown on the pause screen (the README has the same table).</summary>
    public static readonly (string Keys, string Action)[] Controls =
    [
        ("Drag, Left/Right, A/D", "Steer"),
        ("Click, Space, Enter", "Play, Next level, Try again; tap the meter"),
        ("Flick up, Up, W", "Throw (with Left/Right: aside)"),
        ("R", "Play again at once after a loss"),
        ("Esc, P", "Pause and resume"),
        ("M", "Sound off and on"),
        ("F11, Alt+Enter", "Fullscreen"),
        ("F3", "Frame statistics"),
    ];

    private const int VolumeSteps = 10;
    private const float SettingsButtonWidth = 150f;
    private const float SettingsButtonHeight = 46f;
    private const float SettingsButtonMargin = 18f;

    private static readonly Color SettingsButtonColor = new(38, 70, 83, 230);
    private static readonly Color SettingsButtonInk = new(255, 255, 255, 255);

    private readonly GamePause _pause;
    private readonly RaylibTouchSource _touches;
    private readonly KeyboardActions _keys;
    private readonly LeftButton _mouse;
    private readonly DesktopSettings _settings;
    private readonly WindowMode _window;
    private readonly TextPainter _text;
    private readonly MenuPanel _pausePanel;
    private readonly MenuEntry _resume;
    private readonly MenuEntry _restartLevel;
    private readonly MenuEntry _openSettings;
    private readonly MenuEntry _leaveToMenu;
    private readonly MenuEntry _quit;
    private readonly MenuPanel _settingsPanel;
    private readonly MenuEntry _volume;
    private readonly MenuEntry _music;
    private readonly MenuEntry _fullscreen;
    private readonly MenuEntry _frameRate;
    private PauseChoices? _shownChoices;
    private bool _settingsOpen;
    private bool _settingsPausedTheGame;
    private bool _settingsButtonPressed;

    public HostScreens(GamePause pause, RaylibTouchSource touches, KeyboardActions keys, LeftButton mouse, DesktopSettings settings, WindowMode window, TextPainter text)
    {
        _mouse = mouse;
        _pause = pause;
        _touches = touches;
        _keys = keys;
        _settings = settings;
        _window = window;
        _text = text;
        _resume = new MenuEntry("Resume", pause.Resume);
        _restartLevel = new MenuEntry("Restart level", () => pause.Choose(PauseChoices.RestartLevel));
        _openSettings = new MenuEntry("Settings", () => OpenSettings(pausesTheGame: false));
        _leaveToMenu = new MenuEntry("Menu", () => pause.Choose(PauseChoices.LeaveToMenu));
        _quit = new MenuEntry("Quit", () => QuitRequested = true);
        _pausePanel = new MenuPanel(text, "Paused", PauseEntries(PauseChoices.None), Controls);
        _volume = new MenuEntry("", () => StepVolume(1, wrap: true), steps => StepVolume(steps, wrap: false));
        _music = new MenuEntry("", ToggleMusic);
        _fullscreen = new MenuEntry("", ToggleFullscreen);
        _frameRate = new MenuEntry("", () => StepFrameRate(1), StepFrameRate);
        _settingsPanel = new MenuPanel(text, "Settings", [_volume, _music, _fullscreen, _frameRate, new MenuEntry("Back", CloseSettings)]);
        ShowSettings();
    }

    public bool QuitRequested { get; private set; }

    private bool IsAnyScreenOpen => _settingsOpen || _pause.IsPaused;

    private bool IsMenuShown => _pause.IsAtMenu;

    /// <summary>Keeps the pause screen's entries to what the game offers now; a new pause starts at the first.</summary>
    private void ShowPauseEntries()
    {
        if (!_pause.IsPaused)
        {
            _shownChoices = null;
            return;
        }
        var offered = _pause.ChoicesNow;
        if (offered == _shownChoices) return;
        _shownChoices = offered;
        _pausePanel.ShowEntries(PauseEntries(offered));
    }

    /// <summary>The pause screen's entries for what the game offers now.</summary>
    private MenuEntry[] PauseEntries(PauseChoices offered) =>
    [
        _resume,
        .. (offered & PauseChoices.RestartLevel) != 0 ? [_restartLevel] : Array.Empty<MenuEntry>(),
        _openSettings,
        .. (offered & PauseChoices.LeaveToMenu) != 0 ? [_leaveToMenu] : Array.Empty<MenuEntry>(),
        _quit,
    ];

    /// <summary>Reads the frame's keys and clicks for the screens; what they take, the game does not see.</summary>
    public void HandleInput()
    {
        bool wasOpen = IsAnyScreenOpen;
        var actions = _keys.Current;
        ShowPauseEntries();
        if (_settingsOpen)
        {
            if (actions.WasPressed(InputActions.Back)) CloseSettings();
            else _settingsPanel.HandleInput(actions, _mouse);
        }
        else if (_pause.IsPaused)
        {
            if (actions.WasPressed(InputActions.Pause | InputActions.Back)) _pause.Resume();
            else _pausePanel.HandleInput(actions, _mouse);
        }
        else if (actions.WasPressed(InputActions.Pause))
        {
            _pause.Pause("Esc or P");
            ShowPauseEntries();
        }
        else if (IsMenuShown)
        {
            HandleSettingsButton();
        }
        if (!IsAnyScreenOpen && !wasOpen) return;
        // A press or a key that opened, worked or closed a screen stays with it, even once the game runs again.
        _keys.TakeAll();
        if (_mouse.Pressed) _touches.LeaveMousePressToHost();
    }

    public void Draw()
    {
        if (_settingsOpen) _settingsPanel.Draw();
        else if (_pause.IsPaused) _pausePanel.Draw();
        else if (IsMenuShown) DrawSettingsButton();
    }

    private void HandleSettingsButton()
    {
        bool over = Raylib.CheckCollisionPointRec(Raylib.GetMousePosition(), SettingsButton());
        if (_mouse.Pressed && over)
        {
            _settingsButtonPressed = true;
            _touches.LeaveMousePressToHost();
        }
        if (!_mouse.Released) return;
        if (_settingsButtonPressed && over) OpenSettings(pausesTheGame: true);
        _settingsButtonPressed = false;
    }

    private void DrawSettingsButton()
    {
        var box = SettingsButton();
        Raylib.DrawRectangleRounded(box, 0.35f, 8, SettingsButtonColor);
        float size = 24f * Scale;
        var extent = _text.Measure("Settings", size);
        _text.Draw("Settings", new Vector2(box.X + (box.Width - extent.X) / 2f, box.Y + (box.Height - extent.Y) / 2f), size, SettingsButtonInk);
    }

    private static float Scale => Raylib.GetScreenHeight() / 720f;

    private static Rectangle SettingsButton()
    {
        float scale = Scale;
        float width = SettingsButtonWidth * scale, height = SettingsButtonHeight * scale, margin = SettingsButtonMargin * scale;
        return new Rectangle(Raylib.GetScreenWidth() - width - margin, margin, width, height);
    }

    private void OpenSettings(bool pausesTheGame)
    {
        _settingsOpen = true;
        _settingsPausedTheGame = pausesTheGame;
        if (pausesTheGame) _pause.Pause("settings");
        _settingsPanel.ResetHighlight();
    }

    private void CloseSettings()
    {
        _settingsOpen = false;
        _settings.Save();
        if (_settingsPausedTheGame) _pause.Resume();
    }

    /// <summary>F11 and Alt+Enter come here too, so the settings screen always shows the window as it is.</summary>
    public void ToggleFullscreen()
    {
        _window.ToggleFullscreen();
        ShowSettings();
    }

    private void ToggleMusic()
    {
        _settings.MusicOn = !_settings.MusicOn;
        ShowSettings();
    }

    private void StepVolume(int steps, bool wrap)
    {
        int step = (int)MathF.Round(_settings.SoundVolume * VolumeSteps) + steps;
        _settings.SoundVolume = (wrap ? (step % (VolumeSteps + 1) + VolumeSteps + 1) % (VolumeSteps + 1) : Math.Clamp(step, 0, VolumeSteps)) / (float)VolumeSteps;
        ShowSettings();
    }

    private void StepFrameRate(int steps)
    {
        int count = Enum.GetValues<FrameRateCap>().Length;
        _window.SetFrameRateCap((FrameRateCap)((((int)_settings.FrameRateCap + steps) % count + count) % count));
        ShowSettings();
    }

    /// <summary>Writes the settings' values into their entries' labels; called whenever one changes.</summary>
    private void ShowSettings()
    {
        _volume.Label = $"Sound volume: {MathF.Round(_settings.SoundVolume * 100f)}%";
        _music.Label = _settings.MusicOn ? "Music: on" : "Music: off";
        _fullscreen.Label = _settings.Fullscreen ? "Fullscreen: on" : "Fullscreen: off";
        _frameRate.Label = _settings.FrameRateCap switch
        {
            FrameRateCap.Sixty => "Frame rate: 60",
            FrameRateCap.HundredTwenty => "Frame rate: 120",
            _ => "Frame rate: uncapped, VSync",
        };
    }
}
