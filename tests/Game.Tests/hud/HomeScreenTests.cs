/*
 * Drives the home screen through real clicks: play, quit, the choice of difficulty and the
 * how-to-play button. Each test registers the game on a headless host, loads the start-up scene
 * and runs 30 frames so that the popup is up before it is used. Click feeds the pointer through
 * the input system, so layout and hit testing take part as well. The tests finish by loading the
 * empty scene, so no match or home screen stays loaded on the host.
 */
using MintleSniper.Game.Content;
using MintleSniper.Game.Hud;
using MintleSniper.Game.Match;
using MintleSniper.Game.Scenes;
using MintleSniper.Platform.Hosting;
using MintleSniper.Platform.Input;
using MintleSniper.Platform.UI;
using MintleSniper.Platform.UI.Views;

namespace MintleSniper.Game.Tests.Hud;

public sealed class HomeScreenTests
{
    [Theory]
    [InlineData(0, GameSetup.MatchScene, false)]
    [InlineData(1, GameSetup.EmptyScene, true)]
    public void Play_goes_back_into_a_match_and_quit_asks_the_host_to_close(int button, string sceneAfter, bool quits)
    {
        var services = new InMemoryServices();
        // The score has to be stored before the start-up scene loads, as the popup's message is
        // made from it; this one score serves as both the last and the best.
        services.Settings.SetInt(DataManager.ScoreKey, 450);
        var host = services.CreateHost();
        GameSetup.Register(host.Engine, GameContent.LoadEmbedded(), GameSetup.EmptyScene);
        host.Engine.Scenes.LoadSceneNow(GameSetup.StartUpScene);
        host.RunFrames(30);

        var popup = Popups.For(host.Engine).Get(HomeScreen.PopupName);
        Assert.True(popup.IsShown);
        Assert.Equal("Last score 450     Best 450", popup.Label(PopupBuilder.MessageLabel).Value);
        Click(host, popup.Buttons[button]);

        Assert.Equal(sceneAfter, host.Engine.Scenes.Current.Name);
        Assert.Equal(quits, host.Engine.IsQuitRequested);
        host.Engine.Scenes.LoadSceneNow(GameSetup.EmptyScene);
    }

    [Fact]
    public void the_difficulty_chosen_on_the_home_screen_is_stored_and_shown_as_chosen()
    {
        var services = new InMemoryServices();
        var host = services.CreateHost();
        GameSetup.Register(host.Engine, GameContent.LoadEmbedded(), GameSetup.EmptyScene);
        host.Engine.Scenes.LoadSceneNow(GameSetup.StartUpScene);
        host.RunFrames(30);
        var style = GameContent.LoadEmbedded().Hud;
        // Looks the button up by name at each call, so the colours compared after the click are
        // those of the buttons then in the scene.
        Button Level(string name) => host.Engine.Scenes.Current.Find("Level " + name)!.GetComponent<Button>()!;
        Assert.Equal(style.accentColor, Level("normal").Color);

        Click(host, Level("hard"));

        Assert.Equal("hard", services.Settings.GetString(DifficultyTable.SettingKey));
        Assert.Equal((style.accentColor, style.buttonFaceColor), (Level("hard").Color, Level("normal").Color));
        // Nothing was stored as a score here, so the message is the greeting in place of the last
        // and best scores.
        Assert.Equal("Hold the gate against the horde", Popups.For(host.Engine).Get(HomeScreen.PopupName).Label(PopupBuilder.MessageLabel).Value);

        Click(host, host.Engine.Scenes.Current.Find("HowToPlayButton")!.GetComponent<Button>()!);
        Assert.True(Popups.For(host.Engine).Get(HowToPlayGuide.PopupName).IsShown);
        host.Engine.Scenes.LoadSceneNow(GameSetup.EmptyScene);
    }

    /// <summary>
    /// A click takes two frames, one with the button down and one with it up, at the same point.
    /// Setting both within one frame would leave the UI no press to see.
    /// </summary>
    private static void Click(HeadlessHost host, Button button)
    {
        var system = InputSystem.For(host.Engine);
        var input = system.State;

        // A hit test lays the canvases out, as a drawn frame would.
        system.UI.Raycast(default);
        // Read only after the layout above, since the button's rectangle depends on it.
        var at = button.ScreenRect.Center;
        foreach (var down in new[] { true, false })
        {
            input.BeginFrame();
            input.PointerPosition = at;
            input.SetButton(PointerButton.Left, down);
            host.RunFrame();
        }
    }
}
