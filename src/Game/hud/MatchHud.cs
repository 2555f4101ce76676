/*
 * Builds the match's user interface in code: objects, components, positions and colours are made
 * here, and the references are stored in MenuManager, PlayerControls and the panels' own
 * components. Build comes first; it makes the match canvas, calls BuildInGamePanel for the
 * controls and BuildMenus for the second canvas, and returns the wave banner. BuildThreatDisplay
 * comes after it, because it finds the match canvas by name and goes on filling in the MenuManager
 * there. The small helpers in the second half make the recurring parts, such as plates, round
 * buttons, key caps and stretched texts. Siblings are created from back to front, so the order of
 * the calls is part of the layout.
 */
using System.Numerics;
using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.UI;
using MintleSniper.Platform.UI.Views;

namespace MintleSniper.Game.Hud;

/// <summary>
/// The match canvas, laid out on a 1920 x 1080 reference screen: kills, the gate's health and the
/// score down the top left, the wave and the pause button at the top right, the cross-hair in the
/// middle, and the fire, scope, grenade and ultimate controls at the right (large touch buttons,
/// or a row of small indicators with the mouse: <see cref="ControlsLayout"/>). A second canvas
/// above it holds the pause menu, the count-down and the popups.
/// </summary>
public static class MatchHud
{
    /// <summary>
    /// Build gives the root this name and BuildThreatDisplay searches the scene for it, so both
    /// must use the same constant.
    /// </summary>
    public const string CanvasName = "MatchCanvas";
    public const string MenuCanvasName = "MenuCanvas";

    /// <summary>Menus and popups draw above the HUD; a scope picture belongs below it (a lower sort order).</summary>
    public const int MenuSortOrder = 10;

    /// <summary>
    /// Anchors run from (0, 0) at the lower left to (1, 1) at the upper right. An offset from this
    /// corner therefore needs a negative X and a positive Y to lead into the screen.
    /// </summary>
    private static readonly Vector2 BottomRight = new(1f, 0f);

    /// <summary>
    /// Only the wave banner is returned; the rest reaches its users through the fields of
    /// MenuManager and PlayerControls. The keyCaps array of PlayerControls is written by index
    /// further down and not created here, so it must already exist with a place for each action
    /// used.
    /// </summary>
    public static WaveBanner Build(Scene scene, HudStyle style, ControlSettings controls, PlayerSettings settings)
    {
        // The construction scope stays open until the method returns, so the references between
        // the components are in place by the time it closes.
        using var construction = scene.BeginConstruction();
        var root = scene.CreateObject(CanvasName);
        var layout = style.layout;
        Fit(root.AddComponent<Canvas>(), layout);
        var menu = root.AddComponent<MenuManager>();
        menu.settings = settings;
        var player = root.AddComponent<PlayerControls>();
        // These fields are set before the builders run, because the builders read them back:
        // player.controls goes to the controls layout, the pause menu and the controls panel, and
        // menu.settings goes to the pause menu's sliders.
        player.menu = menu;
        player.controls = controls;
        player.settings = settings;
        player.zoomNotches = style.zoomNotches;
        menu.gateIconNormalColor = style.gateIconNormalColor;
        menu.gateIconDamageColor = style.gateIconDamageColor;

        var crossHair = Shapes.Group(scene, "CrossHair", root.Transform, Vector2.Zero, new Vector2(120f));
        HudIcons.CrossHair(scene, crossHair.Transform, 72f, style.crossHairColor, style.shadowColor);
        menu.crossHair = crossHair;
        menu.hitMarker = HitMarker.Build(scene, root.Transform, style);

        // The live score stands under the gate's panel, clear of the scope's lens; the scoped copy
        // takes its place while the scope is in, so scoping never moves it.
        menu.scorePanel = ScorePlate(scene, "ScorePanel", root, "Score", style.accentColor, style);
        menu.score = menu.scorePanel.GetComponentInChildren<Text>()!;
        // Both score plates come from ScorePlate with the same anchor, offset and size, so the
        // scoped one lies exactly on the other. Only the caption's colour differs.
        menu.scopedScorePanel = ScorePlate(scene, "ScopedScorePanel", root, "ScopedScore", style.scopeColor, style);
        menu.scopedScoreText = menu.scopedScorePanel.GetComponentInChildren<Text>()!;
        // The two plates share one place, so just one of them may be active at a time; the match
        // starts with the unscoped one.
        menu.scopedScorePanel.SetActive(false);

        // The plates down the left edge are stacked by fixed offsets from the top: this one ends
        // at margin + 112, the gate's panel spans 160 to 244 and the score 272 to 396. A margin
        // above 48 would push this plate into the gate's panel.
        var killsPanel = Plate(scene, "KillsPanel", root, new Vector2(0f, 1f), new Vector2(layout.margin, -layout.margin), new Vector2(300f, 112f), style);
        Caption(scene, "KillsCaption", killsPanel, "KILLS", style.accentColor);
        menu.kills = Value(scene, "Kills", killsPanel, style.textColor);
        KillsBadge(scene, killsPanel, style);

        // The wave text carries its own "Wave " prefix; it sits under the pause button.
        // It shows from the first wave on: before, it would be an empty box.
        var wavePanel = Plate(scene, "WavePanel", root, new Vector2(1f, 1f), new Vector2(-layout.margin, -140f), new Vector2(300f, 72f), style);
        menu.wave = Fill(scene, "Wave", wavePanel, "", 44f, style.textColor, TextAlignment.Right, new Vector2(-48f, 0f));
        menu.wavePanel = wavePanel;
        // The text is empty at this point, so the plate is hidden through its own reference in the
        // menu and not through the text.
        wavePanel.SetActive(false);

        // Summary texts the match data writes at game over.
        var summary = Shapes.Pinned(scene, "MatchSummary", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(560f, 330f));
        menu.finalScore = SummaryRow(scene, "FinalScore", summary, 0, "SCORE", style);
        menu.totalWave = SummaryRow(scene, "TotalWave", summary, 1, "WAVES", style);
        menu.totalKills = SummaryRow(scene, "TotalKills", summary, 2, "KILLS", style);
        summary.SetActive(false);

        // The label is active but fully transparent, so it is shown by raising its alpha and not
        // by activating the object.
        var gratification = Shapes.Label(scene, "ScoreGratification", root.Transform, new Vector2(0f, 110f), new Vector2(1100f, 120f), "", 92f, style.gratificationColor.WithAlpha(0f));
        menu.scoreGratification = gratification;

        BuildInGamePanel(scene, root, menu, player, style);

        // The wave banner opens by scaling its height from 0 to 1.
        var bannerObject = scene.CreateObject("GratificationPanel", root.Transform);
        var banner = bannerObject.AddComponent<Image>();
        banner.AnchoredPosition = new Vector2(0f, 180f);
        banner.SizeDelta = new Vector2(760f, 132f);
        banner.Color = style.bannerColor;
        banner.CornerRadius = 20f;
        // The banner lies over the middle of the screen, so it must let pointer presses through to
        // what is under it.
        banner.RaycastTarget = false;
        bannerObject.Transform.LocalScale = new Vector3(1f, 0f, 1f);
        // The text is a child of the banner and is squeezed by the same height scale, and its own
        // alpha starts at 0 too. Both the banner's scale and the text's alpha must be raised
        // before a message can be read.
        var message = Fill(scene, "GratificationMessage", bannerObject, "", 76f, style.bannerTextColor.WithAlpha(0f), TextAlignment.Center, Vector2.Zero);

        // This runs once the menu and player fields above are filled, since the pause menu and the
        // controls panel take their settings from them.
        BuildMenus(scene, menu, player, style, settings);
        return new WaveBanner(banner, message);
    }

