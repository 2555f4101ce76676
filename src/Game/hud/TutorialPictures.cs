/*
 * Builds the two sets of slides as trees of scene objects, one set for the controls and one for
 * the match tips, and returns each as an array in viewing order. For each slide, Picture makes the
 * hidden frame with its title and text, Illustration adds the backdrop above them, and the small
 * drawing helpers and HudIcons then fill that backdrop. Nothing is kept between calls except the
 * fixed colours. Creation order matters throughout, because overlapping pieces under one parent
 * rely on the later one covering the earlier one.
 */
using System.Numerics;
using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.UI;

namespace MintleSniper.Game.Hud;

/// <summary>
/// The slideshow pictures, drawn from plain shapes: the controls for the how-to-play panel and
/// the rules of the match for the tips in the pause menu. Each picture is a group filling its
/// frame, with a little scene above and its title and text below.
/// </summary>
internal static class TutorialPictures
{
    /// <summary>
    /// These scenery colours are fixed here, while buttons, icons and text take theirs from the
    /// HudStyle passed in, so changing the style leaves the scenery as it is.
    /// </summary>
    private static readonly Color Sky = new(0.16f, 0.22f, 0.3f);
    /// <summary>
    /// Shared by the field of each backdrop and the patch of ground inside the scope lens, so the
    /// two views match.
    /// </summary>
    private static readonly Color Ground = new(0.2f, 0.24f, 0.14f);
    private static readonly Color ZombieSkin = new(0.45f, 0.56f, 0.38f);
    private static readonly Color ZombieCloth = new(0.3f, 0.28f, 0.34f);
    private static readonly Color Wood = new(0.48f, 0.32f, 0.18f);
    private static readonly Color BarrelRed = new(0.78f, 0.16f, 0.12f);
    private static readonly Color Blast = new(1f, 0.62f, 0.16f);
    /// <summary>
    /// Used for the stars over stunned zombies and also for the round mark on the barrel; changing
    /// it alters both slides.
    /// </summary>
    private static readonly Color StunYellow = new(1f, 0.9f, 0.3f);

