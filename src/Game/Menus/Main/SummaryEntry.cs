using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>One row of the battle result: its currency and XP in the normal and the VIP column.</summary>
public sealed class SummaryEntry : Component
{
    public UiText? labelHeader;
    public UiPicture? imageHeader;
    public LabelCount? labelValue;
    public LabelCount? labelValueVIP;
    public LabelCount? labelValue2;
    public LabelCount? labelValueVIP2;
}
