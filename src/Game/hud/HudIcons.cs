/*
 * Draws each icon as a small tree of boxes, circles and rings from Shapes, with sizes and offsets
 * taken chiefly from the icon's size, so that an icon scales as a whole. Children are created from
 * back to front: an outline comes before what it frames, and a hole is a shape in the background
 * colour laid on top. The building methods return the icon's root; SetKeyLegend alters a key later
 * and relies on the child names and proportions that Key gave it.
 */
using System.Numerics;
using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.UI;

namespace MintleSniper.Game.Hud;

/// <summary>
/// The HUD's icons, drawn from plain shapes into a square of side <c>size</c> centred on the
/// parent. Icons with holes need the colour behind them (<c>face</c>) to punch them.
/// </summary>
internal static class HudIcons
{
    /// <summary>Four ticks round a gap and a centre dot; <paramref name="shadow"/> outlines them for a busy background.</summary>
    public static SceneObject CrossHair(Scene scene, Transform parent, float size, Color color, Color? shadow = null)
    {
        var icon = Shapes.Group(scene, "CrossHairIcon", parent, Vector2.Zero, new Vector2(size));
        var thickness = size * 0.085f;
        var length = size * 0.3f;
        var gap = size * 0.14f;
        // Distance from the centre to a tick's middle. At size 100 the gap is 14 and the length
        // 30, so reach is 29 and each tick runs from 14 to 44.
        var reach = gap + length * 0.5f;
        // The outline goes down first so that the coloured ticks and dot cover its middle; 4 more
        // in each dimension leaves a rim of 2 on every side.
        if (shadow is { } outline)
        {
            Ticks(scene, icon.Transform, "Shadow", reach, new Vector2(thickness + 4f, length + 4f), outline);
            Shapes.Circle(scene, "DotShadow", icon.Transform, Vector2.Zero, thickness * 1.4f + 4f, outline);
        }

        Ticks(scene, icon.Transform, "Tick", reach, new Vector2(thickness, length), color);
        Shapes.Circle(scene, "Dot", icon.Transform, Vector2.Zero, thickness * 1.4f, color);
        return icon;
    }

    /// <summary>A scope lens: a rim, a glass with a reticle and a glint.</summary>
    public static SceneObject ScopeLens(Scene scene, Transform parent, float size, Color rim, Color glass, Color line)
    {
        var icon = Shapes.Group(scene, "ScopeIcon", parent, Vector2.Zero, new Vector2(size));
        var diameter = size * 0.82f;
        // The glass is the ring's inner colour, so the hairs and the dot must come after it to be
        // seen.
        Shapes.Ring(scene, "Rim", icon.Transform, Vector2.Zero, diameter, size * 0.09f, rim, glass);
        var thin = size * 0.04f;
        Shapes.Box(scene, "Across", icon.Transform, Vector2.Zero, new Vector2(diameter * 0.66f, thin), line);
        Shapes.Box(scene, "Up", icon.Transform, Vector2.Zero, new Vector2(thin, diameter * 0.66f), line);
        Shapes.Circle(scene, "Centre", icon.Transform, Vector2.Zero, thin * 2.4f, rim);
        Shapes.Circle(scene, "Glint", icon.Transform, new Vector2(-size * 0.16f, size * 0.16f), size * 0.08f, Color.White.WithAlpha(0.55f));
        return icon;
    }

    /// <summary>A stun grenade seen from the side: body with ribs, cap, lever and pin ring.</summary>
    public static SceneObject Grenade(Scene scene, Transform parent, float size, Color body, Color metal, Color face)
    {
        var icon = Shapes.Group(scene, "GrenadeIcon", parent, Vector2.Zero, new Vector2(size));
        var t = icon.Transform;
        // Below the icon's centre to leave room for the cap and pin: at size 100 the body spans y
        // from -38 to 18 and the cap from 15 to 27, overlapping so that no seam shows.
        var bodyCenter = new Vector2(0f, -size * 0.1f);
        Shapes.Box(scene, "Body", t, bodyCenter, new Vector2(size * 0.5f, size * 0.56f), body, size * 0.22f);
        var rib = face.WithAlpha(0.45f);
        Shapes.Box(scene, "RibAcross", t, bodyCenter, new Vector2(size * 0.5f, size * 0.035f), rib);
        Shapes.Box(scene, "RibUp", t, bodyCenter, new Vector2(size * 0.035f, size * 0.56f), rib);
        Shapes.Box(scene, "Cap", t, new Vector2(0f, size * 0.21f), new Vector2(size * 0.24f, size * 0.12f), metal, size * 0.03f);
        Shapes.Box(scene, "Lever", t, new Vector2(size * 0.15f, size * 0.12f), new Vector2(size * 0.08f, size * 0.3f), metal, size * 0.03f);
        Shapes.Box(scene, "LeverTop", t, new Vector2(size * 0.08f, size * 0.25f), new Vector2(size * 0.2f, size * 0.06f), metal, size * 0.03f);
        // The ring's middle is painted in face, so it passes for a hole only where the icon stands
        // on that colour.
        Shapes.Ring(scene, "Pin", t, new Vector2(-size * 0.17f, size * 0.3f), size * 0.2f, size * 0.045f, metal, face);
        return icon;
    }

