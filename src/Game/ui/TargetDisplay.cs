using System.Globalization;
using Velmora.Levels;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;

namespace Velmora.UI;

/// <summary>
/// The level's target beside the pizza counter: how many pizzas the finish asks for. It looks at the level
/// each frame, as a level load empties the stack before the level itself is replaced.
/// </summary>
public sealed partial class TargetDisplay : Component
{
    public const string Prefix = "Target ";

    [SceneField(Required = true)] private Text _text;

    private Level? _shown;

    protected override void Update()
    {
        if (LevelManager.Instance?.CurrentLevel is not { } level || level == _shown) return;
        _shown = level;
        _text.Value = Prefix + level.TargetPizzasCount.ToString(CultureInfo.InvariantCulture);
    }
}
