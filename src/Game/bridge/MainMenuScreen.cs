/*
 * Builds the menu's object tree in code and stores the controls that change or get clicked in
 * fields of one MintleBridgeUI, which Build returns. Build makes the canvas and that component
 * first, then passes the component to the builders of the title, menu column, account card and
 * leaderboard, each of which fills its own fields. Popups and the replay list hang from the canvas
 * root beside the menu view, so hiding the menu leaves them usable. Views switch objects on and
 * off by event name, so those strings must match the names that are raised.
 */
using System.Numerics;
using MintleSniper.Game.Hud;
using MintleSniper.Game.Match;
using MintleSniper.Platform.Hosting;
using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.UI;
using MintleSniper.Platform.UI.Views;

namespace MintleSniper.Game.Bridge;

/// <summary>
/// Builds the main menu: one canvas kept for the whole run, above the match's. The title and the
/// menu on the left, the account card under them, the leaderboard on the right, the publisher's
/// link at the bottom; the notification, the guest warning, the how-to-play and the house advert
/// over everything. The views answer the menu's UI events.
/// </summary>
public static class MainMenuScreen
{
    public const string ObjectName = "MainMenu";
    /// <summary>
    /// The match's canvas has to keep a lower order than this, or it would cover the menu and the
    /// popups that share this canvas.
    /// </summary>
    public const int SortOrder = 20;
    public const string VersionObjectName = "Version";
    /// <summary>
    /// Used for the row's size, for the step between rows and for the height of the list, so the
    /// three stay in agreement when it changes.
    /// </summary>
    public const float LeaderboardRowHeight = 37f;

    // The centre of the title, the menu and the account card, in reference pixels from the middle.
    private const float LeftColumn = -530f;

    /// <summary>
    /// Throws on a null style or difficulty before anything is created, so a bad call leaves no
    /// half-built menu in the scene. The settings go only to the settings popup, and shownAtStart
    /// decides only whether the menu view starts active; the canvas root stays active either way.
    /// </summary>
    public static MintleBridgeUI Build(Scene scene, HudStyle style, DifficultyTable difficulty, PlayerSettings settings, string publisherSite, bool shownAtStart)
    {
        ArgumentNullException.ThrowIfNull(style);
        ArgumentNullException.ThrowIfNull(difficulty);
        // Stays open until the method returns, so the components are added and their fields filled
        // within one construction.
        using var construction = scene.BeginConstruction();
        var root = scene.CreateObject(ObjectName);
        var canvas = root.AddComponent<Canvas>();
        // Positions and sizes below are in the pixels of this reference resolution, not of the
        // screen.
        canvas.ReferenceResolution = style.layout.referenceResolution;
        canvas.FitReference = style.layout.fitReference;
        canvas.SortOrder = SortOrder;
        canvas.FollowsInterfaceScale = true;
        root.AddComponent<UIElement>().Stretch();
        var ui = root.AddComponent<MintleBridgeUI>();
        ui.difficulty = difficulty;
        ui.publisherSite = publisherSite;
        ui.chosenColor = style.accentColor;
        ui.otherColor = style.buttonFaceColor;

        var menu = scene.CreateObject("MainMenuView", root.Transform);
        menu.AddComponent<UIElement>().Stretch();
        // The view sits on the menu's own object and not on the root, so StartGame and
        // OnGameLoaded hide the title, buttons, account card and leaderboard but not the popups.
        ui.mainMenu = menu.AddComponent<UIView>().ShowWhen("MainMenu").HideWhen("StartGame", "OnGameLoaded");
        BuildTitle(scene, menu.Transform, style, ui);
        BuildMenuColumn(scene, menu.Transform, style, ui, difficulty);
        BuildAccountCard(scene, menu.Transform, style, ui);
        BuildLeaderboard(scene, menu.Transform, style, ui);
        ui.mintleLinkButton = MenuControls.TextButton(scene, "MintleLinkButton", menu.Transform, new Vector2(10f, 480f), new Vector2(340f, 64f), "MINTLEGAMES.COM", 28f, style.buttonFaceColor, style.textColor);
        BuildVersion(scene, menu.Transform, style);
        // Has to follow the builders, because it reads the button fields they fill. The list is
        // also the order in which the arrows walk, and its first entry, play, is what Enter
        // presses before any arrow key. Buttons that are inactive or not interactable may stay in
        // the list, as KeyboardFocus steps over them.
        KeyboardFocus.Attach(menu, style.accentColor,
            [ui.playButton, ui.howToPlayButton, ui.replaysButton, ui.settingsButton, .. ui.levelButtons, ui.quitButton, ui.guestLoginButton, ui.loginButton, ui.logoutButton, ui.mintleLinkButton]);
        menu.SetActive(shownAtStart);

        // Parented to the root and built after the menu view, so a popup can be open while the
        // menu itself is hidden.
        BuildPopups(scene, root.Transform, style, settings);
        ui.replayList = BuildReplayList(scene, root.Transform, style);
        // Marks the whole tree at its root, so the menu, its popups and an advert screen added
        // later under the same root outlive a scene change together.
        root.DontDestroyOnLoad();
        return ui;
    }

