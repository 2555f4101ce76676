using MintleSniper.Desktop.Hosting;
using MintleSniper.Desktop.Tests.Rendering;
using MintleSniper.Game.Bridge;
using MintleSniper.Game.Match;
using MintleSniper.Game.Scenes;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.UI.Views;
using Xunit.Abstractions;

namespace MintleSniper.Desktop.Tests.EndToEnd;

/// <summary>
/// The player's whole road in a real window, with the embedded services and a real headless
/// browser started by the game's own browser command: the main menu signed in as a guest, a
/// match, its game over, a Florbs continue approved on the approval page, and the reloaded match
/// starting from the stored score. Leaves screenshots of the menu and the game-over popup.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class GameRoadTests(ITestOutputHelper output) : IAsyncLifetime
{
    // Deadlines for a slow, loaded machine; not a measure of speed.
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);
    private static readonly string ShotFolder = Path.Combine(AppContext.BaseDirectory, "screenshots");

    private BrowserGame game = null!;
    private Engine engine = null!;

    public Task InitializeAsync()
    {
        Assert.True(DisplayCheck.TryOpenDisplay(out var reason), $"{reason}; run these tests under xvfb-run");
        game = new BrowserGame();
        engine = game.Engine;
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await game.DisposeAsync();

    [Fact]
    public async Task the_menu_a_lost_match_a_continue_approved_in_the_browser_and_the_match_again_from_its_score()
    {
        await WindowUntil(() => MintleBridge.IsWalletSignedIn && MintleBridge.Balance == 500 && AdManager.IsRewardAdLoaded, "the guest's sign-in");
        Window(90, "road-menu");
        var menu = engine.Scenes.Persistent.Find(MainMenuScreen.ObjectName)!.GetComponent<MintleBridgeUI>()!;
        Assert.Equal(("Guest", "500"), (menu.usernameText.Value, menu.balanceText.Value));
        Assert.True(MintleBridge.IsBackendSignedIn);

        menu.playButton.Click();
        await WindowUntil(() => GameManager._instance is { IsDestroyed: false, currentGameState: GameState.InGame }, "the match");
        Window(60, null);
        DataManager.Score = 777;
        GameManager.GameOver();
        var popup = Popups.For(engine).Get(MintleBridgeUI.GameOverPopup);
        await WindowUntil(() => popup.IsShown, "the game-over popup");
        Window(40, "road-gameover");
        Assert.True(popup.Buttons[1].Interactable && popup.Images[1].SceneObject.ActiveSelf);

        var match = engine.Scenes.Current;
        popup.Buttons[1].Click();
        var approval = game.Browser.PageStartingWith(game.Online.Wallet.Deployment.Selected.site + "/requests/", Limit);
        await WindowUntil(() => approval.IsCompleted, "the approval page");
        var page = await approval;
        Assert.Equal("Extra Life", await page.EvaluateExpressionAsync<string>("document.querySelector('#description').textContent"));
        var approved = Task.WhenAll(page.WaitForNavigationAsync(), page.ClickAsync("#approve"));
        await WindowUntil(() => approved.IsCompleted && engine.Scenes.Current != match && GameManager._instance is { IsDestroyed: false, currentGameState: GameState.InGame }, "the approved continue's match");
        await approved;

        Window(30, "road-continued");
        Assert.Equal((true, 1, 777), (MintleBridge.IsContinuedGame, MintleBridge.ContinuesTaken, DataManager.Score));

        // The next fall offers no extra life; the house advert plays over everything and can be closed.
        GameManager.GameOver();
        popup = Popups.For(engine).Get(MintleBridgeUI.GameOverPopup);
        await WindowUntil(() => popup.IsShown, "the second game-over popup");
        Window(30, "road-gameover-used");
        Assert.False(popup.Images[1].SceneObject.ActiveSelf);
        popup.Buttons[2].Click();
        var advert = engine.Scenes.Persistent.Find(HouseAdvertScreen.ObjectName)!.GetComponent<HouseAdvertScreen>()!;
        Window(90, "road-advert");
        Assert.True(advert.IsPlaying);
        advert.closeButton.Click();
        await WindowUntil(() => popup.IsShown, "the choice again after a closed advert");
        Assert.Equal(1, MintleBridge.ContinuesTaken);
    }

    private void Window(int frames, string? shot)
    {
        string? path = null;
        if (shot is not null)
        {
            Directory.CreateDirectory(ShotFolder);
            path = Path.Combine(ShotFolder, shot + ".png");
            File.Delete(path);
            output.WriteLine(path);
        }

        new WindowHost().Run(engine, new WindowOptions { MaxFrames = frames, ScreenshotPath = path, Resizable = false });
    }

    // The window's frames go on while the services and the browser work, as they do for a player.
    private async Task WindowUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Limit;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"waited too long for {what}");
            Window(20, null);
            await Task.Yield();
        }
    }
}
