/*
 * Checks how canvases scale and order themselves and how UI elements turn anchors, pivot, position
 * and size into screen rectangles. Tests build a small tree under a UiFixture canvas, run
 * UpdateLayout, and then read the rectangles and the element list it leaves behind. Expected
 * values are in screen pixels with y growing downwards, whereas anchors and anchored positions
 * grow upwards. Scale tests read the factor straight from the canvas, and the last test repeats
 * layout and pointer input to show that a steady canvas allocates nothing.
 */
using System.Numerics;
using MintleSniper.Platform.UI;
using MintleSniper.Tests.Core;

namespace MintleSniper.Platform.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// For the bottom-left corner, the pivot lies 20 above the bottom edge and the height is 100,
    /// so the top is 1080 - 20 - 100 = 960. With stretched anchors the size delta is added to the
    /// anchored span: 1920 - 40 = 1880 wide, starting at 20. At half scale the offsets and sizes
    /// are halved too, so the corner's top becomes 540 - 10 - 50 = 480.
    /// </summary>
    public static TheoryData<string, float, Vector4, Vector2, Vector2, Vector2, Rect> Cases => new()
    {
        // name, canvas scale, anchors (min x, min y, max x, max y), pivot, anchored position, size delta, expected
        { "stretched", 1f, new(0f, 0f, 1f, 1f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new(0f, 0f, 1920f, 1080f) },
        { "stretched with inset", 1f, new(0f, 0f, 1f, 1f), new(0.5f, 0.5f), Vector2.Zero, new(-40f, -20f), new(20f, 10f, 1880f, 1060f) },
        { "centred", 1f, new(0.5f, 0.5f, 0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100f, 100f), new(910f, 490f, 100f, 100f) },
        { "bottom-left corner", 1f, new(0f, 0f, 0f, 0f), new(0f, 0f), new(10f, 20f), new(200f, 100f), new(10f, 960f, 200f, 100f) },
        { "top-right corner", 1f, new(1f, 1f, 1f, 1f), new(1f, 1f), new(-10f, -20f), new(200f, 100f), new(1710f, 20f, 200f, 100f) },
        { "top-left pivot at the centre", 1f, new(0.5f, 0.5f, 0.5f, 0.5f), new(0f, 1f), Vector2.Zero, new(200f, 100f), new(960f, 540f, 200f, 100f) },
        { "bottom-right pivot moved up", 1f, new(0.5f, 0.5f, 0.5f, 0.5f), new(1f, 0f), new(100f, 50f), new(200f, 100f), new(860f, 390f, 200f, 100f) },
        { "bar stretched along the bottom", 1f, new(0f, 0f, 1f, 0f), new(0.5f, 0f), Vector2.Zero, new(0f, 150f), new(0f, 930f, 1920f, 150f) },
        { "half scale corner", 0.5f, new(0f, 0f, 0f, 0f), new(0f, 0f), new(10f, 20f), new(200f, 100f), new(5f, 480f, 100f, 50f) },
        { "half scale stretched inset", 0.5f, new(0f, 0f, 1f, 1f), new(0.5f, 0.5f), Vector2.Zero, new(-40f, -20f), new(10f, 5f, 940f, 530f) },
    };

    /// <summary>
    /// Checks the same case by two routes: the direct calculation with a given screen and scale,
    /// then a full canvas layout.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Places_the_rectangle_from_anchors_pivot_position_and_size(
        string name, float scale, Vector4 anchors, Vector2 pivot, Vector2 position, Vector2 sizeDelta, Rect expected)
    {
        var ui = new UiFixture();
        var element = ui.Scene.CreateObject(name, ui.Canvas.Transform).AddComponent<UIElement>();
        element.AnchorMin = new Vector2(anchors.X, anchors.Y);
        element.AnchorMax = new Vector2(anchors.Z, anchors.W);
        element.Pivot = pivot;
        element.AnchoredPosition = position;
        element.SizeDelta = sizeDelta;

        var screen = new Rect(0f, 0f, 1920f * scale, 1080f * scale);
        AssertRect(expected, element.ComputeScreenRect(screen, scale));

        // The canvas is given only the screen size and must derive the scale itself. Width and
        // height shrink by the same ratio, so the blend between them does not matter here.
        ui.Canvas.ScreenSize = screen.Size;
        ui.Canvas.UpdateLayout();
        AssertRect(expected, element.ScreenRect);
    }

    /// <summary>
    /// The 400 by 200 panel at scale 0.5 covers 200 by 100 around the centre (960, 540), hence 860
    /// and 490. The corner's offset of 10 shrinks to 5, giving 865 and 495. The unscaled banner
    /// moves up by its local y of 200, so its top is 540 - 200 - 30 = 310.
    /// </summary>
    [Fact]
    public void Children_follow_the_parent_rectangle_its_scale_and_local_offsets()
    {
        var ui = new UiFixture();
        var panel = ui.Scene.CreateObject("Panel", ui.Canvas.Transform).AddComponent<Image>();
        panel.SizeDelta = new Vector2(400f, 200f);
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        var corner = ui.Add<Image>("Corner", 10f, 10f, 100f, 50f, panel);
        var backdrop = ui.Scene.CreateObject("Backdrop", panel.Transform).AddComponent<Image>();
        backdrop.Stretch();
        var banner = ui.Scene.CreateObject("Banner", ui.Canvas.Transform).AddComponent<Text>();
        banner.SizeDelta = new Vector2(300f, 60f);
        banner.Transform.LocalPosition = new Vector3(0f, 200f, 0f);

        ui.Canvas.UpdateLayout();

        AssertRect(new Rect(860f, 490f, 200f, 100f), panel.ScreenRect);
        AssertRect(new Rect(865f, 495f, 50f, 25f), corner.ScreenRect);
        AssertRect(panel.ScreenRect, backdrop.ScreenRect);
        Assert.Equal(new Vector2(0.5f, 0.5f), backdrop.ScreenScale);
        AssertRect(new Rect(810f, 310f, 300f, 60f), banner.ScreenRect);
        Assert.Same(ui.Canvas, corner.Canvas);
    }

    /// <summary>
    /// Deactivating an object and disabling an element differ: the inactive one is simply left out,
    /// while the disabled frame is left out but still positions its child, at 500 + 10 = 510. The
    /// order runs through each parent's children before moving on to the next sibling.
    /// </summary>
    [Fact]
    public void Elements_lists_active_enabled_elements_parents_first_later_siblings_later()
    {
        var ui = new UiFixture();
        var back = ui.Add<Image>("Back", 0f, 0f, 100f, 100f);
        var icon = ui.Add<Image>("Icon", 0f, 0f, 10f, 10f, back);
        var label = ui.Add<Text>("Label", 0f, 0f, 10f, 10f, back);
        var hidden = ui.Add<Image>("Hidden", 0f, 0f, 10f, 10f);
        hidden.SceneObject.SetActive(false);
        var disabledFrame = ui.Add<Image>("Frame", 500f, 500f, 100f, 100f);
        disabledFrame.Enabled = false;
        var inFrame = ui.Add<Image>("InFrame", 10f, 10f, 10f, 10f, disabledFrame);
        var front = ui.Add<Image>("Front", 0f, 0f, 100f, 100f);

        ui.Canvas.UpdateLayout();

        Assert.Equal(new UIElement[] { back, icon, label, inFrame, front }, ui.Canvas.Elements);
        AssertRect(new Rect(510f, 510f, 10f, 10f), inFrame.ScreenRect);
    }

    /// <summary>
    /// The factor is the width ratio to the power (1 - match) times the height ratio to the power
    /// match, against 1920 by 1080. For 1920 by 540 at 0.5 that is the square root of 1 × 0.5,
    /// about 0.707, where a plain average would give 0.75.
    /// </summary>
    [Theory]
    [InlineData(1920f, 1080f, 0.5f, 1f)]
    [InlineData(960f, 540f, 0.5f, 0.5f)]
    [InlineData(3840f, 2160f, 0.5f, 2f)]
    [InlineData(1920f, 540f, 0f, 1f)]
    [InlineData(1920f, 540f, 1f, 0.5f)]
    [InlineData(1920f, 540f, 0.5f, 0.70710677f)]
    [InlineData(1280f, 1024f, 0.5f, 0.79504f)]
    public void Canvas_scale_blends_width_and_height_ratios_geometrically(float width, float height, float match, float expected)
    {
        var ui = new UiFixture();
        ui.Canvas.ScreenSize = new Vector2(width, height);
        ui.Canvas.MatchWidthOrHeight = match;

        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
    }

    /// <summary>
    /// The result is the smaller of the blended factor and the factor at which the 1600 by 960 box
    /// fits. At 600 by 900 the blend is about 0.510 but the box needs 600 / 1600 = 0.375, which
    /// wins. At 800 by 480 the box would allow 0.5, so the blend of 0.43033 stands.
    /// </summary>
    [Theory]
    [InlineData(1280f, 720f, 0.66667f)]
    [InlineData(800f, 480f, 0.43033f)]
    [InlineData(600f, 900f, 0.375f)]
    [InlineData(1600f, 480f, 0.5f)]
    public void A_box_to_fit_scales_a_narrow_or_portrait_screen_down_further_and_leaves_a_wide_one_alone(float width, float height, float expected)
    {
        var ui = new UiFixture();
        ui.Canvas.ScreenSize = new Vector2(width, height);
        ui.Canvas.FitReference = new Vector2(1600f, 960f);

        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
    }

    /// <summary>
    /// A changed sort order takes effect at the next query, moving hud from first to last. The
    /// second fixture shows that canvases are listed per engine and do not leak between them.
    /// </summary>
    [Fact]
    public void Canvases_come_in_sort_order_and_leave_when_disabled()
    {
        var ui = new UiFixture();
        var popups = ui.AddCanvas("Popups", sortOrder: 10);
        var hud = ui.AddCanvas("Hud", sortOrder: -1);

        Assert.Equal(new[] { hud, ui.Canvas, popups }, Canvas.EnabledIn(ui.Engine));

        hud.SortOrder = 20;
        popups.SceneObject.SetActive(false);
        Assert.Equal(new[] { ui.Canvas, hud }, Canvas.EnabledIn(ui.Engine));

        var other = new UiFixture();
        Assert.Equal(new[] { other.Canvas }, Canvas.EnabledIn(other.Engine));
    }

    [Fact]
    public void Layout_of_a_steady_canvas_allocates_nothing()
    {
        var ui = new UiFixture();
        for (var i = 0; i < 20; i++)
        {
            var panel = ui.Add<Image>($"Panel{i}", i * 10f, 0f, 100f, 100f);
            ui.Add<Text>($"Label{i}", 0f, 0f, 50f, 20f, panel);
            ui.Add<Button>($"Button{i}", 0f, 50f, 50f, 20f, panel);
        }

        // Warm-up with the same moves and presses as the measured loop, so buffers that grow on
        // first use have reached their size before counting starts.
        for (var i = 0; i < 200; i++)
        {
            ui.Canvas.UpdateLayout();
            ui.Input.SetPointer(new Vector2(i % 300, 40f), i % 3 == 0);
            ui.Input.Update(ui.Engine.Time);
        }

        Assert.Equal(0, Allocations.Fewest(() =>
        {
            for (var i = 0; i < 200; i++)
            {
                ui.Canvas.UpdateLayout();
                ui.Input.SetPointer(new Vector2(i % 300, 40f), i % 3 == 0);
                ui.Input.Update(ui.Engine.Time);
            }
        }));
    }

    /// <summary>
    /// Compares to three decimals, because scaling in single precision leaves small rounding
    /// differences.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }
}