    /// <summary>The house advert's screen, on the menu's canvas so that it covers the match.</summary>
    public static HouseAdvertScreen BuildAdvertScreen(MintleBridgeUI ui, HudStyle style) =>
        HouseAdvertScreen.Build(ui.Scene, ui.Transform, style);

    /// <summary>
    /// Leaves scoresText empty; the text comes later through the field on ui.
    /// </summary>
    private static void BuildTitle(Scene scene, Transform parent, HudStyle style, MintleBridgeUI ui)
    {
        var shade = Shapes.Box(scene, "TitleShade", parent, new Vector2(LeftColumn, 330f), new Vector2(780f, 270f), style.shadowColor.WithAlpha(0.55f), 30f);
        // The shade is only decoration, so the pointer passes through it.
        shade.RaycastTarget = false;
        Shapes.ShadowedLabel(scene, "Title", parent, new Vector2(LeftColumn, 370f), new Vector2(800f, 150f), "MINTLE SNIPER", 100f, style.accentColor, style.shadowColor);
        Shapes.Label(scene, "Tagline", parent, new Vector2(LeftColumn, 280f), new Vector2(800f, 50f), "DEFEND THE GATE. AIM FOR THE HEAD.", 34f, style.textColor);
        ui.scoresText = Shapes.Label(scene, "Scores", parent, new Vector2(LeftColumn, 228f), new Vector2(800f, 44f), "", 30f, style.textColor.WithAlpha(0.8f));
    }

    // Small in the bottom right corner, for a player who reports a fault.
    private static void BuildVersion(Scene scene, Transform parent, HudStyle style)
    {
        // Pinned to the bottom right corner, 18 pixels in and 10 up. The label fills the pinned
        // box and is aligned right, so a longer version number grows to the left and keeps its
        // inset.
        var corner = Shapes.Pinned(scene, "VersionCorner", parent, new Vector2(1f, 0f), new Vector2(-18f, 10f), new Vector2(360f, 34f));
        Shapes.Label(scene, VersionObjectName, corner.Transform, Vector2.Zero, new Vector2(360f, 34f), "v" + GameVersion.Number, 22f, style.textColor.WithAlpha(0.55f), TextAlignment.Right);
    }

