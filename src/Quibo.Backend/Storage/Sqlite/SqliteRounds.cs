namespace Quibo.Backend.Storage.Sqlite;

/// <summary>Verified rounds in the SQLite file: the rounds taken, and players' public ids.</summary>
internal sealed class SqliteRounds(SqliteDatabase db)
{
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
        db.ThrowIfDisposed();
        using var connection = db.OpenReader();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "INSERT OR IGNORE INTO verified_rounds(player_id, nonce, taken_at) VALUES($p, $n, $t)";
        cmd.Parameters.AddWithValue("$p", playerId);
        cmd.Parameters.AddWithValue("$n", unchecked((long)nonce));
        cmd.Parameters.AddWithValue("$t", db.NowTicks);
        return Task.FromResult(cmd.ExecuteNonQuery() == 1);
    }
}
