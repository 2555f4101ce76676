/*
 * Checks the client's stored session tokens, the account total, start-up from FlorbsInit, and the
 * addresses and headers derived from it. Sessions keep guest and refresh tokens in the settings
 * store and the access token in the object itself. FlorbsInit and Florbs are reached through
 * static instances, so a test that creates them must tear them down again, through WalletFixture
 * or by destroying the object and running a frame.
 */
using FlorbsSDK;
using Environment = FlorbsSDK.Environment;
using MintleSniper.Platform.Hosting;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Settings;

namespace MintleSniper.Game.Tests.Wallet;

public sealed class SessionAndRecordsTests
{
    /// <summary>
    /// A guest token takes precedence: with "guest" stored and "mem" in memory, AccessToken reads
    /// "guest", even when a refresh token is stored too. A refresh token alone makes the session
    /// authorized but leaves "mem" as the access token.
    /// </summary>
    [Theory]
    [InlineData(false, "", "", false, false, "mem")]
    [InlineData(true, "", "", false, false, "mem")]
    [InlineData(true, "guest", "", true, true, "guest")]
    [InlineData(true, "", "refresh", true, false, "mem")]
    [InlineData(true, "guest", "refresh", true, true, "guest")]
    public void the_session_states_follow_the_stored_tokens(bool hasSession, string guest, string refresh, bool authorized, bool isGuest, string accessToken)
    {
        using var wallet = new WalletFixture();
        var settings = wallet.Services.Settings;
        // An empty string in a row means the key is not written at all, rather than stored empty.
        if (guest.Length > 0)
        {
            settings.SetString(Constants.GUEST_TOKEN_KEY, guest);
        }

        if (refresh.Length > 0)
        {
            settings.SetString(Constants.REFRESH_TOKEN_KEY, refresh);
        }

        if (hasSession)
        {
            wallet.Client.session = new FlorbsSession(settings) { AccessToken = "mem" };
        }

        Assert.Equal(authorized, wallet.Client.IsAuthorized);
        if (hasSession)
        {
            var session = wallet.Client.session!;
            Assert.Equal(isGuest, session.IsGuestSession);
            Assert.Equal(accessToken, session.AccessToken);
            Assert.Equal(refresh.Length > 0, session.DoesHaveRefreshToken);
            Assert.True(session.DoesHaveAccessToken);
        }
    }

    [Fact]
    public void a_fresh_session_sees_stored_tokens_and_invalidation_forgets_them()
    {
        var settings = new MemorySettingsStore();
        var first = new FlorbsSession(settings) { GuestToken = "g", GuestFirebaseToken = "f", RefreshToken = "r", AccessToken = "a" };
        // Both sessions share one store, so the second sees the guest and refresh tokens at once,
        // but not the first one's access token.
        var second = new FlorbsSession(settings);

        Assert.True(second.IsAuthorized && second.IsGuestSession);
        Assert.False(second.DoesHaveAccessToken);

        second.InvalidateGuestSession();
        // Only the guest pair is cleared, and the first session sees it too because it reads the
        // store again. The refresh token "r" stays until Invalidate below.
        Assert.Equal(("", "", "r"), (first.GuestToken, first.GuestFirebaseToken, first.RefreshToken));
        Assert.False(settings.HasKey(Constants.GUEST_TOKEN_KEY));

        FlorbsSession.Invalidate(settings);
        Assert.Equal(("", "", ""), (second.GuestToken, second.GuestFirebaseToken, second.RefreshToken));
        Assert.False(second.IsAuthorized);
    }

    [Fact]
    public void the_credential_keys_are_the_three_token_keys()
    {
        // Pins the literal key names, because renaming one would leave tokens already stored under
        // the old name unread.
        Assert.Equal(["FlorbsRefreshToken", "FlorbsGuestToken", "FlorbsGuestFirebaseToken"], Constants.CredentialKeys);
    }

    [Theory]
    [InlineData(null, null, 0L)]
    [InlineData(500L, null, 500L)]
    [InlineData(null, 30L, 30L)]
    [InlineData(500L, 30L, 530L)]
    public void available_florbs_add_the_fetched_balance_and_reward(long? florbs, long? reward, long available)
    {
        // A null argument leaves the record itself null, as before it is fetched, and it then
        // counts as 0: 500 with no reward stays 500, and 500 with 30 gives 530.
        var account = new Account
        {
            balance = florbs is { } f ? new Balance { florbs = f } : null,
            reward = reward is { } r ? new Reward { rewardAmount = r } : null,
        };

        Assert.Equal(available, account.AvailableFlorbs);
    }