    /// <summary>Aim, scope, zoom, fire, grenade, machine gun.</summary>
    public static SceneObject[] Controls(Scene scene, Transform frame, Vector2 size, HudStyle style)
    {
        // The length must equal the number of slides assigned below: the slideshow takes its last
        // index from it and calls SetActive on each slot, so an unfilled slot would fail there.
        var pictures = new SceneObject[6];
        // Only the backdrop, title and text follow the given size. The drawings in this method use
        // fixed offsets from the backdrop's centre; the left arrow of the first slide, for
        // example, ends at x = -432, so a frame narrower than 864 would not contain it.
        var area = IllustrationArea(size);

        pictures[0] = Picture(scene, frame, "Aim", size, style, "AIM", "Move the mouse to turn the view, or drag a finger; a gamepad's right stick aims too.");
        var aim = Illustration(scene, pictures[0], area, style);
        Zombie(scene, aim, new Vector2(150f, -20f), 1f);
        Zombie(scene, aim, new Vector2(330f, -40f), 0.8f);
        for (var i = 0; i < 4; i++)
        {
            // Four dots lead up to the cross hair at x = 150 and grow larger and more opaque on
            // the way: x runs -40, 2, 44, 86, the diameter 8, 11, 14, 17 and the opacity 0.25,
            // 0.4, 0.55, 0.7.
            Shapes.Circle(scene, $"Trail {i}", aim, new Vector2(-40f + i * 42f, 70f), 8f + i * 3f, style.crossHairColor.WithAlpha(0.25f + i * 0.15f));
        }

        HudIcons.CrossHair(scene, Shapes.Group(scene, "Aim", aim, new Vector2(150f, 92f), new Vector2(90f)).Transform, 90f, style.crossHairColor, style.shadowColor);
        // The highlight argument follows the slide's text: -1 here, where the mouse is only moved,
        // 0 for the left button, 1 for the right button and 2 for the wheel.
        HudIcons.Mouse(scene, aim, new Vector2(-300f, -10f), 170f, style.iconColor, style.buttonFaceColor, style.accentColor, highlight: -1);
        // This arrow and the next start from the same point and run opposite ways; Arrow leaves 12
        // pixels free at its start, so a gap of 24 separates the two shafts.
        Arrow(scene, aim, new Vector2(-300f, 120f), Vector2.UnitX, 120f, style.accentColor);
        Arrow(scene, aim, new Vector2(-300f, 120f), -Vector2.UnitX, 120f, style.accentColor);

        pictures[1] = Picture(scene, frame, "Scope", size, style, "SCOPE", "Right-click or press the lens button to look through the scope; press again to lower it.");
        var scope = Illustration(scene, pictures[1], area, style);
        LensView(scene, scope, new Vector2(-120f, 0f), 300f, style);
        HudIcons.Mouse(scene, scope, new Vector2(170f, 0f), 150f, style.iconColor, style.buttonFaceColor, style.accentColor, highlight: 1);
        // The icon callback receives the button's transform and the icon size worked out by
        // RoundButton, so the icon scales with the button's diameter.
        RoundButton(scene, scope, new Vector2(340f, 0f), 150f, style.scopeColor, style, (parent, s) => HudIcons.ScopeLens(scene, parent, s, style.scopeColor, style.buttonFaceColor, style.iconColor));

        pictures[2] = Picture(scene, frame, "Zoom", size, style, "ZOOM", "While scoped, turn the mouse wheel or drag the dial up and down to zoom in and out.");
        var zoom = Illustration(scene, pictures[2], area, style);
        LensView(scene, zoom, new Vector2(-160f, 0f), 300f, style);
        Dial(scene, zoom, new Vector2(60f, 0f), 260f, style);
        HudIcons.Mouse(scene, zoom, new Vector2(270f, 0f), 150f, style.iconColor, style.buttonFaceColor, style.accentColor, highlight: 2);
        Arrow(scene, zoom, new Vector2(370f, 0f), Vector2.UnitY, 100f, style.accentColor);
        Arrow(scene, zoom, new Vector2(370f, 0f), -Vector2.UnitY, 100f, style.accentColor);

        pictures[3] = Picture(scene, frame, "Fire", size, style, "FIRE", "Click the left mouse button or the fire button to shoot. The rifle takes half a second to chamber the next round.");
        var fire = Illustration(scene, pictures[3], area, style);
        RoundButton(scene, fire, new Vector2(-200f, 0f), 200f, style.fireColor, style, (parent, s) => HudIcons.CrossHair(scene, parent, s * 0.85f, style.iconColor));
        HudIcons.Mouse(scene, fire, new Vector2(120f, -10f), 170f, style.iconColor, style.buttonFaceColor, style.accentColor, highlight: 0);
        var reload = Shapes.Circle(scene, "Reloading", fire, new Vector2(360f, 0f), 110f, style.fireColor);
        reload.FillMethod = FillMethod.Radial360;
        // A still image of a reload in progress: 60 percent of the disc is filled, and the smaller
        // disc placed over it next hides the middle, leaving an arc (110 - 88) / 2 = 11 pixels
        // thick.
        reload.FillAmount = 0.6f;
        Shapes.Circle(scene, "ReloadingInside", fire, new Vector2(360f, 0f), 88f, style.buttonFaceColor);

        pictures[4] = Picture(scene, frame, "Grenade", size, style, "STUN GRENADE", "Press G or the grenade button to throw a stun grenade: zombies close to it stop for a while.");
        var grenade = Illustration(scene, pictures[4], area, style);
        RoundButton(scene, grenade, new Vector2(-330f, 0f), 180f, style.grenadeColor, style, (parent, s) => HudIcons.Grenade(scene, parent, s, style.grenadeColor, style.iconColor, style.buttonFaceColor));
        HudIcons.Key(scene, grenade, new Vector2(-160f, 0f), new Vector2(90f, 90f), "G", style.iconColor, style.buttonFaceColor);
        // Both flash discs are created before the zombies so that they lie behind them, and both
        // are centred on x = 180, where the middle zombie stands.
        Shapes.Circle(scene, "Flash", grenade, new Vector2(180f, -60f), 260f, Color.White.WithAlpha(0.18f));
        Shapes.Circle(scene, "FlashCore", grenade, new Vector2(180f, -60f), 120f, Color.White.WithAlpha(0.35f));
        for (var i = 0; i < 3; i++)
        {
            var at = new Vector2(80f + i * 100f, -30f);
            Zombie(scene, grenade, at, 0.75f);
            for (var s = 0; s < 3; s++)
            {
                // At scale 0.75 a zombie's head ends 120 above its feet, so stars at 150 float
                // clear of it. The middle star sits 10 higher than its neighbours, which makes a
                // small arc.
                Shapes.Circle(scene, $"Star {i} {s}", grenade, at + new Vector2(-22f + s * 22f, 150f + (s == 1 ? 10f : 0f)), 14f, StunYellow);
            }
        }

        pictures[5] = Picture(scene, frame, "MachineGun", size, style, "MACHINE GUN", "When its ring is full, press Q or the machine-gun button: hold fire for a burst of rapid shots.");
        var gun = Illustration(scene, pictures[5], area, style);
        RoundButton(scene, gun, new Vector2(-330f, 0f), 180f, style.ultimateColor, style, (parent, s) => HudIcons.MachineGun(scene, parent, s, style.iconColor, style.buttonFaceColor));
        HudIcons.Key(scene, gun, new Vector2(-160f, 0f), new Vector2(90f, 90f), "Q", style.iconColor, style.buttonFaceColor);
        for (var i = 0; i < 7; i++)
        {
            // The remainder of i by 3 spreads the tracers over three heights, 22, 40 and 58, which
            // all fall on the body of the zombie at the right. Their x runs from -40 to 272 in
            // steps of 52, leaving gaps of 16 between dashes 36 long.
            Shapes.Box(scene, $"Tracer {i}", gun, new Vector2(-40f + i * 52f, 40f + (i % 3) * 18f - 18f), new Vector2(36f, 6f), style.ultimateColor.WithAlpha(0.9f), 3f);
        }

        Zombie(scene, gun, new Vector2(380f, -30f), 0.9f);
        return pictures;
    }

