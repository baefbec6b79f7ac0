namespace Steelbay.Game;

public partial class Mech
{
    /// <summary>What a bot pilot is doing; the game mode picks the next one.</summary>
    public enum Role
    {
        Waiting = 0,
        Walking = 1,
        Engaging = 2,
        HeadingBeacon = 3,
        TakingBeacon = 4,
        CollecingEnergyCell = 5,
        HeadingSpawnPoint = 6,
        Nothing = 7,
    }
}