    /// <summary>A machine gun seen from the side, muzzle to the right.</summary>
    public static SceneObject MachineGun(Scene scene, Transform parent, float size, Color color, Color face)
    {
        var icon = Shapes.Group(scene, "MachineGunIcon", parent, Vector2.Zero, new Vector2(size));
        var t = icon.Transform;
        // The parts overlap along the gun so that it reads as one outline: at size 100 the stock
        // spans x from -43 to -23, the receiver -25 to 13, the shroud 12 to 36, the barrel 35 to
        // 49 and the muzzle 46 to 50, the icon's right edge.
        Shapes.Box(scene, "Stock", t, new Vector2(-size * 0.33f, -size * 0.02f), new Vector2(size * 0.2f, size * 0.14f), color, size * 0.03f);
        Shapes.Box(scene, "Receiver", t, new Vector2(-size * 0.06f, size * 0.02f), new Vector2(size * 0.38f, size * 0.17f), color, size * 0.02f);
        Shapes.Box(scene, "Shroud", t, new Vector2(size * 0.24f, size * 0.04f), new Vector2(size * 0.24f, size * 0.1f), color);
        for (var i = 0; i < 3; i++)
        {
            // Drawn over the shroud in the background colour to look like slots; at size 100 their
            // centres are at x = 16, 23 and 30.
            Shapes.Box(scene, $"Vent {i}", t, new Vector2(size * (0.16f + 0.07f * i), size * 0.04f), new Vector2(size * 0.03f, size * 0.045f), face);
        }

        Shapes.Box(scene, "Barrel", t, new Vector2(size * 0.42f, size * 0.04f), new Vector2(size * 0.14f, size * 0.05f), color);
        Shapes.Box(scene, "Muzzle", t, new Vector2(size * 0.48f, size * 0.04f), new Vector2(size * 0.04f, size * 0.1f), color);
        Shapes.Box(scene, "Grip", t, new Vector2(-size * 0.12f, -size * 0.14f), new Vector2(size * 0.08f, size * 0.18f), color, size * 0.02f);
        Shapes.Box(scene, "Box", t, new Vector2(size * 0.04f, -size * 0.12f), new Vector2(size * 0.14f, size * 0.14f), color, size * 0.02f);
        Shapes.Box(scene, "Handle", t, new Vector2(-size * 0.04f, size * 0.16f), new Vector2(size * 0.16f, size * 0.04f), color);
        Shapes.Box(scene, "HandlePost", t, new Vector2(-size * 0.1f, size * 0.13f), new Vector2(size * 0.03f, size * 0.06f), color);
        for (var i = 0; i < 4; i++)
        {
            // Each round stands 5 further right and 2 lower than the one before at size 100, so
            // the belt slopes down from under the box: (-2, -24) to (13, -30).
            Shapes.Box(scene, $"Round {i}", t, new Vector2(size * (-0.02f + 0.05f * i), -size * (0.24f + 0.02f * i)), new Vector2(size * 0.035f, size * 0.08f), color.WithAlpha(0.85f), size * 0.015f);
        }

        return icon;
    }

    public static SceneObject Pause(Scene scene, Transform parent, float size, Color color)
    {
        var icon = Shapes.Group(scene, "PauseIcon", parent, Vector2.Zero, new Vector2(size));
        var bar = new Vector2(size * 0.15f, size * 0.48f);
        Shapes.Box(scene, "Left", icon.Transform, new Vector2(-size * 0.13f, 0f), bar, color, size * 0.04f);
        Shapes.Box(scene, "Right", icon.Transform, new Vector2(size * 0.13f, 0f), bar, color, size * 0.04f);
        return icon;
    }

    /// <summary>A wooden gate of planks and beams on a round badge; the badge is the returned image, so tinting and scaling it moves the whole icon.</summary>
    public static Image Gate(Scene scene, Transform parent, Vector2 center, float size, Color badge, Color wood)
    {
        var icon = Shapes.Circle(scene, "GateIcon", parent, center, size, badge);
        var t = icon.Transform;
        var plank = size * 0.13f;
        for (var i = 0; i < 4; i++)
        {
            // At size 100 the planks stand at x = -24, -8, 8 and 24; being 13 wide, they leave
            // gaps of 3.
            var x = (i - 1.5f) * size * 0.16f;
            var height = size * (i is 1 or 2 ? 0.6f : 0.52f);
            // The offset keeps the feet level although the heights differ: at size 100 the inner
            // planks are 60 high at y = -2 and the outer 52 at y = -6, so both end at -32.
            Shapes.Box(scene, $"Plank {i}", t, new Vector2(x, (height - size * 0.6f) * 0.5f - size * 0.02f), new Vector2(plank, height), wood, plank * 0.4f);
        }

        Shapes.Box(scene, "BeamTop", t, new Vector2(0f, size * 0.1f), new Vector2(size * 0.7f, size * 0.08f), wood, size * 0.02f);
        Shapes.Box(scene, "BeamBottom", t, new Vector2(0f, -size * 0.16f), new Vector2(size * 0.7f, size * 0.08f), wood, size * 0.02f);
        return icon;
    }

