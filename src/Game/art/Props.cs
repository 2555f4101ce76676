/*
 * Writes scenery into a builder handed in by the caller, and keeps no state of its own between
 * calls. Placed props take their positions from the look, the tree line and scatter derive theirs
 * from hashes and ask the terrain for the height, and the spawn markers follow the lane paths.
 * AddRock is shared: bushes, boulders and the cave mounds are all made with it. Variation comes
 * from hashing an index with a seed, so a change to a loop's order or counting alters the shapes
 * that follow. Each Push of a local frame is matched by a Pop before the method returns.
 */
using System.Numerics;
using MintleSniper.Platform.Rendering;

namespace MintleSniper.Game.Art;

/// <summary>Rocks, dead trees, crates, the far tree line and the cave mouths the zombies come out of.</summary>
internal static class Props
{
    public static void AddPlaced(MeshBuilder builder, PropLook props)
    {
        for (var i = 0; i < props.Rocks.Length; i++)
        {
            var rock = props.Rocks[i];
            // The list index goes into the seed, so inserting a rock reshapes the ones after it.
            AddRock(builder, rock.Position, rock.Size, 0.7f, Radians(rock.Yaw), props.Rock, props.RockDark, 50 + i);
        }

        for (var i = 0; i < props.DeadTrees.Length; i++)
        {
            var tree = props.DeadTrees[i];
            AddDeadTree(builder, tree.Position, tree.Size, Radians(tree.Yaw), props.Bark, 70 + i);
        }

        foreach (var crate in props.Crates)
        {
            AddCrate(builder, crate.Position, crate.Size, Radians(crate.Yaw), props.Crate, props.CrateFrame);
        }
    }

    /// <summary>Rows of pines along the far hills and on the side ridges.</summary>
    public static void AddTreeLine(MeshBuilder builder, PropLook props, GroundLook ground, Terrain terrain)
    {
        // Runs on through the rows and both ridges, so no two pines share an index.
        var n = 0;
        for (var row = 0; row < 3; row++)
        {
            // PineSpacing has to be above zero, as it alone moves x forward.
            for (var x = ground.Min.X; x <= ground.Max.X; x += props.PineSpacing)
            {
                var px = x + (ArtNoise.Hash(n, row, 81) - 0.5f) * props.PineSpacing;
                // Rows lie 5 apart and the hash adds up to 3, so for hashes from 0 to 1 they cover
                // 7 to 10, 12 to 15 and 17 to 20 beyond FarZ and do not mix.
                var pz = ground.FarZ + 7f + row * 5f + ArtNoise.Hash(n, row, 82) * 3f;
                // Arguments are evaluated left to right, so the height hash and AddPine both see n
                // before it is raised.
                AddPine(builder, new Vector3(px, terrain.Height(px, pz), pz), 5f + 4f * ArtNoise.Hash(n, row, 83), props, n++);
            }
        }

        foreach (var sign in new[] { 1f, -1f })
        {
            for (var z = 4f; z < ground.FarZ; z += props.PineSpacing * 2.2f)
            {
                var px = sign * (ground.SideX + 4.5f + ArtNoise.Hash(n, 1, 84) * 3f);
                var pz = z + ArtNoise.Hash(n, 2, 84) * props.PineSpacing;
                AddPine(builder, new Vector3(px, terrain.Height(px, pz) - 0.2f, pz), 4.5f + 3.5f * ArtNoise.Hash(n, 3, 84), props, n++);
            }
        }
    }

