namespace Steelbay.Game;

/// <summary>The teams of a match. The game modes add the rest of this class.</summary>
public partial class TeamManager
{
    public enum Team : byte { None = 0, Blue = 1, Red = 2 }
}
