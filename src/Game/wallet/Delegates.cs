/*
 * Callback signatures by which the wallet client reports outcomes: its requests run as routines
 * that finish after the call has returned, so results and error texts arrive through these instead
 * of return values.
 */
namespace FlorbsSDK;

public delegate void OnAuthorizationStartDelegate();

/// <summary>
/// Carries no token, because the sign-in routines store the tokens in the session before they
/// invoke it.
/// </summary>
public delegate void OnAuthorizationSuccessDelegate();

public delegate void OnAuthorizationFailedDelegate(string error);

public delegate void OnUserDetailsSucessDelegate(User user);

public delegate void OnUserDetailsFailedDelegate(string error);

public delegate void OnAccountsSuccessDelegate(List<Account> accounts);

public delegate void OnAccountsFailedDelegate(string error);

public delegate void OnAccountBalanceSuccessDelegate(Balance balance);

public delegate void OnAccountBalanceFailedDelegate(string error);

public delegate void OnAccounRewardSuccessDelegate(Reward reward);

public delegate void OnAccountRewardFailedDelegate(string error);

public delegate void OnTransferSuccessDelegate(string transactionHash);

public delegate void OnTransferFailedDelegate(string error);

public delegate void OnTransferStatusSuccessDelegate(TransferStatus status);

public delegate void OnTransferStatusFailedDelegate(string error);

public delegate void OnAwardFlorbsSuccessDelegate(string transactionHash);

public delegate void OnAwardFlorbsFailedDelegate(string error);

/// <summary>
/// Takes the link unsplit; Florbs.DeepLink ignores an empty one and parses the rest, whatever
/// isExternalBrowser says.
/// </summary>
public delegate void OnDeepLinkDelegate(string url, bool isExternalBrowser);

/// <summary>
/// Takes parameters already split, so Florbs dispatches them without parsing.
/// </summary>
public delegate void OnDeepLinkWebGLDelegate(Dictionary<string, string> webViewData);

public delegate void OnCancelledDelegate();
