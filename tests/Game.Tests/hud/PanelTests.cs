/*
 * Drives the resume count-down, the notification box and the two slideshows, checking what they
 * show after each step. The count-down tests run inside a whole match through HudFixture, because
 * finishing the count changes the game state. The other panels need no match, so PanelScene builds
 * them by hand on a bare engine. Input reaches those panels through PanelScene.Frame, which opens
 * an input frame, lets the caller write to it and then steps the engine. Close and Click are built
 * on that, so a close by button or key takes the same path as a player's.
 */
using MintleSniper.Game.Hud;
using MintleSniper.Game.Match;
using MintleSniper.Platform.Audio;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Input;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.Settings;
using MintleSniper.Platform.UI;

namespace MintleSniper.Game.Tests.Hud;

public sealed class PanelTests
{
    [Fact]
    public void ACountDownCountsFramesWhilePausedThenResumesTheMatch()
    {
        using var hud = new HudFixture();
        hud.StartMatch();
        GameManager.PauseGame();
        var countDown = hud.Menu.resumeCountDown!;
        // Forgets the sounds played so far, so the lists below hold just what the count-down and
        // the resume add.
        hud.Match.Services.Sound.Clear();

        countDown.SceneObject.SetActive(true);
        // Each number stays for 51 frames: after 50 the text is still 3, the 51st turns it to 2,
        // the 102nd to 1, and the 153rd ends the count. The match is paused throughout, so the
        // count must go by frames and not by game time.
        hud.Frames(50);
        Assert.Equal("3", countDown.countDownText.Value);
        hud.Frame();
        Assert.Equal("2", countDown.countDownText.Value);
        Assert.Equal(["click"], hud.Sounds);
        hud.Frames(51);
        Assert.Equal("1", countDown.countDownText.Value);
        hud.Frames(50);
        // Frame 152 is the last one still paused; the next single frame resumes.
        Assert.Equal(GameState.Paused, hud.State);

        hud.Frame();

        Assert.Equal(GameState.InGame, hud.State);
        Assert.Equal(["click", "click", "Reload"], hud.Sounds);
        Assert.Equal("1", countDown.countDownText.Value);
        // Asserting the OR is false requires both the panel and its label to be hidden.
        Assert.False(countDown.SceneObject.ActiveSelf || countDown.countDownTextLabel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheFirstCompletedCountDownStartsTheMatchAndLaterOnesResumeWithTheLabel()
    {
        // Frames this short let the 153 counted frames end well inside the HUD's one-second start wait.
        using var hud = new HudFixture(frameTime: 1f / 600f);
        hud.Frame();
        var countDown = hud.Menu.resumeCountDown!;
        // With the flag down, completing the count starts the match instead of resuming it, and
        // the completion itself raises the flag, as checked below.
        countDown.startGame = false;
        hud.Match.States.Clear();

        countDown.SceneObject.SetActive(true);
        Assert.False(countDown.countDownTextLabel.SceneObject.ActiveSelf);
        // 153 frames are three numbers of 51 frames; at 1/600 s each they take 0.255 s.
        hud.Frames(153);
        Assert.Equal([GameState.Start, GameState.InGame], hud.Match.States);
        Assert.True(countDown.startGame);

        GameManager.PauseGame();
        countDown.SceneObject.SetActive(true);
        Assert.True(countDown.countDownTextLabel.SceneObject.ActiveSelf);
        hud.Frames(153);
        // Paused comes from the PauseGame call above. The second count adds InGame alone, without
        // another Start, which tells a resume from a start.
        Assert.Equal([GameState.Start, GameState.InGame, GameState.Paused, GameState.InGame], hud.Match.States);
    }

    [Theory]
    [InlineData("confirm")]
    [InlineData("quit")]
    [InlineData("escape")]
    public void ANotificationClosesAlikeByEitherButtonOrTheBackKeyAndTellsEachListenerOnce(string how)
    {
        var ui = new PanelScene();
        var notification = ui.Notification();
        var heard = 0;

        notification.SetNotificationMessage("Saved", () => heard++);
        ui.Frame();
        Assert.Equal("Saved", notification._message.Value);
        Assert.True(notification.SceneObject.ActiveSelf);

        Close(ui, notification, how);
        Assert.False(notification.SceneObject.ActiveSelf);
        Assert.Equal(1, heard);

        // No listener is passed this time. The count staying at 1 after the second close shows
        // that the first message's listener was dropped and is not called again.
        notification.SetNotificationMessage("Again");
        ui.Frame();
        Close(ui, notification, how);
        Assert.Equal(1, heard);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SlideshowsWalkTheirPicturesAndDisableTheirButtonsAtTheEnds(bool tips)
    {
        var ui = new PanelScene();
        // The two branches have different types, so the declared base type is what lets the
        // conditional compile; var would not.
        Slideshow show = tips ? ui.Slideshow<TutorialPanel>() : ui.Slideshow<HowToPlayPanel>();
        Assert.Equal((0, false, true), (show.tutorialIndex, show.previousButton.Interactable, show.nextButton.Interactable));
        // The newest log entry matches the number of pictures that the builder below makes.
        Assert.Equal("3", ui.Log.Entries[^1].Message);

        show.NextScreen();
        show.NextScreen();

        // The how-to-play panel disables next on arriving; the tips wait for a further press.
        Assert.Equal((2, true, tips), (show.tutorialIndex, show.previousButton.Interactable, show.nextButton.Interactable));
        Assert.Equal([false, false, true], show.tutorialScreens.Select(screen => screen.ActiveSelf));
        show.NextScreen();
        // The extra press leaves the index at 2 and disables next for both panels, so they end up
        // alike.
        Assert.Equal((2, false), (show.tutorialIndex, show.nextButton.Interactable));

        show.PreviousScreen();
        show.PreviousScreen();
        // The same difference holds at the front: back at picture 0 the tips still allow previous,
        // and one more press disables it without moving below 0.
        Assert.Equal((0, tips, true), (show.tutorialIndex, show.previousButton.Interactable, show.nextButton.Interactable));
        show.PreviousScreen();
        Assert.Equal((0, false), (show.tutorialIndex, show.previousButton.Interactable));

        show.NextScreen();
        // The show is left on picture 1, so finding picture 0 after hiding and showing proves that
        // reopening starts over.
        show.SceneObject.SetActive(false);
        show.SceneObject.SetActive(true);
        Assert.Equal([true, false, false], show.tutorialScreens.Select(screen => screen.ActiveSelf));
        Assert.Equal(0, show.tutorialIndex);
    }

    /// <summary>
    /// Closes the box in the named way; a name other than the two buttons means the back key. The
    /// key is released in a frame of its own, so a later call makes a fresh press.
    /// </summary>
    private static void Close(PanelScene ui, Notification notification, string how)
    {
        switch (how)
        {
            case "confirm":
                ui.Click(notification.confirmButton);
                break;
            case "quit":
                ui.Click(notification.quitButton);
                break;
            default:
                ui.Frame(state => state.SetKey(Key.Escape, true));
                ui.Frame(state => state.SetKey(Key.Escape, false));
                break;
        }
    }

    /// <summary>A bare engine with a full-HD canvas for panels that need no match.</summary>
    private sealed class PanelScene
    {
        public PanelScene()
        {
            // Property initializers run before this body, so Log already exists when the engine
            // receives it.
            Engine = new Engine(new EngineServices(Log, new MemorySettingsStore(), new RecordingSoundPlayer(), ThrowOnException: true));
            Input = InputSystem.For(Engine);
            Canvas = Engine.Scenes.Current.CreateObject("Canvas");
            Canvas.AddComponent<Canvas>();
        }

        public MemoryLog Log { get; } = new();

        public Engine Engine { get; }

        public InputSystem Input { get; }

        public SceneObject Canvas { get; }

        private Scene Scene => Engine.Scenes.Current;

        public Notification Notification()
        {
            // The scope lasts until the method returns, so the text and both buttons are assigned,
            // and the box is hidden, before it closes.
            using var construction = Scene.BeginConstruction();
            var box = Scene.CreateObject("Notification", Canvas.Transform);
            box.AddComponent<Image>().Stretch();
            var notification = box.AddComponent<Notification>();
            notification._message = Scene.CreateObject("Message", box.Transform).AddComponent<Text>();
            notification.confirmButton = AddButton(box, "Confirm", -200f);
            notification.quitButton = AddButton(box, "Quit", 200f);
            box.SetActive(false);
            return notification;
        }

        public T Slideshow<T>() where T : Slideshow, new()
        {
            T show;
            // This scope closes before the return. The theory asserts on the panel without running
            // a frame, so the pictures and buttons have to be in place by the time construction
            // ends.
            using (Scene.BeginConstruction())
            {
                var panel = Scene.CreateObject("Panel", Canvas.Transform);
                show = panel.AddComponent<T>();
                show.tutorialScreen = Scene.CreateObject("Screen", panel.Transform).AddComponent<Image>();
                // Three pictures are the fewest that give a first, a middle and a last one.
                show.tutorialScreens = [.. Enumerable.Range(0, 3).Select(i => Scene.CreateObject($"Picture {i}", show.tutorialScreen.Transform))];
                show.previousButton = AddButton(panel, "Previous", -200f);
                show.nextButton = AddButton(panel, "Next", 200f);
            }

            return show;
        }

        /// <summary>
        /// Runs one 0.1 s frame. BeginFrame must come before the report, which writes into the
        /// frame just opened; a null report means no new input.
        /// </summary>
        public void Frame(Action<MintleSniper.Platform.Input.InputState>? report = null)
        {
            Input.State.BeginFrame();
            report?.Invoke(Input.State);
            Engine.Frame(0.1f);
        }

        /// <summary>
        /// Presses and releases the left button at the button's centre, in two frames so that each
        /// change is seen. The second frame leaves the pointer where the first put it.
        /// </summary>
        public void Click(Button button)
        {
            // The result is dropped; the call has to come before ScreenRect is read on the next
            // line.
            Input.UI.Raycast(default);
            var at = button.ScreenRect.Center;
            Frame(state =>
            {
                state.PointerPosition = at;
                state.SetButton(PointerButton.Left, true);
            });
            Frame(state => state.SetButton(PointerButton.Left, false));
        }

        private Button AddButton(SceneObject parent, string name, float x)
        {
            var button = Scene.CreateObject(name, parent.Transform).AddComponent<Button>();
            button.AnchoredPosition = new System.Numerics.Vector2(x, 0f);
            return button;
        }
    }
}
