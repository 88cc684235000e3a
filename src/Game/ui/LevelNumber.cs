using System.Globalization;
using Velmora.Levels;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;

namespace Velmora.UI;

/// <summary>The level number, counted from 1; it keeps growing while the level templates repeat.</summary>
public sealed partial class LevelNumber : Component
{
    [SceneField(Required = true)] private Text _text;

    protected override void Start()
    {
        var levels = LevelManager.Instance!;
        levels.OnLevelIndexChanged += FillLevelIndex;
        FillLevelIndex(levels.LevelIndex);
    }

    protected override void OnDestroy()
    {
        if (LevelManager.Instance is { } levels) levels.OnLevelIndexChanged -= FillLevelIndex;
    }

    private void FillLevelIndex(int index) =>
        _text.Value = string.Format(CultureInfo.InvariantCulture, "Level {0}", index + 1);
}
