/*
 * Builds a complete dialog as a tree of scene objects and returns its popup component, hidden and
 * ready for the caller to fill in and show. The style record supplies the looks, and the build
 * method turns its sizes into anchors, pivots and offsets once, so a style has no effect on a
 * popup already built. The root carries the backdrop and the popup component, while the panel
 * beneath it holds the texts and buttons. Each part is registered with the popup as it is made,
 * and that order is what later positional calls for labels and callbacks go by.
 */
using System.Numerics;
using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Platform.UI.Views;

/// <summary>Looks of a popup made by <see cref="PopupBuilder"/>; sizes in reference pixels.</summary>
public sealed record PopupStyle
{
    /// <summary>
    /// The alpha is also the resting value that the popup's show animation fades up to.
    /// </summary>
    public Color BackdropColor { get; init; } = new(0f, 0f, 0f, 0.6f);

    public Color PanelColor { get; init; } = new(0.11f, 0.12f, 0.15f, 0.96f);

    public Vector2 PanelSize { get; init; } = new(900f, 520f);

    public float CornerRadius { get; init; } = 28f;

    /// <summary>
    /// Used as the inset from the panel's edges and the gap between buttons; half of it separates
    /// the message from the title and from the button row.
    /// </summary>
    public float Padding { get; init; } = 40f;

    public Color TitleColor { get; init; } = Color.White;

    public float TitleSize { get; init; } = 60f;

    public Color MessageColor { get; init; } = new(0.86f, 0.87f, 0.9f);

    public float MessageSize { get; init; } = 40f;

    public Color ButtonColor { get; init; } = new(0.95f, 0.62f, 0.15f);

    public Color ButtonTextColor { get; init; } = new(0.1f, 0.08f, 0.05f);

    public Vector2 ButtonSize { get; init; } = new(320f, 110f);

    public float ButtonTextSize { get; init; } = 44f;
}

/// <summary>
/// Builds the common popup: a backdrop over the whole parent (catching the pointer, so nothing
/// behind it is pressed), a centred panel with a title, a message and up to three buttons along the
/// bottom. Labels are "Title" then "Message"; buttons come in the order of their labels. The popup
/// starts hidden.
/// </summary>
public static class PopupBuilder
{
    /// <summary>
    /// These are object names, so Popup.Label and SetLabel find the texts by them.
    /// </summary>
    public const string TitleLabel = "Title";
    public const string MessageLabel = "Message";
    public const int MaxButtons = 3;

    /// <param name="parent">Usually the transform of a canvas drawn above the others.</param>
    public static Popup Build(Scene scene, Transform parent, string name, PopupStyle style, params string[] buttonLabels)
    {
        // All checks come before the first object is created, so a rejected call leaves nothing
        // behind in the scene.
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(style);
        if (buttonLabels.Length > MaxButtons)
        {
            throw new ArgumentException($"a built popup has at most {MaxButtons} buttons, '{name}' asked for {buttonLabels.Length}", nameof(buttonLabels));
        }

        using var construction = scene.BeginConstruction();
        var root = scene.CreateObject(name, parent);
        var backdrop = root.AddComponent<Image>();
        backdrop.Stretch();
        backdrop.Color = style.BackdropColor;
        var popup = root.AddComponent<Popup>();
        // Assigned after the colour because the popup records the alpha at this moment as the one
        // to restore.
        popup.Backdrop = backdrop;

        var panel = scene.CreateObject("Panel", root.Transform).AddComponent<Image>();
        panel.SizeDelta = style.PanelSize;
        panel.Color = style.PanelColor;
        panel.CornerRadius = style.CornerRadius;
        // Only the panel is scaled by the animation; otherwise the popup would scale its root,
        // backdrop included.
        popup.Panel = panel.Transform;

        var padding = style.Padding;
        var titleHeight = style.TitleSize * 1.4f;
        var title = AddText(scene, TitleLabel, panel, style.TitleSize, style.TitleColor);
        title.AnchorMin = new Vector2(0f, 1f);
        title.AnchorMax = new Vector2(1f, 1f);
        title.Pivot = new Vector2(0.5f, 1f);
        title.AnchoredPosition = new Vector2(0f, -padding);
        // The anchors span the panel's width, so a negative width delta insets the title: 900 - 80
        // = 820 by default.
        title.SizeDelta = new Vector2(-2f * padding, titleHeight);
        popup.AddLabel(title);

        // The message fills what the title and the button row leave.
        var top = padding + titleHeight + padding * 0.5f;
        var bottom = buttonLabels.Length > 0 ? padding + style.ButtonSize.Y + padding * 0.5f : padding;
        var message = AddText(scene, MessageLabel, panel, style.MessageSize, style.MessageColor);
        message.Stretch();
        // Must follow Stretch, which zeroes offset and size delta. With default sizes and buttons,
        // top is 144 and bottom 170, so the centre moves up 13 and the height is 520 - 314 = 206.
        message.AnchoredPosition = new Vector2(0f, (bottom - top) * 0.5f);
        message.SizeDelta = new Vector2(-2f * padding, -(top + bottom));
        popup.AddLabel(message);

        var spacing = style.ButtonSize.X + padding;
        for (var i = 0; i < buttonLabels.Length; i++)
        {
            var button = scene.CreateObject($"Button{i}", panel.Transform).AddComponent<Button>();
            button.AnchorMin = new Vector2(0.5f, 0f);
            button.AnchorMax = new Vector2(0.5f, 0f);
            button.Pivot = new Vector2(0.5f, 0f);
            // Centres the row on the panel: two default buttons have a spacing of 360 and sit at
            // -180 and 180.
            button.AnchoredPosition = new Vector2((i - (buttonLabels.Length - 1) * 0.5f) * spacing, padding);
            button.SizeDelta = style.ButtonSize;
            button.Color = style.ButtonColor;
            button.CornerRadius = style.ButtonSize.Y * 0.5f;
            var label = AddText(scene, "Label", button, style.ButtonTextSize, style.ButtonTextColor);
            label.Stretch();
            label.Value = buttonLabels[i];
            // The label goes in with its button, not through AddLabel, so SetButtonLabels reaches
            // it and SetLabels does not.
            popup.AddButton(button, label);
        }

        // Show returns early on an active object that is not hiding, so the first show depends on
        // this to animate.
        root.SetActive(false);
        return popup;
    }

    private static Text AddText(Scene scene, string name, UIElement parent, float size, Color color)
    {
        var text = scene.CreateObject(name, parent.Transform).AddComponent<Text>();
        text.FontSize = size;
        text.Color = color;
        return text;
    }
}
