using System.Globalization;
using Velmora.Feel;
using Velmora.GameStream;
using Velmora.Platform.Content;
using Velmora.Platform.Diagnostics;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;
using Velmora.Replays;
using Velmora.UI;

namespace Velmora.Levels.Generated;

/// <summary>
/// The menu's daily challenge and endless play. Either plays a generated level in place of the saved one, once it has
/// been proven fair (on a worker, while the menu waits): the saved level, the bank and the run's coins are left as they
/// were, and its results go to the <see cref="ChallengeRecords"/>. The daily is one run; endless play goes on to the
/// next level after a win, from level 21 on, until a loss.
/// </summary>
public sealed partial class Challenges : Component
{
    [SceneField(Required = true)] private Button _dailyButton;
    [SceneField(Required = true)] private Button _endlessButton;
    [SceneField(Required = true)] private Button _playButton;
    [SceneField(Required = true)] private Text _status;
    [SceneField] private LevelNumber? _levelNumber;

    private const string CheckingKey = "challenge.checking", NoFairLevelKey = "challenge.no_fair";

    private ChallengeSetup _setup = null!;
    private GameFlow _flow = null!;
    private LevelManager _levels = null!;
    private Challenge? _active;
    // A level being proven fair, and what it is for; it starts once ready if the menu is still up.
    private Task<GeneratedLevel?>? _preparing;
    private Challenge _preparingFor;
    private (DateOnly Day, GeneratedLevel Level)? _dailyFound;
    private int _coinsBefore;
    private int _hits;
    private bool _beginning;
    private bool _restarting;

    /// <summary>A challenge: the daily of a day, or the endless level at an index.</summary>
    private readonly record struct Challenge(bool IsDaily, DateOnly Day, int LevelIndex)
    {
        public string Title => IsDaily ? "Daily" : string.Format(CultureInfo.InvariantCulture, "Level {0}", LevelIndex + 1L);
    }

    /// <summary>Whether a generated level is being played now.</summary>
    public bool IsPlaying => _active is not null;

    /// <summary>The level being proven fair before it starts, or null.</summary>
    internal Task? Preparation => _preparing;

    protected override void Awake() => World.Services.TryAdd(this);

    /// <summary>The run is started again from the pause screen: the level stays, its coins and hits start again from none.</summary>
    public void Restart()
    {
        if (_active is null) return;
        _restarting = true;
    }

    protected override void Start()
    {
        // A scene without the game's flow or levels has no challenges to offer.
        if (World.Services.Get<ChallengeSetup>() is not { } setup || World.Services.Get<GameFlow>() is not { } flow
            || World.Services.Get<LevelManager>() is not { } levels)
        {
            Enabled = false;
            return;
        }
        (_setup, _flow, _levels) = (setup, flow, levels);
        _dailyButton.OnClick += OnDaily;
        _endlessButton.OnClick += OnEndless;
        _flow.GetState(GameStates.InMenu)!.OnEnterState += OnMenu;
        _flow.GetState(GameStates.InGame)!.OnEnterState += OnRun;
        _flow.GetState(GameStates.Win)!.OnEnterState += OnWin;
        _flow.GetState(GameStates.Lose)!.OnEnterState += OnLose;
        GameSignals.Of(World).ObstacleHit += OnObstacleHit;
        ShowRecords();
    }

    protected override void OnDestroy()
    {
        _dailyButton.OnClick -= OnDaily;
        _endlessButton.OnClick -= OnEndless;
        if (_flow is null) return;
        if (_flow.GetState(GameStates.InMenu) is { } menu) menu.OnEnterState -= OnMenu;
        if (_flow.GetState(GameStates.InGame) is { } run) run.OnEnterState -= OnRun;
        if (_flow.GetState(GameStates.Win) is { } win) win.OnEnterState -= OnWin;
        if (_flow.GetState(GameStates.Lose) is { } lose) lose.OnEnterState -= OnLose;
        GameSignals.Of(World).ObstacleHit -= OnObstacleHit;
    }

    protected override void Update()
    {
        // A level ready while a run or a result screen is up waits for the menu.
        if (_preparing is not { IsCompleted: true } preparing || _flow.ActiveState?.StateName != GameStates.InMenu) return;
        _preparing = null;
        GeneratedLevel? level = null;
        if (preparing.IsFaulted) Log.Error($"The {_preparingFor.Title} level could not be checked: {preparing.Exception!.GetBaseException()}");
        else level = preparing.Result;
        if (level is null)
        {
            _status.Show(NoFairLevelKey);
            return;
        }
        if (_preparingFor.IsDaily) _dailyFound = (_preparingFor.Day, level);
        Begin(_preparingFor, level);
    }