    /// <summary>Bushes over the open grass and boulders along the foot of the side ridges.</summary>
    public static void AddScatter(MeshBuilder builder, PropLook props, GroundLook ground, Terrain terrain)
    {
        // Draw candidate spots until enough land on open grass; crowded fields simply get fewer.
        var budget = props.Bushes;
        // With 40 bushes at most 320 spots are tried, so the loop ends even where no ground is
        // open.
        for (var n = 0; n < props.Bushes * 8 && budget > 0; n++)
        {
            var x = ground.Min.X + ArtNoise.Hash(n, 0, 61) * (ground.Max.X - ground.Min.X);
            var z = 3f + ArtNoise.Hash(n, 1, 61) * (ground.FarZ - 3f);
            if (!terrain.IsOpenGround(x, z))
            {
                continue;
            }

            var size = 0.45f + 0.6f * ArtNoise.Hash(n, 2, 61);
            // A bush is a rock in bush colours, sunk by 0.15 of its size. Its seed uses the
            // candidate's number, not the count of bushes placed.
            AddRock(builder, new Vector3(x, terrain.Height(x, z) - 0.15f * size, z), size, 0.75f, ArtNoise.Hash(n, 3, 61) * 6f, props.Bush, props.BushDark, 200 + n);
            budget--;
        }

        var i = 0;
        foreach (var sign in new[] { 1f, -1f })
        {
            for (var z = 6f; z < ground.FarZ; z += props.RidgeRockSpacing)
            {
                var x = sign * (ground.SideX + 1.5f + ArtNoise.Hash(i, 0, 62) * 4f);
                var pz = z + ArtNoise.Hash(i, 1, 62) * props.RidgeRockSpacing * 0.6f;
                var size = 1.4f + 1.6f * ArtNoise.Hash(i, 2, 62);
                AddRock(builder, new Vector3(x, terrain.Height(x, pz) - 0.3f * size, pz), size, 0.65f, ArtNoise.Hash(i, 3, 62) * 6f, props.Rock, props.RockDark, 400 + i);
                i++;
            }
        }
    }

    /// <summary>A patch of dark earth at each spawn point and a rock mound with a cave mouth behind it, facing the gate.</summary>
    public static void AddSpawnMarkers(MeshBuilder builder, SpawnLook look, LaneLook lanes, IReadOnlyList<IReadOnlyList<Vector3>> lanePaths)
    {
        for (var lane = 0; lane < lanePaths.Count; lane++)
        {
            var path = lanePaths[lane];
            if (path.Count < 2)
            {
                continue;
            }

            var spawn = path[0];
            // Only 0.7 of the lane's lift is used, so the patch stays below anything raised by the
            // full lift.
            AddPatch(builder, spawn + new Vector3(0f, lanes.Lift * 0.7f, 0f), look, 90 + lane);

            // Points from the second waypoint back through the spawn, flattened so that the cave
            // stays upright. The two points have to differ in x or z for a direction to exist.
            var away = spawn - path[1];
            away = Vector3.Normalize(new Vector3(away.X, 0f, away.Z));
            var side = Vector3.Cross(Vector3.UnitY, away);
            // The rows are the images of local x, y and z. With a spawn at (0, 0, 40) and the next
            // waypoint at (0, 0, 30), away is (0, 0, 1), side is (1, 0, 0), and the cave lands at
            // z = 40 + CaveDepth with its local -z looking back at the lane.
            var frame = new Matrix4x4(
                side.X, side.Y, side.Z, 0f,
                0f, 1f, 0f, 0f,
                away.X, away.Y, away.Z, 0f,
                0f, 0f, 0f, 1f) * Matrix4x4.CreateTranslation(spawn + away * look.CaveDepth);
            builder.Push(frame);
            AddCave(builder, look, 95 + lane);
            builder.Pop();
        }
    }

