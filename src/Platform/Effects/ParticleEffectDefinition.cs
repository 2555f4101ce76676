using System.Numerics;
using System.Text.Json.Serialization;
using MintleSniper.Platform.Rendering;

namespace MintleSniper.Platform.Effects;

/// <summary>How a particle looks.</summary>
public enum ParticleShape
{
    /// <summary>A small lit cube that tumbles: blood drops, debris.</summary>
    Chunk,

    /// <summary>A long thin lit box that tumbles: splinters.</summary>
    Shard,

    /// <summary>A soft round blob facing the camera, glowing or not: fire, smoke, mist, embers.</summary>
    Soft,
}

/// <summary>
/// An authored particle effect: one or more emitters that run for <see cref="Duration"/> seconds,
/// again and again when <see cref="Looping"/>.
/// </summary>
public sealed record ParticleEffectDefinition(float Duration, ParticleEmitterDefinition[] Emitters, bool Looping = false)
{
    /// <summary>The first authoring fault, as "place: fault", or null when the effect can run.</summary>
    public string? FindFault()
    {
        if (!(Duration > 0f) || !float.IsFinite(Duration))
        {
            return "Duration: must be a number of seconds above 0";
        }

        if (Emitters is null || Emitters.Length == 0)
        {
            return "Emitters: an effect needs at least one emitter";
        }

        for (var i = 0; i < Emitters.Length; i++)
        {
            var fault = Emitters[i] is { } emitter ? emitter.FindFault() : "an emitter is null";
            if (fault is not null)
            {
                return $"Emitters[{i}].{fault}";
            }
        }

        return null;
    }
}

/// <summary>
/// One stream of particles. They leave the effect's position (anywhere in <see cref="Box"/>, in the
/// effect's own axes) along its forward axis within <see cref="Spread"/> degrees, then fly in world
/// space: <see cref="Gravity"/> pulls them down (a negative value lifts smoke and flames),
/// <see cref="Drag"/> slows them. Ranges are drawn per particle; sizes, <see cref="Colors"/> and
/// <see cref="Glow"/> move from birth to death.
/// </summary>
/// <param name="Shape">How each particle looks.</param>
/// <param name="Lifetime">Seconds each particle lives, drawn from the range.</param>
/// <param name="Speed">Starting speed in metres per second, drawn from the range.</param>
/// <param name="StartSize">Size at birth in metres, drawn from the range.</param>
/// <param name="EndSize">Size at death; a particle born at the large end of StartSize dies at the large end of this.</param>
/// <param name="Colors">Colour over the life, keys spaced evenly from birth to death; alpha fades soft particles.</param>
/// <param name="Burst">Particles emitted at once at the start of every run.</param>
/// <param name="Rate">Particles emitted per second while the run lasts.</param>
/// <param name="Spread">Half-angle of the emission cone in degrees; 180 sends them every way.</param>
/// <param name="Box">Size of the emission volume in the effect's axes; zero emits from a point.</param>
/// <param name="Lift">Height above the effect (world up) at which particles are born, e.g. to keep a flash out of the ground.</param>
/// <param name="Gravity">Downward acceleration in metres per second squared.</param>
/// <param name="Drag">Share of the speed lost per second (roughly; 2 halves it in about half a second).</param>
/// <param name="Shade">Up to this share darker, drawn per particle, so a burst is not one flat colour.</param>
/// <param name="Glow">How much light a soft particle adds instead of covering what is behind (0 smoke, 1 fire), birth to death.</param>
/// <param name="Spin">Turning speed in degrees per second, drawn from the range, either way round.</param>
/// <param name="Stretch">A soft particle is drawn longer along its flight by this share of its size per metre per second (flame tongues, spark streaks).</param>
/// <param name="Floor">Particles land on the effect's ground height instead of falling through it.</param>
/// <param name="Bounce">Share of the falling speed kept when a particle lands.</param>
public sealed record ParticleEmitterDefinition(
    ParticleShape Shape,
    FloatRange Lifetime,
    FloatRange Speed,
    FloatRange StartSize,
    FloatRange EndSize,
    Color[] Colors,
    int Burst = 0,
    float Rate = 0f,
    float Spread = 0f,
    [property: JsonConverter(typeof(Vector3JsonConverter))] Vector3 Box = default,
    float Lift = 0f,
    float Gravity = 0f,
    float Drag = 0f,
    float Shade = 0f,
    FloatRange Glow = default,
    FloatRange Spin = default,
    float Stretch = 0f,
    bool Floor = false,
    float Bounce = 0.3f)
{
    public string? FindFault()
    {
        if (!Enum.IsDefined(Shape))
        {
            return $"Shape: {(int)Shape} is not a particle shape";
        }

        if (!Lifetime.IsFinite || Lifetime.From <= 0f || Lifetime.To <= 0f)
        {
            return "Lifetime: must be above 0 seconds";
        }

        if (Burst < 0 || !(Rate >= 0f) || !float.IsFinite(Rate))
        {
            return "Burst: Burst and Rate cannot be negative";
        }

        if (Burst == 0 && Rate == 0f)
        {
            return "Burst: an emitter needs a Burst or a Rate above 0";
        }

        if (!Speed.IsFinite || !StartSize.IsFinite || !EndSize.IsFinite || !Glow.IsFinite || !Spin.IsFinite
            || StartSize.From < 0f || StartSize.To < 0f || EndSize.From < 0f || EndSize.To < 0f)
        {
            return "StartSize: speeds, sizes, glow and spin must be finite, sizes 0 or more";
        }

        if (Colors is null || Colors.Length == 0)
        {
            return "Colors: needs at least one colour";
        }

        if (!(Spread >= 0f && Spread <= 180f))
        {
            return "Spread: must be between 0 and 180 degrees";
        }

        if (!float.IsFinite(Lift) || !float.IsFinite(Box.X) || !float.IsFinite(Box.Y) || !float.IsFinite(Box.Z))
        {
            return "Box: Box and Lift must be finite";
        }

        if (!float.IsFinite(Gravity) || !(Drag >= 0f) || !float.IsFinite(Drag) || !(Shade >= 0f && Shade <= 1f) || !(Stretch >= 0f) || !float.IsFinite(Stretch) || !(Bounce >= 0f && Bounce <= 1f))
        {
            return "Gravity: Gravity must be finite, Drag and Stretch 0 or more, Shade and Bounce between 0 and 1";
        }

        return null;
    }
}
