using Velmora.GameStream;
using Velmora.Levels;
using Velmora.Levels.Endings.BasketEnding;
using Velmora.Levels.Endings.SimpleEnding;
using Velmora.Levels.Obstacles;
using Velmora.Levels.PickUps;
using Velmora.Platform.Audio;
using Velmora.Platform.Content;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;

namespace Velmora.Feel;

/// <summary>
/// Answers the moments of play with sounds, and keeps the music playing while a level is on, in the key of
/// the level's theme. Pick-ups in quick succession climb a major scale; a pause in picking up, or a
/// knock-off, starts the climb again.
/// </summary>
public sealed partial class SoundCues : Component, IContentChecked
{
    /// <summary>
    /// Semitones above the root for the seven notes of one octave; ScalePitch adds 12 for each full
    /// turn through the table. Step 10 is index 3 one octave up, 5 + 12 = 17 semitones, a pitch of
    /// about 2.67. A negative step would index outside the table.
    /// </summary>
    private static readonly int[] MajorScale = [0, 2, 4, 5, 7, 9, 11];

    [SceneField(Required = true)] private SoundEffect _pickUp;
    [SceneField(Required = true)] private SoundEffect _coin;
    [SceneField(Required = true)] private SoundEffect _hit;
    [SceneField(Required = true)] private SoundEffect _knockOff;
    [SceneField(Required = true)] private SoundEffect _platePress;
    [SceneField(Required = true)] private SoundEffect _throw;
    [SceneField(Required = true)] private SoundEffect _zoneReached;
    [SceneField(Required = true)] private SoundEffect _targetHit;
    [SceneField(Required = true)] private SoundEffect _tap;
    [SceneField(Required = true)] private SoundEffect _button;
    [SceneField(Required = true)] private SoundEffect _win;
    [SceneField(Required = true)] private SoundEffect _lose;
    [SceneField(Required = true)] private MusicLoop _music;
    /// <summary>Semitones the music moves for each theme, in the themes' order (Meadow, Seaside, Canyon, Dusk); a theme past the list plays the key as written.</summary>
    [SceneField, InRange(-12, 12)] private int[] _themeKeys = [];
    /// <summary>Seconds of play without a pick-up after which the next one starts the climb again.</summary>
    [SceneField, InRange(0.05, 60)] private float _streakPause = 1.2f;
    /// <summary>The highest step of the scale a run of pick-ups climbs to.</summary>
    [SceneField, InRange(0, 21)] private int _streakTopStep = 10;
    /// <summary>
    /// Music level while the time scale is zero; Start hands it to the audio, and Update reads it
    /// back from there.
    /// </summary>
    [SceneField, InRange(0, 1)] private float _pausedMusicLevel = 0.35f;
    /// <summary>How far up the tap sound goes as the meter fills, as a share of its pitch.</summary>
    [SceneField, InRange(0, 2)] private float _tapPitchRise = 0.5f;

    private SoundId _pickUpId, _coinId, _hitId, _knockOffId, _platePressId, _throwId, _zoneReachedId, _targetHitId, _tapId, _buttonId, _winId, _loseId;
    private MusicId[] _musicIds = [];
    /// <summary>
    /// Step of the last pick-up in the current run, or -1 when there is no run. The -1 must not
    /// reach ScalePitch.
    /// </summary>
    private int _streakStep = -1;
    /// <summary>
    /// World time of the last pick-up; it counts only while the step is 0 or more.
    /// </summary>
    private double _lastPickUpTime;
    /// <summary>
    /// Zones reached since the ending was entered. It grows without a cap; the cap is applied when
    /// the pitch is chosen.
    /// </summary>
    private int _zonesReached;
    /// <summary>
    /// Kept from Start so that OnDestroy unsubscribes from the same flow: Instance depends on which
    /// world is acting at the moment of the call.
    /// </summary>
    private GameFlow? _flow;

    protected override void Start()
    {
        // The host's own pause lowers the music to the same level.
        World.Audio.PausedMusicLevel = _pausedMusicLevel;
        _pickUpId = _pickUp.Id;
        _coinId = _coin.Id;
        _hitId = _hit.Id;
        _knockOffId = _knockOff.Id;
        _platePressId = _platePress.Id;
        _throwId = _throw.Id;
        _zoneReachedId = _zoneReached.Id;
        _targetHitId = _targetHit.Id;
        _tapId = _tap.Id;
        _buttonId = _button.Id;
        _winId = _win.Id;
        _loseId = _lose.Id;
        // Every key is made when the game starts, not when a level first plays in it.
        _musicIds = [_music.Id, .. _themeKeys.Select(_music.IdIn)];

        var signals = GameSignals.Of(World);
        signals.PizzaPickedUp += OnPizzaPickedUp;
        signals.PizzaPaidAsCoin += OnPizzaPaidAsCoin;
        signals.PizzaKnockedOff += OnPizzaKnockedOff;
        signals.CoinCollected += OnCoinCollected;
        signals.ObstacleHit += OnObstacleHit;
        signals.PressureButtonDown += OnPressureButtonDown;
        signals.PizzaThrown += OnPizzaThrown;
        signals.ZoneReached += OnZoneReached;
        signals.TargetHit += OnTargetHit;
        signals.MeterTapped += OnMeterTapped;
        World.Ui.ButtonClicked += OnButtonClicked;
        _flow = GameFlow.Instance;
        ForEachState(subscribe: true);
        // The flow may have entered its first state before this started.
        if (_flow?.ActiveState is { StateName: not (GameStates.Win or GameStates.Lose) }) World.Audio.StartMusic(LevelMusic);
    }

