using System.Numerics;
using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.UI;

namespace MintleSniper.Game.Hud;

/// <summary>The match canvas with the HUD's texts and the wave banner, laid out on a 1920 x 1080 reference screen.</summary>
public static class MatchHud
{
    public const string CanvasName = "MatchCanvas";

    private const float Margin = 32f;

    // The arrows pulse up to a tenth of their authored size, so they are authored ten times too big.
    private const float ArrowLength = 1800f;
    private const float ArrowWidth = 560f;

    public static WaveBanner Build(Scene scene, HudStyle style)
    {
        using var construction = scene.BeginConstruction();
        var root = scene.CreateObject(CanvasName);
        root.AddComponent<Canvas>().ReferenceResolution = new Vector2(1920f, 1080f);
        var menu = root.AddComponent<MenuManager>();

        // Live score at the top centre; the scoped copy sits where the scope picture leaves room.
        var scorePanel = Element(scene, "ScorePanel", root, new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(480f, 96f));
        menu.score = Label(scene, "Score", scorePanel, "0", 72f, style.textColor, TextAlignment.Center);
        var scopedScorePanel = Element(scene, "ScopedScorePanel", root, new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(400f, 72f));
        menu.scopedScoreText = Label(scene, "ScopedScore", scopedScorePanel, "0", 52f, style.accentColor, TextAlignment.Center);
        scopedScorePanel.SetActive(false);

        var killsPanel = Element(scene, "KillsPanel", root, new Vector2(0f, 1f), new Vector2(Margin, -Margin), new Vector2(360f, 110f));
        Caption(scene, "KillsCaption", killsPanel, "KILLS", style.accentColor, TextAlignment.Left);
        menu.kills = Value(scene, "Kills", killsPanel, "0", style.textColor, TextAlignment.Left);

        // The wave text carries its own "Wave " prefix.
        var wavePanel = Element(scene, "WavePanel", root, new Vector2(1f, 1f), new Vector2(-Margin, -Margin), new Vector2(360f, 110f));
        menu.wave = Label(scene, "Wave", wavePanel, "", 60f, style.textColor, TextAlignment.Right);

        // Summary shown with the game-over screens.
        var summary = Element(scene, "MatchSummary", root, new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(560f, 330f));
        menu.finalScore = SummaryRow(scene, "FinalScore", summary, 0, "SCORE", style);
        menu.totalWave = SummaryRow(scene, "TotalWave", summary, 1, "WAVES", style);
        menu.totalKills = SummaryRow(scene, "TotalKills", summary, 2, "KILLS", style);
        summary.SetActive(false);

        // The wave banner opens by scaling its height from 0 to 1.
        var bannerObject = scene.CreateObject("GratificationPanel", root.Transform);
        var banner = bannerObject.AddComponent<Image>();
        banner.AnchoredPosition = new Vector2(0f, 180f);
        banner.SizeDelta = new Vector2(760f, 132f);
        banner.Color = style.bannerColor;
        banner.CornerRadius = 20f;
        banner.RaycastTarget = false;
        bannerObject.Transform.LocalScale = new Vector3(1f, 0f, 1f);
        var message = Label(scene, "GratificationMessage", bannerObject, "", 76f, style.bannerTextColor.WithAlpha(0f), TextAlignment.Center);

        return new WaveBanner(banner, message);
    }

    /// <summary>
    /// Adds the gate's damage bar under the kills and the panel of arrows that point towards the
    /// gate to the match canvas built by <see cref="Build"/>. The damage image grows from the right
    /// end of the bar (width scale 0 unhurt, 1 fallen); the arrows start at scale 0 and the panel hidden.
    /// </summary>
    public static ThreatDisplay BuildThreatDisplay(Scene scene, HudStyle style)
    {
        using var construction = scene.BeginConstruction();
        var root = scene.Find(CanvasName) ?? throw new InvalidOperationException($"the match canvas '{CanvasName}' must be built before the gate's display");

        var gatePanel = Element(scene, "GatePanel", root, new Vector2(0f, 1f), new Vector2(Margin, -160f), new Vector2(360f, 84f));
        Caption(scene, "GateCaption", gatePanel, "GATE", style.accentColor, TextAlignment.Left);
        var barObject = scene.CreateObject("GateBar", gatePanel.Transform);
        var bar = barObject.AddComponent<Image>();
        bar.Stretch();
        bar.AnchorMax = new Vector2(1f, 0.5f);
        bar.Color = style.textColor.WithAlpha(0.45f);
        bar.RaycastTarget = false;
        var damage = scene.CreateObject("GateDamage", barObject.Transform).AddComponent<Image>();
        damage.Stretch();
        damage.Pivot = new Vector2(1f, 0.5f);
        damage.RaycastTarget = false;
        damage.Transform.LocalScale = new Vector3(0f, 1f, 1f);

        var indicatorObject = scene.CreateObject("GateIndicator", root.Transform);
        indicatorObject.AddComponent<UIElement>().Stretch();
        var left = Arrow(scene, "LeftArrow", indicatorObject, new Vector2(0f, 0.5f), new Vector2(Margin, 0f), new Vector2(ArrowWidth, ArrowLength), style);
        var right = Arrow(scene, "RightArrow", indicatorObject, new Vector2(1f, 0.5f), new Vector2(-Margin, 0f), new Vector2(ArrowWidth, ArrowLength), style);
        var up = Arrow(scene, "UpArrow", indicatorObject, new Vector2(0.5f, 1f), new Vector2(0f, -Margin), new Vector2(ArrowLength, ArrowWidth), style);
        var down = Arrow(scene, "DownArrow", indicatorObject, new Vector2(0.5f, 0f), new Vector2(0f, Margin), new Vector2(ArrowLength, ArrowWidth), style);
        indicatorObject.SetActive(false);

        return new ThreatDisplay(damage, indicatorObject, left, right, up, down);
    }

