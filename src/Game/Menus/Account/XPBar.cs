using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>The XP bar: a picture filled from the left by the share of the rank's step already done.</summary>
public sealed class XPBar : Component
{
    public UiPicture? imageFill;

    public void Set(RankInfo info)
    {
        if (imageFill != null && info != null) imageFill.FillAmount = (float)info.xpRequiredForNextRankPercent;
    }
}