    /// <summary>The gate, head shots, barrels and waves.</summary>
    public static SceneObject[] Tips(Scene scene, Transform frame, Vector2 size, HudStyle style)
    {
        var pictures = new SceneObject[4];
        var area = IllustrationArea(size);
        // Sizes and heights below are written for a backdrop 400 high and multiplied by this,
        // while horizontal places are mostly fractions of its width. A slide 500 high has a
        // backdrop of 360 and so a scale of 0.9.
        var scale = area.Y / 400f;

        pictures[0] = Picture(scene, frame, "Gate", size, style, "DEFEND THE GATE", "Zombies walk up to the gate and batter it. When its bar runs out, the match is over.");
        var gate = Illustration(scene, pictures[0], area, style);
        GateBoard(scene, gate, new Vector2(-area.X * 0.28f, -20f * scale), 170f * scale);
        Zombie(scene, gate, new Vector2(area.X * 0.05f, -30f * scale), 0.85f * scale);
        Zombie(scene, gate, new Vector2(area.X * 0.28f, -40f * scale), 0.7f * scale);
        var bar = Shapes.Box(scene, "Bar", gate, new Vector2(-area.X * 0.28f, 120f * scale), new Vector2(200f * scale, 22f * scale), style.buttonFaceColor, 11f * scale);
        // A child of the bar with the same size and corner radius, so that at a fill amount of
        // 0.35 it covers the left part and the bar's own colour shows as the lost health.
        var health = Shapes.Box(scene, "Health", bar.Transform, Vector2.Zero, new Vector2(200f * scale, 22f * scale), style.gateIconDamageColor, 11f * scale);
        health.FillMethod = FillMethod.Horizontal;
        health.FillAmount = 0.35f;

        pictures[1] = Picture(scene, frame, "HeadShot", size, style, "AIM FOR THE HEAD", "Head shots hit hardest and score the most points.");
        var head = Illustration(scene, pictures[1], area, style);
        Zombie(scene, head, new Vector2(-area.X * 0.12f, -60f * scale), 1.3f * scale);
        // The height is matched to the zombie drawn before it: at scale 1.3 its head centre is 140
        // * 1.3 = 182 above feet at -60, which is 122, so 120 puts the cross hair on the head.
        // Move the two together.
        HudIcons.CrossHair(scene, Shapes.Group(scene, "OnHead", head, new Vector2(-area.X * 0.12f, 120f * scale), new Vector2(80f * scale)).Transform, 90f * scale, style.crossHairColor, style.shadowColor);
        Shapes.Label(scene, "Bonus", head, new Vector2(area.X * 0.24f, 110f * scale), new Vector2(300f * scale, 60f * scale), "HEAD SHOT", 44f * scale, style.gratificationColor);
        Shapes.Label(scene, "Points", head, new Vector2(area.X * 0.24f, 55f * scale), new Vector2(300f * scale, 60f * scale), "+ BONUS", 36f * scale, style.accentColor);

        pictures[2] = Picture(scene, frame, "Barrels", size, style, "BLOW UP BARRELS", "Shoot a red barrel as zombies pass it and the blast takes them all.");
        var barrels = Illustration(scene, pictures[2], area, style);
        var blastAt = new Vector2(0f, -40f * scale);
        // The blast discs come first so that the zombies and the barrel are drawn over them; the
        // barrel uses the same point and stands in the middle of the blast.
        Shapes.Circle(scene, "Blast", barrels, blastAt, 280f * scale, Blast.WithAlpha(0.35f));
        Shapes.Circle(scene, "BlastCore", barrels, blastAt, 160f * scale, Blast.WithAlpha(0.7f));
        Zombie(scene, barrels, new Vector2(-area.X * 0.3f, -40f * scale), 0.8f * scale);
        Zombie(scene, barrels, new Vector2(area.X * 0.3f, -40f * scale), 0.8f * scale);
        Barrel(scene, barrels, blastAt, 90f * scale);

        pictures[3] = Picture(scene, frame, "Waves", size, style, "SURVIVE THE WAVES", "Every cleared wave brings a bigger one. Hold out as long as you can.");
        var waves = Illustration(scene, pictures[3], area, style);
        for (var i = 0; i < 3; i++)
        {
            // Puts the three groups at -0.3, 0 and 0.3 of the width; the group's number is also
            // its head count, so the crowds grow from one to three.
            var x = (i - 1) * area.X * 0.3f;
            var crowd = i + 1;
            for (var z = 0; z < crowd; z++)
            {
                // Subtracting half of crowd - 1 centres the row on x: two zombies stand at -22 and
                // 22, three at -44, 0 and 44, times scale. At half size a zombie is 48 wide across
                // the arms, so neighbours just overlap.
                Zombie(scene, waves, new Vector2(x + (z - (crowd - 1) * 0.5f) * 44f * scale, -50f * scale), 0.5f * scale);
            }

            Shapes.Label(scene, $"Wave {i + 1}", waves, new Vector2(x, 130f * scale), new Vector2(180f * scale, 50f * scale), "WAVE " + (i + 1), 36f * scale, style.accentColor);
        }

        return pictures;
    }