    /// <summary>
    /// The last column joins the expected error messages with "|" in the order they are logged; an
    /// empty text means no error entry at all.
    /// </summary>
    [Theory]
    [InlineData("", "", "", "Florbs App Id is empty|Florbs App key is empty|Florbs Server Token key is empty")]
    [InlineData("id", "", "token", "Florbs App key is empty")]
    [InlineData("id", "key", "", "Florbs Server Token key is empty")]
    [InlineData("id", "key", "token", "")]
    public void start_up_names_each_empty_setting_and_creates_the_client_anyway(string appId, string appKey, string serverToken, string errors)
    {
        var services = new InMemoryServices { ApplicationIdentifier = WalletFixture.ApplicationIdentifier };
        var host = services.CreateHost();
        host.Engine.Scenes.Register("Start-up", scene => scene.CreateObject("FlorbsInit").AddComponent(new FlorbsInit { APP_ID = appId, APP_KEY = appKey, SERVER_API_TOKEN = serverToken }));
        host.Engine.Scenes.LoadSceneNow("Start-up");
        try
        {
            Assert.Equal(errors, string.Join("|", services.Log.Entries.Where(static e => e.Level == LogLevel.Error).Select(static e => e.Message)));
            var init = FlorbsInit.Instance!;
            // The two names differ by more than case: FlorbsInit.instance is the Florbs client,
            // while FlorbsInit.Instance is the start-up component.
            Assert.Same(Florbs.Instance, FlorbsInit.instance);
            Assert.Equal("Florbs", Florbs.Instance!.Name);
            // The client hangs below the start-up object, so destroying that object takes both
            // away, as the checks at the end confirm.
            Assert.Same(init.Transform, Florbs.Instance.Transform.Parent);
            Assert.Same(host.Engine.Scenes.Persistent, init.SceneObject.Scene);
            Assert.Equal(Environment.production, init.environment);
            Assert.False(init.useAutoapproval);
        }
        finally
        {
            FlorbsInit.Instance!.SceneObject.Destroy();
            // Destroy is followed by a frame before the static instances are expected to be null.
            host.RunFrame();
        }

        Assert.Null(FlorbsInit.Instance);
        Assert.Null(FlorbsInit.instance);
        Assert.Null(Florbs.Instance);
    }

    [Fact]
    public void the_base_addresses_follow_the_environment_on_every_read_and_the_scheme_keeps_its_case()
    {
        using var wallet = new WalletFixture(applicationIdentifier: "Com.MintleGames.MintleSniper");
        var init = FlorbsInit.Instance!;
        init.sandbox = new WalletAddresses("https://sandbox.test", "https://sandbox.test/v1");

        Assert.Equal(wallet.Server.Base, Florbs.FLORBS_URL);
        Assert.Equal(wallet.Api, Florbs.API_URL);
        // Only the field changes and no client is rebuilt, so the new addresses prove that they
        // are looked up on each read.
        init.environment = Environment.sandbox;
        Assert.Equal(("https://sandbox.test", "https://sandbox.test/v1"), (Florbs.FLORBS_URL, Florbs.API_URL));
        // A value outside the enum gives null for both addresses instead of throwing.
        init.environment = (Environment)7;
        Assert.Equal((null, null), (Florbs.FLORBS_URL, Florbs.API_URL));
        Assert.Equal("Com.MintleGames.MintleSniper://", Florbs.URL_SCHEME);
    }

    [Fact]
    public void an_environment_outside_the_three_fails_every_request_at_the_transport()
    {
        using var wallet = new WalletFixture();
        // With no address for this value, the query still starts and fails at the transport with
        // its own error, so nothing reaches the server.
        FlorbsInit.Instance!.environment = (Environment)3;
        wallet.SignInGuest();
        string? error = null;

        wallet.Client.GetUserDetails(static _ => Assert.Fail("no user without an address"), e => error = e);
        wallet.RunUntil(() => error is not null, "the query fails");

        Assert.Equal(MintleSniper.Platform.Web.WebRequest.NoAddressError, error);
        Assert.Empty(wallet.Server.Received);
    }

    [Fact]
    public void every_read_of_the_header_map_is_a_new_map()
    {
        var first = Florbs.AuthorizationHeader;
        // Changing the returned map must not show up in the next read, or a token added for one
        // request would end up in the headers of later ones.
        first["Authorization"] = "Bearer x";

        Assert.Equal(new Dictionary<string, string> { ["Content-Type"] = "application/json;charset=UTF-8" }, Florbs.AuthorizationHeader);
    }
}
