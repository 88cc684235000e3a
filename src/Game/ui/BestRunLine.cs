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

    /// <summary>The key of the line for a run <paramref name="comparison"/> sets against the best, and the coins it counts.</summary>
    public static (string Key, int Coins) Describe(BestRunComparison comparison)
    {
        int ahead = comparison.CoinsAhead;
        string key = ahead switch
        {
            > 0 => comparison.IsNewBest ? "best.new_ahead" : "best.ahead",
            < 0 => "best.behind",
            _ => comparison.IsNewBest ? "best.new_even" : "best.even",
        };
        return (key, Math.Abs(ahead));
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

    private void OnRunCompared(BestRunComparison comparison)
    {
        var (key, coins) = Describe(comparison);
        _text.Show(key, coins);
    }

    private void OnRunStarted() => _text.Value = "";
}
