namespace FlorbsSDK;

/// <summary>The wallet service a run talks to: the deployment with its addresses, and the two secrets the host holds.</summary>
public sealed record WalletLink(WalletDeployment Deployment, string AppKey, string ServerApiToken)
{
    /// <summary>A configuration component for this link, ready to be attached to the start-up object.</summary>
    public FlorbsInit CreateInit() => FlorbsInit.Configured(Deployment, AppKey, ServerApiToken);
}
