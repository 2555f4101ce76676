/*
 * Runs the start-up scene on a headless host with in-memory services and checks the main menu: its
 * buttons, keyboard focus, sign-out warning and notifications. Started builds the host, registers
 * the game and runs enough frames for the menu to appear; Click and Key then feed input through
 * the real input system, one frame for the press and one for the release. Started also stores the
 * host in a field, from which Dispose unloads the game after each test. Time passes only as a test
 * runs frames or seconds on the host.
 */
using MintleSniper.Game.Bridge;
using MintleSniper.Game.Content;
using MintleSniper.Game.Hud;
using MintleSniper.Game.Match;
using MintleSniper.Game.Scenes;
using MintleSniper.Platform.Hosting;
using MintleSniper.Platform.Input;
using MintleSniper.Platform.UI;
using MintleSniper.Platform.UI.Views;

namespace MintleSniper.Game.Tests.Bridge;

public sealed class MainMenuTests : IDisposable
{
    /// <summary>
    /// Set by Started once the host is running, and null until then, in which case Dispose has
    /// nothing to unload.
    /// </summary>
    private HeadlessHost? started;

    public void Dispose()
    {
        if (started is { } host)
        {
            Finish(host);
        }
    }

    [Theory]
    [InlineData("PlayButton", GameSetup.MatchScene, false)]
    [InlineData("QuitButton", GameSetup.EmptyScene, true)]
    public void play_opens_a_match_and_quit_asks_the_host_to_close(string button, string sceneAfter, bool quits)
    {
        // Only the last score is stored, yet the menu also shows 450 as the best, so a last score
        // with no higher best counts as the best.
        var (services, host) = Started(settings => settings.SetInt(DataManager.ScoreKey, 450));
        var menu = Menu(host);
        var events = new List<string>();
        // The listener must be in place before the click, as the events are only collected from
        // here on.
        UIViews.For(host.Engine).OnGameEvent += events.Add;

        Assert.True(menu.mainMenu.IsShown);
        Assert.Equal("Last score 450     Best 450", menu.scoresText.Value);
        Click(host, Find(host, button));

        Assert.Equal(sceneAfter, host.Engine.Scenes.Current.Name);
        Assert.Equal(quits, host.Engine.IsQuitRequested);
        Assert.Equal(!quits, events.Contains("StartGame"));
        Assert.Equal(quits, menu.mainMenu.IsShown);
    }

    [Fact]
    public void the_difficulty_chosen_on_the_menu_is_stored_and_shown_as_chosen_and_how_to_play_opens_and_escape_closes_it()
    {
        var (services, host) = Started();
        var style = MatchFixture.Embedded.Hud;
        // Looks the button up again on each call, so every colour compared is the current one.
        Button Level(string name) => Find(host, "Level " + name);
        Assert.Equal(style.accentColor, Level("normal").Color);
        // With no score stored the line is empty; it does not show zeros.
        Assert.Equal("", Menu(host).scoresText.Value);

        Click(host, Level("hard"));

        Assert.Equal("hard", services.Settings.GetString(DifficultyTable.SettingKey));
        Assert.Equal((style.accentColor, style.buttonFaceColor), (Level("hard").Color, Level("normal").Color));

        Click(host, Find(host, "HowToPlayButton"));
        var guide = Popups.For(host.Engine).Get(MintleBridgeUI.HowToPlayPopup);
        Assert.True(guide.IsShown);
        // The type is written with its namespace because the helper method Key hides the short
        // name inside this class.
        Key(host, Platform.Input.Key.Escape);
        Assert.False(guide.IsShown);
    }

    [Fact]
    public void the_keyboard_walks_the_menu_with_the_arrows_and_enter_presses_the_framed_button()
    {
        var (_, host) = Started();
        var menu = Menu(host);
        var focus = menu.mainMenu.GetComponent<KeyboardFocus>()!;

        // The first Down only puts the frame on the first button; it takes a second one to move to
        // the next.
        Key(host, Platform.Input.Key.Down);
        Assert.Same(menu.playButton, focus.Focused);
        Assert.True(focus.frame.SceneObject.ActiveSelf);
        Key(host, Platform.Input.Key.Down);
        Assert.Same(menu.howToPlayButton, focus.Focused);
        Key(host, Platform.Input.Key.Enter);
        Assert.True(Popups.For(host.Engine).Get(MintleBridgeUI.HowToPlayPopup).IsShown);
    }

