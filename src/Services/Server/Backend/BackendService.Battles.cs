using Steelbay.Common;
using Steelbay.Services.Backend.Storage;

namespace Steelbay.Services.Backend.Server;

// Battles as realtime rooms witnessed them. A room in this process hands its records over directly;
// one in another process signs each record with the secret both are given in their settings, and
// the signature is checked here as a receipt's is. A battle is kept once per player; the game's
// scripts pay only from these records.
public sealed partial class BackendService
{
    /// <summary>How long a witnessed battle stays payable.</summary>
    public static readonly TimeSpan BattleRecordLifetime = TimeSpan.FromHours(6);

    void RegisterBattleOperations()
    {
        Register<RecordBattleRequest>((c, q) =>
        {
            if (string.IsNullOrEmpty(options.BattleRecordSecret))
                throw new BackendException(BackendErrorCode.NotAuthenticated, "This backend takes battle records from its own process only");
            if (!RecordSignature.Verify(q.Record, q.Signature, options.BattleRecordSecret))
                throw new BackendException(BackendErrorCode.NotAuthenticated, "The battle record's signature does not match", "Signature");
            var record = BattleRecord.FromJson(q.Record) ?? throw new BackendException(BackendErrorCode.InvalidParameters, "The battle record does not read", "Record");
            AcceptBattleRecord(record);
            return new EmptyResult();
        });
    }

    /// <summary>
    /// Keeps a witnessed battle of one player; the same battle and player again changes nothing, so a
    /// record handed over twice is paid once. A record of an unknown player is dropped.
    /// </summary>
    public bool AcceptBattleRecord(BattleRecord record)
    {
        try
        {
            return Write(record.PlayerId, (db, tx) =>
            {
                if (db.Scalar<long>("SELECT COUNT(*) FROM players WHERE id = $p", tx, ("$p", record.PlayerId)) == 0) return false;
                db.Execute("DELETE FROM battle_records WHERE player_id = $p AND ended < $old", tx,
                    ("$p", record.PlayerId), ("$old", (Now - BattleRecordLifetime).ToUnixTimeMilliseconds()));
                return db.Execute("INSERT OR IGNORE INTO battle_records (battle_id, player_id, record, ended) VALUES ($b, $p, $r, $e)", tx,
                    ("$b", record.BattleId), ("$p", record.PlayerId), ("$r", record.ToJson()), ("$e", record.Ended)) == 1;
            });
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException)
        {
            Log.Error("BackendService: the battle " + record.BattleId + " of " + record.PlayerId + " was not kept: " + e.Message);
            return false;
        }
    }
}
