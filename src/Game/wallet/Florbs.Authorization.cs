using System.Collections;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Routines;
using MintleSniper.Platform.Web;

namespace FlorbsSDK;

public sealed partial class Florbs
{
    public const string MissingRefreshTokenError = "Missing refresh token";
    public const string DroppedAfterSignOut = "An answer for a session that has ended is dropped: ";
    public const string NoAuthorizationInProgress = "No authorization is in progress; the code is not exchanged";
    public const string WrongStateIgnored = "A sign-in return whose state is not the page's is ignored";
    public const string RevokeFailed = "The service could not be told of the sign-out: ";
    public const string RegisteredSessionExistsError =
        "Authorization error. Registered user session exist. Use Authorize User call instead, or Deauthorize Florbs user first";

    /// <summary>Signs in as the stored guest, or creates a guest account with the server token.</summary>
    public void AuthorizeGuest(OnAuthorizationSuccessDelegate OnSuccessDelegate, OnAuthorizationFailedDelegate OnFailedDelegate)
    {
        session = new FlorbsSession(Engine.Settings);
        if (session.DoesHaveRefreshToken)
        {
            Log.LogError(RegisteredSessionExistsError);
            return;
        }

        OnAuthorizationSuccess = OnSuccessDelegate;
        OnAuthorizationFailed = OnFailedDelegate;
        if (IsAuthorized)
        {
            OnAuthorizationSuccess?.Invoke();
            return;
        }

        OnAuthorizationStart?.Invoke();
        StartRoutine(CreateGuestCall(session, sessionGeneration));
    }

    /// <summary>
    /// Signs in from a stored guest or refresh token at once, or shows the sign-in page. There is
    /// no engine editor here, so the page always opens in the in-app web view, whatever
    /// <paramref name="forceExternalBrowser"/> says.
    /// </summary>
    public void Authorize(OnAuthorizationSuccessDelegate OnSuccessDelegate, OnAuthorizationFailedDelegate OnFailedDelegate, bool forceExternalBrowser = false)
    {
        session = new FlorbsSession(Engine.Settings);
        OnAuthorizationSuccess = OnSuccessDelegate;
        OnAuthorizationFailed = OnFailedDelegate;
        if (IsAuthorized)
        {
            OnAuthorizationSuccess?.Invoke();
            return;
        }

        OnAuthorizationStart?.Invoke();
        OpenSignInPage();
    }

    /// <summary>
    /// Signs in with a registered account on the sign-in page, whatever is stored: the session held
    /// now (a guest's, or another account's) stays, with its tokens, until the new sign-in has
    /// succeeded. Closing the page or a failed exchange reports the failure and leaves it in place.
    /// </summary>
    public void AuthorizeAccount(OnAuthorizationSuccessDelegate OnSuccessDelegate, OnAuthorizationFailedDelegate OnFailedDelegate)
    {
        session ??= new FlorbsSession(Engine.Settings);

        // The page, the code exchange and the close control may each report; the first one counts.
        var reported = false;
        OnAuthorizationSuccess = () => Once(ref reported, () => OnSuccessDelegate());
        OnAuthorizationFailed = error => Once(ref reported, () => OnFailedDelegate(error));
        replacingSession = true;
        OnAuthorizationStart?.Invoke();
        OpenSignInPage();
        var failed = OnAuthorizationFailed;
        FlorbsWebView.OnCancelled += () =>
        {
            failed(Error.USER_CANCELED);
            FlorbsWebView.OnCancelled = null;
        };
    }

