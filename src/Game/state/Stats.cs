using System.Globalization;
using Bladeholm.Engine;
using Bladeholm.Engine.UI;

namespace Bladeholm.Game.State;

/// <summary>Shows the running level's target and what its kills are worth, each time its panel opens.</summary>
public sealed class Stats : Behaviour
{
    /// <summary>Coins paid for each defeated enemy.</summary>
    public const int CoinsPerKill = 30;

    public Text? enemyCounter;
    public Text? rewardText;

    protected override void OnEnabled()
    {
        var targets = GameManager.Instance.TotalTargets;
        if (enemyCounter != null)
        {
            enemyCounter.Value = targets.ToString(CultureInfo.InvariantCulture);
        }

        if (rewardText != null)
        {
            rewardText.Value = (targets * CoinsPerKill).ToString(CultureInfo.InvariantCulture);
        }
    }
}
