/*
 * Compares the totals and per-id records of a Ledger with wallet.db and backend.db, and returns
 * one sentence per broken rule, so an empty list means agreement. Check queries the wallet first,
 * then the backend, through Row, and passes each comparison to Expect, which collects failures
 * instead of throwing, so one broken rule does not hide the next. The comparisons are exact, so
 * the services must have stopped writing and the ledger must be final before Check runs.
 */
using Microsoft.Data.Sqlite;

namespace MintleSniper.Bench.Load;

/// <summary>Reads the stopped services' SQLite files (read-only) and lists every way they disagree with the players' ledger.</summary>
internal static class Invariants
{
    public static List<string> Check(string dataFolder, Ledger ledger)
    {
        var broken = new List<string>();
        using (var wallet = Open(Path.Combine(dataFolder, "wallet.db")))
        {
            var (count, sum, lowest) = Row(wallet, "SELECT COUNT(*), SUM(balance), MIN(balance) FROM accounts",
                reader => (reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2)));
            // Transfers only move Florbs between accounts, so the total must equal what was given
            // out at the start. With 3 players that is 3 * 500 + 1,000,000,000 = 1,000,001,500.
            var expectedSum = ledger.Accounts * ServiceProcess.StartingBalance + ServiceProcess.GameStartingBalance;
            // The extra one is the game's own account, which no player creates.
            Expect(broken, count == ledger.Accounts + 1, $"accounts: {count} stored, {ledger.Accounts + 1} created");
            Expect(broken, sum == expectedSum, $"Florbs not conserved: {sum} stored, {expectedSum} given");
            Expect(broken, lowest >= 0, $"a negative balance: {lowest}");

            // An approved request needs exactly one transaction, the one named in tx_id and of the
            // requested amount; a request in another state must have none. The LEFT JOIN keeps
            // requests without a transaction, which show up as a null moves. MIN(id) and
            // MIN(amount) stand for the single row, as larger groups already fail on moves <> 1.
            var wrongMoves = Row(wallet,
                // One pass over the transactions: the file has no index on their request ids.
                """
                SELECT COUNT(*) FROM transfer_requests r
                LEFT JOIN (SELECT request_id, COUNT(*) AS moves, MIN(id) AS tx, MIN(amount) AS amount FROM transactions
                           WHERE request_id IS NOT NULL GROUP BY request_id) t ON t.request_id = r.id
                WHERE CASE WHEN r.state = 'approved' THEN t.moves IS NULL OR t.moves <> 1 OR t.tx <> r.tx_id OR t.amount <> r.tokens
                           ELSE t.moves IS NOT NULL END
                """, reader => reader.GetInt64(0));
            Expect(broken, wrongMoves == 0, $"{wrongMoves} requests moved Florbs other than exactly once when approved");

            var gameBalance = Row(wallet, "SELECT balance FROM accounts WHERE address = $a", reader => reader.GetInt64(0), ("$a", ServiceProcess.GameAddress));
            // Payments flow into the game's account and awards out of it: approvals of 40 and 25
            // and one award of 200 leave 1,000,000,000 + 65 - 200 = 999,999,865.
            var expectedGame = ServiceProcess.GameStartingBalance + ledger.Approved.Values.Sum(approved => (long)approved.Tokens) - ledger.Awarded;
            Expect(broken, gameBalance == expectedGame, $"the game's account holds {gameBalance}, the players saw {expectedGame}");

            // A request that is missing or not approved yields null here, which differs from the
            // recorded id and so counts as a mismatch.
            var mismatched = ledger.Approved.Count(pair =>
                Row(wallet, "SELECT tx_id FROM transfer_requests WHERE id = $id AND state = 'approved'", reader => reader.GetString(0), ("$id", pair.Key))
                != pair.Value.TxId);
            Expect(broken, mismatched == 0, $"{mismatched} approvals the players saw are not stored with their transaction");
            var unrefused = ledger.Refused.Keys.Count(id =>
                Row(wallet, "SELECT state FROM transfer_requests WHERE id = $id", reader => reader.GetString(0), ("$id", id)) != "refused");
            Expect(broken, unrefused == 0, $"{unrefused} refusals the players saw are not stored as refused");
        }

        using (var backend = Open(Path.Combine(dataFolder, "backend.db")))
        {
            // A player without a stored row reads as 0, which cannot equal a recorded score above
            // 0.
            var wrongScores = ledger.BestScores.Count(pair =>
                Row(backend, "SELECT value FROM backend_statistics WHERE playfab_id = $id AND name = 'PlayerHighScore'", reader => reader.GetInt32(0),
                    ("$id", pair.Key)) != pair.Value);
            Expect(broken, wrongScores == 0, $"{wrongScores} players' high scores are not the best they wrote");
        }

        return broken;
    }

    private static SqliteConnection Open(string path)
    {
        // Without pooling, disposing the connection closes the file itself, so the caller can
        // delete the folder afterwards.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    /// <summary>
    /// Maps the first row, or gives the type's default when there is none: null for a string, 0 for
    /// a number. A caller reading numbers therefore cannot tell a missing row from a stored 0.
    /// </summary>
    private static T? Row<T>(SqliteConnection connection, string sql, Func<SqliteDataReader, T> read, params (string Name, object Value)[] parameters)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }

        using var reader = command.ExecuteReader();
        return reader.Read() ? read(reader) : default;
    }

    private static void Expect(List<string> broken, bool holds, string why)
    {
        if (!holds)
        {
            broken.Add(why);
        }
    }
}
