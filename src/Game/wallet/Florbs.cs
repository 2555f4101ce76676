using System.Collections;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Routines;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.Web;

namespace FlorbsSDK;

/// <summary>
/// The wallet client, one per application, created by <see cref="FlorbsInit"/>. Every operation
/// returns at once and reports later, on the main thread, through its callbacks; each request is
/// polled once a frame after the frame is drawn by a routine of this component.
/// </summary>
public sealed partial class Florbs : Component
{
    public const string ContentTypeHeader = "Content-Type";
    public const string ContentType = "application/json;charset=UTF-8";
    public const string AuthorizationHeaderName = "Authorization";

    public FlorbsSession? session;
    public OnAuthorizationSuccessDelegate? OnAuthorizationSuccess;
    public OnAuthorizationFailedDelegate? OnAuthorizationFailed;
    public List<TransferAPIRequest> currentTransferAPIRequests = [];
    public User? currentUser;

    // Bumped whenever the credentials held are forgotten or replaced; answers of an earlier one are dropped.
    private int sessionGeneration;

    // True while an account sign-in runs that keeps the session held now until it has succeeded.
    private bool replacingSession;

    // From opening a sign-in or sign-up page until its code comes or the session ends.
    private PendingAuthorization? pendingAuthorization;

    // The refresh in flight: a refresh token is good for one refresh, so calls meanwhile share its answer.
    private TokenRefresh? refreshing;

    public static Florbs? Instance { get; private set; }

    /// <summary>Raised when an authorization has to talk to the service; emptied by <see cref="Deauthorize"/>.</summary>
    public static event OnAuthorizationStartDelegate? OnAuthorizationStart;

    /// <summary>The site (pages) base address of the configured environment; none outside the known environments.</summary>
    public static string? FLORBS_URL => FlorbsInit.Instance?.Addresses?.site;

    /// <summary>The API base address of the configured environment, ending in "/v1".</summary>
    public static string? API_URL => FlorbsInit.Instance?.Addresses?.api;

    /// <summary>The application identifier as configured, followed by "://": where the service's pages return to.</summary>
    public static string URL_SCHEME => (Instance?.Engine.ApplicationIdentifier ?? "") + "://";

    public User? CurrentUser => currentUser;

    public bool IsAuthorized => session is not null && session.IsAuthorized;

    /// <summary>A new map on every read, so that adding "Authorization" to one request's map leaves every other alone.</summary>
    internal static Dictionary<string, string> AuthorizationHeader => new(StringComparer.Ordinal) { [ContentTypeHeader] = ContentType };

    private static FlorbsInit Config => FlorbsInit.Instance ?? throw new InvalidOperationException("the wallet client runs without its FlorbsInit");

    private ILog Log => Engine.Log;

    public void Init() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
            OnAuthorizationStart = null;
            FlorbsWebView.ClearHandlers();
        }
    }

    private static Dictionary<string, string> HeadersWithAuthorization(string value)
    {
        var headers = AuthorizationHeader;
        headers[AuthorizationHeaderName] = value;
        return headers;
    }

    private static TimeSpan TimeLimit => TimeSpan.FromSeconds(Config.requestTimeLimitSeconds);

    private WebRequest Post(string url, Dictionary<string, string> headers, JsonBody body) => Engine.Http.Send(url, headers, body.ToBytes(), TimeLimit);

    private WebRequest Get(string url, Dictionary<string, string> headers) => Engine.Http.Send(url, headers, null, TimeLimit);

    /// <summary>Waits, checking once a frame after the frame is drawn, until the request has finished.</summary>
    private static IEnumerator WaitFor(WebRequest request)
    {
        do
        {
            yield return WaitForEndOfFrame.Instance;
        }
        while (!request.IsDone);
    }

    // Addresses and ids come from the service; escaping keeps each one a single path segment.
    private static string Segment(string value) => Uri.EscapeDataString(value);

    /// <summary>Starts a user-details query that another must wait for; its failure reaches <paramref name="onFailed"/> with the prefix.</summary>
    private Prerequisite LoadUserFirst(Action<string> onFailed)
    {
        var user = new Prerequisite();
        StartRoutine(GetUserDetailsCall(_ => user.Succeed(), error =>
        {
            onFailed(UserDetailsFailedPrefix + error);
            user.Fail();
        }, false));
        return user;
    }

    /// <summary>Starts an accounts query that another must wait for; its failure reaches <paramref name="onFailed"/> with the prefix.</summary>
    private Prerequisite LoadAccountsFirst(Action<string> onFailed)
    {
        var accounts = new Prerequisite();
        StartRoutine(GetAccountsCall(_ => accounts.Succeed(), error =>
        {
            onFailed(UserAccountsFailedPrefix + error);
            accounts.Fail();
        }, false));
        return accounts;
    }

    /// <summary>Marks the end of a query another routine waits for as a prerequisite.</summary>
    private sealed class Prerequisite
    {
        public bool IsDone { get; private set; }

        public bool Failed { get; private set; }

        public void Succeed() => IsDone = true;

        public void Fail()
        {
            Failed = true;
            IsDone = true;
        }

        public IEnumerator Wait()
        {
            do
            {
                yield return WaitForEndOfFrame.Instance;
            }
            while (!IsDone);
        }
    }
}
