/*
 * Runs the wallet's API, its pages and the backend's routes in one web server inside the calling
 * process, with a SQLite database behind the wallet. StartAsync checks the options and settles the
 * secrets, then prepares the database on a worker while Build assembles the request pipeline;
 * listening starts only when both are done. A request gets its common headers, runs inside
 * Guarded, passes the rate limiter and reaches its endpoint, and a failure caught on the way is
 * answered through Answer. A timer meanwhile sweeps overdue records from the same store.
 * DisposeAsync ends the sweep first, then the server, and lets the database go last, because both
 * of the others use it.
 */
using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using MintleSniper.Platform.Logging;
using MintleSniper.Services.Api;
using MintleSniper.Services.Backend;
using MintleSniper.Services.Hosting;
using MintleSniper.Services.Pages;
using MintleSniper.Services.Security;
using MintleSniper.Services.Storage;

namespace MintleSniper.Services;

/// <summary>
/// The Florbs wallet service, running on Kestrel inside the calling process until disposed. The game
/// reaches it only over HTTP at <see cref="BaseAddress"/>, as it would reach a remote deployment.
/// </summary>
public sealed class ServiceHost : IAsyncDisposable
{
    public const string ClientName = "Mintle Sniper";
    public const string RedirectScheme = "com.mintlegames.mintlesniper://";
    /// <summary>
    /// 16,384 bytes, enforced by Kestrel while a body is read. Reading a longer one throws
    /// BadHttpRequestException with status 413, which Guarded turns into the "too large" answer.
    /// </summary>
    public const int MaxRequestBodyBytes = 16 * 1024;

    /// <summary>
    /// Serves as both the first delay and the period, so the first sweep comes 15 seconds after the
    /// start. Records already overdue by then were handled by the ExpireOverdue call in StartAsync.
    /// </summary>
    private static readonly TimeSpan ExpirySweepPeriod = TimeSpan.FromSeconds(15);

    private readonly WebApplication app;
    private readonly SqliteDatabase database;
    private readonly ITimer expirySweep;
    private bool disposed;

    /// <summary>
    /// Takes over parts that are already running: StartAsync calls it only once the server listens,
    /// and DisposeAsync releases the app, database and timer from then on.
    /// </summary>
    private ServiceHost(WebApplication app, SqliteDatabase database, ITimer expirySweep, Uri baseAddress, ServiceSecrets secrets, FaultSwitch faults)
    {
        this.app = app;
        this.database = database;
        this.expirySweep = expirySweep;
        BaseAddress = baseAddress;
        Secrets = secrets;
        Faults = faults;
    }

    /// <summary>The bound address, "http://127.0.0.1:PORT" with no trailing slash in its text.</summary>
    public Uri BaseAddress { get; }

    /// <summary>
    /// The secrets in force, whether handed in through the options or resolved from the environment
    /// and data folder, so a caller can read what it did not supply.
    /// </summary>
    public ServiceSecrets Secrets { get; }

    /// <summary>For tests: makes the next requests under a path prefix answer a status or lose their connection.</summary>
    public FaultSwitch Faults { get; }