    /// <summary>A lumpy low-poly boulder resting on <paramref name="ground"/>, flattened by <paramref name="squash"/>.</summary>
    public static void AddRock(MeshBuilder builder, Vector3 ground, float size, float squash, float yaw, Color a, Color b, int seed)
    {
        const int rings = 3;
        const int segments = 6;
        // Rows 0 and 3 are the poles, each holding six copies of one point, so only the two rows
        // between them are made uneven by reach.
        var points = new Vector3[rings + 1, segments];
        for (var r = 0; r <= rings; r++)
        {
            var latitude = MathF.PI * r / rings;
            for (var s = 0; s < segments; s++)
            {
                var angle = 2f * MathF.PI * (s + 0.5f * (r % 2)) / segments;
                var reach = r == 0 || r == rings ? 1f : 0.8f + 0.45f * ArtNoise.Hash(r, s, seed);
                points[r, s] = new Vector3(MathF.Cos(angle) * MathF.Sin(latitude) * reach, MathF.Cos(latitude), MathF.Sin(angle) * MathF.Sin(latitude) * reach);
            }
        }

        // Size acts as a radius: size 2 with squash 0.7 gives a vertical radius of 1.4 and a
        // centre at 0.77, so the boulder spans -0.63 to 2.17 and its lower part is buried.
        var centre = ground + new Vector3(0f, size * squash * 0.55f, 0f);
        // Vectors are rows here, so the matrices apply from left to right: scale, turn, move.
        builder.Push(Matrix4x4.CreateScale(size, size * squash, size) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(centre));
        var face = 0;
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var s1 = (s + 1) % segments;
                // One shade is drawn per grid cell, so both triangles of a middle cell match. The
                // 18 cells give 24 triangles: 6, 12 and 6 by ring.
                var color = Color.Lerp(a, b, ArtNoise.Hash(face++, 0, seed + 1));
                // The poles are single points: their rings are fans of triangles.
                if (r < rings - 1)
                {
                    // The corner order is not critical, because AddOutward settles the winding
                    // from a + b + c, which points from the local origin to the face. That works
                    // only while the points surround the origin, so the pushed frame, not the
                    // points, carries the position.
                    AddOutward(builder, points[r, s], points[r + 1, s], points[r + 1, s1], color);
                }

                if (r > 0)
                {
                    AddOutward(builder, points[r, s], points[r + 1, s1], points[r, s1], color);
                }
            }
        }

        builder.Pop();
    }

    private static void AddDeadTree(MeshBuilder builder, Vector3 foot, float height, float yaw, Color bark, int seed)
    {
        var trunk = height * 0.7f;
        // Begins 0.2 below the foot and is longer by the same amount, so its top still meets the
        // leaning tip at foot + trunk.
        builder.AddFrustum(foot - new Vector3(0f, 0.2f, 0f), height * 0.06f, height * 0.025f, trunk + 0.2f, 5, bark);
        builder.Push(Matrix4x4.CreateRotationZ(0.25f) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(foot + new Vector3(0f, trunk, 0f)));
        builder.AddFrustum(Vector3.Zero, height * 0.026f, height * 0.006f, height * 0.3f, 4, bark);
        builder.Pop();

        for (var k = 0; k < 3; k++)
        {
            var at = 0.4f + 0.14f * k;
            var length = height * (0.28f + 0.1f * ArtNoise.Hash(k, 0, seed));
            var tilt = 0.85f + 0.35f * ArtNoise.Hash(k, 1, seed);
            var turn = yaw + k * 2.2f + ArtNoise.Hash(k, 2, seed);
            builder.Push(Matrix4x4.CreateRotationZ(tilt) * Matrix4x4.CreateRotationY(turn) * Matrix4x4.CreateTranslation(foot + new Vector3(0f, height * at, 0f)));
            builder.AddFrustum(Vector3.Zero, height * 0.022f, height * 0.006f, length, 4, bark);
            // Pushed inside the limb's frame, so the twig starts 0.55 along the limb and bends
            // back by 0.8 radians: on a limb tilted 0.85 it stands only 0.05 off upright.
            builder.Push(Matrix4x4.CreateRotationZ(-0.8f) * Matrix4x4.CreateTranslation(0f, length * 0.55f, 0f));
            builder.AddFrustum(Vector3.Zero, height * 0.01f, height * 0.003f, length * 0.45f, 4, bark);
            builder.Pop();
            builder.Pop();
        }
    }

    private static void AddCrate(MeshBuilder builder, Vector3 foot, float size, float yaw, Color wood, Color frame)
    {
        builder.Push(Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(foot + new Vector3(0f, size * 0.5f, 0f)));
        builder.AddBox(Vector3.Zero, new Vector3(size * 0.96f), wood);
        var bar = size * 0.1f;
        // At size 1 the bars are centred at 0.46 and end at 0.51, which is half of the 1.02
        // length, so the corners come out flush. The planks end at 0.48, set 0.03 back.
        var edge = size * 0.5f - bar * 0.5f + 0.01f;
        var length = size + 0.02f;
        // Four sign pairs with three bars each give the twelve edges of the cube.
        foreach (var a in new[] { -edge, edge })
        {
            foreach (var b in new[] { -edge, edge })
            {
                builder.AddBox(new Vector3(a, 0f, b), new Vector3(bar, length, bar), frame);
                builder.AddBox(new Vector3(0f, a, b), new Vector3(length, bar, bar), frame);
                builder.AddBox(new Vector3(a, b, 0f), new Vector3(bar, bar, length), frame);
            }
        }

        builder.Pop();
    }

    private static void AddPine(MeshBuilder builder, Vector3 foot, float height, PropLook props, int n)
    {
        var color = ArtNoise.Hash(n, 0, 85) < 0.5f ? props.Pine : props.PineDark;
        builder.AddCylinder(foot + new Vector3(0f, height * 0.1f, 0f), height * 0.05f, height * 0.3f, 4, props.Bark);
        builder.AddCone(foot + new Vector3(0f, height * 0.15f, 0f), height * 0.28f, height * 0.55f, 6, color);
        builder.AddCone(foot + new Vector3(0f, height * 0.45f, 0f), height * 0.2f, height * 0.55f, 6, color);
    }

    private static void AddPatch(MeshBuilder builder, Vector3 centre, SpawnLook look, int seed)
    {
        const int segments = 11;
        var rim = new Vector3[segments];
        for (var s = 0; s < segments; s++)
        {
            var angle = 2f * MathF.PI * s / segments;
            var reach = look.PatchRadius * (0.75f + 0.35f * ArtNoise.Hash(s, 0, seed));
            rim[s] = centre + new Vector3(MathF.Cos(angle) * reach, 0f, MathF.Sin(angle) * reach);
        }

        for (var s = 0; s < segments; s++)
        {
            var color = Color.Lerp(look.Patch, look.Cave, 0.35f * ArtNoise.Hash(s, 1, seed));
            var (a, b) = (rim[s], rim[(s + 1) % segments]);
            // Counter-clockwise seen from above.
            builder.AddTriangle(centre, b, a, color);
        }
    }

    // Built facing local -z (towards the gate): a mound of rock with a dark arch framed by boulders.
    private static void AddCave(MeshBuilder builder, SpawnLook look, int seed)
    {
        var radius = look.CaveWidth * 1.4f;
        AddRock(builder, new Vector3(0f, -radius * 0.35f, 0f), radius, 0.8f, 0.3f, look.Rock, Color.Lerp(look.Rock, look.Cave, 0.3f), seed);

        const int segments = 8;
        // For hashes up to 1 the mound reaches about 1.08 radii sideways (sin 60 degrees times
        // 1.25), so at 1.3 the flat arch stands clear in front of it.
        var front = -radius * 1.3f;
        var baseCentre = new Vector3(0f, -0.1f, front);
        for (var s = 0; s < segments; s++)
        {
            var (a0, a1) = (MathF.PI * s / segments, MathF.PI * (s + 1) / segments);
            // The arch is half an ellipse, CaveWidth across and CaveHeight high, drawn as a fan
            // from a point 0.1 below its base line.
            var p0 = new Vector3(MathF.Cos(a0) * look.CaveWidth * 0.5f, MathF.Sin(a0) * look.CaveHeight, front);
            var p1 = new Vector3(MathF.Cos(a1) * look.CaveWidth * 0.5f, MathF.Sin(a1) * look.CaveHeight, front);
            Terrain.AddFacingTriangle(builder, baseCentre, p0, p1, -Vector3.UnitZ, look.Cave);
        }

        var frameColor = Color.Lerp(look.Rock, look.Cave, 0.15f);
        var width = look.CaveWidth * 0.5f;
        // The boulders at both sides and the top overlap the edge of the flat arch and give it
        // depth.
        AddRock(builder, new Vector3(width + 0.5f, -0.2f, front + 0.3f), 1.3f, 1.2f, 0.4f, look.Rock, frameColor, seed + 1);
        AddRock(builder, new Vector3(-width - 0.5f, -0.2f, front + 0.3f), 1.2f, 1.3f, 1.1f, look.Rock, frameColor, seed + 2);
        AddRock(builder, new Vector3(0f, look.CaveHeight - 0.3f, front + 0.5f), 1.5f, 0.6f, 0.2f, look.Rock, frameColor, seed + 3);
    }

    // Winds a triangle of a shape centred on the local origin so that it faces away from it.
    private static void AddOutward(MeshBuilder builder, Vector3 a, Vector3 b, Vector3 c, Color color) =>
        Terrain.AddFacingTriangle(builder, a, b, c, a + b + c, color);

    private static float Radians(float degrees) => degrees * (MathF.PI / 180f);
}