    /// <summary>The part of a picture above its title and text.</summary>
    private static Vector2 IllustrationArea(Vector2 size) => new(size.X, size.Y * 0.72f);

    /// <summary>
    /// Makes the slide's frame and its words; the caller adds the drawing afterwards through
    /// Illustration.
    /// </summary>
    private static SceneObject Picture(Scene scene, Transform frame, string name, Vector2 size, HudStyle style, string title, string text)
    {
        var picture = Shapes.Group(scene, "Picture " + name, frame, Vector2.Zero, size);
        // The share left over by IllustrationArea: 0.28 here and 0.72 there must add up to 1, or
        // the words and the backdrop overlap or drift apart. For a slide 500 high the band is 140
        // and the backdrop 360.
        var band = size.Y * 0.28f;
        Shapes.Label(scene, "Title", picture.Transform, new Vector2(0f, -size.Y * 0.5f + band * 0.72f), new Vector2(size.X - 40f, band * 0.4f), title, band * 0.3f, style.accentColor);
        var body = Shapes.Label(scene, "Text", picture.Transform, new Vector2(0f, -size.Y * 0.5f + band * 0.3f), new Vector2(size.X - 60f, band * 0.5f), text, band * 0.165f, style.textColor);
        // Label turns wrapping off, so it is turned on again here for the longer body text.
        body.WordWrap = true;
        // Slides start hidden; the slideshow activates the one at its current index when it is
        // enabled.
        picture.SetActive(false);
        return picture;
    }

