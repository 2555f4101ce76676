using System.Numerics;
using MintleSniper.Game.Combat.Weapons;
using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.UI;

namespace MintleSniper.Game.Hud;

/// <summary>
/// A mark round the centre of the view on every round that strikes a zombie: white for the body,
/// larger and gold for the head, larger still and red for the round that kills. It watches the
/// weapon's own counts, so it shows in the wide view and through the scope alike.
/// </summary>
public sealed class HitMarker : Component
{
    public const float ShowSeconds = 0.35f;

    private const float PopScale = 1.35f;

    // The coloured strokes of a mark, over their shadows.
    private const string StrokeName = "Stroke";

    /// <summary>The weapon whose rounds are marked; nothing is marked without one.</summary>
    public Weapon? weapon;

    public SceneObject bodyMark = null!;
    public SceneObject headMark = null!;
    public SceneObject killMark = null!;

    /// <summary>Each mark's usual colour, which the colour-blind palette replaces while it is on.</summary>
    public Color bodyColor;
    public Color headColor;
    public Color killColor;

    private int bodyShots;
    private int headShots;
    private int lethalShots;
    private double hideAt;

    /// <summary>The mark showing now, or null.</summary>
    public SceneObject? Shown { get; private set; }

    /// <summary>Builds the three marks, hidden, at the centre of <paramref name="parent"/>.</summary>
    public static HitMarker Build(Scene scene, Transform parent, HudStyle style)
    {
        var root = Shapes.Group(scene, "HitMarker", parent, Vector2.Zero, new Vector2(200f));
        var marker = root.AddComponent<HitMarker>();
        (marker.bodyColor, marker.headColor, marker.killColor) = (style.crossHairColor, style.accentColor, style.gateIconDamageColor);
        marker.bodyMark = Mark(scene, root.Transform, "BodyMark", 20f, 44f, 6f, marker.bodyColor, style.shadowColor);
        marker.headMark = Mark(scene, root.Transform, "HeadMark", 22f, 58f, 9f, marker.headColor, style.shadowColor);
        marker.killMark = Mark(scene, root.Transform, "KillMark", 26f, 72f, 12f, marker.killColor, style.shadowColor);
        return marker;
    }

    protected override void Start() => TakeCounts();

    protected override void Update()
    {
        if (weapon is null)
        {
            return;
        }

        // A kill outranks a head shot, which outranks a body hit, when one round was more than one.
        var mark = weapon.LethalShots > lethalShots ? killMark
            : weapon.HeadShots > headShots ? headMark
            : weapon.BodyShots > bodyShots ? bodyMark
            : null;
        TakeCounts();
        if (mark is not null)
        {
            Show(mark);
        }
        else if (Shown is not null && Engine.Time.UnscaledTime >= hideAt)
        {
            Shown.SetActive(false);
            Shown = null;
        }
    }

    private void TakeCounts()
    {
        bodyShots = weapon?.BodyShots ?? 0;
        headShots = weapon?.HeadShots ?? 0;
        lethalShots = weapon?.LethalShots ?? 0;
    }

    private void Show(SceneObject mark)
    {
        var colour = mark == killMark ? PlayerSettings.Shade(Engine, killColor, static palette => palette.kill)
            : mark == headMark ? PlayerSettings.Shade(Engine, headColor, static palette => palette.head)
            : PlayerSettings.Shade(Engine, bodyColor, static palette => palette.hit);
        foreach (var stroke in mark.Transform.Children)
        {
            if (stroke.SceneObject.Name.StartsWith(StrokeName, StringComparison.Ordinal) && stroke.SceneObject.GetComponent<Image>() is { } image)
            {
                image.Color = colour;
            }
        }

        Shown?.SetActive(false);
        Shown = mark;
        mark.SetActive(true);
        mark.Transform.LocalScale = new Vector3(PopScale);
        Engine.Tweens.Kill(mark.Transform);
        Engine.Tweens.Scale(mark.Transform, 1f, ShowSeconds * 0.5f);
        hideAt = Engine.Time.UnscaledTime + ShowSeconds;
    }

    // Four strokes on the diagonals from inner to outer radius, each a row of squares, over a shadow.
    private static SceneObject Mark(Scene scene, Transform parent, string name, float inner, float outer, float thickness, Color color, Color shadow)
    {
        var mark = Shapes.Group(scene, name, parent, Vector2.Zero, new Vector2(outer * 2f));
        foreach (var (tint, offset, stroke) in new[] { (shadow, new Vector2(2f, -2f), "Shadow"), (color, Vector2.Zero, StrokeName) })
        {
            for (var corner = 0; corner < 4; corner++)
            {
                var along = new Vector2(corner % 2 == 0 ? 1f : -1f, corner < 2 ? 1f : -1f) * MathF.Sqrt(0.5f);
                var steps = (int)MathF.Ceiling((outer - inner) / (thickness * 0.5f));
                for (var i = 0; i <= steps; i++)
                {
                    var at = along * (inner + (outer - inner) * i / steps) + offset;
                    Shapes.Box(scene, $"{stroke} {corner} {i}", mark.Transform, at, new Vector2(thickness), tint, thickness * 0.3f).RaycastTarget = false;
                }
            }
        }

        mark.SetActive(false);
        return mark;
    }
}
