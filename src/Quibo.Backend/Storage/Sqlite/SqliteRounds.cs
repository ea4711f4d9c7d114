using Microsoft.Data.Sqlite;

namespace Quibo.Backend.Storage.Sqlite;

/// <summary>Verified rounds in the SQLite file: the rounds taken, and players' public ids.</summary>
internal sealed class SqliteRounds(SqliteDatabase db)
{
    // Written on the one writing connection like everything else, so it never waits on the writer's lock
    // inside SQLite (a second writing connection would meet SQLITE_BUSY under load).
    private readonly SqliteCommand _claim = db.Prepare(
        "INSERT OR IGNORE INTO verified_rounds(player_id, nonce, taken_at) VALUES($p, $n, $t)", "$p", "$n", "$t");

    public ValueTask<string> PlayFabIdOfAsync(long playerId)
    {
        using var connection = db.OpenReader();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT playfab_id FROM players WHERE id = $p";
        cmd.Parameters.AddWithValue("$p", playerId);
        return ValueTask.FromResult(cmd.ExecuteScalar() is long pf ? StoreRules.FormatPlayFabId(pf) : "");
    }

    public Task<bool> TryClaimRoundAsync(long playerId, ulong nonce)
    {
        lock (db.WriteLock)
        {
            db.ThrowIfDisposed();
            SqliteDatabase.Bind(_claim, null, playerId, unchecked((long)nonce), db.NowTicks);
            return Task.FromResult(_claim.ExecuteNonQuery() == 1);
        }
    }
}