    /// <summary>
    /// Adds the gate's panel under the kills and the panel of arrows that point towards the gate to
    /// the match canvas built by <see cref="Build"/>. The panel carries the HUD's gate icon and
    /// health bar, and under the bar's fill the gate's own damage image, which grows from the bar's
    /// right end (width scale 0 unhurt, 1 fallen) behind a veil. The arrows start at scale 0 and
    /// their panel hidden. The gate's alert and the lane alert under it start faded out.
    /// </summary>
    /// <param name="lanes">The number of lanes, each with its marker.</param>
    public static ThreatDisplay BuildThreatDisplay(Scene scene, HudStyle style, int lanes)
    {
        using var construction = scene.BeginConstruction();
        // Calling this before Build stops here with a clear message, instead of failing later on a
        // missing component.
        var root = scene.Find(CanvasName) ?? throw new InvalidOperationException($"the match canvas '{CanvasName}' must be built before the gate's display");
        var layout = style.layout;
        // The component cannot be missing when the root was made by Build, which adds the
        // MenuManager to the same object.
        var menu = root.GetComponent<MenuManager>()!;

        var gatePanel = Plate(scene, "GatePanel", root, new Vector2(0f, 1f), new Vector2(layout.margin, -160f), new Vector2(460f, 84f), style);
        // The panel is 460 wide and its children are placed from its middle, so -230 is its left
        // edge and the icon's centre lies 50 inside it. The icon then spans -212 to -148, and the
        // bar, 330 wide around 40, starts at -125.
        menu.gateIcon = HudIcons.Gate(scene, gatePanel.Transform, new Vector2(-230f + 50f, 0f), 64f, style.gateIconNormalColor, style.buttonFaceColor);

        var slider = scene.CreateObject("GateHealth", gatePanel.Transform).AddComponent<Slider>();
        Shapes.Place(slider, new Vector2(40f, 0f), new Vector2(330f, 26f));
        slider.Color = style.buttonFaceColor;
        slider.CornerRadius = 13f;
        slider.RaycastTarget = false;
        // The three layers of the bar are created from back to front: the damage, the veil over it
        // and the fill on top. Where the fill has drawn back, the damage shows through the veil;
        // another order would hide it or tint the fill. The zero sizes do not matter, because
        // Stretch makes each box fill the bar.
        var damage = Shapes.Box(scene, "GateDamage", slider.Transform, Vector2.Zero, Vector2.Zero, style.gateIconDamageColor, 13f);
        damage.Stretch();
        // Scaling works about the pivot, so with the pivot on the right edge the left edge moves
        // and the right one stays. On the bar of 330, a scale of 0.25 covers the 82.5 units at the
        // right end.
        damage.Pivot = new Vector2(1f, 0.5f);
        damage.Transform.LocalScale = new Vector3(0f, 1f, 1f);
        var veil = Shapes.Box(scene, "DamageVeil", slider.Transform, Vector2.Zero, Vector2.Zero, style.buttonFaceColor.WithAlpha(0.7f), 13f);
        veil.Stretch();
        var fill = Shapes.Box(scene, "GateHealthFill", slider.Transform, Vector2.Zero, Vector2.Zero, style.accentColor, 13f);
        fill.Stretch();
        fill.FillMethod = FillMethod.Horizontal;
        slider.fill = fill;
        slider.Value = 1f;
        menu.gateHealthSlider = slider;
        menu.gateHealthImage = fill;

        // Every blow on the gate flashes this under the score, whichever way the player looks.
        var alert = Shapes.ShadowedLabel(scene, "GateAlert", root.Transform, new Vector2(0f, 330f), new Vector2(1200f, 90f), "THE GATE IS UNDER ATTACK", 64f, style.gateIconDamageColor.WithAlpha(0f), style.shadowColor.WithAlpha(0f));
        menu.gateAlert = alert;
        // ShadowedLabel returns just the front text. Its shadow is a separate object, found by the
        // label's name with "Shadow" added, so renaming the label means changing this string too.
        // Both texts start transparent and have to be faded together.
        menu.gateAlertShadow = scene.Find("GateAlertShadow")!.GetComponent<Text>()!;

        // Under it, the lanes the blows come from, and a marker over each struck lane's end.
        var laneAlert = root.AddComponent<LaneAlert>();
        laneAlert.text = Shapes.ShadowedLabel(scene, "LaneAlert", root.Transform, new Vector2(0f, 262f), new Vector2(1200f, 60f), "", 44f, style.gateIconDamageColor.WithAlpha(0f), style.shadowColor.WithAlpha(0f));
        laneAlert.shadow = scene.Find("LaneAlertShadow")!.GetComponent<Text>()!;
        // The array is indexed by the lane's number from 0, while the object names count from 1:
        // lane 0 has the marker "LaneMarker1". With no lanes the array is empty and the loop does
        // nothing; a negative count throws here.
        laneAlert.markers = new UIElement[lanes];
        for (var lane = 0; lane < lanes; lane++)
        {
            var marker = scene.CreateObject("LaneMarker" + (lane + 1), root.Transform).AddComponent<UIElement>();
            // With the pivot at the bottom centre, the marker's position is the spot its head
            // points down at. The head is placed half a size below the marker's middle, which is
            // that same bottom edge, so the marker can be resized through one layout value without
            // missing its target.
            marker.Pivot = new Vector2(0.5f, 0f);
            marker.SizeDelta = new Vector2(layout.laneMarkerSize);
            Shapes.ArrowHead(scene, "Head", marker.Transform, new Vector2(0f, -layout.laneMarkerSize * 0.5f), -Vector2.UnitY, layout.laneMarkerSize, style.gateIconDamageColor);
            // Markers start hidden one by one, so that a single struck lane can be shown without
            // the others.
            marker.SceneObject.SetActive(false);
            laneAlert.markers[lane] = marker;
        }

        menu.laneAlert = laneAlert;

        var indicatorObject = scene.CreateObject("GateIndicator", root.Transform);
        // The panel covers the whole canvas so that the arrows can be anchored to the screen's
        // edges through it. On a small panel they would gather round its middle.
        indicatorObject.AddComponent<UIElement>().Stretch();
        // Sizes are given as width, then height. The side arrows stand upright, with arrowWidth
        // across and arrowLength down; the top and bottom arrows lie flat, so they swap the two
        // values.
        var left = Arrow(scene, "LeftArrow", indicatorObject, new Vector2(0f, 0.5f), new Vector2(layout.margin, 0f), new Vector2(layout.arrowWidth, layout.arrowLength), -Vector2.UnitX, style);
        var right = Arrow(scene, "RightArrow", indicatorObject, new Vector2(1f, 0.5f), new Vector2(-layout.margin, 0f), new Vector2(layout.arrowWidth, layout.arrowLength), Vector2.UnitX, style);
        var up = Arrow(scene, "UpArrow", indicatorObject, new Vector2(0.5f, 1f), new Vector2(0f, -layout.margin), new Vector2(layout.arrowLength, layout.arrowWidth), Vector2.UnitY, style);
        var down = Arrow(scene, "DownArrow", indicatorObject, new Vector2(0.5f, 0f), new Vector2(0f, layout.margin), new Vector2(layout.arrowLength, layout.arrowWidth), -Vector2.UnitY, style);
        // An arrow is hidden twice over, by this inactive panel and by its own zero scale, so
        // showing one takes both the activation and a scale above 0.
        indicatorObject.SetActive(false);

        // The record's GateHealth is the damage image, whose width scale rises as the gate is
        // hurt. The bar that falls with the health is the slider stored in the menu, and the two
        // must not be mixed up.
        return new ThreatDisplay(damage, indicatorObject, left, right, up, down);
    }

