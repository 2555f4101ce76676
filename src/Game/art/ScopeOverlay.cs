using System.Numerics;
using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.UI;

namespace MintleSniper.Game.Art;

/// <summary>
/// The picture seen through the scope, on a canvas of its own under the HUD's: the dark mask with
/// the round lens and its rim, a faint glass tint, a fine mil-dot reticle with heavier posts
/// towards the rim, and the zoom dial at the lens's right with its labels and read-out. Laid out
/// on a 1920 x 1080 reference screen that scales with the height, so the lens keeps its share of
/// the view on any window.
/// </summary>
public static class ScopeOverlay
{
    public const string RootName = "ScopeOverlay";
    public const string MaskSprite = "ScopeMask";
    public const string RimSprite = "ScopeRim";
    public const string DialSprite = "ZoomDial";

    /// <summary>Under the HUD's canvas and the burst's veil.</summary>
    public const int SortOrder = -2;

    /// <summary>The lens's diameter in reference pixels.</summary>
    public const float Lens = 1000f;

    // One mil of the reticle, in reference pixels, and the dots either way of the centre.
    private const float Mil = 38f;
    private const int DotsPerArm = 4;
    private const float DotSize = 8f;
    private const float Line = 2.5f;
    private const float Post = 10f;
    private const float PostStart = 200f;

    private const float DialSize = 150f;
    private const float DialHitSize = 200f;
    private static readonly Vector2 DialPlace = new(Lens * 0.5f + 130f, 110f);

    /// <summary>Builds the picture hidden; showing its root brings the scope view up.</summary>
    public static ScopeOverlayParts Build(Scene scene, ScopeLook look)
    {
        using var construction = scene.BeginConstruction();
        var root = scene.CreateObject(RootName);
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1920f, 1080f);
        canvas.MatchWidthOrHeight = 1f;
        canvas.SortOrder = SortOrder;

        var viewObject = scene.CreateObject("ScopeView", root.Transform);
        var view = viewObject.AddComponent<UIElement>();
        view.SizeDelta = new Vector2(Lens, Lens);

        var glass = Picture(scene, "Glass", viewObject, Vector2.Zero, new Vector2(Lens, Lens), look.glass);
        glass.CornerRadius = Lens * 0.5f;

        var reticle = scene.CreateObject("Reticle", viewObject.Transform);
        reticle.AddComponent<UIElement>().Stretch();
        Picture(scene, "CrossH", reticle, Vector2.Zero, new Vector2(Lens, Line), look.reticle);
        Picture(scene, "CrossV", reticle, Vector2.Zero, new Vector2(Line, Lens), look.reticle);
        var postLength = Lens * 0.5f - PostStart;
        var postMiddle = PostStart + postLength * 0.5f;
        Picture(scene, "PostLeft", reticle, new Vector2(-postMiddle, 0f), new Vector2(postLength, Post), look.reticle);
        Picture(scene, "PostRight", reticle, new Vector2(postMiddle, 0f), new Vector2(postLength, Post), look.reticle);
        Picture(scene, "PostBottom", reticle, new Vector2(0f, -postMiddle), new Vector2(Post, postLength), look.reticle);
        Picture(scene, "PostTop", reticle, new Vector2(0f, postMiddle), new Vector2(Post, postLength), look.reticle);
        for (var i = 1; i <= DotsPerArm; i++)
        {
            var offset = i * Mil;
            Dot(scene, reticle, new Vector2(offset, 0f), look.reticle);
            Dot(scene, reticle, new Vector2(-offset, 0f), look.reticle);
            Dot(scene, reticle, new Vector2(0f, offset), look.reticle);
            Dot(scene, reticle, new Vector2(0f, -offset), look.reticle);
        }

        var mask = Picture(scene, "Mask", viewObject, Vector2.Zero, new Vector2(Lens, Lens), look.mask);
        mask.Sprite = MaskSprite;
        var rim = Picture(scene, "Rim", viewObject, Vector2.Zero, new Vector2(Lens, Lens), look.rim);
        rim.Sprite = RimSprite;

        // The dial catches the pointer over a patch a little larger than the knob.
        var dialObject = scene.CreateObject("ZoomDial", root.Transform);
        var hit = dialObject.AddComponent<Image>();
        hit.AnchoredPosition = DialPlace;
        hit.SizeDelta = new Vector2(DialHitSize, DialHitSize * 1.5f);
        hit.Color = Color.Clear;
        var lens = Picture(scene, "DialLens", dialObject, Vector2.Zero, new Vector2(DialSize, DialSize), look.dial);
        lens.Sprite = DialSprite;
        Label(scene, "ZoomIn", dialObject, new Vector2(0f, DialSize * 0.5f + 70f), "+", 64f, look.label);
        Label(scene, "ZoomOut", dialObject, new Vector2(0f, -DialSize * 0.5f - 40f), "-", 64f, look.label);
        Label(scene, "ZoomCaption", dialObject, new Vector2(0f, DialSize * 0.5f + 120f), "ZOOM", 30f, look.label.WithAlpha(0.75f));
        var readout = Label(scene, "ZoomReadout", dialObject, new Vector2(0f, -DialSize * 0.5f - 100f), "", 36f, look.dialMark);

        root.SetActive(false);
        return new ScopeOverlayParts(root, view, dialObject, lens.SceneObject, readout);
    }

    private static Image Picture(Scene scene, string name, SceneObject parent, Vector2 position, Vector2 size, Color color)
    {
        var image = scene.CreateObject(name, parent.Transform).AddComponent<Image>();
        image.AnchoredPosition = position;
        image.SizeDelta = size;
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    private static void Dot(Scene scene, SceneObject reticle, Vector2 position, Color color) =>
        Picture(scene, "MilDot", reticle, position, new Vector2(DotSize, DotSize), color).CornerRadius = DotSize * 0.5f;

    private static Text Label(Scene scene, string name, SceneObject parent, Vector2 position, string value, float size, Color color)
    {
        var text = scene.CreateObject(name, parent.Transform).AddComponent<Text>();
        text.AnchoredPosition = position;
        text.SizeDelta = new Vector2(260f, size * 1.3f);
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = TextAlignment.Center;
        text.WordWrap = false;
        return text;
    }
}

/// <summary>
/// The scope picture's parts: its root (shown while scoped), the view that holds the lens and
/// reticle, the dial that takes the pointer, the knob turned to show the dial's angle, and the
/// zoom read-out under it.
/// </summary>
public sealed record ScopeOverlayParts(SceneObject Root, UIElement View, SceneObject Dial, SceneObject DialLens, Text Readout);