    private static Image Arrow(Scene scene, string name, SceneObject panel, Vector2 edge, Vector2 position, Vector2 size, HudStyle style)
    {
        var arrow = scene.CreateObject(name, panel.Transform).AddComponent<Image>();
        arrow.AnchorMin = edge;
        arrow.AnchorMax = edge;
        arrow.Pivot = edge;
        arrow.AnchoredPosition = position;
        arrow.SizeDelta = size;
        arrow.CornerRadius = MathF.Min(size.X, size.Y) * 0.5f;
        arrow.Color = style.accentColor;
        arrow.RaycastTarget = false;
        arrow.Transform.LocalScale = Vector3.Zero;
        return arrow;
    }

    private static SceneObject Element(Scene scene, string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var sceneObject = scene.CreateObject(name, parent.Transform);
        var element = sceneObject.AddComponent<UIElement>();
        element.AnchorMin = anchor;
        element.AnchorMax = anchor;
        element.Pivot = anchor;
        element.AnchoredPosition = position;
        element.SizeDelta = size;
        return sceneObject;
    }

    private static Text Label(Scene scene, string name, SceneObject parent, string value, float fontSize, Color color, TextAlignment alignment)
    {
        var text = scene.CreateObject(name, parent.Transform).AddComponent<Text>();
        text.Stretch();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = alignment;
        text.WordWrap = false;
        return text;
    }

    private static void Caption(Scene scene, string name, SceneObject panel, string caption, Color color, TextAlignment alignment)
    {
        var text = Label(scene, name, panel, caption, 30f, color, alignment);
        text.AnchorMin = new Vector2(0f, 0.62f);
        text.VerticalAlignment = VerticalTextAlignment.Bottom;
    }

    private static Text Value(Scene scene, string name, SceneObject panel, string value, Color color, TextAlignment alignment)
    {
        var text = Label(scene, name, panel, value, 60f, color, alignment);
        text.AnchorMax = new Vector2(1f, 0.62f);
        text.VerticalAlignment = VerticalTextAlignment.Top;
        return text;
    }

    private static Text SummaryRow(Scene scene, string name, SceneObject summary, int row, string caption, HudStyle style)
    {
        const float rowHeight = 1f / 3f;
        var top = 1f - row * rowHeight;
        var rowObject = scene.CreateObject(name + "Row", summary.Transform);
        var rowElement = rowObject.AddComponent<UIElement>();
        rowElement.Stretch();
        rowElement.AnchorMin = new Vector2(0f, top - rowHeight);
        rowElement.AnchorMax = new Vector2(1f, top);

        var captionText = Label(scene, name + "Caption", rowObject, caption, 40f, style.accentColor, TextAlignment.Left);
        captionText.AnchorMax = new Vector2(0.5f, 1f);
        var value = Label(scene, name, rowObject, "0", 56f, style.textColor, TextAlignment.Right);
        value.AnchorMin = new Vector2(0.5f, 0f);
        return value;
    }
}

/// <summary>The wave banner and its text, which the match data shows at every wave start.</summary>
public sealed record WaveBanner(Image GratificationPanel, Text GratificationMessage);

/// <summary>The gate's damage bar and the arrows panel of the threat indication, with its four arrows.</summary>
public sealed record ThreatDisplay(Image GateHealth, SceneObject Indicator, Image LeftArrow, Image RightArrow, Image UpArrow, Image DownArrow);