    /// <summary>A sky and a field behind the little scene of a picture; returns the scene's frame.</summary>
    private static Transform Illustration(Scene scene, SceneObject picture, Vector2 area, HudStyle style)
    {
        // Lines the backdrop's top edge up with the picture's. With a height of 500 and an area of
        // 360 the centre is 250 - 180 = 70, so it spans -110 to 250. The picture must carry a
        // UIElement with its size already set, as Shapes.Group does.
        var top = picture.GetComponent<UIElement>()!.SizeDelta.Y * 0.5f - area.Y * 0.5f;
        var view = Shapes.Box(scene, "Illustration", picture.Transform, new Vector2(0f, top), area, Sky, 18f);
        Shapes.Box(scene, "Field", view.Transform, new Vector2(0f, -area.Y * 0.3f), new Vector2(area.X, area.Y * 0.4f), Ground, 18f);
        // A square-cornered strip as tall as the field's corner radius, laid along the field's top
        // edge to fill its rounded upper corners, so that the ground meets the sky in a straight
        // line.
        Shapes.Box(scene, "Horizon", view.Transform, new Vector2(0f, -area.Y * 0.1f - 9f), new Vector2(area.X, 18f), Ground);
        Shapes.Box(scene, "Shade", view.Transform, new Vector2(0f, -area.Y * 0.1f), new Vector2(area.X, 3f), style.shadowColor);
        return view.Transform;
    }

    /// <summary>
    /// Takes the point between the feet, not the centre, so figures of different scale can stand on
    /// one ground line. At scale 1 the head's centre is 140 above that point and its top 160.
    /// </summary>
    private static void Zombie(Scene scene, Transform parent, Vector2 feet, float scale)
    {
        var s = 100f * scale;
        // The group is 1.8 s high and raised by half of that, which puts its lower edge, and the
        // ends of the legs, exactly at the feet.
        var z = Shapes.Group(scene, "ZombieDrawing", parent, feet + new Vector2(0f, s * 0.9f), new Vector2(s, s * 1.8f)).Transform;
        Shapes.Box(scene, "LegLeft", z, new Vector2(-s * 0.14f, -s * 0.6f), new Vector2(s * 0.18f, s * 0.6f), ZombieCloth, s * 0.06f);
        Shapes.Box(scene, "LegRight", z, new Vector2(s * 0.14f, -s * 0.6f), new Vector2(s * 0.18f, s * 0.6f), ZombieCloth, s * 0.06f);
        Shapes.Box(scene, "Body", z, new Vector2(0f, -s * 0.05f), new Vector2(s * 0.5f, s * 0.65f), ZombieCloth * new Color(1.3f, 1.2f, 1.1f), s * 0.12f);
        Shapes.Box(scene, "ArmLeft", z, new Vector2(-s * 0.33f, s * 0.12f), new Vector2(s * 0.3f, s * 0.14f), ZombieSkin, s * 0.07f);
        Shapes.Box(scene, "ArmRight", z, new Vector2(s * 0.33f, s * 0.08f), new Vector2(s * 0.3f, s * 0.14f), ZombieSkin, s * 0.07f);
        Shapes.Circle(scene, "Head", z, new Vector2(0f, s * 0.5f), s * 0.4f, ZombieSkin);
        Shapes.Box(scene, "Eyes", z, new Vector2(0f, s * 0.53f), new Vector2(s * 0.2f, s * 0.05f), new Color(0.9f, 0.2f, 0.15f));
    }