    public static async Task<ServiceHost> StartAsync(ServiceOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        // The ranges are checked before the data folder is touched, so a refused option leaves
        // nothing on disk. A balance of 0 passes; a lifetime, window or limit of 0 does not.
        ArgumentOutOfRangeException.ThrowIfNegative(options.StartingBalance);
        ArgumentOutOfRangeException.ThrowIfNegative(options.GameStartingBalance);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.RequestExpiryMinutes);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.TokenIdleDays);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.SignInFailuresPerAccount);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.SignInFailuresPerAddress);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.SignInWindowMinutes);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.ApiRequestsPerMinute);
        DataFolder.CreatePrivate(options.DataFolder);
        // Secrets given in the options bypass ResolveSecrets and its comparison of the folder's
        // files; Validate below sees them either way.
        var secrets = options.Secrets ?? ResolveSecrets(options.DataFolder);
        SecretsFile.Validate(secrets);

        var client = new WalletClientRegistration(secrets.ClientId, secrets.ClientSecret, ClientName, RedirectScheme, options.AutoApproval);
        var database = WalletDatabase.In(options.DataFolder);
        var store = new WalletStore(database, options.Clock, options.StartingBalance, TimeSpan.FromMinutes(options.RequestExpiryMinutes), TimeSpan.FromDays(options.TokenIdleDays));
        var signIns = new SignInLimits(options.SignInFailuresPerAccount, options.SignInFailuresPerAddress, TimeSpan.FromMinutes(options.SignInWindowMinutes));
        // Stays null when no callback is given, which Build takes as the sign to add no logging
        // provider. Otherwise each line goes through LogLine.Escape before the caller receives it.
        var log = options.Log is { } write ? line => write(LogLine.Escape(line)) : (Action<string>?)null;
        var wallet = new WalletContext(store, secrets, client, signIns, log);
        var faults = new FaultSwitch();

        // The database is made ready while ASP.NET is set up: on a first start both are mostly compilation.
        var preparing = Task.Run(() =>
        {
            // Must come first, since the store calls below need the file and its schema. The
            // cancellation token can only keep this work from beginning; once running, it goes on
            // to its end.
            database.Prepare();
            store.EnsureGameAccount(secrets, client.Name, options.GameStartingBalance);
            store.ExpireOverdue();
            store.StartIdleClocks();
        }, cancellationToken);
        // Declared outside the try so that the catch can dispose an app that was built but failed
        // to start.
        WebApplication? app = null;
        try
        {
            app = Build(options, wallet, database, faults, log);
            // Holds back listening until the database is ready, so no request meets a missing
            // schema. A failure in the preparation surfaces here and ends the start.
            await preparing;
            await app.StartAsync(cancellationToken);
            var addresses = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses;
            // Read after the start because port 0 is replaced by the real port only on binding.
            // With several addresses, the first becomes BaseAddress.
            var bound = addresses.First();
            wallet.Log($"{WalletContext.ServiceName} listening on {string.Join(", ", addresses)}");
            if (Deployment.PlainHttpWarning(addresses) is { } warning)
            {
                wallet.Log(warning);
            }

            // Reads already treat an overdue request as expired; the sweep makes the stored state say so too.
            var sweep = options.Clock.CreateTimer(_ => SweepExpired(store, wallet), null, ExpirySweepPeriod, ExpirySweepPeriod);
            return new ServiceHost(app, database, sweep, new Uri(bound), secrets, faults);
        }
        catch
        {
            if (app is not null)
            {
                await app.DisposeAsync();
            }

            // Whatever failed first, the database is let go only once nothing uses it.
            await preparing.ContinueWith(_ => { }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            database.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Secrets are made only with the database they belong to: a kept database without its secrets, or
    /// kept secrets without their database, would otherwise start a second game account or an empty wallet.
    /// </summary>
    private static ServiceSecrets ResolveSecrets(string folder)
    {
        var database = Path.Combine(folder, WalletDatabase.FileName);
        // Comes before the existence test, which would count a zero-length file as a kept
        // database.
        DataFolder.RefuseEmpty(database, WalletDatabase.StartAfresh);
        var databaseKept = File.Exists(database);
        var secretsPath = Path.Combine(folder, SecretsFile.FileName);
        if (!databaseKept && File.Exists(secretsPath))
        {
            throw new StartRefusedException(
                $"{database} is missing but {secretsPath} is kept; restore the database from a backup, or remove {SecretsFile.FileName} too to start a new, empty wallet.");
        }

        // Generating is allowed only when no database file exists. With neither file present,
        // mayGenerate is true; with the database alone or with both, it is false; the secrets file
        // alone was refused above.
        return SecretsFile.Resolve(folder, Environment.GetEnvironmentVariable, mayGenerate: !databaseKept);
    }

    public async ValueTask DisposeAsync()
    {
        if (disposed)
        {
            return;
        }

        // Set before the first await, so a further call returns at once even while this one is
        // still stopping the server.
        disposed = true;
        // With the system clock, this completes only after a sweep in progress has returned, so
        // none is left using the store when the database closes.
        await expirySweep.DisposeAsync();
        // Requests in progress get up to five seconds to finish before the stop is forced.
        using (var stopping = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
        {
            await app.StopAsync(stopping.Token);
        }

        await app.DisposeAsync();
        database.Dispose();
    }

    private static WebApplication Build(ServiceOptions options, WalletContext wallet, SqliteDatabase database, FaultSwitch faults, Action<string>? log)
    {
        // The empty builder reads no configuration files or variables and scans no hosting startups.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(ServiceHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseSetting(WebHostDefaults.PreventHostingStartupKey, "true");
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = MaxRequestBodyBytes;
        });
        builder.WebHost.UseUrls(options.Urls);
        Deployment.Configure(builder, options);
        builder.Services.AddRoutingCore();
        builder.Services.AddRateLimiter(limits =>
        {
            // Each client address has its own one-minute count for paths under the API prefix;
            // other paths are not counted. A queue of 0 rejects the excess request at once instead
            // of holding it.
            limits.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
                context.Request.Path.StartsWithSegments(WalletApi.Prefix)
                    ? RateLimitPartition.GetFixedWindowLimiter(ClientAddress(context), _ => new FixedWindowRateLimiterOptions
                    {
                        PermitLimit = options.ApiRequestsPerMinute,
                        Window = TimeSpan.FromMinutes(1),
                        QueueLimit = 0,
                    })
                    : RateLimitPartition.GetNoLimiter(""));
            limits.OnRejected = (rejected, _) =>
            {
                var wait = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter) ? retryAfter : TimeSpan.FromMinutes(1);
                SetRetryAfter(rejected.HttpContext.Response, wait);
                return new ValueTask(JsonIo.Message(rejected.HttpContext, StatusCodes.Status429TooManyRequests, "Too many requests. Try again later."));
            };
        });
        builder.Logging.ClearProviders();
        if (log is not null)
        {
            builder.Logging.AddProvider(new CallbackLoggerProvider(log));
        }

        builder.Logging.SetMinimumLevel(LogLevel.Warning);

        var app = builder.Build();
        Deployment.Use(app, options);
        // The headers go on before the rest of the pipeline runs, because they can no longer be
        // added once a response has started.
        async Task Handle(HttpContext context, RequestDelegate next)
        {
            SetCommonHeaders(context.Response);
            await Guarded(context, next, wallet);
        }

        // Registered ahead of the rate limiter and the endpoints, so a 429 carries the common
        // headers too and exceptions from either reach Guarded.
        app.Use(async (context, next) =>
        {
            // True means the request has been dealt with; going on to Handle would run it a second
            // time.
            if (await faults.TryInjectAsync(context, handled => Handle(handled, next)))
            {
                return;
            }

            await Handle(context, next);
        });
        app.UseRateLimiter();
        // Tied to the stopped event, so the sign-in counters outlive the requests that consult
        // them. DisposeAsync triggers it through StopAsync.
        app.Lifetime.ApplicationStopped.Register(wallet.SignIns.Dispose);
        new WalletApi(wallet).Map(app);
        new AccountPages(wallet).Map(app);
        new ApprovalPage(wallet).Map(app);
        var readiness = new Readiness();
        readiness.Add(database);
        readiness.Map(app);
        app.MapBackend(options.DataFolder, options.BackendTitleId, readiness, options.Clock, options.BackendStatisticRanges);
        app.MapFallback(NotFound);
        return app;
    }

    /// <summary>The address a request came from, the key of the per-client limits.</summary>
    public static string ClientAddress(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "";

    /// <summary>
    /// Rounds up to whole seconds: a wait of 59.2 seconds is sent as 60, since 59 would invite the
    /// client back just before the window ends.
    /// </summary>
    public static void SetRetryAfter(HttpResponse response, TimeSpan wait) =>
        response.Headers.RetryAfter = ((int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Runs as a timer callback, where an escaping exception would bring down the process. The
    /// listed failures are therefore logged, by type name only, and the next tick tries again.
    /// </summary>
    private static void SweepExpired(WalletStore store, WalletContext wallet)
    {
        try
        {
            // The pattern binds the count only when it is above zero, so an idle sweep writes no
            // line.
            if (store.ExpireOverdue() is > 0 and var expired)
            {
                wallet.Log($"{expired} transfer request(s) expired unapproved");
            }

            store.ForgetEndedCredentials();
        }
        catch (Exception exception) when (exception is Microsoft.Data.Sqlite.SqliteException or ObjectDisposedException or InvalidOperationException)
        {
            wallet.Log($"Expiring transfer requests or credentials failed: {exception.GetType().Name}");
        }
    }

    private static void SetCommonHeaders(HttpResponse response)
    {
        response.Headers.XContentTypeOptions = "nosniff";
        response.Headers.CacheControl = "no-store";
        // Page addresses carry guest credentials; no other site may see them as a referrer. The
        // pages' own posts keep their Origin, which no-referrer would turn into "null".
        response.Headers["Referrer-Policy"] = "same-origin";
    }

    /// <summary>
    /// Both filters require that the response has not started, because its status and body can then
    /// still be replaced; after that the exception travels on to the server. The bad-request case
    /// stands first to keep its own status, such as 413, instead of becoming a 500. Cancellations
    /// pass through unanswered.
    /// </summary>
    private static async Task Guarded(HttpContext context, RequestDelegate next, WalletContext wallet)
    {
        try
        {
            await next(context);
        }
        catch (BadHttpRequestException exception) when (!context.Response.HasStarted)
        {
            var message = exception.StatusCode == StatusCodes.Status413PayloadTooLarge ? "The request body is too large." : "The request could not be read.";
            await Answer(context, exception.StatusCode, "Bad request", message);
        }
        catch (Exception exception) when (exception is not OperationCanceledException && !context.Response.HasStarted)
        {
            wallet.Log($"Request to {context.Request.Path} failed: {exception.GetType().Name}");
            await Answer(context, StatusCodes.Status500InternalServerError, "Something went wrong", "The wallet could not finish this request. Please try again.");
        }
    }

    private static Task NotFound(HttpContext context) => Answer(context, StatusCodes.Status404NotFound, "Page not found", "There is nothing at this address.");

    private static Task Answer(HttpContext context, int status, string title, string message)
    {
        // Whatever the failed handler had set (a cookie, a redirect) goes.
        context.Response.Clear();
        // Clear has also removed the headers set by Handle, so they are set again.
        SetCommonHeaders(context.Response);
        // The path picks the format: under the API prefix the caller gets JSON with the message
        // alone, elsewhere a page that shows the title too. An unknown address follows the same
        // rule through NotFound.
        return context.Request.Path.StartsWithSegments(WalletApi.Prefix)
            ? JsonIo.Message(context, status, message)
            : Html.Problem(context, status, title, message);
    }
}