    /// <summary>
    /// Turns the signed-in guest into a registered account on the service's sign-up page. The page
    /// opens with a one-time ticket asked for with the guest token, never with the token itself.
    /// </summary>
    public void SignUp(OnAuthorizationSuccessDelegate OnSuccessDelegate, OnAuthorizationFailedDelegate OnFailedDelegate, bool forceExternalBrowser = false)
    {
        if (session is null)
        {
            Log.LogError("Sign up needs a guest session: " + Error.NO_SESSION_ERROR);
            OnFailedDelegate(Error.NO_SESSION_ERROR);
            return;
        }

        // The ticket, the page, the code exchange and the close control may each report; the first one counts.
        var reported = false;
        OnAuthorizationSuccess = () => Once(ref reported, () => OnSuccessDelegate());
        OnAuthorizationFailed = error => Once(ref reported, () => OnFailedDelegate(error));
        replacingSession = false;
        StartRoutine(OpenGuestSignUpCall(session, OnAuthorizationFailed, forceExternalBrowser, sessionGeneration));
    }

    /// <summary>
    /// Forgets every token of the device, the user and the pending transfers, and asks the service to
    /// revoke the tokens; the sign-out is done at once, whether or not the service hears of it.
    /// </summary>
    public void Deauthorize()
    {
        // Answers still on their way belong to the session that ends here.
        sessionGeneration++;
        replacingSession = false;
        pendingAuthorization = null;
        refreshing = null;
        var ended = new FlorbsSession(Engine.Settings);
        RevokeAtService(ended.RefreshToken, ended.GuestToken);
        FlorbsSession.Invalidate(Engine.Settings);
        currentUser = null;
        session = null;
        OnAuthorizationStart = null;
        OnAuthorizationSuccess = null;
        OnAuthorizationFailed = null;
        currentTransferAPIRequests = [];
        Log.Log("Florbs user deauthorized");
    }

    /// <summary>A sign-in or sign-up page returned a code: exchanges it for the tokens.</summary>
    public void AuthorizationCodeReceived(string code)
    {
        Log.Log("Authorization code received");
        if (session is null || pendingAuthorization is not { } pending)
        {
            // Signed out since the page opened, or no page asked: nobody waits for this sign-in any more.
            Log.LogWarning(NoAuthorizationInProgress);
            return;
        }

        pendingAuthorization = null;

        // A sign-up turns the guest itself into the account; a sign-in keeps it until it has succeeded.
        if (session.IsGuestSession && !replacingSession)
        {
            session.InvalidateGuestSession();
        }

        StartRoutine(ExchangeCodeCall(session, code, pending, sessionGeneration));
    }

    /// <summary>Stores a refresh token handed over by hand and fetches its access token.</summary>
    public void RefreshTokenReceived(string token)
    {
        Log.Log("Refresh token received");
        session ??= new FlorbsSession(Engine.Settings);
        session.RefreshToken = token;
        StartRoutine(GetAccessTokenCall(() => OnAuthorizationSuccess?.Invoke(), error => OnAuthorizationFailed?.Invoke(error)));
    }

    /// <summary>Fetches a new access token from the stored refresh token; either callback may be absent.</summary>
    public void GetAccessToken(Action? OnSuccess, Action<string>? OnFailed) => StartRoutine(GetAccessTokenCall(OnSuccess, OnFailed));

    /// <summary>A return link seen in a web view.</summary>
    public void DeepLink(string url, bool isExternalBrowser)
    {
        // The desktop keeps no launch link, so a link from outside is dispatched as it came.
        Log.Log("Deep link url: " + SystemBrowser.ForLog(url));
        if (string.IsNullOrEmpty(url))
        {
            return;
        }

        ProcessDeepLink(URIParser.ParseURI(url));
    }

    /// <summary>A return link already split into its parameters.</summary>
    public void DeepLinkWebGL(Dictionary<string, string> urlParams) => ProcessDeepLink(urlParams);

