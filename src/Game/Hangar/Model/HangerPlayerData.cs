namespace Steelbay.Game;

/// <summary>
/// The player's read-only "Hanger" record as the backend writes it: what each slot holds, how each
/// owned mech is armed and which weapons lie in the store room. The client only reads it.
/// </summary>
public sealed class HangerPlayerData
{
    public List<SlotPlayerData>? Slots;
    public List<MechPlayerData>? Mechs;
    public List<WeaponPlayerData>? Weapons;
}