    private void OnDaily()
    {
        var today = ChallengeLevels.Today(_setup.UtcNow());
        var daily = new Challenge(IsDaily: true, today, LevelIndex: 0);
        if (_dailyFound is { } found && found.Day == today) Prepare(daily, Task.FromResult<GeneratedLevel?>(found.Level));
        else Prepare(daily, Task.Run(() => ChallengeLevels.Daily(today, level => _setup.IsFair(level, 0))));
    }

    private void OnEndless() => PrepareEndless(ChallengeLevels.FirstEndlessIndex);

    private void PrepareEndless(int levelIndex) =>
        Prepare(new Challenge(IsDaily: false, default, levelIndex), Task.Run(() => ChallengeLevels.Endless(levelIndex, level => _setup.IsFair(level, levelIndex))));

    private void Prepare(Challenge challenge, Task<GeneratedLevel?> level)
    {
        if (_preparing is not null) return;
        // The level starts whenever the worker is done, a moment no recording of the game holds.
        World.Services.Get<SessionRecorder>()?.StopKeeping("a daily or endless level was asked for");
        _preparingFor = challenge;
        _preparing = level;
        _status.Show(CheckingKey);
    }

    /// <summary>Loads the level in place of the saved one and presses play, as the player's press would.</summary>
    private void Begin(Challenge challenge, GeneratedLevel generated)
    {
        Level template;
        try
        {
            template = GameStartup.LoadLevel(_setup.ContentDirectory, generated);
        }
        catch (ContentException e)
        {
            Log.Error($"The {challenge.Title} level does not load: {e.Message}");
            _status.Show(NoFairLevelKey);
            return;
        }
        _active = challenge;
        _levels.StandIn = template;
        _coinsBefore = _levels.Player.Coins;
        _levels.Player.ZeroCoins();
        _hits = 0;
        _levelNumber?.ShowTitle(challenge.IsDaily ? World.Translations.Text("challenge.daily") : World.Translations.Format(LevelNumber.TextKey, challenge.LevelIndex + 1L));
        _beginning = true;
        _flow.EnterState(GameStates.InMenu);
        _beginning = false;
        ShowRecords();
        _playButton.Press();
    }

    /// <summary>Back in the menu after a challenge's run: the saved level and the run's coins come back; endless play goes on after a win.</summary>
    private void OnMenu()
    {
        if (_beginning || _active is null) return;
        if (_restarting)
        {
            _restarting = false;
            _levels.Player.ZeroCoins();
            _hits = 0;
            return;
        }
        _active = null;
        _levels.StandIn = null;
        _levels.Player.ZeroCoins();
        _levels.Player.AddCoin(_coinsBefore);
        _levelNumber?.ShowTitle(null);
        ShowRecords();
        if (_preparing is not null) _status.Show(CheckingKey);
    }

    /// <summary>The player plays the saved level instead: a level still being checked is not started after all.</summary>
    private void OnRun()
    {
        if (_active is null) _preparing = null;
    }

    private void OnWin()
    {
        if (_active is not { } challenge) return;
        if (challenge.IsDaily)
        {
            _setup.Records.RecordDaily(challenge.Day, Result(won: true));
            return;
        }
        _setup.Records.RecordEndless(challenge.LevelIndex + 1);
        // The next level is checked while the win screen is up.
        PrepareEndless(challenge.LevelIndex + 1);
    }

    private void OnLose()
    {
        if (_active is not { IsDaily: true } challenge) return;
        _setup.Records.RecordDaily(challenge.Day, Result(won: false));
    }

    private void OnObstacleHit(Levels.Obstacles.Obstacle obstacle)
    {
        if (_active is not null) _hits++;
    }

    private ChallengeResult Result(bool won) => new(won, _levels.Player.Coins, _hits);

    private void ShowRecords()
    {
        var today = ChallengeLevels.Today(_setup.UtcNow());
        var records = _setup.Records;
        int best = records.BestOn(today) is { } bestToday ? bestToday.Coins : 0;
        _status.Show(records.EndlessBest == 0 ? "challenge.records" : "challenge.records_endless", best, records.StreakOn(today), records.EndlessBest);
    }
}
