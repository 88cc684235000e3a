using System.Globalization;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;

namespace Velmora.UI;

/// <summary>The coins of the finished level, on the win and game-over screens.</summary>
public sealed partial class RewardDisplay : Component
{
    [SceneField(Required = true)] private Text _rewardDisplay;

    internal Text RewardText { get => _rewardDisplay; set => _rewardDisplay = value; }

    /// <summary>The words around the figure.</summary>
    public const string Prefix = "You got ", Suffix = " coins";

    public void ShowReward(int reward) =>
        _rewardDisplay.Value = Prefix + reward.ToString(CultureInfo.InvariantCulture) + Suffix;
}
