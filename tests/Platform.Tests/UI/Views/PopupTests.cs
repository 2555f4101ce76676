/*
 * Checks popups from building to hiding: lookup by name, labels and callbacks, the shared record
 * of whether one is shown, auto-hide, and the show and hide animations. Popups come from
 * PopupBuilder or are put together by hand, and Popups.For(engine) finds them by the name of their
 * scene object. Tests that click run UpdateLayout after Show, because the click points are taken
 * from the buttons' ScreenRect. Time moves only as the fixture runs frames, so tests of animation
 * and auto-hide step through it with RunSeconds.
 */
using System.Numerics;
using MintleSniper.Platform.Tests.Input;
using MintleSniper.Platform.UI;
using MintleSniper.Platform.UI.Views;

namespace MintleSniper.Platform.Tests.UI.Views;

public class PopupTests
{
    [Fact]
    public void A_built_popup_is_fetched_by_name_and_takes_labels_button_labels_and_callbacks()
    {
        var ui = new InputFixture();
        PopupBuilder.Build(ui.Scene, ui.Canvas.Transform, "YesAndNo", new PopupStyle(), "Yes", "No");
        var popup = Popups.For(ui.Engine).Get("YesAndNo");
        var log = new List<string>();

        popup.SetLabels("Guest Mode", "You will lose all your Florbs, when you logout. Proceed?")
            .SetButtonLabels("Logout", "Cancel")
            .SetButtonCallbacks(() => log.Add("logout"), () => log.Add("cancel"));
        // Building and filling a popup leaves it inactive, yet it could already be fetched by name
        // above.
        Assert.False(popup.SceneObject.ActiveSelf);
        popup.Show(animated: false);
        ui.Canvas.UpdateLayout();
        var logout = popup.Buttons[0];
        var cancel = popup.Buttons[1];
        // Clicking the second button first shows that callbacks belong to buttons by position, not
        // to the order of clicks. The last click, at (5, 5), misses both and must add nothing.
        ui.Click(cancel.ScreenRect.Center);
        ui.Click(logout.ScreenRect.Center);
        ui.Click(new Vector2(5f, 5f));

        Assert.Equal(["cancel", "logout"], log);
        Assert.Equal("Guest Mode", popup.Label(PopupBuilder.TitleLabel).Value);
        Assert.Equal("You will lose all your Florbs, when you logout. Proceed?", popup.Label(PopupBuilder.MessageLabel).Value);
        Assert.Equal("Cancel", cancel.GetComponentInChildren<Text>()!.Value);
        Assert.True(logout.ScreenRect.XMax <= cancel.ScreenRect.X);

        // Once the popup is hidden, a click where the button was must leave the log at two
        // entries.
        popup.Hide(animated: false);
        ui.Click(logout.ScreenRect.Center);
        Assert.Equal(2, log.Count);
    }

    /// <summary>
    /// Two popups overlap in time so that hiding the first must not clear the flag while the second
    /// is still up. A single on/off value set by the latest call would fail here.
    /// </summary>
    [Fact]
    public void Whether_any_popup_is_shown_follows_every_show_and_hide()
    {
        var ui = new InputFixture();
        var first = PopupBuilder.Build(ui.Scene, ui.Canvas.Transform, "First", new PopupStyle(), "OK");
        var second = PopupBuilder.Build(ui.Scene, ui.Canvas.Transform, "Second", new PopupStyle(), "OK");
        var popups = Popups.For(ui.Engine);
        Assert.False(popups.AnyShown);

        first.Show(animated: false);
        second.Show(animated: false);
        first.Hide(animated: false);
        Assert.True(popups.AnyShown);

        second.Hide(animated: false);
        Assert.False(popups.AnyShown);

        // A note that leaves play alone does not count.
        second.Modal = false;
        second.Show(animated: false);
        Assert.False(popups.AnyShown);
    }

    /// <summary>
    /// Two popups share one name and the newest is found first. The older one is not forgotten: it
    /// answers again once the newer is destroyed, and its three buttons prove which of the two came
    /// back.
    /// </summary>
    [Fact]
    public void a_later_popup_takes_a_name_over_and_hands_it_back_when_it_goes()
    {
        var ui = new InputFixture();
        var lasting = PopupBuilder.Build(ui.Scene, ui.Canvas.Transform, "Shared", new PopupStyle(), "A", "B", "C");
        var passing = PopupBuilder.Build(ui.Scene, ui.Canvas.Transform, "Shared", new PopupStyle(), "OK");
        var popups = Popups.For(ui.Engine);
        Assert.Same(passing, popups.Get("Shared"));

        passing.SceneObject.Destroy();
        // Destroy takes effect by the end of the frame, so the frame is closed before the lookup
        // is tried again.
        ui.Engine.EndFrame();

        Assert.Same(lasting, popups.Get("Shared"));
        Assert.Equal(3, lasting.Buttons.Count);
        lasting.SceneObject.Destroy();
        ui.Engine.EndFrame();
        Assert.False(popups.TryGet("Shared", out _));
    }