    /// <summary>
    /// The answer is an index into the warning's buttons: 0 signs out and 1 cancels. An account
    /// that is not a guest sees no warning, so its -1 is never used.
    /// </summary>
    [Theory]
    [InlineData(true, 1, false)]
    [InlineData(true, 0, true)]
    [InlineData(false, -1, true)]
    public void signing_out_warns_a_guest_first_and_cancel_only_closes_the_warning(bool guest, int answer, bool signedOut)
    {
        var (services, host) = Started();
        var menu = Menu(host);
        MintleBridge._instance.isGuest = guest;
        var events = new List<string>();
        UIViews.For(host.Engine).OnGameEvent += events.Add;
        // Switched on by hand so that the click lands whatever the sign-in state has done to the
        // button.
        menu.logoutButton.SceneObject.SetActive(true);

        Click(host, menu.logoutButton);
        var warning = Popups.For(host.Engine).Get(MintleBridgeUI.YesAndNoPopup);
        Assert.Equal(guest, warning.IsShown);
        if (guest)
        {
            Assert.Equal(["Guest Mode", MintleBridgeUI.GuestWarning], warning.Labels.Take(2).Select(label => label.Value));
            // The warning has to finish opening before its button is clicked, and the short margin
            // after the hide time lets it finish closing before it is checked.
            host.RunSeconds(warning.ShowDuration);
            Click(host, warning.Buttons[answer]);
            host.RunSeconds(warning.HideDuration + 0.05);
            Assert.False(warning.IsShown);
        }

        Assert.Equal(signedOut, events.Contains("OnLogout"));
        // Checked only when signing out is expected: the guest login must then be visible again.
        // After a cancel this line demands nothing.
        Assert.True(!signedOut || menu.guestLoginButton.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void a_bridge_message_shows_for_one_second_and_lets_the_pointer_through()
    {
        var (_, host) = Started();
        var note = Popups.For(host.Engine).Get(MintleBridgeUI.NotificationPopup);
        var messages = new List<string>();
        MessageHandler record = (message, _) => messages.Add(message);
        MintleBridge.OnMessageUpdate += record;
        host.RunSeconds(0.2);
        MintleBridge.OnMessageUpdate -= record;

        Assert.True(note.IsShown);
        // The text is compared with the last message recorded during the 0.2 seconds, so the test
        // does not depend on its wording.
        Assert.Equal(["Notification", messages[^1]], note.Labels.Select(label => label.Value));
        var panel = note.Panel.SceneObject.GetComponent<Image>()!;
        // A hit test at the panel's centre must find something other than the panel, or a
        // notification would block the buttons beneath it.
        Assert.NotSame(panel, InputSystem.For(host.Engine).UI.Raycast(panel.ScreenRect.Center));
        host.RunSeconds(MintleBridgeUI.NotificationSeconds + 0.5);
        Assert.False(note.IsShown);
    }

    [Fact]
    public void messages_that_come_while_the_window_is_behind_the_browser_wait_for_the_player_and_each_shows_its_full_time()
    {
        var (_, host) = Started();
        // Three seconds let the start-up messages come and go, so the note seen later can only
        // come from the two logged below.
        host.RunSeconds(3);
        var note = Popups.For(host.Engine).Get(MintleBridgeUI.NotificationPopup);
        Assert.False(note.IsShown);

        host.Engine.SetApplicationPaused(true);
        // Both messages arrive while paused. Three seconds is longer than one takes to show, so a
        // timer running during the pause would have used up the first.
        MintleBridge._instance.LogMessage("Florbs Transaction fail: User canceled", false);
        MintleBridge._instance.LogMessage("Insufficient Florbs", true);
        host.RunSeconds(3);
        Assert.False(note.IsShown);

        host.Engine.SetApplicationPaused(false);
        host.RunFrame();
        Assert.True(note.IsShown);
        Assert.Equal("Florbs Transaction fail: User canceled", note.Labels[1].Value);
        // 0.1 seconds before its time is up the first message is still there; 0.4 seconds later
        // the second has replaced it and gets its own full time.
        host.RunSeconds(MintleBridgeUI.NotificationSeconds - 0.1);
        Assert.Equal((true, "Florbs Transaction fail: User canceled"), (note.IsShown, note.Labels[1].Value));
        host.RunSeconds(0.4);
        Assert.Equal((true, "Insufficient Florbs"), (note.IsShown, note.Labels[1].Value));
        host.RunSeconds(MintleBridgeUI.NotificationSeconds + 0.2);
        Assert.False(note.IsShown);
    }

    /// <summary>
    /// The prepare step runs before the host is created, so stored values are in place when the
    /// game first reads its settings.
    /// </summary>
    private (InMemoryServices Services, HeadlessHost Host) Started(Action<Platform.Settings.IStoredSettings>? prepare = null)
    {
        var services = new InMemoryServices();
        prepare?.Invoke(services.Settings);
        var host = services.CreateHost();
        GameSetup.Register(host.Engine, MatchFixture.Embedded, GameSetup.EmptyScene);
        host.Engine.Scenes.LoadSceneNow(GameSetup.StartUpScene);
        host.RunFrames(30);
        started = host;
        return (services, host);
    }

    /// <summary>
    /// The menu lives in the persistent scene, so it can still be found after play has loaded the
    /// match.
    /// </summary>
    private static MintleBridgeUI Menu(HeadlessHost host) => host.Engine.Scenes.Persistent.Find(MainMenuScreen.ObjectName)!.GetComponent<MintleBridgeUI>()!;

    private static Button Find(HeadlessHost host, string name)
    {
        var buttons = new List<Button>();
        Menu(host).SceneObject.GetComponentsInChildren(buttons);
        // Single throws when no button or more than one has the name, so a renamed or duplicated
        // button fails here and not at a later check.
        return buttons.Single(button => button.Name == name);
    }

    private static void Finish(HeadlessHost host)
    {
        // The game is unloaded while its HTTP client still exists; the client is disposed
        // afterwards.
        GameSetup.Unload(host.Engine);
        host.Engine.Http.Dispose();
    }

    /// <summary>
    /// Press and release fall in separate frames, each begun with BeginFrame, so that the game sees
    /// the key go down and then come up.
    /// </summary>
    private static void Key(HeadlessHost host, Platform.Input.Key key)
    {
        var input = InputSystem.For(host.Engine).State;
        foreach (var down in new[] { true, false })
        {
            input.BeginFrame();
            input.SetKey(key, down);
            host.RunFrame();
        }
    }

    private static void Click(HeadlessHost host, Button button)
    {
        var system = InputSystem.For(host.Engine);
        var input = system.State;

        // A hit test lays the canvases out, as a drawn frame would.
        system.UI.Raycast(default);
        // Read only after the hit test, because the button's rectangle depends on the layout done
        // there.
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