    public string? FindContentProblem()
    {
        if (_music is null) return null;
        try
        {
            foreach (int key in _themeKeys) _music.Recipe.Transposed(key);
            return null;
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            return $"the music cannot be played in every theme's key: {e.Message}";
        }
    }

    /// <summary>The music in the key of the loaded level's theme.</summary>
    private MusicId LevelMusic
    {
        get
        {
            var levels = World.Services.Get<LevelManager>();
            int theme = levels?.CurrentLevel is { } level ? (int)level.ThemeAt(levels.LevelIndex) : 0;
            return theme >= 1 && theme <= _themeKeys.Length ? _musicIds[theme] : _musicIds[0];
        }
    }

    /// <summary>
    /// Checked on each update, so whatever sets the time scale to zero, such as analytics covering
    /// the game, lowers the music without having to tell this component.
    /// </summary>
    protected override void Update() =>
        World.Audio.MusicLevel = World.TimeScale > 0f ? 1f : World.Audio.PausedMusicLevel;

    protected override void OnDestroy()
    {
        // Without these removals the signals, the UI and the states would go on calling a
        // destroyed component. Removing a handler that was never added does nothing, so this also
        // holds if Start never ran.
        var signals = GameSignals.Of(World);
        signals.PizzaPickedUp -= OnPizzaPickedUp;
        signals.PizzaPaidAsCoin -= OnPizzaPaidAsCoin;
        signals.PizzaKnockedOff -= OnPizzaKnockedOff;
        signals.CoinCollected -= OnCoinCollected;
        signals.ObstacleHit -= OnObstacleHit;
        signals.PressureButtonDown -= OnPressureButtonDown;
        signals.PizzaThrown -= OnPizzaThrown;
        signals.ZoneReached -= OnZoneReached;
        signals.TargetHit -= OnTargetHit;
        signals.MeterTapped -= OnMeterTapped;
        World.Ui.ButtonClicked -= OnButtonClicked;
        ForEachState(subscribe: false);
        World.Audio.StopMusic();
    }

    /// <summary>
    /// Both passes must pick the same handler for a state. Removal works with a newly made delegate
    /// because delegates are equal when their target and method are.
    /// </summary>
    private void ForEachState(bool subscribe)
    {
        foreach (var name in Enum.GetValues<GameStates>())
        {
            // A state whose slot in the flow is empty, or a missing flow, is skipped.
            if (_flow?.GetState(name) is not { } state) continue;
            Action entered = name switch
            {
                GameStates.Win => OnWin,
                GameStates.Lose => OnLose,
                GameStates.Ending => OnEnding,
                _ => OnPlayingState,
            };
            if (subscribe) state.OnEnterState += entered;
            else state.OnEnterState -= entered;
        }
    }

    /// <summary>The pitch of a step of the scale: 1 at step 0, an octave up at step 7.</summary>
    public static float ScalePitch(int step) =>
        MathF.Pow(2f, (MajorScale[step % MajorScale.Length] + 12 * (step / MajorScale.Length)) / 12f);

    private void OnPizzaPickedUp(Pizza pizza, int place)
    {
        // With a pause of 1.2 seconds, pick-ups at 0, 1.0 and 2.5 play steps 0, 1 and 0: the first
        // gap fits, the second, 1.5, is too long. A gap of exactly the pause still counts.
        bool streakGoesOn = _streakStep >= 0 && World.Time - _lastPickUpTime <= _streakPause;
        // At the top step the run stays there and repeats the highest note until it is broken.
        _streakStep = streakGoesOn ? Math.Min(_streakStep + 1, _streakTopStep) : 0;
        _lastPickUpTime = World.Time;
        World.Audio.Play(_pickUpId, ScalePitch(_streakStep));
    }

    private void OnPizzaPaidAsCoin(Pizza pizza) => World.Audio.Play(_coinId);

    private void OnPizzaKnockedOff(Pizza pizza)
    {
        // The next pick-up starts at step 0 even if it comes within the pause.
        _streakStep = -1;
        World.Audio.Play(_knockOffId);
    }

    private void OnCoinCollected(Coin coin) => World.Audio.Play(_coinId);

    private void OnObstacleHit(Obstacle obstacle) => World.Audio.Play(_hitId);

    private void OnPressureButtonDown(PressureButton button) => World.Audio.Play(_platePressId);

    private void OnPizzaThrown(Pizza pizza) => World.Audio.Play(_throwId);

    private void OnZoneReached(SimpleRewardZone zone)
    {
        // Played before the count goes up, so the first zone sounds at step 0. The cap is the one
        // pick-ups use.
        World.Audio.Play(_zoneReachedId, ScalePitch(Math.Min(_zonesReached, _streakTopStep)));
        _zonesReached++;
    }

    private void OnTargetHit(TargetRewardZone target, Pizza pizza) => World.Audio.Play(_targetHitId);

    /// <summary>
    /// With a rise of 0.5, a half-full meter plays at 1.25 and a full one at 1.5; the clamp keeps
    /// values outside 0 to 1 from bending the pitch further.
    /// </summary>
    private void OnMeterTapped(float value) => World.Audio.Play(_tapId, 1f + _tapPitchRise * Math.Clamp(value, 0f, 1f));

    private void OnButtonClicked(Button button) => World.Audio.Play(_buttonId);

    private void OnPlayingState()
    {
        _streakStep = -1;
        World.Audio.StartMusic(LevelMusic);
    }

    private void OnEnding()
    {
        _zonesReached = 0;
        World.Audio.StartMusic(LevelMusic);
    }

    private void OnWin()
    {
        World.Audio.StopMusic();
        World.Audio.Play(_winId);
    }

    private void OnLose()
    {
        World.Audio.StopMusic();
        World.Audio.Play(_loseId);
    }
}
