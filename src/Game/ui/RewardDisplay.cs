using Velmora.Platform.Scene;
using Velmora.Platform.UI;

namespace Velmora.UI;

/// <summary>The coins of the finished level, on the win and game-over screens.</summary>
public sealed partial class RewardDisplay : Component
{
    [SceneField(Required = true)] private Text _rewardDisplay;

    internal Text RewardText { get => _rewardDisplay; set => _rewardDisplay = value; }

    /// <summary>The key of the words around the figure, "You got {0} coins" in English.</summary>
    public const string TextKey = "result.reward";

    public void ShowReward(int reward) => _rewardDisplay.Show(TextKey, reward);
}