    private static void GateBoard(Scene scene, Transform parent, Vector2 center, float size)
    {
        var gate = Shapes.Group(scene, "GateDrawing", parent, center, new Vector2(size)).Transform;
        for (var i = 0; i < 5; i++)
        {
            // Planks are 0.16 of the size wide at a spacing of 0.19, leaving narrow gaps; the five
            // together span 0.92, and the beams at 1.04 stick out on both sides.
            Shapes.Box(scene, $"Plank {i}", gate, new Vector2((i - 2f) * size * 0.19f, 0f), new Vector2(size * 0.16f, size), Wood, size * 0.04f);
        }

        Shapes.Box(scene, "BeamTop", gate, new Vector2(0f, size * 0.25f), new Vector2(size * 1.04f, size * 0.1f), Wood * new Color(0.75f, 0.75f, 0.75f));
        Shapes.Box(scene, "BeamBottom", gate, new Vector2(0f, -size * 0.25f), new Vector2(size * 1.04f, size * 0.1f), Wood * new Color(0.75f, 0.75f, 0.75f));
    }

    private static void Barrel(Scene scene, Transform parent, Vector2 center, float width)
    {
        // The body's middle lies a tenth of the width above the given centre; the bands and the
        // mark are children and are placed from that raised middle.
        var barrel = Shapes.Box(scene, "BarrelDrawing", parent, center + new Vector2(0f, width * 0.1f), new Vector2(width, width * 1.3f), BarrelRed, width * 0.16f).Transform;
        var band = new Color(0.35f, 0.08f, 0.06f);
        Shapes.Box(scene, "BandTop", barrel, new Vector2(0f, width * 0.3f), new Vector2(width, width * 0.08f), band);
        Shapes.Box(scene, "BandBottom", barrel, new Vector2(0f, -width * 0.3f), new Vector2(width, width * 0.08f), band);
        Shapes.Circle(scene, "Mark", barrel, Vector2.Zero, width * 0.36f, StunYellow);
    }

