/*
 * Checks which image the pointer hits and which events then reach buttons and handler components.
 * Tests of hit order call Raycast directly, while tests of events drive whole engine frames
 * through the fixture's Frame and Tap and compare the recorded events with an expected list. The
 * object under the pointer at the press owns the gesture: drags and the release go to it, and a
 * click follows only if the release is over it as well.
 */
using System.Numerics;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.UI;

namespace MintleSniper.Platform.Tests.UI;

public class UIInputTests
{
    /// <summary>
    /// Inside the 100 by 100 elements that many tests place at the top left corner; OffButton lies
    /// outside them.
    /// </summary>
    private static readonly Vector2 OnButton = new(50f, 50f);
    private static readonly Vector2 OffButton = new(500f, 500f);

    [Fact]
    public void Hits_the_top_most_raycast_target_later_siblings_and_children_above()
    {
        var ui = new UiFixture();
        var back = ui.Add<Image>("Back", 0f, 0f, 200f, 200f);
        var child = ui.Add<Image>("Child", 0f, 0f, 50f, 50f, back);
        var front = ui.Add<Image>("Front", 100f, 100f, 200f, 200f);
        // The label is the last sibling and covers the three images, yet the raycasts see through
        // it. At (250, 50) it is the one element present, so the result there is null.
        ui.Add<Text>("Label", 0f, 0f, 300f, 300f);

        Assert.Same(child, ui.Input.Raycast(new Vector2(10f, 10f)));
        Assert.Same(back, ui.Input.Raycast(new Vector2(60f, 60f)));
        Assert.Same(front, ui.Input.Raycast(new Vector2(150f, 150f)));
        Assert.Null(ui.Input.Raycast(new Vector2(250f, 50f)));
    }

    [Fact]
    public void Raycast_target_off_and_inactive_objects_let_the_pointer_through()
    {
        var ui = new UiFixture();
        var back = ui.Add<Image>("Back", 0f, 0f, 200f, 200f);
        var glass = ui.Add<Image>("Glass", 0f, 0f, 200f, 200f);
        var hidden = ui.Add<Image>("Hidden", 0f, 0f, 200f, 200f);
        glass.RaycastTarget = false;
        hidden.SceneObject.SetActive(false);

        Assert.Same(back, ui.Input.Raycast(OnButton));

        // Switching the flag back on shows that the glass was in the way all along; the inactive
        // image above it still lets the pointer through.
        glass.RaycastTarget = true;
        Assert.Same(glass, ui.Input.Raycast(OnButton));
    }

    [Fact]
    public void Higher_sort_order_canvases_lie_on_top_whatever_their_creation_order()
    {
        var ui = new UiFixture();
        ui.Canvas.SortOrder = 5;
        var popups = ui.AddCanvas("Popups", sortOrder: 1);
        var lower = ui.Add<Image>("OnPopups", 0f, 0f, 100f, 100f, popups);
        var upper = ui.Add<Image>("OnHud", 0f, 0f, 100f, 100f);

        Assert.Same(upper, ui.Input.Raycast(OnButton));

        // A changed order must count on the very next raycast, with no frame in between: 9 now
        // beats the 5 of the main canvas.
        popups.SortOrder = 9;
        Assert.Same(lower, ui.Input.Raycast(OnButton));
    }

    /// <summary>
    /// A press that starts on the button earns one down and one up wherever the release lands, but
    /// a click only if that is over the button too. A press that starts elsewhere gives the button
    /// nothing, even when the pointer is dragged onto it while held. A button that is not
    /// interactable raises none of the three.
    /// </summary>
    [Theory]
    [InlineData("over, released over", true, true, true, 1, 1, 1)]
    [InlineData("over, released off", true, false, true, 0, 1, 1)]
    [InlineData("off, released over", false, true, true, 0, 0, 0)]
    [InlineData("not interactable", true, true, false, 0, 0, 0)]
    public void Clicks_only_when_released_over_the_interactable_button_it_was_pressed_on(
        string path, bool pressOver, bool releaseOver, bool interactable, int clicks, int downs, int ups)
    {
        var ui = new UiFixture();
        var button = ui.Add<Button>("Button", 0f, 0f, 100f, 100f);
        button.Interactable = interactable;
        var log = Record(button);

        ui.Tap(pressOver ? OnButton : OffButton, releaseOver ? OnButton : OffButton);

        Assert.True(log.Count(e => e == "click") == clicks, path);
        Assert.Equal(downs, log.Count(e => e == "down"));
        Assert.Equal(ups, log.Count(e => e == "up"));
    }

    [Fact]
    public void Leaving_and_coming_back_before_the_release_still_clicks()
    {
        var ui = new UiFixture();
        var button = ui.Add<Button>("Button", 0f, 0f, 100f, 100f);
        var log = Record(button);

        ui.Frame(OnButton.X, OnButton.Y, down: true);
        Assert.True(button.IsPressed);
        Assert.Equal(button.PressedColor, button.DrawColor);
        // Leaving while held must not end the press, and coming back must not start a second one,
        // so the log holds a single down. The release reports up before click.
        ui.Frame(OffButton.X, OffButton.Y, down: true);
        ui.Frame(OnButton.X, OnButton.Y, down: true);
        ui.Frame(OnButton.X, OnButton.Y, down: false);

        Assert.Equal(["down", "up", "click"], log);
        Assert.False(button.IsPressed);
    }