    /// <summary>
    /// Builds the pause button and the four action buttons, first at their places for touch. The
    /// slots for ControlsLayout are filled last, because they gather the buttons, centres and key
    /// caps made before them.
    /// </summary>
    private static void BuildInGamePanel(Scene scene, SceneObject root, MenuManager menu, PlayerControls player, HudStyle style)
    {
        var layout = style.layout;
        var panel = scene.CreateObject("InGamePanel", root.Transform);
        panel.AddComponent<UIElement>().Stretch();
        menu.inGamePanel = panel;
        // The list of buttons is empty, so the keyboard has nothing to step through during play;
        // only the action for backing out is passed, and here that pauses the match.
        KeyboardFocus.Attach(panel, style.accentColor, [], menu.PauseByKey);

        var pauseSize = layout.pauseDiameter;
        // RoundButton places the middle of the button, so half the diameter is added to the margin
        // to keep the rim a full margin from both edges. With a margin of 40 and a diameter of 80
        // the centre is 80 from each edge. The wave's plate starts 140 below the top, so margin
        // plus diameter must stay under that.
        var pause = RoundButton(scene, "PauseButton", panel, new Vector2(1f, 1f), new Vector2(-layout.margin - pauseSize * 0.5f, -layout.margin - pauseSize * 0.5f), pauseSize, style.buttonBaseColor);
        HudIcons.Pause(scene, pause.Transform, pauseSize * 0.875f, style.iconColor);
        player.keyCaps[(int)PlayerAction.Pause] = KeyBadge(scene, pause, "ESC", style, beside: true);
        menu.pauseButton = pause;

        // The fire button's own image is its reload ring; the dark disc behind shows while it refills.
        var fireCenter = layout.fireCenter;
        // Circle places its disc from the parent's middle, so it is made at zero and then moved by
        // PinToCorner to the same anchor and centre as the fire button. Made before the button, it
        // lies behind it and shows through the open part of the ring.
        var fireBase = Shapes.Circle(scene, "FireBase", panel.Transform, Vector2.Zero, layout.fireDiameter, style.buttonBaseColor);
        PinToCorner(fireBase, fireCenter);
        var fire = RoundButton(scene, "FireButton", panel, BottomRight, fireCenter, layout.fireDiameter, style.fireColor);
        fire.FillMethod = FillMethod.Radial360;
        fire.DisabledColor = Color.White;
        var fireFace = Face(scene, fire, layout.fireDiameter, style);
        HudIcons.CrossHair(scene, fireFace, layout.fireDiameter * 0.5f, style.iconColor);
        // The veil comes after the face and the icon so that it darkens them, and before the key
        // cap so that the cap stays readable.
        Veil(scene, fire, layout.fireDiameter);
        player.keyCaps[(int)PlayerAction.Fire] = KeyBadge(scene, fire, "LMB", style);
        // Press and release are passed on separately, so the menu can tell how long the fire
        // button is held. The other buttons here are just handed over as references.
        fire.OnPointerDown += menu.OnFirePointerDown;
        fire.OnPointerUp += menu.OnFirePointerUp;
        menu.fireButton = fire;

        // The abilities stand round the fire button, a gap away from its rim: the scope on its
        // left, the grenade above that and the ultimate above the fire button.
        var reach = (layout.fireDiameter + layout.abilityDiameter) * 0.5f + layout.abilityGap;
        var scopeCenter = fireCenter + new Vector2(-reach, 0f);
        var frame = Shapes.Circle(scene, "ScopeButtonFrame", panel.Transform, Vector2.Zero, layout.abilityDiameter, style.scopeColor);
        PinToCorner(frame, scopeCenter);
        menu.scopeButtonFrame = frame;
        // The button is 0.84 of the frame behind it, so the frame shows as a rim. At a diameter of
        // 140 the button is 117.6 wide and the rim 11.2. The ratio is the one Face and Veil use,
        // which gives the scope the same rim as the other buttons.
        var scope = RoundButton(scene, "ScopeButton", panel, BottomRight, scopeCenter, layout.abilityDiameter * 0.84f, style.buttonFaceColor);
        HudIcons.ScopeLens(scene, scope.Transform, layout.abilityDiameter * 0.62f, style.scopeColor, style.buttonFaceColor, style.iconColor);
        player.keyCaps[(int)PlayerAction.Scope] = KeyBadge(scene, scope, "RMB", style);
        menu.scopeButton = scope;

        // One reach up from the scope and one reach up from the fire button put the four centres
        // on the corners of a square, so the grenade and the ultimate are also exactly one reach
        // apart.
        var grenadeCenter = scopeCenter + new Vector2(0f, reach);
        var ultimateCenter = fireCenter + new Vector2(0f, reach);
        (menu.projectileButton, menu.projectileImage, player.keyCaps[(int)PlayerAction.Grenade]) = AbilityButton(scene, "ProjectileButton", panel, grenadeCenter, style.grenadeColor, "G", style,
            face => HudIcons.Grenade(scene, face, layout.abilityDiameter * 0.56f, style.grenadeColor, style.iconColor, style.buttonFaceColor));
        (menu.ultimateButton, menu.ultimateImage, player.keyCaps[(int)PlayerAction.Ultimate]) = AbilityButton(scene, "UltimateButton", panel, ultimateCenter, style.ultimateColor, "Q", style,
            face => HudIcons.MachineGun(scene, face, layout.abilityDiameter * 0.74f, style.iconColor, style.buttonFaceColor));

        // With the mouse the same four stand in a row at the lower right, fire in the corner.
        var row = layout.indicatorCenter;
        // The step points left, away from the corner. With a spacing of 120 the scope stands 120,
        // the grenade 240 and the ultimate 360 to the left of the fire indicator.
        var step = new Vector2(-layout.indicatorSpacing, 0f);
        var controlsLayout = panel.AddComponent<ControlsLayout>();
        controlsLayout.controls = player.controls;
        // Each slot pairs a control's place and diameter for touch with those of its indicator,
        // and names its key cap. The fire and scope slots hold two elements, the disc behind and
        // the button, which have to move and resize together or the ring would come apart.
        controlsLayout.slots =
        [
            new ControlSlot([fireBase, fire], fireCenter, layout.fireDiameter, row, layout.indicatorDiameter, player.keyCaps[(int)PlayerAction.Fire]),
            new ControlSlot([frame, scope], scopeCenter, layout.abilityDiameter, row + step, layout.indicatorDiameter, player.keyCaps[(int)PlayerAction.Scope]),
            new ControlSlot([menu.projectileButton], grenadeCenter, layout.abilityDiameter, row + step * 2f, layout.indicatorDiameter, player.keyCaps[(int)PlayerAction.Grenade]),
            new ControlSlot([menu.ultimateButton], ultimateCenter, layout.abilityDiameter, row + step * 3f, layout.indicatorDiameter, player.keyCaps[(int)PlayerAction.Ultimate]),
        ];

        var hint = Shapes.Pinned(scene, "ControlsHint", panel.Transform, Vector2.Zero, new Vector2(layout.margin, layout.margin), new Vector2(900f, 44f));
        player.hint = Shapes.ShadowedLabel(scene, "Hint", hint.Transform, Vector2.Zero, new Vector2(900f, 44f), "", 30f, style.textColor.WithAlpha(0.85f), style.shadowColor, TextAlignment.Left);
        // The shadow is a text of its own and is found by name, as with the alerts. Both start
        // empty, so a new hint must be written to this one as well as to player.hint.
        player.hintShadow = scene.Find("HintShadow")!.GetComponent<Text>()!;
    }

