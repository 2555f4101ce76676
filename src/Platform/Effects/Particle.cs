using System.Numerics;
using MintleSniper.Platform.Rendering;

namespace MintleSniper.Platform.Effects;

/// <summary>One live particle in world space, as the renderer reads it.</summary>
public struct Particle
{
    internal Vector3 position;
    internal Vector3 velocity;
    internal Vector3 axis;
    internal float angle;
    internal float spin;
    internal float age;
    internal float lifetime;
    internal float startSize;
    internal float endSize;
    internal float size;
    internal float shade;
    internal float glow;
    internal float ground;
    internal Color color;
    internal ParticleEmitterDefinition emitter;
    internal ParticleEffect effect;

    public readonly Vector3 Position => position;

    public readonly Vector3 Velocity => velocity;

    /// <summary>The axis a chunk or shard turns about (unit length).</summary>
    public readonly Vector3 Axis => axis;

    /// <summary>Turn in radians: about <see cref="Axis"/> for chunks, in the view plane for soft particles.</summary>
    public readonly float Angle => angle;

    /// <summary>Edge length of a chunk, length of a shard, diameter of a soft particle, in metres.</summary>
    public readonly float Size => size;

    /// <summary>The colour now, with straight (not premultiplied) alpha.</summary>
    public readonly Color Color => color;

    /// <summary>0 covers what is behind by the alpha, 1 only adds light.</summary>
    public readonly float Glow => glow;

    public readonly ParticleShape Shape => emitter.Shape;

    /// <summary>How much longer a soft particle is drawn along its flight, per metre per second.</summary>
    public readonly float Stretch => emitter.Stretch;

    /// <summary>Seconds since birth.</summary>
    public readonly float Age => age;

    public readonly float Lifetime => lifetime;
}