    private static void BuildMenuColumn(Scene scene, Transform parent, HudStyle style, MintleBridgeUI ui, DifficultyTable difficulty)
    {
        var panel = Shapes.Box(scene, "MenuPanel", parent, new Vector2(LeftColumn, -50f), new Vector2(720f, 490f), style.panelColor, 30f);
        // The panel takes the pointer itself, so a press between two buttons stops here and does
        // not reach what lies behind.
        panel.RaycastTarget = true;
        var at = panel.Transform;
        ui.playButton = MenuControls.TextButton(scene, "PlayButton", at, new Vector2(0f, 160f), new Vector2(600f, 120f), "PLAY", 64f, style.accentColor, style.buttonFaceColor);
        ui.howToPlayButton = MenuControls.TextButton(scene, "HowToPlayButton", at, new Vector2(-210f, 40f), new Vector2(200f, 84f), "HOW TO PLAY", 26f, style.buttonFaceColor, style.textColor);
        ui.replaysButton = MenuControls.TextButton(scene, "ReplaysButton", at, new Vector2(0f, 40f), new Vector2(200f, 84f), "REPLAYS", 26f, style.buttonFaceColor, style.textColor);
        ui.settingsButton = MenuControls.TextButton(scene, "SettingsButton", at, new Vector2(210f, 40f), new Vector2(200f, 84f), "SETTINGS", 26f, style.buttonFaceColor, style.textColor);
        Shapes.Label(scene, "DifficultyCaption", at, new Vector2(0f, -40f), new Vector2(600f, 40f), "DIFFICULTY", 28f, style.accentColor);
        var levels = difficulty.levels;
        // Entry i belongs to difficulty.levels[i]; code that turns a button back into a level
        // relies on the two arrays having the same order.
        ui.levelButtons = new Button[levels.Length];
        for (var i = 0; i < levels.Length; i++)
        {
            // Centres the row whatever the number of levels: three stand at -200, 0 and 200, two
            // at -100 and 100. Three buttons of 186 span 586 of the panel's 720 pixels; four would
            // span 786 and stick out, so a fourth level needs a smaller step and width.
            var x = (i - (levels.Length - 1) * 0.5f) * 200f;
            ui.levelButtons[i] = MenuControls.TextButton(scene, "Level " + levels[i].name, at, new Vector2(x, -100f), new Vector2(186f, 72f), levels[i].name.ToUpperInvariant(), 30f, style.buttonFaceColor, style.accentColor);
        }

        ui.quitButton = MenuControls.TextButton(scene, "QuitButton", at, new Vector2(0f, -190f), new Vector2(600f, 72f), "QUIT", 32f, style.buttonFaceColor, style.textColor);
    }

    /// <summary>
    /// The card has two states in the same space: name, balance and sign-out when signed in, status
    /// line and guest button when not. The paired views use the same four events with show and hide
    /// swapped, so an event added to one must be added to the others, or both states show at once.
    /// </summary>
    private static void BuildAccountCard(Scene scene, Transform parent, HudStyle style, MintleBridgeUI ui)
    {
        var card = Shapes.Box(scene, "AccountCard", parent, new Vector2(LeftColumn, -415f), new Vector2(720f, 190f), style.panelColor, 30f);
        card.RaycastTarget = true;
        var at = card.Transform;
        var details = Shapes.Group(scene, "AccountDetails", at, new Vector2(0f, 45f), new Vector2(680f, 70f));
        details.AddComponent<UIView>().ShowWhen("OnLogin", "OnGuestLogin").HideWhen("OnLogout", "OnLoginFailed");
        ui.usernameText = Shapes.Label(scene, "Username", details.Transform, new Vector2(-130f, 0f), new Vector2(400f, 60f), "", 42f, style.textColor, TextAlignment.Left);
        // A long name would otherwise run on into the coin and the balance to its right.
        ui.usernameText.ClipToOneLine = true;
        Shapes.Circle(scene, "Coin", details.Transform, new Vector2(135f, 0f), 52f, style.accentColor);
        Shapes.Label(scene, "CoinMark", details.Transform, new Vector2(135f, 2f), new Vector2(52f, 52f), "F", 34f, style.buttonFaceColor);
        ui.balanceText = Shapes.Label(scene, "Balance", details.Transform, new Vector2(255f, 0f), new Vector2(170f, 60f), MintleBridgeUI.RefreshingText, 40f, style.textColor, TextAlignment.Left);
        // The card starts in its signed-out state, so the details are switched off by hand; no
        // event has come yet to do it.
        details.SetActive(false);

        ui.statusText = Shapes.Label(scene, "AccountStatus", at, new Vector2(0f, 45f), new Vector2(680f, 60f), MintleBridgeUI.SigningInText, 32f, style.textColor.WithAlpha(0.85f));
        // Stands at the same spot as the details, which is why its events are the exact reverse of
        // theirs.
        ui.statusText.SceneObject.AddComponent<UIView>().ShowWhen("OnLogout", "OnLoginFailed").HideWhen("OnLogin", "OnGuestLogin");

        ui.guestLoginButton = MenuControls.TextButton(scene, "GuestLoginButton", at, new Vector2(-230f, -45f), new Vector2(216f, 70f), "PLAY AS GUEST", 24f, style.buttonFaceColor, style.textColor);
        ui.guestLoginButton.SceneObject.AddComponent<UIView>().ShowWhen("OnLogout", "OnLoginFailed").HideWhen("OnLogin", "OnGuestLogin");
        // Gets no view, unlike the buttons on either side, so these events do not hide it and it
        // stays in both states.
        ui.loginButton = MenuControls.TextButton(scene, "LoginButton", at, new Vector2(0f, -45f), new Vector2(216f, 70f), "SIGN IN", 26f, style.accentColor, style.buttonFaceColor);
        ui.logoutButton = MenuControls.TextButton(scene, "LogoutButton", at, new Vector2(230f, -45f), new Vector2(216f, 70f), "SIGN OUT", 26f, style.buttonFaceColor, style.textColor);
        ui.logoutButton.SceneObject.AddComponent<UIView>().ShowWhen("OnLogin", "OnGuestLogin").HideWhen("OnLogout", "OnLoginFailed");
        // Matches the hidden details: there is nobody to sign out until OnLogin or OnGuestLogin
        // shows it.
        ui.logoutButton.SceneObject.SetActive(false);
    }

