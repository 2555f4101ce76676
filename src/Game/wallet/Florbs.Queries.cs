/*
 * Reads the signed-in player's details, accounts, and the first account's balance and pending
 * reward from the wallet service, and caches them in the shared currentUser. Public methods start
 * routines that send a request, wait for it, parse the JSON, store the record and then call back.
 * Data builds up in order: accounts need a user and balance or reward needs an account, so a
 * missing step is loaded first. Failed requests go through RetryOrFail, which allows one more
 * attempt, while unreadable answers fail at once through Unexpected.
 */
using System.Collections;
using MintleSniper.Platform.Logging;

namespace FlorbsSDK;

public sealed partial class Florbs
{
    /// <summary>
    /// LoadUserFirst and LoadAccountsFirst put these prefixes before a prerequisite's error, and
    /// they can stack: a balance query whose user load fails reports "Getting user accounts failed:
    /// Getting user details failed: " and then the error.
    /// </summary>
    public const string UserDetailsFailedPrefix = "Getting user details failed: ";
    public const string UserAccountsFailedPrefix = "Getting user accounts failed: ";
    public const string AccountNotLoadedError = "User account not loaded";

    public void GetUserDetails(OnUserDetailsSucessDelegate OnSuccessDelegate, OnUserDetailsFailedDelegate OnFailedDelegate) =>
        StartRoutine(GetUserDetailsCall(OnSuccessDelegate, OnFailedDelegate, false));

    public void GetAccounts(OnAccountsSuccessDelegate OnSuccessDelegate, OnAccountsFailedDelegate OnFailedDelegate) =>
        StartRoutine(GetAccountsCall(OnSuccessDelegate, OnFailedDelegate, false));

    /// <summary>The first account's balance, loading the user and the accounts first when they are not cached.</summary>
    public void GetAccountBalance(OnAccountBalanceSuccessDelegate OnSuccessDelegate, OnAccountBalanceFailedDelegate OnFailedDelegate) =>
        StartRoutine(GetAccountBalanceCall(OnSuccessDelegate, OnFailedDelegate, false));

    /// <summary>The first account's pending reward, loading the user and the accounts first when they are not cached.</summary>
    public void GetAccountReward(OnAccounRewardSuccessDelegate OnSuccessDelegate, OnAccountRewardFailedDelegate OnFailedDelegate) =>
        StartRoutine(GetAccountRewardCall(OnSuccessDelegate, OnFailedDelegate, false));

    private IEnumerator GetUserDetailsCall(OnUserDetailsSucessDelegate OnSucess, OnUserDetailsFailedDelegate OnFailed, bool isRetry)
    {
        if (session is null)
        {
            OnFailed(Error.NO_SESSION_ERROR);
            yield break;
        }

        // Remembered before the wait, so that HasEnded can tell whether the answer belongs to
        // credentials since replaced; such an answer is neither stored nor reported here.
        var generation = sessionGeneration;
        var token = session.AccessToken;
        var request = Get(API_URL + "/me", HeadersWithAuthorization("Bearer " + token));
        yield return WaitFor(request);
        if (HasEnded(generation, "user details"))
        {
            yield break;
        }

        if (request.Error.Length > 0)
        {
            RetryOrFail(request.Error, token, isRetry, error => OnFailed(error), () => StartRoutine(GetUserDetailsCall(OnSucess, OnFailed, true)));
            yield break;
        }

        Log.Log("User details: " + request.ResponseText);
        if (!WalletJson.TryReadUser(request.ResponseText, out var user))
        {
            Unexpected(error => OnFailed(error));
            yield break;
        }

        // Stored before the callback, because routines waiting on this query read currentUser as
        // soon as it succeeds. The new object replaces the old one, along with the accounts and
        // balances held on that.
        currentUser = user;
        OnSucess(user);
    }

    private IEnumerator GetAccountsCall(OnAccountsSuccessDelegate OnSucess, OnAccountsFailedDelegate OnFailed, bool isRetry)
    {
        if (session is null)
        {
            OnFailed(Error.NO_SESSION_ERROR);
            yield break;
        }

        // The token is taken before the user is loaded, as the request would have gone then.
        var generation = sessionGeneration;
        var token = session.AccessToken;
        var headers = HeadersWithAuthorization("Bearer " + token);
        if (currentUser is null)
        {
            var user = LoadUserFirst(OnFailed.Invoke);
            yield return user.Wait();
            // LoadUserFirst has already passed the prefixed error to OnFailed, so calling it here
            // would report the failure twice.
            if (user.Failed)
            {
                yield break;
            }
        }

        var request = Get(API_URL + "/accounts", headers);
        yield return WaitFor(request);
        if (HasEnded(generation, "accounts"))
        {
            yield break;
        }

        if (request.Error.Length > 0)
        {
            RetryOrFail(request.Error, token, isRetry, error => OnFailed(error), () => StartRoutine(GetAccountsCall(OnSucess, OnFailed, true)));
            yield break;
        }

        Log.Log("Accounts: " + request.ResponseText);
        // currentUser is read again because it may have been cleared or replaced during the waits;
        // with no user left to own the accounts, the answer counts as unexpected.
        if (!WalletJson.TryReadAccounts(request.ResponseText, out var accounts) || currentUser is not { } owner)
        {
            Unexpected(error => OnFailed(error));
            yield break;
        }

        owner.accounts = accounts;
        OnSucess(accounts);
    }