    /// <summary>
    /// Builds the second canvas from back to front. The pause menu comes before the popups that are
    /// opened from it, so that they lie over it, and the game-over popup comes last.
    /// </summary>
    private static void BuildMenus(Scene scene, MenuManager menu, PlayerControls player, HudStyle style, PlayerSettings settings)
    {
        var root = scene.CreateObject(MenuCanvasName);
        var canvas = root.AddComponent<Canvas>();
        // The same fitting as on the match canvas, so that a unit has the same size on both.
        Fit(canvas, style.layout);
        canvas.SortOrder = MenuSortOrder;

        menu.resumeCountDown = BuildCountDown(scene, root, style);
        BuildPauseMenu(scene, root, menu, player, style);
        var slideshow = BuildHowToPlay(scene, root, style);
        menu.howToPlayGuide = HowToPlayGuide.Build(scene, root.Transform, style, "CLOSE", "PICTURES");
        // The callbacks match the guide's two buttons by position: the first belongs to CLOSE, the
        // second to PICTURES. The second hides the guide without animation before it shows the
        // slideshow, so the two popups are not seen on top of each other. The slideshow must
        // therefore be built before this line.
        menu.howToPlayGuide.SetButtonCallbacks(() => menu.howToPlayGuide.Hide(animated: false), () =>
        {
            menu.howToPlayGuide.Hide(animated: false);
            slideshow.Show();
        });
        player.controlsPanel = BuildControls(scene, root, player.controls, style);
        SettingsScreen.Build(scene, root.Transform, style, settings);
        menu.quitQuestion = BuildQuitQuestion(scene, root, style);

        // The figures and the offer are placed from the panel's middle with fixed numbers, and the
        // row of figures alone is 1080 wide. A change of the panel size in the layout has to be
        // checked against them.
        var popupStyle = new PopupStyle
        {
            BackdropColor = style.popupBackdropColor,
            PanelColor = style.PopupPanel,
            TitleColor = style.accentColor,
            MessageColor = style.textColor,
            MessageSize = 60f,
            TitleSize = 72f,
            ButtonColor = style.accentColor,
            ButtonTextColor = style.buttonFaceColor,
            PanelSize = style.layout.gameOverPanel,
            ButtonSize = new Vector2(350f, 100f),
            ButtonTextSize = 30f,
        };
        // The order of these captions sets the buttons' indices: HOME is 0, CONTINUE 1 and WATCH
        // ADVERT 2. BuildContinueOffer picks the two continue buttons by index 1 and 2, so a
        // button put in before them would shift its choice.
        var gameOver = PopupBuilder.Build(scene, root.Transform, MenuManager.GameOverPopup, popupStyle, "HOME", "CONTINUE", "WATCH ADVERT");
        BuildMatchFigures(scene, gameOver, style);
        BuildContinueOffer(scene, gameOver, style);
        // This button is made outside the popup's own list, which keeps the indices of the others
        // unchanged. That is also why it has to be added by hand to the focus list on the next
        // line.
        menu.watchReplayButton = MenuControls.TextButton(scene, "WatchReplayButton", gameOver.Panel, new Vector2(-400f, 245f), new Vector2(250f, 70f), "WATCH REPLAY", 24f, style.buttonFaceColor, style.textColor);
        KeyboardFocus.Attach(gameOver.SceneObject, style.accentColor, [.. gameOver.Buttons, menu.watchReplayButton], popup: gameOver);
        menu.gameOverMenu = gameOver.SceneObject;
    }

    /// <summary>The question before Quit leaves a match: a quit from the pause menu must not lose the match by a slip.</summary>
    private static Popup BuildQuitQuestion(Scene scene, SceneObject root, HudStyle style)
    {
        // No callbacks are set here, so whoever opens the question has to supply what QUIT and
        // CANCEL do.
        var question = PopupBuilder.Build(scene, root.Transform, MenuManager.QuitQuestionPopup, QuestionStyle(style), "QUIT", "CANCEL");
        question.SetLabels("Quit the game?", "The match in progress will be lost.");
        // Backing out with the keyboard clicks the button at index 1, CANCEL, instead of just
        // hiding the popup. Whatever is attached to CANCEL therefore runs in both cases.
        KeyboardFocus.Attach(question.SceneObject, style.accentColor, question.Buttons, () => question.Buttons[1].Click(), question);
        return question;
    }

    /// <summary>The looks of a yes-or-no question over a menu.</summary>
    public static PopupStyle QuestionStyle(HudStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        // Font and button sizes are not set, so they keep the defaults of PopupStyle. A new object
        // is made on each call, so a caller can change its copy without touching another question.
        return new PopupStyle
        {
            BackdropColor = style.popupBackdropColor,
            PanelColor = style.PopupPanel,
            TitleColor = style.accentColor,
            MessageColor = style.textColor,
            ButtonColor = style.accentColor,
            ButtonTextColor = style.buttonFaceColor,
            PanelSize = new Vector2(1000f, 520f),
        };
    }

    /// <summary>
    /// The game-over panel's figures: the score under the title, the match's waves, kills, head
    /// shots and accuracy in a row beneath, the best score under them, and the wallet's Florbs.
    /// </summary>
    private static void BuildMatchFigures(Scene scene, Popup gameOver, HudStyle style)
    {
        var panel = gameOver.Panel;
        var message = gameOver.Label(PopupBuilder.MessageLabel);
        // The message is tied to the panel's top edge over its full width, so it keeps its
        // distance from the title when the panel's height changes. It fills the strip from 150 to
        // 320 below the top, and the -80 takes 40 off each side.
        message.AnchorMin = new Vector2(0f, 1f);
        message.AnchorMax = new Vector2(1f, 1f);
        message.Pivot = new Vector2(0.5f, 1f);
        message.AnchoredPosition = new Vector2(0f, -150f);
        message.SizeDelta = new Vector2(-80f, 170f);

        var row = Shapes.Group(scene, "Figures", panel, new Vector2(0f, -60f), new Vector2(1080f, 150f)).Transform;
        Shapes.Box(scene, "FiguresPlate", row, Vector2.Zero, new Vector2(1080f, 150f), style.buttonBaseColor, 24f);
        // Captions are paired by index with the names in MenuManager.GameOverFigures, so that list
        // needs at least these four entries in the same order. A different order would put a
        // figure over the wrong caption.
        string[] captions = ["WAVES", "KILLS", "HEAD SHOTS", "ACCURACY"];
        for (var i = 0; i < captions.Length; i++)
        {
            // Subtracting 1.5 centres four columns on the row: x becomes -405, -135, 135 and 405.
            // A cell is 260 wide, so the outer ones end at 535, just inside the plate's edge at
            // 540. A fifth column would need another middle and narrower steps.
            var x = (i - 1.5f) * 270f;
            // The figure is registered with the popup so that it can be looked up and filled in
            // later; the caption below it keeps its fixed text and is not registered.
            gameOver.AddLabel(Shapes.Label(scene, MenuManager.GameOverFigures[i], row, new Vector2(x, 18f), new Vector2(260f, 80f), "0", 64f, style.textColor));
            Shapes.Label(scene, MenuManager.GameOverFigures[i] + "Caption", row, new Vector2(x, -44f), new Vector2(260f, 40f), captions[i], 28f, style.accentColor);
        }

        gameOver.AddLabel(Shapes.Label(scene, MenuManager.GameOverBest, panel, new Vector2(0f, -166f), new Vector2(1000f, 52f), "", 42f, style.accentColor));

        // The Florbs the pay button would spend, just above it.
        gameOver.AddLabel(Shapes.Label(scene, MenuManager.GameOverWallet, panel, new Vector2(0f, -212f), new Vector2(1000f, 34f), "", 28f, style.textColor));
    }