    /// <summary>Dispatches a return link's parameters: a sign-in code, a transfer result, or a cancelled transfer.</summary>
    public void ProcessDeepLink(Dictionary<string, string> parameters)
    {
        Log.Log("Deep link parameters: " + string.Join(", ", parameters.Keys));
        if (parameters.TryGetValue("code", out var code))
        {
            // Only the page this client opened knows its state: any other return is someone else's code.
            if (pendingAuthorization is { } pending && parameters.GetValueOrDefault("state") != pending.State)
            {
                Log.LogWarning(WrongStateIgnored);
                return;
            }

            AuthorizationCodeReceived(code);
        }
        else if (parameters.ContainsKey("requestId"))
        {
            CompleteTransfer(parameters);
        }
        else if (parameters.TryGetValue("cancel", out var cancel) && cancel == "true")
        {
            CancelTransfer();
        }
    }

    private static void Once(ref bool reported, Action report)
    {
        if (reported)
        {
            return;
        }

        reported = true;
        report();
    }

    private void OpenSignInPage()
    {
        Log.Log("OAuth authorization");
        OpenAuthorizationPage(WithProofKey(FLORBS_URL + "/oauth/authorize?response_type=code&client_id=" + Config.APP_ID + "&redirect_uri=" + URL_SCHEME + "&inline=true"));
    }

    /// <summary>
    /// A page address with a new PKCE challenge (S256) and state added; the verifier and state wait
    /// in <see cref="pendingAuthorization"/> for the page's return and its code exchange.
    /// </summary>
    private string WithProofKey(string url)
    {
        var pending = new PendingAuthorization(NewRandomText(), NewRandomText(), URL_SCHEME);
        pendingAuthorization = pending;
        return url + "&code_challenge=" + pending.Challenge + "&code_challenge_method=S256&state=" + pending.State;
    }

    /// <summary>Shows a sign-in or sign-up page; the exchange names the return address the view actually gave the page.</summary>
    private void OpenAuthorizationPage(string url)
    {
        var pending = pendingAuthorization;
        var page = FlorbsWebView.OpenURL(url);
        FlorbsWebView.OnDeepLink = DeepLink;
        FlorbsWebView.OnDeepLinkWebGL = DeepLinkWebGL;
        if (pending is not null && page.WebView is { Address.Length: > 0 } view)
        {
            pendingAuthorization = pending with { RedirectUri = URIParser.ParseURI(view.Address).GetValueOrDefault("redirect_uri", URL_SCHEME) };
        }
    }