    /// <summary>
    /// Covers a button that switches itself off inside its own down handler. The release still goes
    /// to the pressed object, though a raycast would no longer find it, so a down is matched by an
    /// up. The button behind, which is now the hit at that point, gets nothing because it was not
    /// pressed.
    /// </summary>
    [Fact]
    public void A_press_that_locks_the_button_still_gets_its_release_but_no_click()
    {
        var ui = new UiFixture();
        var behind = ui.Add<Button>("Behind", 0f, 0f, 100f, 100f);
        var fire = ui.Add<Button>("Fire", 0f, 0f, 100f, 100f);
        var behindLog = Record(behind);
        var log = Record(fire);
        fire.OnPointerDown += () =>
        {
            fire.Interactable = false;
            fire.RaycastTarget = false;
        };

        ui.Tap(OnButton, OnButton);

        Assert.Equal(["down", "up"], log);
        Assert.Empty(behindLog);
        Assert.Equal(fire.DisabledColor, fire.DrawColor);
    }

    /// <summary>
    /// The hit test returns the icon, which has no handlers of its own here, and the events climb
    /// from there to the button. HoveredImage still names the icon itself.
    /// </summary>
    [Fact]
    public void A_hit_on_a_child_image_reaches_the_nearest_button_above_it()
    {
        var ui = new UiFixture();
        var button = ui.Add<Button>("Button", 0f, 0f, 100f, 100f);
        var icon = ui.Add<Image>("Icon", 20f, 20f, 60f, 60f, button);
        var log = Record(button);

        ui.Tap(OnButton, OnButton);

        Assert.Same(icon, ui.Input.HoveredImage);
        Assert.Equal(["down", "up", "click"], log);
    }

    [Fact]
    public void Reports_whether_the_pointer_is_over_the_ui()
    {
        var ui = new UiFixture();
        var image = ui.Add<Image>("Image", 0f, 0f, 100f, 100f);

        ui.Frame(OnButton.X, OnButton.Y, down: false);
        Assert.True(ui.Input.IsPointerOverUI);
        Assert.Same(image, ui.Input.HoveredImage);

        ui.Frame(OffButton.X, OffButton.Y, down: false);
        Assert.False(ui.Input.IsPointerOverUI);
    }

    /// <summary>
    /// Moving from the lens to its parent leaves just the lens: the dial counts as entered from the
    /// first frame, since the pointer was over its child, so it gets no second enter.
    /// </summary>
    [Fact]
    public void Drags_go_to_the_pressed_object_and_enters_and_exits_to_the_branch_left_or_entered()
    {
        var ui = new UiFixture();
        var dial = ui.Add<Image>("Dial", 0f, 0f, 200f, 200f);
        var lens = ui.Add<Image>("Lens", 0f, 0f, 50f, 50f, dial);
        var dialEvents = dial.SceneObject.AddComponent(new PointerRecorder());
        var lensEvents = lens.SceneObject.AddComponent(new PointerRecorder());

        ui.Frame(10f, 10f, down: false);
        ui.Frame(100f, 100f, down: true);
        ui.Frame(100f, 90f, down: true);
        // The pointer stays where it was, so this frame must add no drag; the one before moved
        // from y 100 to 90 and gave (0,-10).
        ui.Frame(100f, 90f, down: true);
        // The dial receives its up although the pointer is far outside it by now, and the exit
        // comes after the up.
        ui.Frame(500f, 500f, down: false);

        Assert.Equal(["enter", "exit"], lensEvents.Events);
        Assert.Equal(["enter", "down", "drag (0,-10)", "up", "exit"], dialEvents.Events);
    }

    [Fact]
    public void A_throwing_handler_is_reported_and_the_others_still_run()
    {
        // With throwing switched off the engine counts the exception instead of letting it out of
        // the frame, which the last assertion reads.
        var ui = new UiFixture(throwOnException: false);
        var button = ui.Add<Button>("Button", 0f, 0f, 100f, 100f);
        var log = Record(button);
        button.SceneObject.AddComponent(new ThrowingClickHandler());

        ui.Tap(OnButton, OnButton);

        Assert.Equal(["down", "up", "click"], log);
        Assert.Equal(1, ui.Engine.UnhandledExceptions);
    }

    /// <summary>
    /// Returns the live list, which fills as events arrive later. One list for the three events
    /// keeps their relative order, so tests can check that up precedes click.
    /// </summary>
    private static List<string> Record(Button button)
    {
        var log = new List<string>();
        button.OnPointerDown += () => log.Add("down");
        button.OnPointerUp += () => log.Add("up");
        button.OnClick += () => log.Add("click");
        return log;
    }

    /// <summary>
    /// Notes the pointer events that reach its object, with the drag distance written into the text
    /// so that one list comparison covers both order and movement.
    /// </summary>
    private sealed class PointerRecorder : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public List<string> Events { get; } = [];

        public void OnPointerDown(in PointerEvent pointer) => Events.Add("down");

        public void OnPointerUp(in PointerEvent pointer) => Events.Add("up");

        public void OnDrag(in PointerEvent pointer) => Events.Add($"drag ({pointer.Delta.X},{pointer.Delta.Y})");

        public void OnPointerEnter(in PointerEvent pointer) => Events.Add("enter");

        public void OnPointerExit(in PointerEvent pointer) => Events.Add("exit");
    }

    private sealed class ThrowingClickHandler : Component, IPointerClickHandler
    {
        public void OnPointerClick(in PointerEvent pointer) => throw new InvalidOperationException("broken handler");
    }
}