    // Pinned by its top edge, so that it grows downwards with its rows: a short card while it is empty.
    private static void BuildLeaderboard(Scene scene, Transform parent, HudStyle style, MintleBridgeUI ui)
    {
        const float Top = 490f;
        var panel = Shapes.Box(scene, "Leaderboard", parent, new Vector2(560f, Top), new Vector2(700f, MintleBridgeUI.LeaderboardEmptyHeight), style.panelColor, 30f);
        // With the pivot on the top edge, the position given above is that of the edge, which
        // stays at 490 while a change of height moves only the bottom.
        panel.Pivot = new Vector2(0.5f, 1f);
        panel.RaycastTarget = true;
        ui.leaderboardPanel = panel;
        var at = panel.Transform;
        // Children are tied to the panel's top edge. Tied to the centre, the title would sink by
        // 100 pixels when the panel grows by 200.
        TopAnchored(Shapes.Label(scene, "LeaderboardTitle", at, new Vector2(0f, -50f), new Vector2(640f, 70f), "LEADERBOARD", 52f, style.accentColor));
        var captions = Shapes.Pinned(scene, "LeaderboardCaptions", at, new Vector2(0.5f, 1f), new Vector2(0f, -87f), new Vector2(640f, 36f));
        ui.leaderboardCaptions = captions;
        // The three captions use the same x offsets, widths and alignments as the columns in
        // BuildRow (-270, -50 and 230); move a column in both places or the headings no longer
        // stand over their values.
        Shapes.Label(scene, "PlaceCaption", captions.Transform, new Vector2(-270f, 0f), new Vector2(80f, 36f), "#", 26f, style.textColor.WithAlpha(0.6f));
        Shapes.Label(scene, "NameCaption", captions.Transform, new Vector2(-50f, 0f), new Vector2(340f, 36f), "PLAYER", 26f, style.textColor.WithAlpha(0.6f), TextAlignment.Left);
        Shapes.Label(scene, "ScoreCaption", captions.Transform, new Vector2(230f, 0f), new Vector2(160f, 36f), "KILLS", 26f, style.textColor.WithAlpha(0.6f), TextAlignment.Right);
        // Room for twenty rows, 20 x 37 = 740 pixels. It starts at LeaderboardRowsTop below the
        // panel's top edge, and the rows hang from its own top edge.
        var content = Shapes.Pinned(scene, "LeaderboardContent", at, new Vector2(0.5f, 1f), new Vector2(0f, -MintleBridgeUI.LeaderboardRowsTop), new Vector2(640f, 20f * LeaderboardRowHeight));
        ui.leaderboardContent = content.Transform;
        var empty = TopAnchored(Shapes.Label(scene, "LeaderboardEmpty", at, new Vector2(0f, -160f), new Vector2(600f, 100f), "No scores yet.\nSign in with an account and yours will stand here.", 28f, style.textColor.WithAlpha(0.7f)));
        empty.WordWrap = true;
        ui.leaderboardEmpty = empty.SceneObject;
        // Only the recipe is stored here; BuildRow runs when the prefab is instantiated, with the
        // scene it is given then.
        ui.leaderboardRowTemplate = new Prefab("LeaderboardRow", rowScene => BuildRow(rowScene, style));
    }