    /// <summary>
    /// The popup's two images: the band behind its title, and the extra-life offer in its corner,
    /// shown while no continue has been used, which pulses the two continue buttons.
    /// </summary>
    private static void BuildContinueOffer(Scene scene, Popup gameOver, HudStyle style)
    {
        var panel = gameOver.Panel;
        var band = Shapes.Box(scene, "TitleBand", panel, new Vector2(0f, 245f), new Vector2(360f, 8f), style.accentColor, 4f);
        band.RaycastTarget = false;
        // The band is added before the offer, and this sets the order of the popup's images:
        // anything that picks them by position finds the band first.
        gameOver.AddImage(band);

        var offer = Shapes.Circle(scene, "ExtraLifeOffer", panel, new Vector2(465f, 245f), 200f, style.accentColor);
        offer.RaycastTarget = false;
        Shapes.Label(scene, "ExtraLife", offer.Transform, new Vector2(0f, 30f), new Vector2(180f, 80f), "+1", 72f, style.buttonFaceColor);
        Shapes.Label(scene, "ExtraLifeCaption", offer.Transform, new Vector2(0f, -30f), new Vector2(180f, 36f), "EXTRA LIFE", 26f, style.buttonFaceColor);
        Shapes.Label(scene, "ExtraLifeNote", offer.Transform, new Vector2(0f, -62f), new Vector2(160f, 28f), "KEEP THE SCORE", 17f, style.buttonFaceColor);
        // The component sits on the offer's own object, which ties the pulse to the offer and not
        // to the whole popup.
        var pulse = offer.SceneObject.AddComponent<Bridge.PreGameOverPanel>();
        pulse.payFlorbsButton = gameOver.Buttons[1];
        pulse.adsButton = gameOver.Buttons[2];
        gameOver.AddImage(offer);
    }

    /// <summary>
    /// Stretches a group over the canvas and stacks the disc, its rim and the number in it. It is
    /// built before the other menus, so it lies beneath them.
    /// </summary>
    private static CountDown BuildCountDown(Scene scene, SceneObject root, HudStyle style)
    {
        var group = scene.CreateObject("CountDown", root.Transform);
        group.AddComponent<UIElement>().Stretch();
        Shapes.Circle(scene, "Disc", group.Transform, Vector2.Zero, 300f, style.buttonBaseColor);
        Shapes.Ring(scene, "Rim", group.Transform, Vector2.Zero, 300f, 8f, style.accentColor, Color.Clear);
        var countDown = group.AddComponent<CountDown>();
        countDown.countDownText = Shapes.Label(scene, "Count", group.Transform, new Vector2(0f, 6f), new Vector2(300f, 260f), "3", 200f, style.textColor);
        countDown.countDownTextLabel = Shapes.Label(scene, "GetReady", group.Transform, new Vector2(0f, 210f), new Vector2(800f, 80f), "GET READY", 64f, style.accentColor);

        // The HUD's own routine starts the match, so every count-down here resumes it.
        countDown.startGame = true;
        // The label is switched off separately from its group, so activating the count-down shows
        // the number alone; "GET READY" has to be activated on its own.
        countDown.countDownTextLabel.SceneObject.SetActive(false);
        group.SetActive(false);
        return countDown;
    }

    /// <summary>
    /// Lays the panel out in two columns around x = -360 and x = 360, buttons and sliders on the
    /// left and tips on the right. The widest parts are 620, so the columns reach out to 670 and
    /// the panel should be at least 1340 wide. The menu's settings and the player's controls must
    /// be set beforehand.
    /// </summary>
    private static void BuildPauseMenu(Scene scene, SceneObject root, MenuManager menu, PlayerControls player, HudStyle style)
    {
        var pauseMenu = scene.CreateObject("PauseMenu", root.Transform);
        var backdrop = pauseMenu.AddComponent<Image>();
        backdrop.Stretch();
        backdrop.Color = style.shadowColor;
        var panel = Shapes.Box(scene, "Panel", pauseMenu.Transform, Vector2.Zero, style.layout.pausePanel, style.PopupPanel, 36f).Transform;
        // The panel takes pointer presses itself, so a press between two buttons stops at the
        // panel.
        panel.SceneObject.GetComponent<Image>()!.RaycastTarget = true;

        const float Left = -360f;
        Shapes.Label(scene, "Title", panel, new Vector2(Left, 330f), new Vector2(620f, 100f), "PAUSED", 84f, style.accentColor);
        menu.resumeButton = MenuControls.TextButton(scene, "ResumeButton", panel, new Vector2(Left, 200f), new Vector2(600f, 112f), "RESUME", 50f, style.accentColor, style.buttonFaceColor);
        menu.howToPlayButton = MenuControls.TextButton(scene, "HowToPlayButton", panel, new Vector2(Left, 88f), new Vector2(600f, 84f), "HOW TO PLAY", 38f, style.buttonFaceColor, style.textColor);
        // Two buttons of 290 at 155 to either side of the column's middle leave a gap of 20 and
        // end at 300, which lines the pair up with the 600 wide buttons above.
        menu.controlsButton = MenuControls.TextButton(scene, "ControlsButton", panel, new Vector2(Left - 155f, -6f), new Vector2(290f, 84f), "CONTROLS", 38f, style.buttonFaceColor, style.textColor);
        menu.settingsButton = MenuControls.TextButton(scene, "SettingsButton", panel, new Vector2(Left + 155f, -6f), new Vector2(290f, 84f), "SETTINGS", 38f, style.buttonFaceColor, style.textColor);
        menu.homeButton = MenuControls.TextButton(scene, "HomeButton", panel, new Vector2(Left - 155f, -100f), new Vector2(290f, 84f), "HOME", 38f, style.buttonFaceColor, style.textColor);
        menu.quitButton = MenuControls.TextButton(scene, "QuitButton", panel, new Vector2(Left + 155f, -100f), new Vector2(290f, 84f), "QUIT", 38f, style.buttonFaceColor, style.textColor);

        var settings = panel.SceneObject.AddComponent<SettingsPanel>();
        settings.controls = player.controls;
        settings.player = menu.settings;
        (settings.aimSlider, settings.aimValue, settings.aimLess, settings.aimMore) = MenuControls.SettingRow(scene, panel, "AimSensitivity", "AIM SENSITIVITY", new Vector2(Left, -200f), style);
        (settings.volumeSlider, settings.volumeValue, settings.volumeLess, settings.volumeMore) = MenuControls.SettingRow(scene, panel, "Volume", "VOLUME", new Vector2(Left, -320f), style);

        Shapes.Box(scene, "Divider", panel, new Vector2(0f, 0f), new Vector2(3f, 700f), style.textColor.WithAlpha(0.12f));

        const float Right = 360f;
        Shapes.Label(scene, "TipsTitle", panel, new Vector2(Right, 330f), new Vector2(620f, 100f), "TIPS", 60f, style.textColor);
        var pictureSize = new Vector2(620f, 540f);
        var frame = Shapes.Box(scene, "TipsScreen", panel, new Vector2(Right, 20f), pictureSize, style.pictureColor, 20f);
        // The tips component shares the panel's object with SettingsPanel. Its pictures are
        // children of the frame, and pictureSize is used for both so that they fill it.
        var tips = panel.SceneObject.AddComponent<TutorialPanel>();
        tips.tutorialScreen = frame;
        tips.tutorialScreens = TutorialPictures.Tips(scene, frame.Transform, pictureSize, style);
        tips.previousButton = ArrowButton(scene, "TipsPrevious", panel, new Vector2(Right - 110f, -330f), -1f, style);
        tips.nextButton = ArrowButton(scene, "TipsNext", panel, new Vector2(Right + 110f, -330f), 1f, style);

        // The menu's buttons are listed by hand, so a button added to the panel belongs in this
        // list too if the keyboard is to reach it. The last argument makes backing out of the menu
        // resume the match.
        KeyboardFocus.Attach(pauseMenu, style.accentColor,
            [menu.resumeButton, menu.howToPlayButton, menu.controlsButton, menu.settingsButton, menu.homeButton, menu.quitButton, settings.aimLess, settings.aimMore, settings.volumeLess, settings.volumeMore, tips.previousButton, tips.nextButton],
            menu.ResumeByKey);
        // The menu is hidden only after its parts are made and wired, so the references do not
        // depend on it having been shown.
        pauseMenu.SetActive(false);
        menu.pauseMenu = pauseMenu;
    }

