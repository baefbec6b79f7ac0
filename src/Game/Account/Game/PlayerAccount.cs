using Steelbay.Services.Backend;

namespace Steelbay.Game;

/// <summary>The game's account: the account layer with the game's own backend operations and records.</summary>
public partial class PlayerAccount : GameEnginePlayerAccount<PlayerAccount>
{
    /// <summary>Formats through the living account layer; without one the record is made and logged the same way.</summary>
    internal static GameEnginePlayerAccountError FormatErrorStatic(BackendError error)
    {
        var account = Instantiated() ? Instance : null;
        if (account != null) return account.FormatError(error);
        var record = new GameEnginePlayerAccountError { backendError = error, errorMessage = string.IsNullOrEmpty(error.Message) ? "Unknown Error" : error.Message };
        Steelbay.Common.Log.Info("GameEnginePlayerAccount: Error '" + record.errorMessage + "'");
        return record;
    }
}