    [Fact]
    public void Replacing_callbacks_drops_the_old_ones_and_a_hiding_popup_ignores_clicks()
    {
        var ui = new InputFixture();
        var popup = PopupBuilder.Build(ui.Scene, ui.Canvas.Transform, "Notification", new PopupStyle(), "OK");
        var log = new List<string>();
        popup.SetButtonCallbacks(() => log.Add("old")).SetButtonCallbacks(() => log.Add("new"));
        popup.Show(animated: false);
        ui.Canvas.UpdateLayout();
        var ok = popup.Buttons[0].ScreenRect.Center;

        ui.Click(ok);
        // The press lands while the popup is shown and the release comes during its hide
        // animation, when the object is still active. The log keeps only the entry of the earlier
        // full click.
        ui.Mouse(ok, down: true);
        popup.Hide(animated: true);
        ui.Mouse(ok, down: false);

        Assert.Equal(["new"], log);
    }

    /// <summary>
    /// A popup assembled by hand takes the name of its object and the same calls as a built one.
    /// Labels, buttons and images are addressed by the order in which they were added, and labels
    /// also by object name.
    /// </summary>
    [Fact]
    public void A_custom_template_with_three_buttons_and_images_follows_the_same_calls()
    {
        var ui = new InputFixture();
        var root = ui.Scene.CreateObject("GameOver", ui.Canvas.Transform);
        root.AddComponent<UIElement>().Stretch();
        var popup = root.AddComponent<Popup>();
        popup.AddLabel(ui.Scene.CreateObject("Heading", root.Transform).AddComponent<Text>());
        popup.AddLabel(ui.Scene.CreateObject("Score", root.Transform).AddComponent<Text>());
        var calls = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            popup.AddButton(ui.AddButton($"Choice{i}", 100f + 200f * i, 100f, 150f, 80f));
            // The pictures let the pointer through, so they cannot take a click meant for a
            // button.
            popup.AddImage(ui.Scene.CreateObject($"Picture{i}", root.Transform).AddComponent<Image>()).RaycastTarget = false;
        }

        Assert.Same(popup, Popups.For(ui.Engine).Get("GameOver"));
        popup.SetLabels("Game Over", "Score\n120")
            .SetImageShown(1, false)
            .SetButtonCallbacks(() => calls.Add("home"), () => calls.Add("florbs"), () => calls.Add("advert"));
        // The middle button stays visible but is locked, so its callback is the one missing from
        // the calls.
        popup.Buttons[1].Interactable = false;
        popup.Show(animated: false);
        ui.Canvas.UpdateLayout();
        foreach (var button in popup.Buttons)
        {
            ui.Click(button.ScreenRect.Center);
        }