    /// <summary>
    /// The retry builds a new routine with isRetry true, so the second attempt starts from the
    /// beginning, including the check for loaded accounts.
    /// </summary>
    private IEnumerator GetAccountBalanceCall(OnAccountBalanceSuccessDelegate OnSucess, OnAccountBalanceFailedDelegate OnFailed, bool isRetry) =>
        FirstAccountCall<Balance>("/balance", "Balance: ", (account, balance) => account.balance = balance, balance => OnSucess(balance), error => OnFailed(error),
            isRetry, () => StartRoutine(GetAccountBalanceCall(OnSucess, OnFailed, true)));

    private IEnumerator GetAccountRewardCall(OnAccounRewardSuccessDelegate OnSucess, OnAccountRewardFailedDelegate OnFailed, bool isRetry) =>
        FirstAccountCall<Reward>("/rewards", "Reward: ", (account, reward) => account.reward = reward, reward => OnSucess(reward), error => OnFailed(error),
            isRetry, () => StartRoutine(GetAccountRewardCall(OnSucess, OnFailed, true)));

    /// <summary>The balance and reward queries: a record read for the first account, loading the accounts first if needed.</summary>
    private IEnumerator FirstAccountCall<T>(string path, string logPrefix, Action<Account, T> store, Action<T> onSuccess, Action<string> onFailed, bool isRetry, Action retry)
        where T : class
    {
        if (!HasAccounts)
        {
            var accounts = LoadAccountsFirst(onFailed);
            yield return accounts.Wait();
            if (accounts.Failed)
            {
                yield break;
            }
        }

        // Checked again because a successful accounts query does not prove that there is a first
        // account; index 0 below relies on this.
        if (!HasAccounts)
        {
            onFailed(AccountNotLoadedError);
            yield break;
        }

        var generation = sessionGeneration;
        var account = currentUser!.accounts[0];
        // AuthorizationHeader holds only the content type, so this request carries no access
        // token.
        var request = Get(API_URL + "/accounts/" + Segment(account.address) + path, AuthorizationHeader);
        yield return WaitFor(request);
        // The log prefix doubles as the query's name: "Balance: " is trimmed to "Balance" and
        // lowered to "balance".
        if (HasEnded(generation, logPrefix.TrimEnd(' ', ':').ToLowerInvariant()))
        {
            yield break;
        }

        if (request.Error.Length > 0)
        {
            RetryOrFail(request.Error, "", isRetry, onFailed, retry);
            yield break;
        }

        Log.Log(logPrefix + request.ResponseText);
        if (!WalletJson.TryRead<T>(request.ResponseText, out var record))
        {
            Unexpected(onFailed);
            yield break;
        }

        // The record goes to the account captured before the request, even if the accounts list
        // was replaced during the wait.
        store(account, record);
        onSuccess(record);
    }

    /// <summary>
    /// False for a null user, a null list or an empty one.
    /// </summary>
    private bool HasAccounts => currentUser is { accounts.Count: > 0 };

    /// <summary>
    /// A failed query: a first failure fetches a new access token and runs the query once more; a
    /// second failure, or a token that cannot be had, reports this request's own error. A guest
    /// token the service refused twice is dead there (its guest signed up in the browser, say):
    /// it is forgotten, so the player is signed out rather than refused at every call.
    /// </summary>
    private void RetryOrFail(string error, string token, bool isRetry, Action<string> onFailed, Action retry)
    {
        if (isRetry)
        {
            Log.LogError(error);
            // Comparing tokens limits this to the token the request was sent with; a guest token
            // renewed in the meantime is kept.
            if (error == Error.UNAUTHORIZED_ERROR && session is { IsGuestSession: true } guest && guest.GuestToken == token)
            {
                Log.LogWarning("The service no longer knows the guest; its tokens are forgotten");
                guest.InvalidateGuestSession();
                currentUser = null;
            }

            onFailed(error);
            return;
        }

        // Any first error leads here, not just an unauthorized one. The retry passes isRetry as
        // true, so a query is sent at most twice.
        StartRoutine(GetAccessTokenCall(retry, _ => onFailed(error)));
    }

    private void Unexpected(Action<string> onFailed)
    {
        Log.LogError(Error.UNEXPECTED_RESPONSE_ERROR);
        onFailed(Error.UNEXPECTED_RESPONSE_ERROR);
    }
}
