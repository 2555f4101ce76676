using System.Numerics;
using MintleSniper.Platform.Effects;
using MintleSniper.Platform.Rendering;
using RayColor = Raylib_cs.Color;
using Transform = MintleSniper.Platform.Scenes.Transform;

namespace MintleSniper.Desktop.Rendering;

/// <summary>
/// Draws every particle of the engine in two dynamic meshes: chunks and shards as lit boxes with
/// the world (opaque), soft particles as camera-facing quads with the effect shader (blended).
/// </summary>
internal sealed class ParticleRenderer : IDisposable
{
    private const int ChunkCapacity = 2048;
    private const int SoftCapacity = 8192;

    // A shard is a splinter: long along z, narrow and thin across.
    private static readonly Vector3 ShardProportions = new(0.18f, 0.07f, 1f);

    private static readonly ushort[] QuadIndices = [0, 1, 2, 0, 2, 3];
    private static readonly Vector2[] QuadCorners = [new(-1f, -1f), new(1f, -1f), new(1f, 1f), new(-1f, 1f)];

    private readonly Vector3[] boxPositions;
    private readonly Vector3[] boxNormals;
    private readonly DynamicMesh chunks;
    private readonly DynamicMesh soft;

    public ParticleRenderer()
    {
        var box = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One, Platform.Rendering.Color.White).Build("particle box");
        boxPositions = ToVectors(box.Positions);
        boxNormals = ToVectors(box.Normals);
        var boxIndices = box.Indices;
        chunks = new DynamicMesh(ChunkCapacity * boxPositions.Length, normals: true, texCoords: false, boxIndices, boxPositions.Length);
        soft = new DynamicMesh(SoftCapacity * 4, normals: false, texCoords: true, QuadIndices, 4);
    }

    /// <summary>Draws the chunks and shards (opaque, lit); returns the draw calls made.</summary>
    public int DrawSolid(ReadOnlySpan<Particle> particles, Raylib_cs.Material litMaterial)
    {
        var calls = 0;
        var corners = boxPositions.Length;
        foreach (ref readonly var p in particles)
        {
            if (p.Shape == ParticleShape.Soft || p.Size <= 0f)
            {
                continue;
            }

            if (!chunks.HasRoom(corners))
            {
                calls += chunks.Draw(litMaterial) ? 1 : 0;
            }

            var dimensions = p.Shape == ParticleShape.Shard ? ShardProportions * p.Size : new Vector3(p.Size);
            var turn = Matrix4x4.CreateFromAxisAngle(p.Axis, p.Angle);
            var color = new RayColor(Byte(p.Color.R), Byte(p.Color.G), Byte(p.Color.B), (byte)255);
            for (var i = 0; i < corners; i++)
            {
                var position = p.Position + Vector3.TransformNormal(boxPositions[i] * dimensions, turn);
                chunks.Add(position, Vector3.TransformNormal(boxNormals[i], turn), default, color);
            }
        }

        return calls + (chunks.Draw(litMaterial) ? 1 : 0);
    }

    /// <summary>Draws the soft particles facing the camera (blended, depth writes off); returns the draw calls made.</summary>
    public int DrawSoft(ReadOnlySpan<Particle> particles, Transform camera, Raylib_cs.Material effectMaterial)
    {
        var calls = 0;
        var eye = camera.Position;
        var cameraRight = camera.Right;
        var cameraUp = camera.Up;
        foreach (ref readonly var p in particles)
        {
            if (p.Shape != ParticleShape.Soft || p.Size <= 0f || p.Color.A <= 0f)
            {
                continue;
            }

            if (!soft.HasRoom(4))
            {
                calls += soft.Draw(effectMaterial) ? 1 : 0;
            }

            // Pulled towards the eye by half its size and shrunk to match, a blob covers the same
            // pixels but is not cut in two by the ground or a wall it overlaps.
            var distance = Vector3.Distance(eye, p.Position);
            var keep = 1f - MathF.Min(0.5f * p.Size / MathF.Max(distance, 1e-3f), 0.5f);
            var centre = eye + (p.Position - eye) * keep;
            var half = p.Size * 0.5f * keep;
            Vector3 right, up;
            var across = new Vector2(Vector3.Dot(p.Velocity, cameraRight), Vector3.Dot(p.Velocity, cameraUp));
            var speed = across.Length();
            if (p.Stretch > 0f && speed > 1e-3f)
            {
                // Drawn along its flight on screen: a flame tongue or a spark streak.
                var along = across / speed;
                up = (cameraRight * along.X + cameraUp * along.Y) * (half * (1f + p.Stretch * speed));
                right = (cameraRight * along.Y - cameraUp * along.X) * half;
            }
            else
            {
                var (sin, cos) = MathF.SinCos(p.Angle);
                right = (cameraRight * cos + cameraUp * sin) * half;
                up = (cameraUp * cos - cameraRight * sin) * half;
            }

            var color = EffectShader.Premultiplied(new Vector3(p.Color.R, p.Color.G, p.Color.B), p.Color.A, p.Glow);
            foreach (var corner in QuadCorners)
            {
                soft.Add(centre + right * corner.X + up * corner.Y, default, corner, color);
            }
        }

        return calls + (soft.Draw(effectMaterial) ? 1 : 0);
    }

    public void Dispose()
    {
        chunks.Dispose();
        soft.Dispose();
    }

    private static Vector3[] ToVectors(float[] xyz)
    {
        var vectors = new Vector3[xyz.Length / 3];
        for (var i = 0; i < vectors.Length; i++)
        {
            vectors[i] = new Vector3(xyz[i * 3], xyz[i * 3 + 1], xyz[i * 3 + 2]);
        }

        return vectors;
    }

    private static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
