using System.Threading.RateLimiting;

namespace MintleSniper.Services.Security;

/// <summary>
/// Wrong passwords allowed per account and per client address in a window. Past either limit every
/// attempt, the right password too, waits until the window ends, so guessing gains nothing.
/// Kept in memory: a restart forgets the count.
/// </summary>
internal sealed class SignInLimits : IDisposable
{
    private readonly PartitionedRateLimiter<string> perAccount;
    private readonly PartitionedRateLimiter<string> perAddress;

    public SignInLimits(int failuresPerAccount, int failuresPerAddress, TimeSpan window)
    {
        perAccount = Limiter(failuresPerAccount, window);
        perAddress = Limiter(failuresPerAddress, window);
    }

    /// <summary>Null when an attempt may be checked now, else how long until one may.</summary>
    public TimeSpan? Wait(string account, string address)
    {
        // A request for no permits only asks whether one is left.
        using var byAccount = perAccount.AttemptAcquire(Key(account), 0);
        using var byAddress = perAddress.AttemptAcquire(address, 0);
        var waits = new[] { byAccount, byAddress }
            .Where(lease => !lease.IsAcquired)
            .Select(lease => lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter) ? retryAfter : TimeSpan.FromMinutes(1))
            .ToList();
        return waits.Count == 0 ? null : waits.Max();
    }

    public void Failed(string account, string address)
    {
        perAccount.AttemptAcquire(Key(account)).Dispose();
        perAddress.AttemptAcquire(address).Dispose();
    }

    public void Dispose()
    {
        perAccount.Dispose();
        perAddress.Dispose();
    }

    private static string Key(string account) => account.Trim().ToUpperInvariant();

    private static PartitionedRateLimiter<string> Limiter(int permits, TimeSpan window) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = permits,
            Window = window,
            QueueLimit = 0,
        }));
}
