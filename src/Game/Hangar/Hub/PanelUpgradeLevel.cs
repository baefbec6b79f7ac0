using System.Globalization;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>The level badge: levels are kept from zero and shown from one.</summary>
public sealed class PanelUpgradeLevel : Component
{
    public UiText? labelLevelValue;

    public void SetUpgradeLevel(int level)
    {
        if (labelLevelValue.IsAlive()) labelLevelValue!.Text = (level + 1).ToString(CultureInfo.InvariantCulture);
    }
}