    // 32 random bytes in base64url: 43 characters, as a PKCE verifier must have at least.
    private static string NewRandomText() => System.Buffers.Text.Base64Url.EncodeToString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));

    /// <summary>Asks the service, without waiting, to revoke tokens the device no longer holds; a failure is one line.</summary>
    private void RevokeAtService(params string[] tokens)
    {
        foreach (var token in tokens.Where(static token => token.Length > 0))
        {
            StartRoutine(RevokeCall(token));
        }
    }

    private IEnumerator RevokeCall(string token)
    {
        var body = new JsonBody()
            .Add("token", token)
            .Add("client_id", Config.APP_ID)
            .Add("client_secret", Config.APP_KEY);
        var request = Post(API_URL + "/oauth/revoke", AuthorizationHeader, body);
        yield return WaitFor(request);
        if (request.Error.Length == 0)
        {
            Log.Log("The service revoked the ended session");
        }
        else
        {
            Log.LogWarning(RevokeFailed + request.Error);
        }
    }

    /// <summary>True, with a line, when a sign-out came between a request and its answer: the answer is dropped.</summary>
    private bool HasEnded(int generation, string what)
    {
        if (generation == sessionGeneration)
        {
            return false;
        }

        Log.LogWarning(DroppedAfterSignOut + what);
        return true;
    }

    private void OpenInBrowser(string url, OnAuthorizationFailedDelegate onFailed)
    {
        if (Engine.Browser is not { } browser)
        {
            const string noBrowser = "No browser to open the page in";
            Log.LogError(noBrowser);
            onFailed(noBrowser);
            return;
        }

        browser.Open(url);
    }

    private IEnumerator CreateGuestCall(FlorbsSession guest, int generation)
    {
        Log.Log("Create new guest account");
        var request = Post(API_URL + "/new-guest", HeadersWithAuthorization("Bearer " + Config.SERVER_API_TOKEN), new JsonBody());
        yield return WaitFor(request);
        if (HasEnded(generation, "guest creation"))
        {
            yield break;
        }

        var error = TokenAnswer(request, "access_token", out var tokens);
        if (error.Length == 0)
        {
            guest.GuestToken = tokens["access_token"];
            guest.GuestFirebaseToken = tokens.GetValueOrDefault("firebase_token", "");
            OnAuthorizationSuccess?.Invoke();
            yield break;
        }

        Log.LogError("Create new guest account failed: " + error);
        OnAuthorizationFailed?.Invoke(error);
    }

    private IEnumerator OpenGuestSignUpCall(FlorbsSession guest, OnAuthorizationFailedDelegate failed, bool forceExternalBrowser, int generation)
    {
        Log.Log("Get guest sign-up ticket");
        var request = Post(API_URL + "/guest-ticket", HeadersWithAuthorization("Bearer " + guest.GuestToken), new JsonBody());
        yield return WaitFor(request);
        if (HasEnded(generation, "guest sign-up ticket"))
        {
            yield break;
        }

        var error = TokenAnswer(request, "ticket", out var answer);
        if (error.Length > 0)
        {
            Log.LogError("Guest sign-up ticket failed: " + error);
            failed(error);
            yield break;
        }

        var url = WithProofKey(FLORBS_URL + "/guest?ticket=" + answer["ticket"] + "&redirect_uri=" + URL_SCHEME + "&inline=true&response_type=code&client_id=" + Config.APP_ID);
        if (forceExternalBrowser)
        {
            OpenInBrowser(url, failed);
            yield break;
        }

        OpenAuthorizationPage(url);
        FlorbsWebView.OnCancelled += () =>
        {
            failed(Error.USER_CANCELED);
            FlorbsWebView.OnCancelled = null;

            // The page may still be finished in the browser, which ends the guest at the service: ask it.
            StartRoutine(GetUserDetailsCall(_ => { }, _ => { }, false));
        };
    }

    private IEnumerator ExchangeCodeCall(FlorbsSession exchanging, string code, PendingAuthorization pending, int generation)
    {
        Log.Log("Get refresh token");
        var body = new JsonBody()
            .Add("grant_type", "authorization_code")
            .Add("code", code)
            .Add("client_id", Config.APP_ID)
            .Add("client_secret", Config.APP_KEY)
            .Add("redirect_uri", pending.RedirectUri)
            .Add("code_verifier", pending.Verifier);
        var request = Post(API_URL + "/oauth/token", AuthorizationHeader, body);
        yield return WaitFor(request);
        if (HasEnded(generation, "code exchange"))
        {
            yield break;
        }

        var error = TokenAnswer(request, "refresh_token", out var tokens);
        if (error.Length == 0)
        {
            if (replacingSession)
            {
                // The new account replaces the session held until now, and whatever was asked for it.
                sessionGeneration++;
                replacingSession = false;
                refreshing = null;
                RevokeAtService(exchanging.RefreshToken, exchanging.GuestToken);
                exchanging.InvalidateGuestSession();
                currentUser = null;
            }

            exchanging.RefreshToken = tokens["refresh_token"];
            exchanging.AccessToken = tokens.GetValueOrDefault("access_token", "");
            OnAuthorizationSuccess?.Invoke();
            yield break;
        }

        Log.LogError(error);
        OnAuthorizationFailed?.Invoke(error);
    }

    private IEnumerator GetAccessTokenCall(Action? OnSuccess, Action<string>? OnFailed)
    {
        Log.Log("Get Access token");
        var current = session;
        if (current is null)
        {
            Log.LogError(Error.NO_SESSION_ERROR);
            OnFailed?.Invoke(Error.NO_SESSION_ERROR);
            yield break;
        }

        if (current.IsGuestSession)
        {
            OnSuccess?.Invoke();
            yield break;
        }

        if (!current.DoesHaveRefreshToken)
        {
            Log.LogError(MissingRefreshTokenError);
            OnFailed?.Invoke(MissingRefreshTokenError);
            yield break;
        }

        var generation = sessionGeneration;
        if (refreshing is { } inFlight)
        {
            yield return inFlight.Wait();
            if (!HasEnded(generation, "access token"))
            {
                // The session object may have been replaced meanwhile; the token is the same for it.
                if (inFlight.Error.Length == 0)
                {
                    current.AccessToken = inFlight.AccessToken;
                }

                Report(inFlight.Error, OnSuccess, OnFailed);
            }

            yield break;
        }

        var refresh = new TokenRefresh();
        refreshing = refresh;
        var body = new JsonBody()
            .Add("grant_type", "refresh_token")
            .Add("refresh_token", current.RefreshToken)
            .Add("client_id", Config.APP_ID)
            .Add("client_secret", Config.APP_KEY);
        var request = Post(API_URL + "/oauth/token", AuthorizationHeader, body);
        yield return WaitFor(request);
        if (refreshing == refresh)
        {
            refreshing = null;
        }

        if (HasEnded(generation, "access token"))
        {
            refresh.End(Error.NO_SESSION_ERROR, "");
            yield break;
        }

        var error = TokenAnswer(request, "access_token", out var tokens);
        if (error.Length == 0)
        {
            current.AccessToken = tokens["access_token"];

            // The service replaces the refresh token on every use: only the newest one works.
            if (tokens.GetValueOrDefault("refresh_token", "") is { Length: > 0 } rotated)
            {
                current.RefreshToken = rotated;
            }
        }
        else
        {
            Log.LogError(error);
            if (error == Error.UNAUTHORIZED_ERROR)
            {
                current.RefreshToken = "";
            }
        }

        refresh.End(error, current.accessToken);
        Report(error, OnSuccess, OnFailed);
    }

    private static void Report(string error, Action? OnSuccess, Action<string>? OnFailed)
    {
        if (error.Length == 0)
        {
            OnSuccess?.Invoke();
        }
        else
        {
            OnFailed?.Invoke(error);
        }
    }

    /// <summary>
    /// The error text of a finished token request: empty when the service answered with a map that
    /// carries a non-empty <paramref name="required"/>; a success without it is an unexpected answer.
    /// </summary>
    private static string TokenAnswer(WebRequest request, string required, out Dictionary<string, string> tokens)
    {
        if (request.Error.Length > 0)
        {
            tokens = [];
            return request.Error;
        }

        return JsonText.TryReadStringMap(request.ResponseText, out tokens) && tokens.GetValueOrDefault(required, "").Length > 0
            ? ""
            : Error.UNEXPECTED_RESPONSE_ERROR;
    }

    /// <summary>A sign-in or sign-up page waiting for its code: the state its return must carry, and what the exchange must send.</summary>
    private sealed record PendingAuthorization(string State, string Verifier, string RedirectUri)
    {
        /// <summary>The S256 challenge of the verifier (RFC 7636).</summary>
        public string Challenge =>
            System.Buffers.Text.Base64Url.EncodeToString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(Verifier)));
    }

    /// <summary>The end of a refresh that other calls wait for: its error text, empty on success, and the access token it gave.</summary>
    private sealed class TokenRefresh
    {
        private bool done;

        public string Error { get; private set; } = "";

        public string AccessToken { get; private set; } = "";

        public void End(string error, string accessToken)
        {
            Error = error;
            AccessToken = accessToken;
            done = true;
        }

        public IEnumerator Wait()
        {
            while (!done)
            {
                yield return WaitForEndOfFrame.Instance;
            }
        }
    }
}