    private static Popup BuildHowToPlay(Scene scene, SceneObject root, HudStyle style)
    {
        var (popupObject, popup, panel) = MenuControls.ModalPanel(scene, root.Transform, MenuManager.HowToPlayPopup, style.layout.howToPlayPanel, style);

        Shapes.Label(scene, "Title", panel.Transform, new Vector2(0f, 390f), new Vector2(1000f, 90f), "HOW TO PLAY", 64f, style.accentColor);
        var pictureSize = new Vector2(1160f, 620f);
        var frame = Shapes.Box(scene, "Screen", panel.Transform, new Vector2(0f, 20f), pictureSize, style.pictureColor, 24f);
        var slideshow = panel.SceneObject.AddComponent<HowToPlayPanel>();
        slideshow.tutorialScreen = frame;
        slideshow.tutorialScreens = TutorialPictures.Controls(scene, frame.Transform, pictureSize, style);
        // The bottom row is spaced by hand: this arrow spans -540 to -380, the close button -160
        // to 160, the page counter 180 to 360 and the next arrow 380 to 540. A wider close button
        // would run into the counter.
        slideshow.previousButton = ArrowButton(scene, "Previous", panel.Transform, new Vector2(-460f, -370f), -1f, style);
        slideshow.nextButton = ArrowButton(scene, "Next", panel.Transform, new Vector2(460f, -370f), 1f, style);
        slideshow.pageCounter = Shapes.Label(scene, "PageCounter", panel.Transform, new Vector2(270f, -370f), new Vector2(180f, 60f), "", 36f, style.textColor.WithAlpha(0.8f));

        var close = MenuControls.TextButton(scene, "CloseButton", panel.Transform, new Vector2(0f, -370f), new Vector2(320f, 96f), "CLOSE", 42f, style.accentColor, style.buttonFaceColor);
        // The button is added before the callbacks are set, because SetButtonCallbacks matches
        // callbacks to the popup's buttons by position. Closing by button and backing out by
        // keyboard both hide the popup.
        popup.AddButton(close, MenuControls.LabelOf(close));
        popup.SetButtonCallbacks(() => popup.Hide());
        KeyboardFocus.Attach(popupObject, style.accentColor, [slideshow.previousButton, close, slideshow.nextButton], () => popup.Hide(), popup);
        popupObject.SetActive(false);
        return popup;
    }

    private static ControlsPanel BuildControls(Scene scene, SceneObject root, ControlSettings controls, HudStyle style)
    {
        var (popupObject, popup, panelImage) = MenuControls.ModalPanel(scene, root.Transform, ControlsPanel.PopupName, style.layout.controlsPanel, style);
        var panel = panelImage.Transform;

        // The component sits on the panel's image. Its fields are filled step by step below, and
        // the finished component, not the popup, is returned so that PlayerControls can use it.
        var controlsPanel = panelImage.SceneObject.AddComponent<ControlsPanel>();
        controlsPanel.controls = controls;
        (controlsPanel.idleColor, controlsPanel.idleTextColor) = (style.buttonFaceColor, style.textColor);
        (controlsPanel.waitingColor, controlsPanel.waitingTextColor) = (style.accentColor, style.buttonFaceColor);

        Shapes.Label(scene, "Title", panel, new Vector2(0f, 390f), new Vector2(1000f, 90f), "CONTROLS", 64f, style.accentColor);
        const float Left = -390f;
        (controlsPanel.scopedSlider, controlsPanel.scopedValue, controlsPanel.scopedLess, controlsPanel.scopedMore) = MenuControls.SettingRow(scene, panel, "ScopedSensitivity", "SCOPED SENSITIVITY", new Vector2(Left, 230f), style);
        (controlsPanel.gamepadSlider, controlsPanel.gamepadValue, controlsPanel.gamepadLess, controlsPanel.gamepadMore) = MenuControls.SettingRow(scene, panel, "GamepadSensitivity", "GAMEPAD SENSITIVITY", new Vector2(Left, 90f), style);
        (controlsPanel.invertY, controlsPanel.invertYValue) = MenuControls.Switch(scene, panel, "InvertY", "INVERT Y", new Vector2(Left, -25f), style);
        (controlsPanel.aimByDragging, controlsPanel.aimByDraggingValue) = MenuControls.Switch(scene, panel, "AimByDragging", "AIM BY DRAGGING", new Vector2(Left, -110f), style);
        (controlsPanel.bulletCam, controlsPanel.bulletCamValue) = MenuControls.Switch(scene, panel, "BulletCam", "BULLET CAM", new Vector2(Left, -195f), style);

        const float Right = 360f;
        Shapes.Label(scene, "KeysCaption", panel, new Vector2(Right, 290f), new Vector2(640f, 44f), "KEYS  /  GAMEPAD", 30f, style.accentColor, TextAlignment.Left);
        var actions = Enum.GetValues<PlayerAction>();
        // The arrays have one place per action but are indexed by the action's numeric value. This
        // holds as long as the values of PlayerAction run from 0 upwards without gaps or
        // duplicates; a larger value would fall outside the arrays.
        controlsPanel.keyButtons = new Button[actions.Length];
        controlsPanel.keyLabels = new Text[actions.Length];
        foreach (var action in actions)
        {
            // The action's value also picks its row: 0 stands at 210, 1 at 118 and 4 at -158.
            // Buttons are 76 high, which leaves 16 between rows. A row for the value 5 would be at
            // -250 and run into the prompt at -260.
            var y = 210f - (int)action * 92f;
            // The caption spans 40 to 260 and the key button starts at 260, so they meet without
            // overlapping. The left edge at 40 is also that of the column's heading.
            Shapes.Label(scene, action + "Caption", panel, new Vector2(Right - 210f, y), new Vector2(220f, 60f), action.ToString().ToUpperInvariant(), 34f, style.textColor, TextAlignment.Left);
            // The button is made without text; the current binding has to be written through its
            // label, which is kept in keyLabels under the same index.
            var button = MenuControls.TextButton(scene, action + "Key", panel, new Vector2(Right + 110f, y), new Vector2(420f, 76f), "", 28f, style.buttonFaceColor, style.textColor);
            controlsPanel.keyButtons[(int)action] = button;
            controlsPanel.keyLabels[(int)action] = MenuControls.LabelOf(button);
        }

        controlsPanel.prompt = Shapes.Label(scene, "Prompt", panel, new Vector2(0f, -260f), new Vector2(1360f, 50f), "", 30f, style.textColor.WithAlpha(0.8f));
        var close = MenuControls.TextButton(scene, "CloseButton", panel, new Vector2(0f, -370f), new Vector2(320f, 96f), "CLOSE", 42f, style.accentColor, style.buttonFaceColor);
        popup.AddButton(close, MenuControls.LabelOf(close));
        popup.SetButtonCallbacks(() => popup.Hide());
        // This must follow the loop, since the list copies the key buttons out of the array. Each
        // slider is represented by its less and more buttons, not by the slider itself.
        var focus = KeyboardFocus.Attach(popupObject, style.accentColor,
            [controlsPanel.scopedLess, controlsPanel.scopedMore, controlsPanel.gamepadLess, controlsPanel.gamepadMore, controlsPanel.invertY, controlsPanel.aimByDragging, controlsPanel.bulletCam, .. controlsPanel.keyButtons, close],
            () => popup.Hide(), popup);
        // Lets the panel receive key input through the focus. A key pressed as a new binding has
        // to reach the panel, and not merely move the focus or close the popup.
        focus.takeKeys = controlsPanel.TakeInput;
        popupObject.SetActive(false);
        return controlsPanel;
    }



