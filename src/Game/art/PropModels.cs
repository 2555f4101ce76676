/*
 * Models three props as stacks of tubes and boxes whose sizes and colours come from a look object.
 * The way in is For, which finds the look's set in a shared table or runs the private constructor,
 * and that builds all three meshes at once. Each build method fills a builder of its own and turns
 * it into a mesh as its last step, so the props share no state while they are built.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using MintleSniper.Platform.Rendering;

namespace MintleSniper.Game.Art;

/// <summary>
/// Meshes of the field's props, each standing on its origin (y up): the red oil barrel, the gas
/// cylinder and the shipping container "Container_00". Built once per look and shared, so every
/// barrel of the field draws in one instanced call.
/// </summary>
public sealed class PropModels
{
    private const int DrumSides = 14;

    /// <summary>
    /// Keys are compared by reference, so two looks with equal values each get their own meshes.
    /// The table holds its keys weakly, so a set can be collected once its look is no longer
    /// referenced elsewhere. A value changed in a look after its first use would not reach the
    /// meshes already built.
    /// </summary>
    private static readonly ConditionalWeakTable<PropModelLook, PropModels> Cache = [];

    private PropModels(PropModelLook look)
    {
        Barrel = BuildBarrel(look.Barrel);
        GasCylinder = BuildGasCylinder(look.GasCylinder);
        Container = BuildContainer(look.Container);
    }

    public MeshData Barrel { get; }

    public MeshData GasCylinder { get; }

    /// <summary>Its length along x, its doors at the +x end.</summary>
    public MeshData Container { get; }

    public static PropModels For(PropModelLook look)
    {
        ArgumentNullException.ThrowIfNull(look);
        // GetValue may run its factory more than once when threads race for the same key, so the
        // lock keeps it to one build. It also makes callers with other looks wait meanwhile.
        lock (Cache)
        {
            return Cache.GetValue(look, static l => new PropModels(l));
        }
    }

    private static MeshData BuildBarrel(BarrelLook look)
    {
        var b = new MeshBuilder();
        var (r, h) = (look.Radius, look.Height);
        ModelShapes.AddTube(b, Vector3.Zero, new Vector3(0f, h, 0f), r, r, DrumSides, look.Body, look.BodyShade, 201);

        // Rims at both ends and two rolling hoops.
        foreach (var y in (ReadOnlySpan<float>)[0f, h - 0.035f])
        {
            ModelShapes.AddTube(b, new Vector3(0f, y, 0f), new Vector3(0f, y + 0.035f, 0f), r * 1.025f, r * 1.025f, DrumSides, look.Rib, look.Rib, 202);
        }

        foreach (var y in (ReadOnlySpan<float>)[h / 3f, h * 2f / 3f])
        {
            ModelShapes.AddTube(b, new Vector3(0f, y - 0.018f, 0f), new Vector3(0f, y + 0.018f, 0f), r * 1.04f, r * 1.04f, DrumSides, look.Rib, look.Rib, 203);
        }

        // The stripe count has to be even for the colours to alternate all the way round: with 16,
        // dark stripe 15 meets light stripe 0.
        AddHazardBand(b, r * 1.006f, h * 0.44f, h * 0.56f, 16, look.Stripe, look.StripeDark);

        // The lid sits in the top rim, with a large and a small bung.
        ModelShapes.AddTube(b, new Vector3(0f, h - 0.03f, 0f), new Vector3(0f, h - 0.012f, 0f), r * 0.97f, r * 0.97f, DrumSides, look.Lid, look.Lid, 204);
        ModelShapes.AddTube(b, new Vector3(r * 0.55f, h - 0.02f, r * 0.1f), new Vector3(r * 0.55f, h + 0.015f, r * 0.1f), 0.04f, 0.04f, 6, look.Rib, look.Rib, 205);
        ModelShapes.AddTube(b, new Vector3(-r * 0.6f, h - 0.02f, -r * 0.15f), new Vector3(-r * 0.6f, h + 0.01f, -r * 0.15f), 0.022f, 0.022f, 6, look.Rib, look.Rib, 206);
        return b.Build("barrel");
    }

    // Slanted yellow and black stripes round the drum.
    private static void AddHazardBand(MeshBuilder b, float radius, float bottom, float top, int stripes, Color light, Color dark)
    {
        var centre = new Vector3(0f, (bottom + top) * 0.5f, 0f);
        // Half a stripe's width: 16 stripes span 22.5 degrees each, and the top edge is turned
        // 11.25 degrees ahead of the bottom one. Every stripe is shifted alike, so neighbours
        // still share an edge.
        var slant = MathF.PI / stripes;
        for (var i = 0; i < stripes; i++)
        {
            var a0 = 2f * MathF.PI * i / stripes;
            var a1 = 2f * MathF.PI * (i + 1) / stripes;
            ModelShapes.Face(b, Rim(a0, bottom), Rim(a1, bottom), Rim(a1 + slant, top), Rim(a0 + slant, top), centre, i % 2 == 0 ? light : dark);
        }

        Vector3 Rim(float angle, float y) => new(MathF.Cos(angle) * radius, y, MathF.Sin(angle) * radius);
    }

    private static MeshData BuildGasCylinder(GasCylinderLook look)
    {
        var b = new MeshBuilder();
        var (r, h) = (look.Radius, look.Height);
        // The body is set out downwards from the height, while the fittings above the neck have
        // fixed heights and are added on top. With r = 0.2 and h = 1.2 the shoulder is at 0.98,
        // the neck at 1.15 and the hand wheel ends at 1.325, above h. The band starts at h - 2.4r,
        // so the height has to exceed 2.4 radii for it to stay off the ground.
        var shoulder = h - r * 1.1f;
        var collar = Color.Lerp(look.Collar, Color.Black, 0.2f);
        ModelShapes.AddTube(b, Vector3.Zero, new Vector3(0f, 0.05f, 0f), r * 0.92f, r * 0.92f, 10, collar, collar, 211);
        ModelShapes.AddTube(b, new Vector3(0f, 0.04f, 0f), new Vector3(0f, shoulder, 0f), r, r, 10, look.Body, look.BodyShade, 212);
        ModelShapes.AddTube(b, new Vector3(0f, shoulder, 0f), new Vector3(0f, shoulder + r * 0.55f, 0f), r, r * 0.78f, 10, look.Body, look.BodyShade, 213);
        ModelShapes.AddTube(b, new Vector3(0f, shoulder + r * 0.55f, 0f), new Vector3(0f, shoulder + r * 0.85f, 0f), r * 0.78f, r * 0.42f, 10, look.Body, look.BodyShade, 214);
        ModelShapes.AddTube(b, new Vector3(0f, shoulder - r * 1.3f, 0f), new Vector3(0f, shoulder - r * 0.55f, 0f), r * 1.012f, r * 1.012f, 10, look.Band, look.Band, 215);

        // Neck collar, valve body with its outlet, and the hand wheel on top.
        var neck = shoulder + r * 0.85f;
        ModelShapes.AddTube(b, new Vector3(0f, neck - 0.01f, 0f), new Vector3(0f, neck + 0.05f, 0f), r * 0.45f, r * 0.45f, 8, look.Collar, collar, 216);
        ModelShapes.AddBox(b, new Vector3(0f, neck + 0.09f, 0f), new Vector3(r * 0.45f, 0.08f, r * 0.45f), look.Valve, Color.Lerp(look.Valve, Color.Black, 0.3f), 217);
        ModelShapes.AddTube(b, new Vector3(r * 0.2f, neck + 0.09f, 0f), new Vector3(r * 0.6f, neck + 0.09f, 0f), 0.016f, 0.014f, 6, look.Valve, look.Valve, 218);
        ModelShapes.AddTube(b, new Vector3(0f, neck + 0.13f, 0f), new Vector3(0f, neck + 0.16f, 0f), 0.012f, 0.012f, 5, look.Valve, look.Valve, 219);
        ModelShapes.AddTube(b, new Vector3(0f, neck + 0.16f, 0f), new Vector3(0f, neck + 0.175f, 0f), r * 0.42f, r * 0.42f, 8, look.Collar, collar, 220);
        return b.Build("gas cylinder");
    }

    private static MeshData BuildContainer(ContainerLook look)
    {
        var b = new MeshBuilder();
        var (length, height, width) = (look.Length, look.Height, look.Width);
        const float post = 0.16f;
        const float rib = 0.28f;
        // The mesh is centred on x and z but stands on y = 0, so half.Y is its middle height.
        var half = new Vector3(length, height, width) * 0.5f;

        // The core is drawn in from the nominal size, so its side faces lie at half.Z - 0.04. The
        // ribs reach half.Z - 0.005, which is 0.035 beyond them.
        ModelShapes.AddBox(b, new Vector3(0f, half.Y, 0f), new Vector3(length - 0.04f, height - 0.06f, width - 0.08f), look.Steel, look.SteelShade, 221);

        // Corrugation: every other strip of the side walls stands out.
        var ribs = (int)((length - 2f * post) / rib);
        // Only whole strips are counted: a length of 6 leaves 5.68 between the posts, giving 20
        // strips and ribs on the ten even ones. The remainder stays flat at the +x end, and a
        // container too short for one strip gets no ribs.
        for (var i = 0; i < ribs; i += 2)
        {
            var x = -half.X + post + rib * (i + 0.5f);
            foreach (var side in (ReadOnlySpan<float>)[1f, -1f])
            {
                ModelShapes.AddBox(b, new Vector3(x, half.Y, side * (half.Z - 0.03f)), new Vector3(rib * 0.8f, height - 0.3f, 0.05f), ModelShapes.Facet(look.Steel, look.SteelShade, i, 222), look.SteelShade, 222);
            }
        }

        var endRibs = (int)((width - 2f * post) / rib);
        for (var i = 0; i < endRibs; i += 2)
        {
            var z = -half.Z + post + rib * (i + 0.5f);
            ModelShapes.AddBox(b, new Vector3(-half.X + 0.01f, half.Y, z), new Vector3(0.05f, height - 0.3f, rib * 0.8f), look.Steel, look.SteelShade, 223);
        }

        // The frame: corner posts, top and bottom rails, corner castings.
        foreach (var sx in (ReadOnlySpan<float>)[1f, -1f])
        {
            foreach (var sz in (ReadOnlySpan<float>)[1f, -1f])
            {
                ModelShapes.AddBox(b, new Vector3(sx * (half.X - post * 0.5f), half.Y, sz * (half.Z - post * 0.5f)), new Vector3(post, height, post), look.Frame, look.Frame, 224);
                foreach (var y in (ReadOnlySpan<float>)[0.06f, height - 0.06f])
                {
                    ModelShapes.AddBox(b, new Vector3(sx * (half.X - 0.09f), y, sz * (half.Z - 0.09f)), new Vector3(0.2f, 0.13f, 0.2f), look.SteelShade, look.Frame, 225);
                }
            }

            // Here sx also serves as the sign of z for the long rails. The loop stands outside the
            // sz loop so that each rail is added once, four along x and four along z.
            foreach (var y in (ReadOnlySpan<float>)[0.08f, height - 0.08f])
            {
                ModelShapes.AddBox(b, new Vector3(0f, y, sx * (half.Z - 0.06f)), new Vector3(length, 0.16f, 0.14f), look.Frame, look.Frame, 226);
                ModelShapes.AddBox(b, new Vector3(sx * (half.X - 0.06f), y, 0f), new Vector3(0.14f, 0.16f, width), look.Frame, look.Frame, 227);
            }
        }

        // Double doors at the +x end, with locking bars and handles.
        var doorX = half.X + 0.01f;
        foreach (var side in (ReadOnlySpan<float>)[1f, -1f])
        {
            // At a width of 2.4 each leaf is 1.0 wide and centred 0.58 from the middle, which
            // leaves a gap of 0.16 between the two.
            ModelShapes.AddBox(b, new Vector3(doorX, half.Y, side * (half.Z * 0.5f - 0.02f)), new Vector3(0.04f, height - 0.34f, half.Z - 0.2f), look.Door, look.SteelShade, 228);
            foreach (var bar in (ReadOnlySpan<float>)[0.3f, 0.75f])
            {
                var z = side * (half.Z - 0.16f) * bar;
                ModelShapes.AddTube(b, new Vector3(doorX + 0.05f, 0.2f, z), new Vector3(doorX + 0.05f, height - 0.2f, z), 0.025f, 0.025f, 5, look.Frame, look.Frame, 229);
                ModelShapes.AddBox(b, new Vector3(doorX + 0.07f, half.Y - 0.2f, z + side * 0.08f), new Vector3(0.04f, 0.05f, 0.2f), look.SteelShade, look.SteelShade, 230);
            }
        }

        // Rust creeping over the roof and down the sides.
        for (var i = 0; i < 7; i++)
        {
            // The second argument of the hash picks a separate value for each property of patch i,
            // so a further property needs a number not yet used. For hashes from 0 to 1 the centre
            // stays at least 0.5 from either end.
            var x = -half.X + 0.5f + (length - 1f) * ArtNoise.Hash(i, 0, 231);
            var z = -half.Z + 0.4f + (width - 0.8f) * ArtNoise.Hash(i, 1, 231);
            var size = 0.3f + 0.5f * ArtNoise.Hash(i, 2, 231);
            // The patch is 0.02 thick, so its underside rests at height - 0.03, exactly the top of
            // the core box.
            ModelShapes.AddBox(b, new Vector3(x, height - 0.02f, z), new Vector3(size * 1.4f, 0.02f, size), look.Rust, Color.Lerp(look.Rust, look.SteelShade, 0.4f), 232);
            var sideX = -half.X + 0.6f + (length - 1.2f) * ArtNoise.Hash(i, 3, 231);
            var sideZ = (i % 2 == 0 ? 1f : -1f) * (half.Z + 0.005f);
            ModelShapes.AddBox(b, new Vector3(sideX, 0.25f + 0.5f * ArtNoise.Hash(i, 4, 231), sideZ), new Vector3(0.5f * size, 0.4f * size + 0.15f, 0.01f), look.Rust, look.Rust, 233);
        }

        return b.Build("Container_00");
    }
}
