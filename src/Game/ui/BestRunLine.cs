using System.Globalization;
using Velmora.GameStream;
using Velmora.Platform.Content;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;
using Velmora.Replays;

namespace Velmora.UI;

/// <summary>The result screens' line that sets the run against the level's best won run: ahead or behind, by how many coins.</summary>
public sealed partial class BestRunLine : Component
{
    [SceneField(Required = true)] private Text _text;
    [SceneField(Required = true)] private BestRunGhost _ghost;

    private GameState? _inGame;

    /// <summary>The line for a run <paramref name="comparison"/> sets against the best.</summary>
    public static string Describe(BestRunComparison comparison)
    {
        int ahead = comparison.CoinsAhead;
        string coins = Math.Abs(ahead) == 1 ? "coin" : "coins";
        string line = ahead switch
        {
            > 0 => string.Create(CultureInfo.InvariantCulture, $"{ahead} {coins} ahead of your best run"),
            < 0 => string.Create(CultureInfo.InvariantCulture, $"{-ahead} {coins} behind your best run"),
            _ => "As many coins as your best run",
        };
        return comparison.IsNewBest ? $"New best! {line}" : line;
    }

    protected override void Start()
    {
        _ghost.RunCompared += OnRunCompared;
        _inGame = GameFlow.Instance?.GetState(GameStates.InGame);
        if (_inGame is not null) _inGame.OnEnterState += OnRunStarted;
    }

    protected override void OnDestroy()
    {
        _ghost.RunCompared -= OnRunCompared;
        if (_inGame is not null) _inGame.OnEnterState -= OnRunStarted;
    }

    private void OnRunCompared(BestRunComparison comparison) => _text.Value = Describe(comparison);

    private void OnRunStarted() => _text.Value = "";
}
