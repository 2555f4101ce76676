/*
 * Builds the meshes a zombie is assembled from, out of a look's measurements, colours and list of
 * detail levels. For hands back the one set belonging to a look, running the constructor on first
 * request. The constructor calls BuildLevel once for the full model and once per lower level;
 * BuildLevel sets the current level in two instance fields, then Build runs the Add methods, which
 * read those fields through small helpers such as HiddenFaces and FringeTeeth. Finally the meshes
 * are regrouped from level-by-part to part-by-level. Positions inside the Add methods are
 * unscaled, since Build applies the shape's scale around them.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using MintleSniper.Platform.Rendering;

namespace MintleSniper.Game.Art;

/// <summary>
/// The body parts of one zombie kind, each built about its own joint so that turning the part's
/// object poses it. One set per look, shared by every zombie of that kind so that a crowd draws
/// in one instanced call per part and level of detail. Each lower level of the look keeps the
/// silhouette and the colours with fewer limb sides and without the parts a few pixels hide.
/// </summary>
internal sealed class ZombieMeshes
{
    /// <summary>
    /// Both the side count of the full model and the threshold at which JointRings and HiddenFaces
    /// treat a level as full, so a lower level that asks for 6 or more sides also keeps its caps
    /// and box sides.
    /// </summary>
    private const int FullLimbSides = 6;

    /// <summary>
    /// Keyed by the look object itself, not by its contents: two looks with equal values get
    /// separate sets. The table holds its keys weakly, so a set does not keep a discarded look's
    /// entry alive.
    /// </summary>
    private static readonly ConditionalWeakTable<ZombieLook, ZombieMeshes> Cache = [];
    /// <summary>
    /// Signs for features mirrored in x, such as eyes, ears and horns.
    /// </summary>
    private static readonly float[] Sides = [1f, -1f];

    /// <summary>
    /// Shape and colours are read only while the constructor runs; a look altered afterwards does
    /// not change meshes already built.
    /// </summary>
    private readonly ZombieShape shape;
    private readonly ZombiePalette colors;

    // The level being built.
    private int limbSides = FullLimbSides;
    /// <summary>
    /// Whether teeth, ribs, studs and the like are built. Together with limbSides it is working
    /// state: BuildLevel overwrites it for each level, and after construction it just holds the
    /// last level's value.
    /// </summary>
    private bool smallParts = true;

    private ZombieMeshes(ZombieLook look)
    {
        shape = look.Shape;
        colors = look.Colors;
        var levels = look.Detail;
        // Indexed by level, then by part, with the full model at 0 and the look's level i at i +
        // 1. Two lower levels therefore give three rows.
        var built = new MeshData[levels.Length + 1][];
        built[0] = BuildLevel("", FullLimbSides, smallParts: true);
        for (var i = 0; i < levels.Length; i++)
        {
            built[i + 1] = BuildLevel($" (detail {i + 1})", levels[i].LimbSides, levels[i].SmallParts);
        }

        // Turns the table round so that each part gets its full mesh plus its own lower meshes.
        // This relies on index p meaning the same part in every row, which holds because
        // BuildLevel lists the parts in one fixed order.
        var parts = new ZombiePart[built[0].Length];
        for (var p = 0; p < parts.Length; p++)
        {
            var lower = new DetailLevel[levels.Length];
            for (var i = 0; i < levels.Length; i++)
            {
                // The lower levels keep the order they have in the look, and each carries its own
                // pixel limit; nothing here sorts or checks them.
                lower[i] = new DetailLevel(built[i + 1][p], levels[i].BelowPixels);
            }

            // A look without lower levels passes null rather than an empty set. The height given
            // is that of the whole zombie, not of the part, so all seven parts are handed the same
            // measure along with the same limits.
            parts[p] = new ZombiePart(built[0][p], lower.Length == 0 ? null : new DetailLevels(look.Height, lower));
        }

        (Pelvis, Torso, Head, UpperArm, Forearm, Thigh, Shin) = (parts[0], parts[1], parts[2], parts[3], parts[4], parts[5], parts[6]);
    }

    /// <summary>From the hip joints' midpoint: the pelvis and belt.</summary>
    public ZombiePart Pelvis { get; }

    /// <summary>From the waist up to the shoulders, with clothes, armour, plates and spikes.</summary>
    public ZombiePart Torso { get; }

    /// <summary>From the base of the neck: neck, skull, eyes, open jaw.</summary>
    public ZombiePart Head { get; }

    /// <summary>Hanging down from the shoulder to the elbow.</summary>
    public ZombiePart UpperArm { get; }

    /// <summary>Hanging down from the elbow, with the hand and claws.</summary>
    public ZombiePart Forearm { get; }

    /// <summary>
    /// Hanging down from the hip joint to the knee, starting slightly above the joint.
    /// </summary>
    public ZombiePart Thigh { get; }

    /// <summary>Hanging down from the knee, with the foot pointing forward (+z).</summary>
    public ZombiePart Shin { get; }

    /// <summary>Every part, in the order of the properties.</summary>
    public IReadOnlyList<ZombiePart> Parts => [Pelvis, Torso, Head, UpperArm, Forearm, Thigh, Shin];

    /// <summary>
    /// Returns the set for a look, building it if needed. If building throws, nothing is stored and
    /// the next call tries again.
    /// </summary>
    public static ZombieMeshes For(ZombieLook look)
    {
        // GetValue alone may run its callback more than once when threads race for the same key.
        // The lock keeps the costly build to one run per look, at the price that a build for one
        // look also holds up callers asking for another.
        lock (Cache)
        {
            return Cache.GetValue(look, static l => new ZombieMeshes(l));
        }
    }

    // Joints in the parts' frames, before scale; the rig places the parts by these.
    public static float WaistHeight(ZombieShape s) => s.Pelvis * 0.5f;

    /// <summary>
    /// The joint on the +x side. It lies at 0.86 of Torso, the height of the widest ring in
    /// AddTorso, and is drawn in by 0.4 of the arm's width so the arm overlaps the chest: with
    /// Shoulders 0.5 and ArmWidth 0.1, x is 0.25 - 0.04 = 0.21.
    /// </summary>
    public static Vector3 Shoulder(ZombieShape s) => new(s.Shoulders * 0.5f - s.ArmWidth * 0.4f, s.Torso * 0.86f, -s.Chest * 0.05f);

    /// <summary>
    /// Set at 0.95 of Torso, just under the torso's top, so that the lower end of the neck is sunk
    /// into the body.
    /// </summary>
    public static Vector3 NeckBase(ZombieShape s) => new(0f, s.Torso * 0.95f, s.Chest * 0.14f);

    /// <summary>
    /// Builds all seven parts at one level. The fields must be set before the first Build call,
    /// because the Add methods take no level argument. The order of the list is a contract with the
    /// constructor, which picks parts by index: a new part has to be added in both places and in
    /// Parts.
    /// </summary>
    private MeshData[] BuildLevel(string suffix, int sides, bool smallParts)
    {
        limbSides = sides;
        this.smallParts = smallParts;
        return
        [
            Build("pelvis" + suffix, AddPelvis),
            Build("torso" + suffix, AddTorso),
            Build("head" + suffix, AddHead),
            Build("upper arm" + suffix, AddUpperArm),
            Build("forearm" + suffix, AddForearm),
            Build("thigh" + suffix, AddThigh),
            Build("shin" + suffix, AddShin),
        ];
    }

    /// <summary>
    /// Runs one Add method inside the shape's scale. Pushes made by the Add method nest within this
    /// one, so each must be popped before it returns.
    /// </summary>
    private MeshData Build(string part, Action<MeshBuilder> add)
    {
        var builder = new MeshBuilder();
        // Scaling here, once, lets the Add methods and the joint functions share the same unscaled
        // measurements; whoever places parts by those joints has to apply the scale too.
        builder.Push(Matrix4x4.CreateScale(shape.Scale));
        add(builder);
        builder.Pop();
        return builder.Build("zombie " + part);
    }

    // Rings and corners of the round joints and of spikes follow the limbs' sides.
    private int JointRings => limbSides >= FullLimbSides ? 3 : 2;

    /// <summary>
    /// One side fewer than the limbs, held between 3, the least that encloses a volume, and 5:
    /// limbs of 6 sides give 5, limbs of 4 give 3.
    /// </summary>
    private int SpikeSides => Math.Clamp(limbSides - 1, 3, 5);

    /// <summary>
    /// As SpikeSides but capped at 4, because claws are thinner: limbs of 6 sides give 4.
    /// </summary>
    private int ClawSides => Math.Clamp(limbSides - 1, 3, 4);

    // Below the full model, tube ends hidden in the joints go, and so do the sides of flat details, too thin to see.
    private bool HiddenFaces => limbSides >= FullLimbSides;

    /// <summary>
    /// Goes through HiddenFaces for its end caps, so a tube whose end stays visible would look open
    /// at the lower levels. Keep both ends inside a joint, a sleeve or another part.
    /// </summary>
    private void AddLimb(MeshBuilder b, Vector3 from, Vector3 to, float fromRadius, float toRadius, int sides, Color color, Color shade, int seed) =>
        ModelShapes.AddTube(b, from, to, fromRadius, toRadius, sides, color, shade, seed, caps: HiddenFaces);

    /// <summary>
    /// For details lying on a surface that faces forward. At lower levels only the front face is
    /// left, so it does not suit anything meant to be seen from the side or from behind.
    /// </summary>
    private void AddFlat(MeshBuilder b, Vector3 centre, Vector3 size, Color color, Color shade, int seed)
    {
        if (HiddenFaces)
        {
            ModelShapes.AddBox(b, centre, size, color, shade, seed);
        }
        else
        {
            ModelShapes.AddFront(b, centre, size, color, shade, seed);
        }
    }

    // Fewer teeth of a fringe when the small parts go, at least four so it still reads as torn.
    private int FringeTeeth(int full) => smallParts ? full : Math.Max(4, full / 2);

    private void AddPelvis(MeshBuilder b)
    {
        var s = shape;
        var width = s.HipWidth + s.LegWidth * 1.9f;
        // The block runs from -0.45 to 0.55 of Pelvis while WaistHeight is 0.5, so its top reaches
        // a little past the waist joint and covers the seam when the torso bends.
        var bottom = new Vector3(0f, -s.Pelvis * 0.45f, 0f);
        var top = new Vector3(0f, s.Pelvis * 0.55f, 0f);
        ModelShapes.AddBlock(b, bottom, new Vector2(width, s.Chest * 0.8f), top, new Vector2(s.Waist * 0.98f, s.Chest * 0.82f), colors.Trousers, colors.TrousersShade, 11);
        var belt = Color.Lerp(colors.TrousersShade, Color.Black, 0.45f);
        ModelShapes.AddBox(b, top - new Vector3(0f, s.Pelvis * 0.1f, 0f), new Vector3(s.Waist * 1.02f, s.Pelvis * 0.16f, s.Chest * 0.86f), belt, belt, 12);
        if (s.Armour)
        {
            // A plated skirt over the front of the hips.
            ModelShapes.AddBlock(b, new Vector3(0f, -s.Pelvis * 0.4f, s.Chest * 0.42f), new Vector2(width * 0.7f, 0.04f),
                new Vector3(0f, s.Pelvis * 0.35f, s.Chest * 0.43f), new Vector2(width * 0.8f, 0.04f), colors.Armour, colors.ArmourShade, 13);
        }
    }

    private void AddTorso(MeshBuilder b)
    {
        var s = shape;
        // Without a shirt the same blocks are simply coloured as skin, so the body's outline does
        // not depend on clothing.
        var cloth = s.RaggedShirt ? colors.Shirt : colors.Skin;
        var clothShade = s.RaggedShirt ? colors.ShirtShade : colors.SkinShade;
        var belly = new Vector3(0f, s.Torso * 0.45f, s.Chest * 0.04f);
        var chest = new Vector3(0f, s.Torso * 0.86f, 0f);
        var top = new Vector3(0f, s.Torso, -s.Chest * 0.05f);
        // Three stacked blocks from waist to neck. Each starts with the centre and size its
        // predecessor ended with; change one of a matching pair and a step or gap appears.
        ModelShapes.AddBlock(b, Vector3.Zero, new Vector2(s.Waist, s.Chest * 0.82f), belly, new Vector2(s.Shoulders * 0.84f, s.Chest), cloth, clothShade, 21);
        ModelShapes.AddBlock(b, belly, new Vector2(s.Shoulders * 0.84f, s.Chest), chest, new Vector2(s.Shoulders, s.Chest * 0.95f), cloth, clothShade, 22);
        ModelShapes.AddBlock(b, chest, new Vector2(s.Shoulders, s.Chest * 0.95f), top, new Vector2(s.Shoulders * 0.55f, s.Chest * 0.6f), cloth, clothShade, 23);

        var front = s.Chest * 0.5f;
        if (s.RaggedShirt)
        {
            // A fringe takes half sizes where a block takes full widths: 0.52 of Waist lies just
            // outside the block's half width of 0.5, so the cloth does not sink into the body.
            ModelShapes.AddFringe(b, new Vector3(0f, 0.02f, 0f), new Vector2(s.Waist * 0.52f, s.Chest * 0.44f), s.Pelvis * 0.7f, FringeTeeth(9), cloth, clothShade, 24);

            // A rip across the belly shows grey skin and ribs; a dark wound at the shoulder.
            var rip = new Vector3(s.Waist * 0.12f, s.Torso * 0.38f, front + s.Chest * 0.02f);
            AddFlat(b, rip, new Vector3(s.Waist * 0.5f, s.Torso * 0.26f, 0.02f), colors.Skin, colors.SkinShade, 25);
            for (var i = 0; i < (smallParts ? 3 : 0); i++)
            {
                // Offsets of -1, 0 and 1 steps put the ribs below, at and above the middle of the
                // rip. The 0.012 forward keeps them proud of the rip, whose box is only 0.01 deep
                // on either side of its centre.
                ModelShapes.AddBox(b, rip + new Vector3(0f, (i - 1) * s.Torso * 0.075f, 0.012f), new Vector3(s.Waist * 0.42f, 0.012f, 0.012f), colors.SkinShade, colors.SkinShade, 26);
            }

            AddFlat(b, new Vector3(-s.Shoulders * 0.22f, s.Torso * 0.74f, front), new Vector3(s.Shoulders * 0.2f, s.Torso * 0.12f, 0.03f), colors.Wound, colors.Wound, 27);
        }

        if (s.Armour)
        {
            // A chest plate over a back plate, strapped over bare skin.
            ModelShapes.AddBlock(b, new Vector3(0f, s.Torso * 0.42f, front + 0.015f), new Vector2(s.Shoulders * 0.62f, 0.06f),
                new Vector3(0f, s.Torso * 0.88f, front - 0.005f), new Vector2(s.Shoulders * 0.72f, 0.06f), colors.Armour, colors.ArmourShade, 28);
            ModelShapes.AddBlock(b, new Vector3(0f, s.Torso * 0.5f, -front - 0.01f), new Vector2(s.Shoulders * 0.6f, 0.06f),
                new Vector3(0f, s.Torso * 0.92f, -front + 0.01f), new Vector2(s.Shoulders * 0.75f, 0.06f), colors.Armour, colors.ArmourShade, 29);
            ModelShapes.AddBox(b, new Vector3(0f, s.Torso * 0.3f, 0f), new Vector3(s.Waist * 1.06f, s.Torso * 0.08f, s.Chest * 0.9f), colors.ArmourShade, colors.ArmourShade, 30);
            var stud = Color.Lerp(colors.Armour, Color.White, 0.3f);
            foreach (var (x, y) in smallParts ? (ReadOnlySpan<(float, float)>)[(0.26f, 0.5f), (-0.26f, 0.5f), (0.3f, 0.8f), (-0.3f, 0.8f)] : [])
            {
                // The chest plate's front face lies about 0.045 ahead of the body's front at its
                // lower edge, so the studs, centred at that depth, stand half out of it.
                ModelShapes.AddBox(b, new Vector3(s.Shoulders * x, s.Torso * y, front + 0.045f), new Vector3(0.03f, 0.03f, 0.02f), stud, stud, 31);
            }
        }

        if (s.BonePlates)
        {
            // Ribs of bone over the chest, a breastbone down the middle.
            for (var i = 0; i < 4; i++)
            {
                // The ribs rise and widen together: heights 0.42, 0.54, 0.66 and 0.78 of Torso,
                // widths 0.60 to 0.81 of Shoulders.
                var y = s.Torso * (0.42f + 0.12f * i);
                var width = s.Shoulders * (0.6f + 0.07f * i);
                ModelShapes.AddBlock(b, new Vector3(0f, y, front + 0.012f), new Vector2(width, 0.035f), new Vector3(0f, y + s.Torso * 0.06f, front + 0.01f), new Vector2(width * 1.04f, 0.03f),
                    colors.Bone, Color.Lerp(colors.Bone, colors.SkinShade, 0.35f), 33 + i);
            }

            // Spans 0.37 to 0.83 of Torso, and sits further forward than the ribs so that it
            // crosses over them.
            ModelShapes.AddBox(b, new Vector3(0f, s.Torso * 0.6f, front + 0.03f), new Vector3(s.Shoulders * 0.1f, s.Torso * 0.46f, 0.03f), colors.Bone, colors.Bone, 37);
        }

        for (var i = 0; i < s.Spikes; i++)
        {
            // Down the back, the highest the longest, tilted up and back.
            var t = i / (float)Math.Max(1, s.Spikes - 1);
            var root = new Vector3(0f, s.Torso * (0.25f + 0.7f * t), -s.Chest * 0.5f);
            var length = s.SpikeLength * (0.6f + 0.5f * t);
            // The direction is normalised first, so length is the spike's true length, from 0.6 to
            // 1.1 of SpikeLength.
            ModelShapes.AddSpike(b, root, root + Vector3.Normalize(new Vector3(0f, 0.55f, -1f)) * length, length * 0.28f, SpikeSides, colors.Bone, Color.Lerp(colors.Bone, colors.SkinShade, 0.4f), 40 + i);
        }
    }

    private void AddHead(MeshBuilder b)
    {
        var s = shape;
        var r = s.Head;
        var neck = s.Armour ? r * 0.62f : r * 0.45f;
        // The neck ends 0.5r above s.Neck, which is where the skull's lowest point lies (centre at
        // Neck + 1.05r, half height 1.05r), so its upper end is hidden inside the skull.
        AddLimb(b, new Vector3(0f, -r * 0.2f, 0f), new Vector3(0f, s.Neck + r * 0.5f, r * 0.05f), neck * 1.15f, neck, Math.Min(5, limbSides), colors.Skin, colors.SkinShade, 51);

        var c = HeadCentre(s);
        // Vectors are multiplied from the left, so the matrix written first acts first: the sphere
        // is stretched about its own centre, then moved. The other order would stretch the offset
        // c as well.
        b.Push(Matrix4x4.CreateScale(0.95f, 1.05f, 1.08f) * Matrix4x4.CreateTranslation(c));
        b.AddSphere(Vector3.Zero, r, JointRings + 1, limbSides + 1, colors.Skin);
        b.Pop();

        // Brow ridge over deep sockets with glowing eyes, a stub of a nose.
        ModelShapes.AddBox(b, c + new Vector3(0f, r * 0.3f, r * 0.78f), new Vector3(r * 1.55f, r * 0.24f, r * 0.4f), colors.SkinShade, colors.SkinShade, 52);
        foreach (var side in Sides)
        {
            AddFlat(b, c + new Vector3(side * r * 0.38f, r * 0.06f, r * 0.86f), new Vector3(r * 0.5f, r * 0.32f, r * 0.14f), colors.Mouth, colors.Mouth, 53);
            // The eye is centred 0.09r ahead of its dark socket and is smaller, which leaves a rim
            // of socket round it and keeps the two faces from coinciding.
            AddFlat(b, c + new Vector3(side * r * 0.38f, r * 0.06f, r * 0.95f), new Vector3(r * 0.34f, r * 0.2f, r * 0.06f), colors.Eyes, colors.Eyes, 54);
            if (smallParts)
            {
                ModelShapes.AddBox(b, c + new Vector3(side * r * 0.98f, 0f, -r * 0.05f), new Vector3(r * 0.14f, r * 0.32f, r * 0.26f), colors.SkinShade, colors.SkinShade, 55);
            }
        }

        if (smallParts)
        {
            ModelShapes.AddBox(b, c + new Vector3(0f, -r * 0.14f, r * 1.0f), new Vector3(r * 0.22f, r * 0.28f, r * 0.16f), colors.SkinShade, colors.SkinShade, 56);
        }

        // The mouth hangs open: a dark throat, upper teeth, and the jaw turned down on its hinge.
        ModelShapes.AddBox(b, c + new Vector3(0f, -r * 0.5f, r * 0.5f), new Vector3(r * 1.05f, r * 0.4f, r * 0.7f), colors.Mouth, colors.Mouth, 57);
        for (var i = 0; i < (smallParts ? 4 : 0); i++)
        {
            ModelShapes.AddBox(b, c + new Vector3((i - 1.5f) * r * 0.22f, -r * 0.4f, r * 0.86f), new Vector3(r * 0.13f, r * 0.16f, r * 0.08f), colors.Teeth, colors.Teeth, 58);
        }

        var hinge = c + new Vector3(0f, -r * 0.42f, -r * 0.25f);
        // Turns about the hinge, then moves the hinge into place. JawOpen is in degrees, and a
        // positive angle swings +z downward: at 30 a point r ahead of the hinge drops by 0.5r.
        // Everything up to the Pop is relative to the hinge, so the lower teeth move with the jaw
        // while the upper ones, added earlier, stay on the skull.
        b.Push(Matrix4x4.CreateRotationX(s.JawOpen * MathF.PI / 180f) * Matrix4x4.CreateTranslation(hinge));
        ModelShapes.AddBlock(b, new Vector3(0f, -r * 0.32f, r * 0.62f), new Vector2(r * 1.05f, r * 0.7f), new Vector3(0f, -r * 0.04f, r * 0.55f), new Vector2(r * 1.2f, r * 0.9f), colors.Skin, colors.SkinShade, 59);
        for (var i = 0; i < (smallParts ? 3 : 0); i++)
        {
            ModelShapes.AddBox(b, new Vector3((i - 1f) * r * 0.26f, 0f, r), new Vector3(r * 0.13f, r * 0.14f, r * 0.08f), colors.Teeth, colors.Teeth, 60);
        }

        b.Pop();

        if (s.RaggedShirt)
        {
            // Tufts of hair left on a balding skull; from afar, the two on top.
            for (var i = 0; i < (smallParts ? 5 : 2); i++)
            {
                var angle = 0.6f + i * 1.2f;
                // The negated absolute value keeps every tuft at or behind the skull's middle: at
                // i = 3 the angle is 4.2 and its sine is negative, which would otherwise put hair
                // over the forehead.
                var at = c + new Vector3(MathF.Cos(angle) * r * 0.55f, r * (0.75f + 0.1f * ArtNoise.Hash(i, 1, 61)), -MathF.Abs(MathF.Sin(angle)) * r * 0.45f);
                ModelShapes.AddBox(b, at, new Vector3(r * 0.35f, r * 0.22f, r * 0.35f), colors.Hair, colors.Hair, 61 + i);
            }
        }

        if (s.Armour)
        {
            // A riveted iron cap over the skull.
            ModelShapes.AddBlock(b, c + new Vector3(0f, r * 0.35f, -r * 0.05f), new Vector2(r * 2.05f, r * 2.1f), c + new Vector3(0f, r * 1.1f, -r * 0.1f), new Vector2(r * 1.2f, r * 1.3f), colors.Armour, colors.ArmourShade, 66);
        }

        if (s.BonePlates)
        {
            // Horns curling up and forward from the temples.
            foreach (var side in Sides)
            {
                // The root lies inside the skull's surface, so the open base of the horn does not
                // show.
                var root = c + new Vector3(side * r * 0.65f, r * 0.55f, 0f);
                ModelShapes.AddSpike(b, root, root + new Vector3(side * r * 0.6f, r * 1.1f, r * 0.35f), r * 0.22f, SpikeSides, colors.Bone, Color.Lerp(colors.Bone, colors.SkinShade, 0.4f), 67);
            }
        }
    }

    /// <summary>The middle of the skull in the head part's frame, before scale.</summary>
    public static Vector3 HeadCentre(ZombieShape s) => new(0f, s.Neck + s.Head * 1.05f, s.Head * 0.2f);

    private void AddUpperArm(MeshBuilder b)
    {
        var s = shape;
        var w = s.ArmWidth;
        // The shoulder ball is wider than the arm and set slightly below the joint, so it fills
        // the gap to the torso as the arm swings.
        b.Push(Matrix4x4.CreateScale(1f, 1.1f, 1f) * Matrix4x4.CreateTranslation(0f, -w * 0.2f, 0f));
        b.AddSphere(Vector3.Zero, w * 1.3f, JointRings, limbSides, colors.Skin);
        b.Pop();
        AddLimb(b, Vector3.Zero, new Vector3(0f, -s.UpperArm, 0f), w, w * 0.82f, limbSides, colors.Skin, colors.SkinShade, 71);
        if (s.RaggedShirt)
        {
            AddLimb(b, new Vector3(0f, w * 0.6f, 0f), new Vector3(0f, -s.UpperArm * 0.42f, 0f), w * 1.45f, w * 1.18f, limbSides, colors.Shirt, colors.ShirtShade, 72);
            // Starts at 0.40 of the upper arm, just above the sleeve's end at 0.42, and uses the
            // sleeve's end radius of 1.18w, so the torn edge joins the sleeve.
            ModelShapes.AddFringe(b, new Vector3(0f, -s.UpperArm * 0.4f, 0f), new Vector2(w * 1.18f), s.UpperArm * 0.2f, FringeTeeth(6), colors.Shirt, colors.ShirtShade, 73);
        }

        if (s.Armour)
        {
            // A pauldron over the shoulder.
            ModelShapes.AddBlock(b, new Vector3(0f, -s.UpperArm * 0.35f, 0f), new Vector2(w * 2.6f, w * 2.6f), new Vector3(w * 0.2f, w * 1.2f, 0f), new Vector2(w * 1.8f, w * 1.9f), colors.Armour, colors.ArmourShade, 74);
        }

        if (s.BonePlates)
        {
            // The spike leans towards +x, the side on which Shoulder places its joint, and so
            // points away from the body there.
            var root = new Vector3(w * 0.5f, w * 0.9f, 0f);
            ModelShapes.AddSpike(b, root, root + new Vector3(w * 0.8f, s.SpikeLength * 0.9f, -w * 0.4f), w * 0.45f, SpikeSides, colors.Bone, Color.Lerp(colors.Bone, colors.SkinShade, 0.4f), 75);
        }
    }

    private void AddForearm(MeshBuilder b)
    {
        var s = shape;
        var w = s.ArmWidth;
        b.AddSphere(Vector3.Zero, w * 0.9f, JointRings, limbSides, colors.SkinShade);
        AddLimb(b, Vector3.Zero, new Vector3(0f, -s.Forearm, 0f), w * 0.85f, w * 0.62f, limbSides, colors.Skin, colors.SkinShade, 81);
        var wrist = new Vector3(0f, -s.Forearm, 0f);
        var h = s.Hand;
        ModelShapes.AddBlock(b, wrist - new Vector3(0f, h * 0.7f, 0f), new Vector2(h * 0.95f, h * 0.5f), wrist + new Vector3(0f, h * 0.05f, 0f), new Vector2(h * 0.7f, h * 0.45f), colors.Skin, colors.SkinShade, 82);
        var claw = Color.Lerp(colors.Bone, colors.Mouth, 0.45f);
        // From afar, the two middle claws.
        for (var i = smallParts ? 0 : 1; i < (smallParts ? 4 : 3); i++)
        {
            var x = (i - 1.5f) * h * 0.24f;
            // Roots lie 0.02h above the hand's lower edge, sunk into it. For i = 0 to 3, x is
            // -0.36h, -0.12h, 0.12h and 0.36h, and the outer two claws are 0.85 as long as the
            // middle ones.
            var root = wrist + new Vector3(x, -h * 0.68f, 0f);
            var length = h * (s.BonePlates ? 0.9f : 0.55f) * (i is 1 or 2 ? 1f : 0.85f);
            ModelShapes.AddSpike(b, root, root + new Vector3(x * 0.2f, -length, h * 0.12f), h * 0.1f, ClawSides, claw, colors.Mouth, 83 + i);
        }

        if (s.Armour)
        {
            AddLimb(b, new Vector3(0f, -s.Forearm * 0.25f, 0f), new Vector3(0f, -s.Forearm * 0.9f, 0f), w * 1.05f, w * 0.85f, limbSides, colors.Armour, colors.ArmourShade, 87);
        }

        if (s.BonePlates)
        {
            ModelShapes.AddSpike(b, new Vector3(0f, -s.Forearm * 0.35f, -w * 0.6f), new Vector3(0f, -s.Forearm * 0.1f, -w * 0.6f - s.SpikeLength * 0.7f), w * 0.35f, ClawSides, colors.Bone, Color.Lerp(colors.Bone, colors.SkinShade, 0.4f), 88);
        }
    }

    private void AddThigh(MeshBuilder b)
    {
        var s = shape;
        // Starts above the hip joint so that a raised leg does not open a gap under the pelvis.
        // The lower radius, 0.78 of LegWidth, is the same figure AddShin uses for its width;
        // change them together.
        AddLimb(b, new Vector3(0f, s.LegWidth * 0.3f, 0f), new Vector3(0f, -s.Thigh, 0f), s.LegWidth, s.LegWidth * 0.78f, limbSides, colors.Trousers, colors.TrousersShade, 91);
        if (s.RaggedShirt)
        {
            // A torn flap on the trouser leg, showing skin.
            AddFlat(b, new Vector3(s.LegWidth * 0.3f, -s.Thigh * 0.6f, s.LegWidth * 0.82f), new Vector3(s.LegWidth * 0.6f, s.Thigh * 0.18f, 0.02f), colors.Skin, colors.SkinShade, 92);
        }
    }

    private void AddShin(MeshBuilder b)
    {
        var s = shape;
        var w = s.LegWidth * 0.78f;
        var ankle = new Vector3(0f, -s.Shin, 0f);
        b.AddSphere(Vector3.Zero, w * 1.02f, JointRings, limbSides, colors.TrousersShade);
        // How far down the shin the trousers reach. Below it the leg is skin, and its radius of
        // 0.7w is less than the trousers' 0.85w there, so it seems to come out of the cloth.
        var hem = s.RaggedShirt ? 0.62f : 0.92f;
        AddLimb(b, Vector3.Zero, new Vector3(0f, -s.Shin * hem, 0f), w, w * 0.85f, limbSides, colors.Trousers, colors.TrousersShade, 101);
        AddLimb(b, new Vector3(0f, -s.Shin * hem, 0f), ankle, w * 0.7f, w * 0.6f, limbSides, colors.Skin, colors.SkinShade, 102);
        if (s.RaggedShirt)
        {
            ModelShapes.AddFringe(b, new Vector3(0f, -s.Shin * hem, 0f), new Vector2(w * 0.85f), s.Shin * 0.16f, FringeTeeth(6), colors.Trousers, colors.TrousersShade, 103);
        }

        if (s.Armour)
        {
            ModelShapes.AddBlock(b, new Vector3(0f, -s.Shin * 0.8f, w * 0.55f), new Vector2(w * 1.7f, w * 0.9f), new Vector3(0f, w * 0.4f, w * 0.75f), new Vector2(w * 1.9f, w * 1.0f), colors.Armour, colors.ArmourShade, 104);
        }

        var foot = s.BonePlates ? colors.SkinShade : colors.Feet;
        var heel = ankle - new Vector3(0f, s.Ankle, 0f);
        // The sole is Foot long and centred at 0.3 of it, so it reaches from 0.2 behind the ankle
        // to 0.8 ahead. Its underside lies Ankle below the ankle joint, the lowest point of the
        // leg.
        ModelShapes.AddBlock(b, heel + new Vector3(0f, 0f, s.Foot * 0.3f), new Vector2(w * 2.0f, s.Foot), ankle + new Vector3(0f, w * 0.2f, s.Foot * 0.05f), new Vector2(w * 1.6f, s.Foot * 0.45f), foot, Color.Lerp(foot, Color.Black, 0.2f), 105);
        if (s.BonePlates)
        {
            for (var i = 0; i < (smallParts ? 3 : 0); i++)
            {
                // Toe claws start at 0.78 of Foot, just inside the toe end, and slope from 0.4 to
                // 0.1 of Ankle above the sole, so their tips stay clear of the ground when the
                // foot is flat.
                var root = heel + new Vector3((i - 1f) * w * 0.6f, s.Ankle * 0.4f, s.Foot * 0.78f);
                ModelShapes.AddSpike(b, root, root + new Vector3(0f, -s.Ankle * 0.3f, s.Foot * 0.25f), w * 0.2f, 4, colors.Bone, colors.Mouth, 106 + i);
            }
        }
    }

}
