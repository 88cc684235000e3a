using System.Numerics;
using Velmora.Editor;
using Velmora.Feel;
using Velmora.GameStream;
using Velmora.Levels;
using Velmora.Platform.Content;
using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;
using Velmora.Platform.Storage;

namespace Velmora.Replays;

/// <summary>How a run that has just ended stands against the level's best won run: its coins less the best's.</summary>
/// <param name="CoinsAhead">Below 0 when the run is behind.</param>
/// <param name="IsNewBest">The run was won and ranks above the best, which it now is.</param>
public readonly record struct BestRunComparison(int CoinsAhead, bool IsNewBest);

/// <summary>
/// Keeps the best won run of each level and runs beside the player as its ghost: while a run is under way it writes down
/// where the runner and its stack are, a few times a second; a win that takes more coins than the best (or as many with
/// fewer hits) becomes the best. On the next run of the level, a see-through runner and stack follow the best run's path in
/// step with the run's clock. The ghost is drawn only: it has no object in the world, and it reads the game without
/// changing anything the game computes.
/// </summary>
public sealed partial class BestRunGhost : DrawnOnlyShapes
{
    /// <summary>The progress key of the setting that shows the ghost (1, by default) or hides it (0).</summary>
    public const string ShownKey = "ShowGhost";

    [SceneField] private Color _tint = new(150, 205, 255);
    [SceneField, InRange(0, 1)] private float _tintAmount = 0.6f;
    [SceneField, InRange(0, 1)] private float _opacity = 0.45f;
    [SceneField] private Vector3 _pizzaSize = new(0.9f, 0.25f, 0.9f);
    [SceneField] private Color _pizzaColor = new(217, 160, 91);

    // Two minutes of samples, far beyond a level's run: a longer one makes room as it goes.
    private readonly List<GhostSample> _samples = new((int)(GhostTrack.SamplesPerSecond * 120));
    private BestRuns? _bestRuns;
    private LevelManager? _levels;
    private GameState? _inGame, _win, _lose, _inMenu;
    private MeshRenderer[] _figure = [];
    private string _level = "";
    private GhostTrack? _best;
    private bool _underWay;
    private double _startTime;
    private float _nextSample;
    private int _coinsAtStart;
    private int _hits;
    private int _runStartFrame;

    /// <summary>Raised as a run ends, won or lost, when the level has a best run to compare it with (the best before this run).</summary>
    public event Action<BestRunComparison>? RunCompared;

    /// <summary>The level of the last run, by its template's name (or the name of the level played in the list's place); empty before the first.</summary>
    public string Level => _level;

    /// <summary>The frame of the game's recording in which the last run began (0 when the game is not recorded).</summary>
    public int RunStartFrame => _runStartFrame;

    /// <summary>The best run the ghost follows now; null when none is shown.</summary>
    public GhostTrack? Following => _underWay && IsShown(World.Store) ? _best : null;

    private float RunSeconds => (float)(World.Time - _startTime);

    public static bool IsShown(KeyValueStore progress) => progress.GetInt(ShownKey, 1) != 0;

    public static void SetShown(KeyValueStore progress, bool shown) => progress.SetInt(ShownKey, shown ? 1 : 0);

    protected override void Awake()
    {
        _bestRuns = World.Services.Get<BestRuns>();
        if (_bestRuns is null)
        {
            _bestRuns = BestRuns.Beside(World.Store);
            World.Services.TryAdd(_bestRuns);
        }
    }

    protected override void Start()
    {
        _levels = World.Services.Get<LevelManager>();
        if (World.Services.Get<GameFlow>() is not { } flow || _levels is null)
        {
            Enabled = false;
            return;
        }
        _inGame = flow.GetState(GameStates.InGame);
        _win = flow.GetState(GameStates.Win);
        _lose = flow.GetState(GameStates.Lose);
        _inMenu = flow.GetState(GameStates.InMenu);
        if (_inGame is not null) _inGame.OnEnterState += OnRunStarted;
        if (_win is not null) _win.OnEnterState += OnWon;
        if (_lose is not null) _lose.OnEnterState += OnLost;
        if (_inMenu is not null) _inMenu.OnEnterState += OnLeft;
        GameSignals.Of(World).ObstacleHit += OnObstacleHit;
        // The stack is empty at the start: what is drawn under the runner now is its own figure.
        _figure = [.. _levels.Player.GameObject.GetComponentsInActiveDescendants<MeshRenderer>()];
    }

    protected override void OnDestroy()
    {
        if (_inGame is not null) _inGame.OnEnterState -= OnRunStarted;
        if (_win is not null) _win.OnEnterState -= OnWon;
        if (_lose is not null) _lose.OnEnterState -= OnLost;
        if (_inMenu is not null) _inMenu.OnEnterState -= OnLeft;
        if (_levels is not null) GameSignals.Of(World).ObstacleHit -= OnObstacleHit;
    }

