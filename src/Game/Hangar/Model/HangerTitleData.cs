namespace Steelbay.Game;

/// <summary>"Hanger": the price and currency of each hangar slot.</summary>
public sealed class HangerTitleData
{
    public List<SlotTitleData>? Slots;
}
