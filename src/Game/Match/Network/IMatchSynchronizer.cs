namespace Steelbay.Game;

/// <summary>What the matchmaking synchronizer tells its waiting screen.</summary>
public interface IMatchSynchronizer
{
    /// <summary>The team counts changed.</summary>
    void UpdateTeams();
    /// <summary>"CmdStartGame" arrived: the battle begins.</summary>
    void StartGame();
    /// <summary>The match configuration is there (or a disconnect asked for): connect when ready.</summary>
    void ReadyToConnect();
    /// <summary>The master is asking the backend for the battle's bots.</summary>
    void PrepareBattle();
    /// <summary>The backend refused to prepare the battle.</summary>
    void FailedPrepare();
    /// <summary>No match configuration came: the request failed, or the answer held none.</summary>
    void FailedMatchConfiguration(string reason);
}
