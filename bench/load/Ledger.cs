using System.Collections.Concurrent;

namespace MintleSniper.Bench.Load;

/// <summary>What the players saw the services do, to be checked against what the services stored.</summary>
internal sealed class Ledger
{
    private long accounts;
    private long awarded;

    public long Accounts => Interlocked.Read(ref accounts);

    public long Awarded => Interlocked.Read(ref awarded);

    /// <summary>Request id to (Florbs, transaction id) for every approval a player was told of.</summary>
    public ConcurrentDictionary<string, (int Tokens, string TxId)> Approved { get; } = new();

    public ConcurrentDictionary<string, byte> Refused { get; } = new();

    /// <summary>The high score each backend player last wrote (the game writes only better values).</summary>
    public ConcurrentDictionary<string, int> BestScores { get; } = new();

    public void AccountCreated() => Interlocked.Increment(ref accounts);

    public void Award(long amount) => Interlocked.Add(ref awarded, amount);

    /// <summary>Records an approval; false when the same request was reported with another transaction.</summary>
    public bool Approve(string requestId, int tokens, string txId) =>
        Approved.GetOrAdd(requestId, (tokens, txId)).TxId == txId;
}