    /// <summary>A computer mouse; <paramref name="highlight"/> lights the left button (0), the right button (1), the wheel (2) or nothing (−1).</summary>
    public static SceneObject Mouse(Scene scene, Transform parent, Vector2 center, float height, Color body, Color line, Color light, int highlight)
    {
        var icon = Shapes.Group(scene, "MouseIcon", parent, center, new Vector2(height * 0.62f, height));
        var t = icon.Transform;
        var width = height * 0.62f;
        Shapes.Box(scene, "Body", t, Vector2.Zero, new Vector2(width, height), body, width * 0.5f);
        // At height 100 the mouse is 62 wide, a button 28 by 38 and buttonY 31, which puts the
        // buttons' top on the body's top edge.
        var buttonSize = new Vector2(width * 0.5f - 3f, height * 0.38f);
        var buttonY = height * 0.5f - buttonSize.Y * 0.5f;
        // Values other than 0, 1 and 2 light nothing; the wheel's case is handled where the wheel
        // is drawn.
        if (highlight is 0 or 1)
        {
            var x = (highlight == 0 ? -1f : 1f) * (width * 0.25f);
            Shapes.Box(scene, "Pressed", t, new Vector2(x, buttonY - 2f), buttonSize - new Vector2(6f, 6f), light, width * 0.2f);
        }

        // The lines come after the lit button so that it does not cover them.
        Shapes.Box(scene, "Split", t, new Vector2(0f, buttonY), new Vector2(3f, buttonSize.Y), line);
        Shapes.Box(scene, "Edge", t, new Vector2(0f, height * 0.5f - buttonSize.Y), new Vector2(width * 0.9f, 3f), line);
        Shapes.Box(scene, "Wheel", t, new Vector2(0f, buttonY), new Vector2(width * 0.14f, height * 0.18f), highlight == 2 ? light : line, width * 0.07f);
        return icon;
    }

    /// <summary>A keyboard key with its legend.</summary>
    public static SceneObject Key(Scene scene, Transform parent, Vector2 center, Vector2 size, string legend, Color cap, Color text)
    {
        var key = Shapes.Group(scene, "Key " + legend, parent, center, size);
        Shapes.Box(scene, "Side", key.Transform, new Vector2(0f, -size.Y * 0.06f), size, cap * new Color(0.6f, 0.6f, 0.6f), size.Y * 0.18f);
        // Smaller and higher than the side, so the darker side shows as a lip along the bottom.
        Shapes.Box(scene, "Cap", key.Transform, new Vector2(0f, size.Y * 0.04f), size * 0.94f, cap, size.Y * 0.16f);
        // Half the height, or less on a narrow key: 46 by 38 allows 19 by height and 19.32 by
        // width, so 19 is used.
        Shapes.Label(scene, "Legend", key.Transform, new Vector2(0f, size.Y * 0.04f), size, legend, MathF.Min(size.Y * 0.5f, size.X * 0.42f), text);
        return key;
    }

    /// <summary>Writes a new legend on a key made by <see cref="Key"/>, widening or narrowing the cap to fit it.</summary>
    public static void SetKeyLegend(SceneObject key, string legend)
    {
        // Changes widths only and keeps the heights. The key must come from Key: each child needs
        // a UIElement, and the cap is known by its name.
        var group = key.GetComponent<UIElement>()!;
        var width = KeyWidth(legend);
        group.SizeDelta = new Vector2(width, group.SizeDelta.Y);
        foreach (var child in key.Transform.Children)
        {
            var element = child.SceneObject.GetComponent<UIElement>()!;
            // Same share of the width as Key gives the cap, so a rewritten key keeps its side's
            // rim.
            var scale = child.SceneObject.Name == "Cap" ? 0.94f : 1f;
            element.SizeDelta = new Vector2(width * scale, element.SizeDelta.Y);
            if (element is Text text)
            {
                text.Value = legend;
                text.FontSize = MathF.Min(group.SizeDelta.Y * 0.5f, width * 0.42f);
            }
        }
    }

    /// <summary>How wide a key cap is for its legend, in reference pixels.</summary>
    public static float KeyWidth(string legend) => 30f + legend.Length * 16f;

    private static void Ticks(Scene scene, Transform parent, string name, float reach, Vector2 upright, Color color)
    {
        // The side ticks are the upright one turned by a quarter, so width and height change
        // places.
        var lying = new Vector2(upright.Y, upright.X);
        Shapes.Box(scene, name + " Up", parent, new Vector2(0f, reach), upright, color);
        Shapes.Box(scene, name + " Down", parent, new Vector2(0f, -reach), upright, color);
        Shapes.Box(scene, name + " Left", parent, new Vector2(-reach, 0f), lying, color);
        Shapes.Box(scene, name + " Right", parent, new Vector2(reach, 0f), lying, color);
    }
}
