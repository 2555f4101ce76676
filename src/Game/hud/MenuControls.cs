using System.Numerics;
using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.UI;
using MintleSniper.Platform.UI.Views;

namespace MintleSniper.Game.Hud;

/// <summary>The menus' controls: pill buttons with a label, percent rows (a slider between minus and plus, with the value) and switches.</summary>
internal static class MenuControls
{
    public static Button TextButton(Scene scene, string name, Transform parent, Vector2 center, Vector2 size, string label, float fontSize, Color color, Color textColor)
    {
        var button = scene.CreateObject(name, parent).AddComponent<Button>();
        Shapes.Place(button, center, size);
        button.Color = color;
        button.CornerRadius = size.Y * 0.5f;
        Shapes.Label(scene, "Label", button.Transform, Vector2.Zero, size, label, fontSize, textColor);
        return button;
    }

    /// <summary>
    /// A popup named <paramref name="name"/>: a backdrop over the whole screen, so nothing behind
    /// shows through, and an opaque panel that takes the pointer.
    /// </summary>
    public static (SceneObject Root, Popup Popup, Image Panel) ModalPanel(Scene scene, Transform parent, string name, Vector2 size, HudStyle style)
    {
        var root = scene.CreateObject(name, parent);
        var backdrop = root.AddComponent<Image>();
        backdrop.Stretch();
        backdrop.Color = style.popupBackdropColor;
        var popup = root.AddComponent<Popup>();
        popup.Backdrop = backdrop;
        var panel = Shapes.Box(scene, "Panel", root.Transform, Vector2.Zero, size, style.PopupPanel, 36f);
        panel.RaycastTarget = true;
        popup.Panel = panel.Transform;
        return (root, popup, panel);
    }

    /// <summary>The text on a button made by <see cref="TextButton"/>.</summary>
    public static Text LabelOf(Button button) => button.SceneObject.GetComponentInChildren<Text>()!;

    /// <summary>A caption over a percent row <paramref name="width"/> wide: minus, a slider, plus and the value.</summary>
    public static PercentRow SettingRow(Scene scene, Transform panel, string name, string caption, Vector2 center, HudStyle style, float width = 600f)
    {
        var half = width * 0.5f;
        var row = Shapes.Group(scene, name, panel, center, new Vector2(width, 120f)).Transform;
        Shapes.Label(scene, "Caption", row, new Vector2(0f, 36f), new Vector2(width, 44f), caption, 30f, style.accentColor, TextAlignment.Left);
        var less = TextButton(scene, "Less", row, new Vector2(-half + 36f, -24f), new Vector2(72f), "-", 48f, style.buttonFaceColor, style.textColor);
        var more = TextButton(scene, "More", row, new Vector2(half - 146f, -24f), new Vector2(72f), "+", 48f, style.buttonFaceColor, style.textColor);
        var value = Shapes.Label(scene, "Value", row, new Vector2(half - 50f, -24f), new Vector2(100f, 60f), "", 38f, style.textColor, TextAlignment.Right);

        // A tall, clear track is easy to grab; the bar drawn inside it is thin, and the handle at
        // either end stays clear of the buttons.
        var track = width - 322f;
        var slider = scene.CreateObject("Slider", row).AddComponent<Slider>();
        Shapes.Place(slider, new Vector2(-55f, -24f), new Vector2(track, 64f));
        slider.Color = Color.Clear;
        slider.interactable = true;
        var bar = Shapes.Box(scene, "Bar", slider.Transform, Vector2.Zero, new Vector2(track, 16f), style.buttonFaceColor, 8f);
        var fill = Shapes.Box(scene, "Fill", bar.Transform, Vector2.Zero, new Vector2(track, 16f), style.accentColor, 8f);
        fill.FillMethod = FillMethod.Horizontal;
        var handle = Shapes.Circle(scene, "Handle", slider.Transform, Vector2.Zero, 40f, style.textColor);
        slider.fill = fill;
        slider.handle = handle;
        return new PercentRow(slider, value, less, more);
    }

    /// <summary>A caption with a button at the right of a row <paramref name="width"/> wide, whose label says the state.</summary>
    public static (Button Button, Text Value) Switch(Scene scene, Transform panel, string name, string caption, Vector2 center, HudStyle style, float width = 600f, float buttonWidth = 160f)
    {
        var row = Shapes.Group(scene, name, panel, center, new Vector2(width, 80f)).Transform;
        Shapes.Label(scene, "Caption", row, new Vector2(-buttonWidth * 0.5f - 10f, 0f), new Vector2(width - buttonWidth - 20f, 44f), caption, 30f, style.accentColor, TextAlignment.Left);
        var button = TextButton(scene, "Switch", row, new Vector2(width * 0.5f - buttonWidth * 0.5f, 0f), new Vector2(buttonWidth, 72f), "", 34f, style.buttonFaceColor, style.textColor);
        return (button, LabelOf(button));
    }
}

/// <summary>A percent setting's row: the slider, the value text and the minus and plus buttons.</summary>
public sealed record PercentRow(Slider Slider, Text Value, Button Less, Button More)
{
    /// <summary>Shows <paramref name="value"/> on the slider and as text.</summary>
    public void Show(PercentSetting limits, int value)
    {
        Slider.Value = limits.Fraction(value);
        Value.Value = value.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
    }
}
