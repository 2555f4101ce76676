using FlorbsSDK;
using MintleSniper.Desktop.Cli;
using MintleSniper.Desktop.Online;
using MintleSniper.Game.Content;
using MintleSniper.Game.Hud;
using MintleSniper.Game.Scenes;
using MintleSniper.Platform.Audio;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Settings;
using MintleSniper.Platform.Web;
using MintleSniper.Tests.Logging;

namespace MintleSniper.Desktop.Tests.EndToEnd;

/// <summary>
/// The game as the desktop starts it, on the embedded services, its pages opened in the test's
/// browser. On disposal its log, which carries the service's lines too, is scanned for the
/// credentials the test saw.
/// </summary>
internal sealed class BrowserGame : IAsyncDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("mintle-browser-game-").FullName;

    /// <param name="bridgeSignsIn">False leaves the bridge without a backend, so its start-up stops before the wallet.</param>
    public BrowserGame(bool bridgeSignsIn = true)
    {
        Assert.True(TestBrowser.IsInstalled, "no chromium to drive: scripts/test.sh installs it");
        // Settings, Log and Browser are property initialisers, so they already exist when this
        // body runs.
        Online = OnlineServices.Start(WalletDeployment.LoadEmbedded(), folder, Settings, Log);
        // Must be stored before the game opens a page, or SystemBrowser would not launch the
        // test's browser.
        Settings.SetString(SystemBrowser.CommandSetting, Browser.Command);
        var opener = new SystemBrowser(Log, Settings, static _ => null);
        var content = GameContent.LoadEmbedded();
        Engine = new Engine(new EngineServices(Log, Settings, new RecordingSoundPlayer(), ThrowOnException: true)
        {
            WebViews = new LoopbackWebViewFactory(opener, GameRunner.ApplicationName, BrowserPanelLook.For(content.Hud)),
            Browser = opener,
            ApplicationIdentifier = GameRunner.ApplicationIdentifier,
        });
        // Registration has to come first, since the start-up scene is loaded by name on the next
        // line.
        GameSetup.Register(Engine, content, GameSetup.EmptyScene, wallet: Online.Wallet, bridge: bridgeSignsIn ? Online.Bridge : null);
        Engine.Scenes.LoadSceneNow(GameSetup.StartUpScene);
    }

    public MemoryLog Log { get; } = new();

    public MemorySettingsStore Settings { get; } = new();

    public TestBrowser Browser { get; } = new();

    public OnlineServices Online { get; }

    public Engine Engine { get; }

    /// <summary>Remembers the game's secrets, its device id and the wallet tokens it holds now.</summary>
    public void RememberCredentials()
    {
        SuiteSecrets.Remember(Online.Wallet.AppKey);
        SuiteSecrets.Remember(Online.Wallet.ServerApiToken);
        SuiteSecrets.Remember(Engine.DeviceUniqueIdentifier);
        SuiteSecrets.Remember(Florbs.Instance?.session?.accessToken);
        foreach (var key in Constants.CredentialKeys)
        {
            SuiteSecrets.Remember(Settings.GetString(key));
        }
    }

    public async ValueTask DisposeAsync()
    {
        RememberCredentials();
        GameSetup.Unload(Engine);
        Engine.Http.Dispose();
        await Browser.DisposeAsync();
        Online.Dispose();
        Directory.Delete(folder, recursive: true);
        SuiteSecrets.AssertAbsentFrom(Log.Entries.Select(static entry => entry.Message));
    }
}
