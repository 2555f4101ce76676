/*
 * Reads the wallet service's SQLite database once and turns it into totals that can be checked
 * against the game's own reports. Read groups the requests by state, then runs one aggregate query
 * per remaining figure through Scalar over the same connection. Payments and refunds are told
 * apart only by which side of the transaction the game's address is on.
 */
using Microsoft.Data.Sqlite;

namespace MintleSniper.Bench.Faults;

/// <summary>What the service's database holds after the run: the Florbs it charged for requests, those it refunded, and the requests' states.</summary>
internal sealed record Ledger(long Charged, long Refunded, long Requests, Dictionary<string, long> States, long PendingPastExpiry, long RequestsPaidTwice, long RequestsRefundedTwice)
{
    /// <summary>
    /// The two "twice" figures count requests, not payments: a request paid three times adds 1.
    /// </summary>
    public static Ledger Read(string databasePath, string gameAddress)
    {
        // Read-only mode makes a missing file fail instead of creating an empty database; without
        // pooling, disposal really closes the file.
        using var connection = new SqliteConnection($"Data Source={databasePath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        var states = new Dictionary<string, long>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT state, count(*) FROM transfer_requests GROUP BY state";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                states[reader.GetString(0)] = reader.GetInt64(1);
            }
        }

        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // SQLite compares text case-sensitively by default, so a mixed-case address would miss
        // rows stored in lower case.
        var game = ("$game", (object)gameAddress.ToLowerInvariant());

        // A payment moves a request's Florbs to the game, its refund from the game back to the payer.
        return new Ledger(
            Scalar(connection, "SELECT coalesce(sum(amount), 0) FROM transactions WHERE to_address = $game AND request_id IS NOT NULL", game),
            Scalar(connection, "SELECT coalesce(sum(amount), 0) FROM transactions WHERE from_address = $game AND request_id IS NOT NULL", game),
            states.Values.Sum(),
            states,
            Scalar(connection, "SELECT count(*) FROM transfer_requests WHERE state = 'pending' AND expires <= $now", ("$now", now)),
            Scalar(connection, "SELECT count(*) FROM (SELECT request_id FROM transactions WHERE to_address = $game AND request_id IS NOT NULL GROUP BY request_id HAVING count(*) > 1)", game),
            Scalar(connection, "SELECT count(*) FROM (SELECT request_id FROM transactions WHERE from_address = $game AND request_id IS NOT NULL GROUP BY request_id HAVING count(*) > 1)", game));
    }

    private static long Scalar(SqliteConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }

        // A sum over no rows is NULL, which this conversion rejects, hence the coalesce in the sum
        // queries.
        return Convert.ToInt64(command.ExecuteScalar());
    }
}