    /// <summary>
    /// Stacks the parts from back to front: the button's dark disc, the coloured ring, the face
    /// with the icon, the veil and the key cap. The ring image is returned separately because its
    /// fill amount has to be driven later, apart from the button.
    /// </summary>
    private static (Button Button, Image Fill, SceneObject KeyCap) AbilityButton(Scene scene, string name, SceneObject panel, Vector2 center, Color ring, string key, HudStyle style, Action<Transform> icon)
    {
        var layout = style.layout;
        var button = RoundButton(scene, name, panel, BottomRight, center, layout.abilityDiameter, style.buttonBaseColor);
        // The ring is a full disc, but the face covers its inner 84 percent, so only the rim is
        // seen. Unlike on the fire button it is a child image, which leaves the button's own disc
        // as the dark ground behind the part not yet filled.
        var fill = Shapes.Circle(scene, "Fill", button.Transform, Vector2.Zero, layout.abilityDiameter, ring);
        fill.FillMethod = FillMethod.Radial360;
        // The icon is drawn by the caller on the face's transform, so it is centred on the face
        // and lies above it.
        icon(Face(scene, button, layout.abilityDiameter, style));
        Veil(scene, button, layout.abilityDiameter);
        return (button, fill, KeyBadge(scene, button, key, style));
    }

    /// <summary>
    /// Both anchors are the same point, so the button keeps its size on a canvas of another shape.
    /// The centre is measured from that point to the middle of the button, since the pivot is left
    /// as it is.
    /// </summary>
    private static Button RoundButton(Scene scene, string name, SceneObject parent, Vector2 anchor, Vector2 center, float diameter, Color color)
    {
        var button = scene.CreateObject(name, parent.Transform).AddComponent<Button>();
        button.AnchorMin = anchor;
        button.AnchorMax = anchor;
        button.AnchoredPosition = center;
        button.SizeDelta = new Vector2(diameter);
        // Half the diameter already makes a circle. The full diameter keeps the button round if it
        // is later enlarged, up to twice this size.
        button.CornerRadius = diameter;
        button.Color = color;
        return button;
    }

    /// <summary>The opaque disc on a round button that its icon stands on, inside the ring.</summary>
    private static Transform Face(Scene scene, Button button, float diameter, HudStyle style) =>
        Shapes.Circle(scene, "Face", button.Transform, Vector2.Zero, diameter * 0.84f, style.buttonFaceColor).Transform;

    private static void Veil(Scene scene, Button button, float diameter)
    {
        var veil = Shapes.Circle(scene, "Veil", button.Transform, Vector2.Zero, diameter * 0.84f, Color.Black.WithAlpha(0.55f));
        veil.SceneObject.SetActive(false);
        // The component is added to the button and not to the veil: the veil starts inactive, so
        // something outside it has to switch it on.
        var look = button.SceneObject.AddComponent<ButtonVeil>();
        look.button = button;
        look.veil = veil.SceneObject;
    }

    /// <summary>The desktop key for a button, on a small cap at its lower right.</summary>
    /// <param name="beside">On the button's left instead, for a small button in a crowded corner.</param>
    private static SceneObject KeyBadge(Scene scene, Button button, string legend, HudStyle style, bool beside = false)
    {
        var width = HudIcons.KeyWidth(legend);
        // The cap's place is worked out from the button's size, which must therefore be set
        // already; RoundButton does that.
        var half = button.SizeDelta * 0.5f;
        // On the diagonal a circle's rim lies at about 0.707 of the radius in both directions, so
        // 0.72 centres the cap on the rim: for a diameter of 200 it is at (72, -72), some 102 from
        // the middle. Beside the button, half the cap's width and 12 more keep it clear of the
        // rim.
        var at = beside ? new Vector2(-half.X - width * 0.5f - 12f, 0f) : new Vector2(half.X * 0.72f, -half.Y * 0.72f);
        return HudIcons.Key(scene, button.Transform, at, new Vector2(width, 38f), legend, style.iconColor, style.buttonFaceColor);
    }


    /// <summary>
    /// The direction is -1 for left or 1 for right. It both moves the arrow head off the middle and
    /// turns it, so another value would shift the head as well. The button's own text stays empty.
    /// </summary>
    private static Button ArrowButton(Scene scene, string name, Transform parent, Vector2 center, float direction, HudStyle style)
    {
        var button = MenuControls.TextButton(scene, name, parent, center, new Vector2(160f, 80f), "", 10f, style.buttonFaceColor, style.textColor);
        var along = new Vector2(direction, 0f);
        Shapes.ArrowHead(scene, "Arrow", button.Transform, along * 22f, along, 40f, style.textColor);
        return button;
    }

    private static void Fit(Canvas canvas, HudLayout layout)
    {
        canvas.ReferenceResolution = layout.referenceResolution;
        canvas.FitReference = layout.fitReference;
        canvas.FollowsInterfaceScale = true;
    }

    /// <summary>
    /// Anchors the element like RoundButton does with the same corner, so a disc and a button given
    /// the same centre coincide.
    /// </summary>
    private static void PinToCorner(UIElement element, Vector2 center)
    {
        element.AnchorMin = BottomRight;
        element.AnchorMax = BottomRight;
        element.AnchoredPosition = center;
    }