    /// <summary>A view through the scope: a dark mask, a bright round lens with a zombie's head and the reticle.</summary>
    private static void LensView(Scene scene, Transform parent, Vector2 center, float diameter, HudStyle style)
    {
        var mask = Shapes.Box(scene, "Mask", parent, center, new Vector2(diameter * 1.25f, diameter * 1.1f), new Color(0.04f, 0.05f, 0.06f), 16f).Transform;
        Shapes.Ring(scene, "Lens", mask, Vector2.Zero, diameter, 10f, new Color(0.1f, 0.1f, 0.1f), new Color(0.36f, 0.46f, 0.54f));
        Shapes.Box(scene, "LensGround", mask, new Vector2(0f, -diameter * 0.2f), new Vector2(diameter * 0.7f, diameter * 0.22f), Ground, diameter * 0.11f);
        // The figure is sized to stay within the lens, since nothing here cuts it off at the rim.
        // For a diameter of 300 its scale is 1.25, its feet are at -135, with their outer corners
        // about 138 from the centre, and the inner disc's radius is 140.
        Zombie(scene, mask, new Vector2(0f, -diameter * 0.45f), diameter / 240f);
        var line = new Color(0.05f, 0.05f, 0.05f);
        Shapes.Box(scene, "Across", mask, Vector2.Zero, new Vector2(diameter * 0.9f, 3f), line);
        Shapes.Box(scene, "Up", mask, Vector2.Zero, new Vector2(3f, diameter * 0.9f), line);
        for (var i = -3; i <= 3; i++)
        {
            // The centre is left out because the aim dot goes there; the others fall at 0.1, 0.2
            // and 0.3 of the diameter on either side, or 30, 60 and 90 for a lens of 300.
            if (i != 0)
            {
                Shapes.Circle(scene, $"MilDot {i}", mask, new Vector2(i * diameter * 0.1f, 0f), 7f, line);
            }
        }

        Shapes.Circle(scene, "Aim", mask, Vector2.Zero, 8f, style.fireColor);
    }

    /// <summary>The zoom dial: a track with marks and its knob near the zoomed-in end.</summary>
    private static void Dial(Scene scene, Transform parent, Vector2 center, float height, HudStyle style)
    {
        var dial = Shapes.Box(scene, "Dial", parent, center, new Vector2(60f, height), style.buttonFaceColor, 30f).Transform;
        for (var i = 0; i < 7; i++)
        {
            // Marks 0, 3 and 6 are the long ones: both ends and the middle. For a height of 260
            // they lie 33.8 apart, with the outermost at 101.4 from the centre, inside the track's
            // half height of 130.
            Shapes.Box(scene, $"Mark {i}", dial, new Vector2(0f, (i - 3f) * height * 0.13f), new Vector2(i % 3 == 0 ? 34f : 20f, 4f), style.iconColor.WithAlpha(0.7f));
        }

        Shapes.Box(scene, "Knob", dial, new Vector2(0f, height * 0.24f), new Vector2(76f, 40f), style.scopeColor, 12f);
    }

    /// <summary>A HUD button as the player sees it: a dark disc, the coloured ring and the icon on its face.</summary>
    private static void RoundButton(Scene scene, Transform parent, Vector2 center, float diameter, Color ring, HudStyle style, Action<Transform, float> icon)
    {
        // Ring returns the outer disc, which already has the face as its child, so an icon added
        // to it comes after the face and shows on top. For a diameter of 200 the ring is 14 thick,
        // the face 172 wide and the icon size 124.
        var disc = Shapes.Ring(scene, "Button", parent, center, diameter, diameter * 0.07f, ring, style.buttonFaceColor);
        icon(disc.Transform, diameter * 0.62f);
    }

    /// <summary>
    /// The direction must be a unit vector along an axis, since the shaft is an unrotated box. Its
    /// tip ends up at length + 12 from the start point, not at length.
    /// </summary>
    private static void Arrow(Scene scene, Transform parent, Vector2 from, Vector2 direction, float length, Color color)
    {
        var head = length * 0.32f;
        var shaftLength = length - head;
        var across = new Vector2(MathF.Abs(direction.Y), MathF.Abs(direction.X));
        // Absolute values keep the box size positive for arrows pointing left or down. With -UnitX
        // and a length of 120 the head takes 38.4, and the shaft is 81.6 by 10.
        var shaft = Vector2.Abs(direction) * shaftLength + across * 10f;
        // The shaft covers 12 to shaftLength + 12 along the direction, ending where the head
        // begins.
        Shapes.Box(scene, "Shaft", parent, from + direction * (shaftLength * 0.5f + 12f), shaft, color);
        Shapes.ArrowHead(scene, "Head", parent, from + direction * (length + 12f), direction, head, color);
    }
}