    protected override void Update()
    {
        if (!_underWay || _samples.Count == GhostTrack.MaxSamples) return;
        float seconds = RunSeconds;
        if (seconds < _nextSample) return;
        _samples.Add(SampleNow(seconds));
        _nextSample += 1f / GhostTrack.SamplesPerSecond;
    }

    public override void AddDraws(List<MeshDraw> meshes)
    {
        if (Following is not { } best) return;
        var runner = _levels!.Player;
        var at = best.At(RunSeconds);
        var shift = Matrix4x4.CreateTranslation(at.Runner - runner.Transform.Position);
        // Copies of the runner's own figure as it is drawn now, limbs and all, moved to where the ghost is.
        for (int i = 0, count = meshes.Count; i < count; i++)
        {
            var draw = meshes[i];
            if (draw.Source is not { } source || Array.IndexOf(_figure, source) < 0) continue;
            meshes.Add(new MeshDraw(null, draw.Shape, draw.Model * shift, Ghostly(source.Color), source.Look));
        }
        // The stack stands from the anchor's height to its recorded top, leaning as it did.
        var foot = runner.PizzaStack.BaseOfStack - runner.Transform.Position;
        for (int slot = 0; slot < at.Pizzas; slot++)
        {
            float along = at.Pizzas == 1 ? 0f : slot / (at.Pizzas - 1f);
            var center = at.Runner + Vector3.Lerp(foot, at.StackTop, along);
            var model = Matrix4x4.CreateScale(_pizzaSize) * Matrix4x4.CreateTranslation(center);
            meshes.Add(new MeshDraw(null, MeshShape.Box, model, Ghostly(_pizzaColor), Looks.PizzaBox));
        }
    }

    private Color Ghostly(Color color) => Color.Lerp(color, _tint, _tintAmount) with { A = (byte)(255f * _opacity) };

    private GhostSample SampleNow(float seconds)
    {
        var player = _levels!.Player;
        var position = player.Transform.Position;
        var pizzas = player.PizzaStack.Pizzas;
        var top = pizzas.Count == 0 ? Vector3.Zero : pizzas.Peek().Transform.Position - position;
        return new GhostSample(seconds, position, pizzas.Count, top);
    }

    private void OnRunStarted()
    {
        // A run of the editor's (a level being made, or one of the player's own, maybe from partway) races nobody.
        if (LevelWorkshop.Of(World) is { Screen: not WorkshopScreen.Closed })
        {
            _underWay = false;
            return;
        }
        var levels = _levels!;
        var templates = levels.Templates;
        // A level played in the list's place (the daily, an endless level) has a best of its own.
        _level = (levels.StandIn ?? templates[LevelManager.TemplatePosition(levels.LevelIndex, templates.Count)]).GameObject.Name;
        _best = _bestRuns!.Best(_level);
        _underWay = true;
        _startTime = World.Time;
        _nextSample = 0f;
        _samples.Clear();
        _coinsAtStart = levels.Player.Coins;
        // The frame being played now is the one the run began in: a recording of it is shown from there.
        _runStartFrame = Math.Max(0, (World.Services.Get<SessionRecorder>()?.FrameCount ?? 1) - 1);
        _hits = 0;
    }

    /// <summary>Keeps the run as the best at once, and with its recording, to watch it back, once the frame it was won in has ended.</summary>
    private void KeepBest(GhostTrack run)
    {
        var (bestRuns, level, from) = (_bestRuns!, _level, _runStartFrame);
        bestRuns.Keep(level, run);
        World.Services.Get<SessionRecorder>()?.WhenFramed(recording => bestRuns.Keep(level, run, recording.ShowingFrom(from)));
    }

    private void OnObstacleHit(Levels.Obstacles.Obstacle obstacle)
    {
        if (_underWay) _hits++;
    }

    private void OnWon() => EndRun(won: true);

    private void OnLost() => EndRun(won: false);

    private void OnLeft() => _underWay = false;

    private void EndRun(bool won)
    {
        if (!_underWay) return;
        _underWay = false;
        if (_samples.Count < GhostTrack.MaxSamples) _samples.Add(SampleNow(RunSeconds));
        var run = new GhostTrack(_levels!.Player.Coins - _coinsAtStart, _hits, _samples);
        bool isNewBest = won && run.IsBetterThan(_best);
        if (isNewBest) KeepBest(run);
        if (_best is not null) RunCompared?.Invoke(new BestRunComparison(run.Coins - _best.Coins, isNewBest));
    }
}