    private static SceneObject ScorePlate(Scene scene, string name, SceneObject root, string textName, Color caption, HudStyle style)
    {
        var plate = Plate(scene, name, root, new Vector2(0f, 1f), new Vector2(style.layout.margin, -272f), new Vector2(400f, 124f), style);

        // The value comes first: the HUD takes the first text on the panel as its score.
        var value = Fill(scene, textName, plate, "0", 70f, style.textColor, TextAlignment.Center, Vector2.Zero);
        // Moving only the top anchor leaves the number the lower 72 percent of the plate, 0 to
        // about 89 of its 124 units. The caption starts at 68 percent, about 84, so the boxes
        // overlap by some 5 units.
        value.AnchorMax = new Vector2(1f, 0.72f);
        var title = Fill(scene, textName + "Caption", plate, "SCORE", 28f, caption, TextAlignment.Center, Vector2.Zero);
        title.AnchorMin = new Vector2(0f, 0.68f);
        return plate;
    }

    private static void KillsBadge(Scene scene, SceneObject panel, HudStyle style)
    {
        // The badge is placed from the plate's middle: on a plate 300 wide it spans 64 to 128 and
        // ends 22 before the right edge. The caption and the number are aligned left to keep out
        // of its way.
        var badge = Shapes.Circle(scene, "KillsBadge", panel.Transform, new Vector2(96f, 0f), 64f, new Color(0.45f, 0.56f, 0.38f));
        Shapes.Box(scene, "Eyes", badge.Transform, new Vector2(0f, 6f), new Vector2(34f, 8f), new Color(0.9f, 0.2f, 0.15f));
        Shapes.Box(scene, "Mouth", badge.Transform, new Vector2(0f, -14f), new Vector2(22f, 6f), style.buttonFaceColor);
    }

    /// <summary>A dark rounded plate pinned at an anchor of the canvas, behind a group of texts.</summary>
    private static SceneObject Plate(Scene scene, string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, HudStyle style)
    {
        var plate = scene.CreateObject(name, parent.Transform).AddComponent<Image>();
        plate.AnchorMin = anchor;
        plate.AnchorMax = anchor;
        // Using the anchor as the pivot as well makes the position the gap between the plate's
        // corner and the same corner of the canvas. At the upper right, (-40, -140) puts the
        // plate's upper right corner 40 in and 140 down, whatever its size.
        plate.Pivot = anchor;
        plate.AnchoredPosition = position;
        plate.SizeDelta = size;
        plate.Color = style.buttonBaseColor;
        plate.CornerRadius = 22f;
        plate.RaycastTarget = false;
        return plate.SceneObject;
    }

    /// <summary>A pale bar along a screen edge with a solid arrow head on it pointing off the screen, <paramref name="outward"/>.</summary>
    private static Image Arrow(Scene scene, string name, SceneObject panel, Vector2 edge, Vector2 position, Vector2 size, Vector2 outward, HudStyle style)
    {
        var arrow = scene.CreateObject(name, panel.Transform).AddComponent<Image>();
        arrow.AnchorMin = edge;
        arrow.AnchorMax = edge;
        // The pivot on the screen edge measures the margin from the bar's outer side, so a thicker
        // bar grows inwards.
        arrow.Pivot = edge;
        arrow.AnchoredPosition = position;
        arrow.SizeDelta = size;
        arrow.CornerRadius = MathF.Min(size.X, size.Y) * 0.5f;
        arrow.Color = style.gateIconDamageColor.WithAlpha(0.45f);
        arrow.RaycastTarget = false;
        // The shorter side is the bar's thickness whether it stands or lies, so one calculation
        // serves the four directions. For a bar of 60 by 300 the head is placed 30 outwards from
        // the middle, on the bar's outer edge, and is 57 in size, slightly narrower than the bar.
        var across = MathF.Min(size.X, size.Y);
        Shapes.ArrowHead(scene, "Head", arrow.Transform, outward * across * 0.5f, outward, across * 0.95f, style.gateIconDamageColor);
        arrow.Transform.LocalScale = Vector3.Zero;
        return arrow;
    }

    /// <summary>A text filling its parent, less <paramref name="inset"/>.</summary>
    private static Text Fill(Scene scene, string name, SceneObject parent, string value, float fontSize, Color color, TextAlignment alignment, Vector2 inset)
    {
        var text = scene.CreateObject(name, parent.Transform).AddComponent<Text>();
        text.Stretch();
        // On a stretched element the size is added to the parent's, so the inset is negative: -48
        // on a plate 300 wide leaves 252 for the text. It has to be set after Stretch, which makes
        // the element follow its parent.
        text.SizeDelta = inset;
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = alignment;
        // Without wrapping, a text that grows too long stays on one line instead of breaking into
        // a second one over its neighbours.
        text.WordWrap = false;
        return text;
    }

    private static void Caption(Scene scene, string name, SceneObject panel, string caption, Color color)
    {
        var text = Fill(scene, name, panel, caption, 28f, color, TextAlignment.Left, new Vector2(-48f, 0f));
        // The caption takes the band from 62 to 92 percent of the plate's height, and Value takes
        // 6 to 66 percent, so the two boxes overlap slightly. On the kills plate of 112 these are
        // about 69 to 103 and 7 to 74. Changing one band means checking the other.
        text.AnchorMin = new Vector2(0f, 0.62f);
        text.AnchorMax = new Vector2(1f, 0.92f);
    }

    private static Text Value(Scene scene, string name, SceneObject panel, Color color)
    {
        var text = Fill(scene, name, panel, "0", 60f, color, TextAlignment.Left, new Vector2(-48f, 0f));
        text.AnchorMin = new Vector2(0f, 0.06f);
        text.AnchorMax = new Vector2(1f, 0.66f);
        return text;
    }

    private static Text SummaryRow(Scene scene, string name, SceneObject summary, int row, string caption, HudStyle style)
    {
        const float rowHeight = 1f / 3f;
        // Rows count from the top: row 0 runs from 1 down to 2/3 and row 2 from 1/3 down to 0. On
        // the summary of 330 each is 110 high. The fixed height leaves room for three rows, and a
        // row 3 would fall below the panel.
        var top = 1f - row * rowHeight;
        var rowObject = scene.CreateObject(name + "Row", summary.Transform);
        var rowElement = rowObject.AddComponent<UIElement>();
        rowElement.Stretch();
        rowElement.AnchorMin = new Vector2(0f, top - rowHeight);
        rowElement.AnchorMax = new Vector2(1f, top);

        var captionText = Fill(scene, name + "Caption", rowObject, caption, 40f, style.accentColor, TextAlignment.Left, Vector2.Zero);
        // The caption keeps the left half of the row and the value the right half, aligned
        // outwards, so a growing number extends towards the caption and not out of the panel.
        captionText.AnchorMax = new Vector2(0.5f, 1f);
        var value = Fill(scene, name, rowObject, "0", 56f, style.textColor, TextAlignment.Right, Vector2.Zero);
        value.AnchorMin = new Vector2(0.5f, 0f);
        return value;
    }
}

/// <summary>The wave banner and its text, which the match data shows at every wave start.</summary>
public sealed record WaveBanner(Image GratificationPanel, Text GratificationMessage);

/// <summary>The gate's damage image and the arrows panel of the threat indication, with its four arrows.</summary>
public sealed record ThreatDisplay(Image GateHealth, SceneObject Indicator, Image LeftArrow, Image RightArrow, Image UpArrow, Image DownArrow);
