using System.Globalization;
using Furrow.Engine;
using Furrow.Engine.UI;

namespace Furrow.Game.Frontend;

/// <summary>Sits on a level button: whether the level is played with a trolley, and the reward it shows.</summary>
public sealed class KDShowTrolleyPanelCheck : Component
{
    public const string RewardTextName = "Reward Text";
    public const string RewardPrefix = "REWARD : ";

    /// <summary>The trolley garage follows the tractor garage for this level.</summary>
    public bool isShowTractorPanel;
    /// <summary>Coins shown on the button.</summary>
    public int LevelRewaed;

    protected override void Start()
    {
        var label = Transform.FindDeep(RewardTextName)?.GameObject.GetComponent<Label>();
        if (label != null) label.Text = RewardPrefix + LevelRewaed.ToString(CultureInfo.InvariantCulture);
    }
}
