namespace Steelbay.Game;

/// <summary>The hangar as the matchmaking reads it: the slots whose mechs go into the battle.</summary>
public interface IMatchHangar
{
    /// <summary>The slots in slot order.</summary>
    IReadOnlyList<Slot> slots { get; }
    /// <summary>Marks every slot unused for the coming battle.</summary>
    void PrepareForBattle();
}

/// <summary>
/// The backend operations the matchmaking runs. The game's are the account's cloud scripts; both
/// end in exactly one of their callbacks, on the main thread.
/// </summary>
public interface IMatchBackend
{
    void GetMatchConfiguration(BattlePlayerConfiguration local, Action<BattleMatchConfiguration?> onReady, Action<string> onError);
    void PrepareBattle(BattlePlayerConfiguration own, BattlePlayerConfigurations all, Action<BattlePlayerConfigurations?> onReady, Action<string> onError);
}

/// <summary>The account's "GetMatchConfiguration" and "PrepareBattle".</summary>
public sealed class PlayerAccountMatchBackend : IMatchBackend
{
    static PlayerAccount? Account => PlayerAccount.Instantiated() ? PlayerAccount.Instance : null;

    public void GetMatchConfiguration(BattlePlayerConfiguration local, Action<BattleMatchConfiguration?> onReady, Action<string> onError)
    {
        if (Account is not { } account) { onError("there is no account"); return; }
        account.GetMatchConfiguration<BattleMatchConfiguration>(local, c => onReady(c == null ? null : MatchJson.Normalise(c)), e => onError(e.errorMessage));
    }

    public void PrepareBattle(BattlePlayerConfiguration own, BattlePlayerConfigurations all, Action<BattlePlayerConfigurations?> onReady, Action<string> onError)
    {
        if (Account is not { } account) { onError("there is no account"); return; }
        account.PrepareBattle<BattlePlayerConfigurations>(own, all, b => onReady(b == null ? null : MatchJson.Normalise(b)), e => onError(e.errorMessage));
    }
}

// The matchmaking's seams to neighbours built apart; each is set per runtime.
public static class MatchNeighbours
{
    static readonly RuntimeLocal<IMatchHangar?> hangarModel = new();

    /// <summary>The hangar model; without one the player brings no mechs.</summary>
    public static IMatchHangar? hangar { get => hangarModel.Value; set => hangarModel.Value = value; }
}
