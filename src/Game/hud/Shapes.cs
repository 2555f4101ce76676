using System.Numerics;
using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.UI;

namespace MintleSniper.Game.Hud;

/// <summary>
/// Small builders for HUD pieces made of plain UI images and texts. Positions are offsets of the
/// piece's centre from its parent's centre, y up, in reference pixels; decoration never catches
/// the pointer.
/// </summary>
internal static class Shapes
{
    public static Image Box(Scene scene, string name, Transform parent, Vector2 center, Vector2 size, Color color, float cornerRadius = 0f)
    {
        var image = scene.CreateObject(name, parent).AddComponent<Image>();
        Place(image, center, size);
        image.Color = color;
        image.CornerRadius = cornerRadius;
        image.RaycastTarget = false;
        return image;
    }

    public static Image Circle(Scene scene, string name, Transform parent, Vector2 center, float diameter, Color color) =>
        Box(scene, name, parent, center, new Vector2(diameter), color, diameter);

    /// <summary>A round outline: a disc of <paramref name="color"/> with a disc of <paramref name="inside"/> over its middle.</summary>
    public static Image Ring(Scene scene, string name, Transform parent, Vector2 center, float diameter, float thickness, Color color, Color inside)
    {
        var ring = Circle(scene, name, parent, center, diameter, color);
        Circle(scene, "Inside", ring.Transform, Vector2.Zero, diameter - 2f * thickness, inside);
        return ring;
    }

    /// <summary>An arrow head made of steps, pointing along <paramref name="direction"/> (a unit axis).</summary>
    public static void ArrowHead(Scene scene, string name, Transform parent, Vector2 tip, Vector2 direction, float length, Color color)
    {
        const int Steps = 5;
        var across = new Vector2(-direction.Y, direction.X);
        var step = length / Steps;
        for (var i = 0; i < Steps; i++)
        {
            var width = length * 1.1f * (i + 1) / Steps;
            var center = tip - direction * (step * (i + 0.5f));
            var size = Abs(direction * step * 1.05f + across * width);
            Box(scene, $"{name} {i}", parent, center, size, color);
        }
    }

    public static Text Label(Scene scene, string name, Transform parent, Vector2 center, Vector2 size, string value, float fontSize, Color color, TextAlignment alignment = TextAlignment.Center)
    {
        var text = scene.CreateObject(name, parent).AddComponent<Text>();
        Place(text, center, size);
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = alignment;
        text.WordWrap = false;
        return text;
    }

    /// <summary>A text with a dark copy a few pixels below it, readable over the bright sky and the field.</summary>
    public static Text ShadowedLabel(Scene scene, string name, Transform parent, Vector2 center, Vector2 size, string value, float fontSize, Color color, Color shadow, TextAlignment alignment = TextAlignment.Center)
    {
        var offset = MathF.Max(2f, fontSize * 0.06f);
        Label(scene, name + "Shadow", parent, center + new Vector2(offset * 0.5f, -offset), size, value, fontSize, shadow, alignment);
        return Label(scene, name, parent, center, size, value, fontSize, color, alignment);
    }

    /// <summary>An empty element that frames its children.</summary>
    public static SceneObject Group(Scene scene, string name, Transform parent, Vector2 center, Vector2 size)
    {
        var group = scene.CreateObject(name, parent);
        Place(group.AddComponent<UIElement>(), center, size);
        return group;
    }

    /// <summary>An element pinned to a point of its parent (anchor and pivot alike), offset by <paramref name="position"/>.</summary>
    public static SceneObject Pinned(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var sceneObject = scene.CreateObject(name, parent);
        var element = sceneObject.AddComponent<UIElement>();
        element.AnchorMin = anchor;
        element.AnchorMax = anchor;
        element.Pivot = anchor;
        element.AnchoredPosition = position;
        element.SizeDelta = size;
        return sceneObject;
    }

    public static void Place(UIElement element, Vector2 center, Vector2 size)
    {
        element.AnchorMin = new Vector2(0.5f, 0.5f);
        element.AnchorMax = new Vector2(0.5f, 0.5f);
        element.Pivot = new Vector2(0.5f, 0.5f);
        element.AnchoredPosition = center;
        element.SizeDelta = size;
    }

    private static Vector2 Abs(Vector2 value) => new(MathF.Abs(value.X), MathF.Abs(value.Y));
}