    /// <summary>
    /// Moves the anchor only and hands the element back, so the call can wrap the one that creates
    /// it and keep its type.
    /// </summary>
    private static T TopAnchored<T>(T element)
        where T : UIElement
    {
        element.AnchorMin = element.AnchorMax = new Vector2(0.5f, 1f);
        return element;
    }

    /// <summary>
    /// Makes one empty row. Its parts are first laid out round the row's centre and then moved as a
    /// group, and the texts wait for SetLeaderBoardItem.
    /// </summary>
    private static SceneObject BuildRow(Scene scene, HudStyle style)
    {
        var row = scene.CreateObject("LeaderboardRow");
        var element = row.AddComponent<UIElement>();
        element.AnchorMin = element.AnchorMax = new Vector2(0.5f, 1f);
        element.Pivot = new Vector2(0.5f, 1f);
        element.SizeDelta = new Vector2(640f, LeaderboardRowHeight);
        var item = row.AddComponent<LeaderboardItemUI>();
        // Replaces the component's default of 38. SetLeaderBoardItem puts a row at -(index - 1) *
        // rowHeight, so places 1, 2 and 3 stand at 0, -37 and -74 and touch without overlapping.
        item.rowHeight = LeaderboardRowHeight;
        var middle = new Vector2(0f, -LeaderboardRowHeight * 0.5f);
        // Four pixels lower than the row, which leaves a gap of that size between the stripes of
        // two neighbours.
        Shapes.Box(scene, "Stripe", row.Transform, Vector2.Zero, new Vector2(640f, LeaderboardRowHeight - 4f), style.buttonBaseColor.WithAlpha(0.35f), 8f).RaycastTarget = false;
        item.position = Shapes.Label(scene, "Position", row.Transform, new Vector2(-270f, 0f), new Vector2(80f, LeaderboardRowHeight), "", 26f, style.accentColor);
        item.displayName = Shapes.Label(scene, "DisplayName", row.Transform, new Vector2(-50f, 0f), new Vector2(340f, LeaderboardRowHeight), "", 26f, style.textColor, TextAlignment.Left);
        // Names come from other players: each keeps to its row and its column.
        item.displayName.ClipToOneLine = true;
        item.scoreText = Shapes.Label(scene, "Score", row.Transform, new Vector2(230f, 0f), new Vector2(160f, LeaderboardRowHeight), "", 26f, style.textColor, TextAlignment.Right);
        // Ties each direct child to the row's top edge and shifts it down by half a row, 18.5
        // pixels, so it is still on the row's middle line. Parts must be added before this loop to
        // be moved with the rest.
        foreach (var child in row.Transform.Children)
        {
            if (child.SceneObject.GetComponent<UIElement>() is { } part)
            {
                part.AnchoredPosition += middle;
                part.AnchorMin = part.AnchorMax = new Vector2(0.5f, 1f);
            }
        }

        return row;
    }

    private static void BuildPopups(Scene scene, Transform parent, HudStyle style, PlayerSettings settings)
    {
        var question = PopupBuilder.Build(scene, parent, MintleBridgeUI.YesAndNoPopup, MatchHud.QuestionStyle(style), "Logout", "Cancel");
        // The way out clicks button 1, Cancel, instead of hiding the popup, so the callback set
        // for Cancel also runs. This depends on the order of the labels above: with the two
        // swapped, it would press Logout.
        KeyboardFocus.Attach(question.SceneObject, style.accentColor, question.Buttons, () => question.Buttons[1].Click(), question);
        SettingsScreen.Build(scene, parent, style, settings);
        var guide = HowToPlayGuide.BuildNamed(scene, parent, style, MintleBridgeUI.HowToPlayPopup, "CLOSE");
        // The guide has one button, and closing is all it does here.
        guide.SetButtonCallbacks(() => guide.Hide(animated: true));
        BuildNotification(scene, parent, style);
    }

