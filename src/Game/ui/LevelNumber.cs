using System.Globalization;
using Velmora.Levels;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;

namespace Velmora.UI;

/// <summary>The level number, counted from 1; it keeps growing while the level templates repeat.</summary>
public sealed partial class LevelNumber : Component
{
    [SceneField(Required = true)] private Text _text;
    private string? _title;

    protected override void Start()
    {
        var levels = LevelManager.Instance!;
        levels.OnLevelIndexChanged += FillLevelIndex;
        // The event reports only later changes, so the current index is written here.
        FillLevelIndex(levels.LevelIndex);
    }

    protected override void OnDestroy()
    {
        if (LevelManager.Instance is { } levels) levels.OnLevelIndexChanged -= FillLevelIndex;
    }

    /// <summary>Shows <paramref name="title"/> (a generated level's) in place of the level number; null shows the number again.</summary>
    public void ShowTitle(string? title)
    {
        _title = title;
        FillLevelIndex(LevelManager.Instance?.LevelIndex ?? 0);
    }

    private void FillLevelIndex(int index) =>
        _text.Value = _title ?? string.Format(CultureInfo.InvariantCulture, "Level {0}", index + 1);
}