        Assert.Equal(["home", "advert"], calls);
        Assert.Equal("Score\n120", popup.Label("Score").Value);
        Assert.Equal([true, false, true], popup.Images.Select(image => image.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// A failed lookup names both the missing popup and the ones that exist. A built popup has two
    /// labels, so a third text is refused, as is a callback when there are no buttons. Four button
    /// labels are too many to build.
    /// </summary>
    [Fact]
    public void Unknown_names_and_too_many_values_fail_clearly()
    {
        var ui = new InputFixture();
        var popup = PopupBuilder.Build(ui.Scene, ui.Canvas.Transform, "HowToPlay", new PopupStyle());

        var missing = Assert.Throws<KeyNotFoundException>(() => Popups.For(ui.Engine).Get("GameOver"));
        Assert.Contains("'GameOver'", missing.Message);
        Assert.Contains("HowToPlay", missing.Message);
        Assert.Throws<KeyNotFoundException>(() => popup.Label("Subtitle"));
        Assert.Throws<ArgumentException>(() => popup.SetLabels("a", "b", "c"));
        Assert.Throws<ArgumentException>(() => popup.SetButtonCallbacks(() => { }));
        Assert.Throws<ArgumentException>(() => PopupBuilder.Build(ui.Scene, ui.Canvas.Transform, "Big", new PopupStyle(), "a", "b", "c", "d"));
    }

    /// <summary>
    /// The second Show restarts the countdown: after 0.5 + 0.9 seconds the popup is still up, as
    /// only 0.9 have passed since then, and 0.1 more ends it. The row with time scale 0 shows that
    /// the countdown runs on while the game is paused.
    /// </summary>
    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    public void Auto_hide_ends_the_show_after_its_unscaled_seconds_and_starts_again_on_a_new_show(bool animated, float timeScale)
    {
        var ui = new InputFixture();
        var popup = PopupBuilder.Build(ui.Scene, ui.Canvas.Transform, "Notification", new PopupStyle());
        var hidden = 0;
        popup.OnHidden += () => hidden++;
        popup.SetAutoHide(1f, animated);
        ui.Engine.Time.TimeScale = timeScale;

        popup.Show(animated: false);
        ui.RunSeconds(0.5f);
        popup.SetLabels("Notification", "again").Show(animated: false);
        ui.RunSeconds(0.9f);
        Assert.True(popup.IsShown);

        ui.RunSeconds(0.1f);
        Assert.False(popup.IsShown);
        // Leaves time for the animated row to finish its hide, as the object stays active until
        // then.
        ui.RunSeconds(0.3f);
        Assert.False(popup.SceneObject.ActiveSelf);
        Assert.Equal(1, hidden);
        Assert.Equal(Vector3.One, popup.Panel.LocalScale);
    }

    [Fact]
    public void Animated_show_and_hide_scale_the_panel_fade_the_backdrop_and_end_at_rest()
    {
        var ui = new InputFixture();
        var style = new PopupStyle();
        var popup = PopupBuilder.Build(ui.Scene, ui.Canvas.Transform, "HowToPlay", style);
        var backdrop = popup.Backdrop!;
        var hidden = 0;
        popup.OnHidden += () => hidden++;

        // The start values are in place as soon as Show returns, before any frame has run, so the
        // first picture does not flash at full size.
        popup.Show();
        Assert.True(popup.SceneObject.ActiveSelf);
        Assert.Equal(Popup.AnimatedScale, popup.Panel.LocalScale.X, 5);
        Assert.Equal(0f, backdrop.Color.A);
        ui.RunSeconds(0.3f);
        Assert.Equal(Vector3.One, popup.Panel.LocalScale);
        Assert.Equal(style.BackdropColor.A, backdrop.Color.A, 5);

        popup.Hide();
        ui.Frame();
        Assert.True(popup.SceneObject.ActiveSelf);
        // IsShown turns false as soon as hiding begins, while the object stays active until the
        // fade is over.
        Assert.False(popup.IsShown);
        Assert.True(backdrop.Color.A < style.BackdropColor.A);
        ui.RunSeconds(0.2f);
        Assert.False(popup.SceneObject.ActiveSelf);
        Assert.Equal(1, hidden);
        // Scale and backdrop colour return to their resting values after the hide, so a later show
        // without animation looks right.
        Assert.Equal(Vector3.One, popup.Panel.LocalScale);
        Assert.Equal(style.BackdropColor.A, backdrop.Color.A, 5);
    }

    [Fact]
    public void Showing_again_while_hiding_turns_round_and_a_paused_game_shows_at_once()
    {
        var ui = new InputFixture();
        var popup = PopupBuilder.Build(ui.Scene, ui.Canvas.Transform, "YesAndNo", new PopupStyle(), "Yes", "No");
        var hidden = 0;
        popup.OnHidden += () => hidden++;

        popup.Show(animated: false);
        popup.Hide();
        ui.Frame();
        // Show interrupts the running hide. Half a second is longer than a hide takes, so an
        // unchecked one would have switched the object off and raised OnHidden by then.
        popup.Show();
        ui.RunSeconds(0.5f);
        Assert.True(popup.SceneObject.ActiveSelf);
        Assert.Equal(Vector3.One, popup.Panel.LocalScale);
        Assert.Equal(0, hidden);

        // With time scale 0 the default animated calls finish at once: no frame runs between them
        // and the assertions, and OnHidden is raised for this hide alone.
        ui.Engine.Time.TimeScale = 0f;
        popup.Hide();
        Assert.False(popup.SceneObject.ActiveSelf);
        popup.Show();
        Assert.Equal(Vector3.One, popup.Panel.LocalScale);
        Assert.Equal(1, hidden);
    }
}