    /// <summary>
    /// Reuses the general popup as a frame and lays a fixed grid of rows on its panel.
    /// ReplayListPanel gets the row controls as three arrays in which the same index means the same
    /// row.
    /// </summary>
    private static ReplayListPanel BuildReplayList(Scene scene, Transform parent, HudStyle style)
    {
        // Eight rows fill the space: they run from y = 250 down to 250 - 7 x 72 = -254. A ninth
        // would stand at -326, on top of the note at -330.
        const int Rows = 8;
        var popupStyle = new PopupStyle
        {
            BackdropColor = style.popupBackdropColor,
            PanelColor = style.PopupPanel,
            TitleColor = style.accentColor,
            TitleSize = 64f,
            MessageSize = 1f,
            ButtonColor = style.accentColor,
            ButtonTextColor = style.buttonFaceColor,
            PanelSize = new Vector2(1500f, 900f),
            ButtonSize = new Vector2(300f, 90f),
            ButtonTextSize = 36f,
        };
        var popup = PopupBuilder.Build(scene, parent, ReplayListPanel.PopupName, popupStyle, "CLOSE");
        // The message stays empty because the rows take its place, which is also why its text size
        // above is only 1.
        popup.SetLabels("REPLAYS", "");
        popup.SetButtonCallbacks(() => popup.Hide(animated: true));
        var panel = popup.Panel;
        var list = panel.SceneObject.AddComponent<ReplayListPanel>();
        list.popup = popup;
        list.rowTexts = new Text[Rows];
        list.watchButtons = new Button[Rows];
        list.deleteButtons = new Button[Rows];
        for (var i = 0; i < Rows; i++)
        {
            var y = 250f - i * 72f;
            // The columns leave gaps within the panel's 1500 pixels: the text spans -700 to 200,
            // WATCH 290 to 490 and DELETE 505 to 695.
            list.rowTexts[i] = Shapes.Label(scene, "Replay " + i, panel, new Vector2(-250f, y), new Vector2(900f, 56f), "", 28f, style.textColor, TextAlignment.Left);
            list.watchButtons[i] = MenuControls.TextButton(scene, "Watch " + i, panel, new Vector2(390f, y), new Vector2(200f, 60f), "WATCH", 26f, style.accentColor, style.buttonFaceColor);
            list.deleteButtons[i] = MenuControls.TextButton(scene, "Delete " + i, panel, new Vector2(600f, y), new Vector2(190f, 60f), "DELETE", 26f, style.buttonFaceColor, style.textColor);
        }

        list.note = Shapes.Label(scene, "Note", panel, new Vector2(0f, -330f), new Vector2(1300f, 50f), "", 30f, style.textColor.WithAlpha(0.8f));
        // The arrows go through a row before the next one: watch 0, delete 0, watch 1 and so on,
        // with CLOSE last. The arrays must be full by now, as the list is built from them at once.
        KeyboardFocus.Attach(popup.SceneObject, style.accentColor,
            [.. Enumerable.Range(0, Rows).SelectMany(i => new[] { list.watchButtons[i], list.deleteButtons[i] }), .. popup.Buttons], () => popup.Hide(animated: true), popup);
        // Switched off last, once the rows and the key handling are in place.
        popup.SceneObject.SetActive(false);
        return list;
    }

    // A note at the top that lets the pointer through: it must never stand in the way of a click.
    private static void BuildNotification(Scene scene, Transform parent, HudStyle style)
    {
        var root = Shapes.Pinned(scene, MintleBridgeUI.NotificationPopup, parent, new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(1100f, 150f));
        var popup = root.AddComponent<Popup>();
        // Non-modal, and with a panel that ignores the pointer: both are needed for the menu
        // underneath to stay usable while a note is up.
        popup.Modal = false;
        var panel = Shapes.Box(scene, "Panel", root.Transform, Vector2.Zero, new Vector2(1100f, 150f), style.PopupPanel, 24f);
        panel.RaycastTarget = false;
        popup.Panel = panel.Transform;
        popup.AddLabel(Shapes.Label(scene, "Title", panel.Transform, new Vector2(0f, 40f), new Vector2(1040f, 44f), "", 28f, style.accentColor));
        var message = popup.AddLabel(Shapes.Label(scene, "Message", panel.Transform, new Vector2(0f, -22f), new Vector2(1040f, 80f), "", 32f, style.textColor));
        // The message box is 80 pixels high for text of size 32, so a longer message wraps to a
        // second line.
        message.WordWrap = true;
        root.SetActive(false);
    }
}
