using Steelbay.Engine.Core;

namespace Steelbay.Game;

/// <summary>
/// The teams of a match, and two queries the match logic does not use: the mechs per team, and a
/// team to fill next that alternates between Blue and Red.
/// </summary>
public partial class TeamManager : Component
{
    public enum Team : byte { None = 0, Blue = 1, Red = 2 }

    public Team nextPreferredTeam = Team.Blue;
    /// <summary>The match whose mechs are counted; the scene's controller unless set.</summary>
    public GameManager? gameManager;

    public void GetTeamDistribution(out int blue, out int red, out int none)
    {
        blue = red = none = 0;
        foreach (var mech in (gameManager ?? GameManager.Instance)?.allMechs ?? new List<Mech>())
        {
            switch (mech.team)
            {
                case Team.Blue: blue++; break;
                case Team.Red: red++; break;
                default: none++; break;
            }
        }
    }

    /// <summary>The stored team, and the other one stored for next time; None answers Red.</summary>
    public Team GetNextPreferredTeamToBalance()
    {
        var team = nextPreferredTeam == Team.Blue ? Team.Blue : Team.Red;
        nextPreferredTeam = team == Team.Blue ? Team.Red : Team.Blue;
        return team;
    }
}
