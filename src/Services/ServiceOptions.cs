namespace MintleSniper.Services;

/// <summary>How a <see cref="ServiceHost"/> runs: where it keeps its data, where it listens, its secrets.</summary>
public sealed class ServiceOptions
{
    /// <summary>Folder of the SQLite file and, when the secrets are generated, of the secrets file.</summary>
    public required string DataFolder { get; init; }

    /// <summary>Listening addresses, separated by ';'. Port 0 takes a free port.</summary>
    public string Urls { get; init; } = "http://127.0.0.1:0";

    /// <summary>
    /// The server certificate for https:// addresses: a PKCS#12 file (.pfx, .p12) or a PEM certificate
    /// with <see cref="CertificateKeyPath"/>. Null: https:// addresses cannot be served.
    /// </summary>
    public string? CertificatePath { get; init; }

    /// <summary>The PEM private key of <see cref="CertificatePath"/>; null when the key is inside it.</summary>
    public string? CertificateKeyPath { get; init; }

    /// <summary>The password of the certificate's file or key, if it has one.</summary>
    public string? CertificatePassword { get; init; }

    /// <summary>Host names and addresses requests may name in their Host header. Empty: the loopback names and the listening addresses.</summary>
    public IReadOnlyList<string> AllowedHosts { get; init; } = [];

    /// <summary>Addresses of the reverse proxies whose X-Forwarded-For, -Proto and -Host headers are believed; no other sender's are.</summary>
    public IReadOnlyList<System.Net.IPAddress> KnownProxies { get; init; } = [];

    /// <summary>Florbs a new player's account starts with.</summary>
    public long StartingBalance { get; init; } = 500;

    /// <summary>Florbs the game's own account starts with when it is first created; it pays the awards.</summary>
    public long GameStartingBalance { get; init; } = 1_000_000_000;

    /// <summary>Minutes a transfer request waits for its approval; then it expires and can no longer be paid.</summary>
    public int RequestExpiryMinutes { get; init; } = 15;

    /// <summary>Days a refresh or guest token may go unused before it stops working and the player signs in again.</summary>
    public int TokenIdleDays { get; init; } = 90;

    /// <summary>Whether the game may approve its players' transfers with its server token.</summary>
    public bool AutoApproval { get; init; } = true;

    /// <summary>Wrong passwords one account may be tried with in <see cref="SignInWindowMinutes"/>.</summary>
    public int SignInFailuresPerAccount { get; init; } = 5;

    /// <summary>Wrong passwords one client address may try in <see cref="SignInWindowMinutes"/>, over every account.</summary>
    public int SignInFailuresPerAddress { get; init; } = 50;

    public int SignInWindowMinutes { get; init; } = 15;

    /// <summary>API requests one client address may make in a minute: far above what a game sends.</summary>
    public int ApiRequestsPerMinute { get; init; } = 6000;

    /// <summary>Null: from the environment, else generated once and kept in the data folder, readable only by its user.</summary>
    public ServiceSecrets? Secrets { get; init; }

    /// <summary>One line per event; never a token, code, secret or body.</summary>
    public Action<string>? Log { get; init; }

    /// <summary>The one title the backend stand-in serves; sign-ins naming another title are refused.</summary>
    public string BackendTitleId { get; init; } = "MINTLE";

    /// <summary>The values the backend stand-in takes per statistic; a value outside its range is refused.</summary>
    public IReadOnlyDictionary<string, Backend.StatisticRange> BackendStatisticRanges { get; init; } = Backend.StatisticRange.Defaults;

    /// <summary>The clock behind token and code lifetimes and record dates.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;
}

/// <summary>The game's credentials at the service and the address of its own wallet account.</summary>
public sealed record ServiceSecrets(string ClientId, string ClientSecret, string ServerToken, string GameAddress);

/// <summary>A client the service knows: its id, secret, display name, redirect scheme and whether it may auto-approve.</summary>
public sealed record WalletClientRegistration(string ClientId, string ClientSecret, string Name, string RedirectScheme, bool AutoApproval);
