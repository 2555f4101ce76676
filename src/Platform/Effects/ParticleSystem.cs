using System.Numerics;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Randomness;
using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Timing;

namespace MintleSniper.Platform.Effects;

/// <summary>
/// Every particle of one engine, in one packed array. Once per frame, on scaled time (so a time
/// scale of 0 freezes them), it moves and ages the particles, lets the playing effects emit, and
/// ends the effects that have finished. It draws on its own random source, so effects never shift
/// the game's random sequence.
/// </summary>
public sealed class ParticleSystem : IFrameSystem
{
    /// <summary>Live particles at most; an effect emitting beyond this gets fewer.</summary>
    public const int MaxParticles = 8192;

    private const int InitialCapacity = 1024;
    private const float RestingSpeed = 0.3f;

    private readonly List<ParticleEffect> effects = new(64);
    private readonly List<ParticleEffect> finished = new(16);
    private readonly GameRandom random;
    private Particle[] particles = new Particle[InitialCapacity];
    private int count;

    public ParticleSystem(int seed = 0) => random = new GameRandom(seed);

    /// <summary>The live particles, in no particular order.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    public int Count => count;

    /// <summary>Particles not emitted because <see cref="MaxParticles"/> were alive.</summary>
    public int Dropped { get; private set; }

    /// <summary>Effects that are emitting or still have particles.</summary>
    public int ActiveEffects => effects.Count;

    /// <summary>The engine's particle system, created and added to the engine on first use.</summary>
    public static ParticleSystem For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // A seed of its own, derived from the game's, keeps runs repeatable.
        return engine.GetService(static engine => new ParticleSystem(unchecked(engine.Random.Seed * 31 + 17)));
    }

    public void Update(GameTime time)
    {
        var dt = time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        Simulate(dt);
        for (var i = effects.Count - 1; i >= 0; i--)
        {
            var effect = effects[i];
            if (effect.Emitting && effect.Definition is { } definition)
            {
                Emit(effect, definition, dt);
            }

            if (!effect.Emitting && effect.Alive == 0)
            {
                effects.RemoveAt(i);
                effect.Registered = false;
                if (effect.RemoveObjectWhenDone)
                {
                    finished.Add(effect);
                }
            }
        }

        // After the walk: recycling disables the object, and with it any other effect it holds.
        for (var i = 0; i < finished.Count; i++)
        {
            finished[i].SceneObject.Recycle();
        }

        finished.Clear();
    }

    internal void Register(ParticleEffect effect)
    {
        if (!effect.Registered)
        {
            effect.Registered = true;
            effects.Add(effect);
        }
    }

    /// <summary>Forgets an effect and takes its particles away at once (it was disabled or destroyed).</summary>
    internal void Release(ParticleEffect effect)
    {
        if (effect.Registered)
        {
            effect.Registered = false;
            effects.Remove(effect);
        }

        if (effect.Alive == 0)
        {
            return;
        }

        for (var i = count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(particles[i].effect, effect))
            {
                RemoveAt(i);
            }
        }
    }

    private void Simulate(float dt)
    {
        var i = 0;
        while (i < count)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                RemoveAt(i);
                continue;
            }

            Advance(ref p, dt);
            Evaluate(ref p);
            i++;
        }
    }

    private static void Advance(ref Particle p, float dt)
    {
        var emitter = p.emitter;
        p.velocity.Y -= emitter.Gravity * dt;
        if (emitter.Drag > 0f)
        {
            p.velocity /= 1f + emitter.Drag * dt;
        }

        p.position += p.velocity * dt;
        p.angle += p.spin * dt;
        if (!emitter.Floor)
        {
            return;
        }

        // A chunk rests on its lowest point, roughly half its size below its centre.
        var floor = p.ground + p.size * 0.25f;
        if (p.position.Y >= floor)
        {
            return;
        }

        p.position.Y = floor;
        if (p.velocity.Y < 0f)
        {
            p.velocity.Y = -p.velocity.Y * emitter.Bounce;
            p.velocity.X *= 0.5f;
            p.velocity.Z *= 0.5f;
            p.spin *= 0.5f;
        }

        if (p.velocity.LengthSquared() < RestingSpeed * RestingSpeed)
        {
            p.velocity = Vector3.Zero;
            p.spin = 0f;
        }
    }

    private static void Evaluate(ref Particle p)
    {
        var emitter = p.emitter;
        var t = p.age / p.lifetime;
        p.size = p.startSize + (p.endSize - p.startSize) * t;
        p.glow = emitter.Glow.Lerp(t);
        var colors = emitter.Colors;
        Color color;
        if (colors.Length == 1)
        {
            color = colors[0];
        }
        else
        {
            var position = t * (colors.Length - 1);
            var key = Math.Min((int)position, colors.Length - 2);
            color = Color.Lerp(colors[key], colors[key + 1], position - key);
        }

        p.color = new Color(color.R * p.shade, color.G * p.shade, color.B * p.shade, color.A);
    }

    private void Emit(ParticleEffect effect, ParticleEffectDefinition definition, float dt)
    {
        var emitters = definition.Emitters;
        var position = effect.Transform.Position;
        var rotation = effect.Transform.Rotation;
        if (effect.BurstDue)
        {
            effect.BurstDue = false;
            Burst(effect, emitters, position, rotation);
        }

        var duration = definition.Duration;
        var start = effect.Clock;
        var end = start + dt;
        var emitting = MathF.Min(end, duration) - start;
        for (var e = 0; e < emitters.Length; e++)
        {
            var emitter = emitters[e];
            if (emitter.Rate <= 0f || emitting <= 0f)
            {
                continue;
            }

            var credit = effect.RateCredit[e] + emitter.Rate * emitting;
            var n = (int)credit;
            effect.RateCredit[e] = credit - n;
            for (var k = 0; k < n; k++)
            {
                // Spread the frame's particles over the frame, so a stream does not come in clumps.
                Spawn(effect, emitter, position, rotation, dt * (n - k - 0.5f) / n);
            }
        }

        effect.Clock = end;
        if (end < duration)
        {
            return;
        }

        if (!definition.Looping)
        {
            effect.Emitting = false;
            return;
        }

        effect.Clock = (end - duration) % duration;
        Burst(effect, emitters, position, rotation);
    }

    private void Burst(ParticleEffect effect, ParticleEmitterDefinition[] emitters, Vector3 position, Quaternion rotation)
    {
        for (var e = 0; e < emitters.Length; e++)
        {
            var emitter = emitters[e];
            for (var k = 0; k < emitter.Burst; k++)
            {
                Spawn(effect, emitter, position, rotation, 0f);
            }
        }
    }

    private void Spawn(ParticleEffect effect, ParticleEmitterDefinition emitter, Vector3 origin, Quaternion rotation, float age)
    {
        if (count == particles.Length)
        {
            if (count == MaxParticles)
            {
                Dropped++;
                return;
            }

            Array.Resize(ref particles, Math.Min(particles.Length * 2, MaxParticles));
        }

        ref var p = ref particles[count++];
        var box = emitter.Box;
        var offset = new Vector3((random.Value - 0.5f) * box.X, (random.Value - 0.5f) * box.Y, (random.Value - 0.5f) * box.Z);
        p.position = origin + Vector3.Transform(offset, rotation) + new Vector3(0f, emitter.Lift, 0f);
        p.velocity = Vector3.Transform(Cone(emitter.Spread), rotation) * emitter.Speed.Lerp(random.Value);
        p.axis = Cone(180f);
        p.angle = random.Value * MathF.Tau;
        p.spin = emitter.Spin.Lerp(random.Value) * (MathF.PI / 180f) * (random.Value < 0.5f ? -1f : 1f);
        p.lifetime = emitter.Lifetime.Lerp(random.Value);
        var big = random.Value;
        p.startSize = emitter.StartSize.Lerp(big);
        p.endSize = emitter.EndSize.Lerp(big);
        p.shade = 1f - emitter.Shade * random.Value;
        p.ground = effect.GroundHeight;
        p.emitter = emitter;
        p.effect = effect;
        p.size = p.startSize;
        p.age = 0f;
        effect.Alive++;
        if (age > 0f)
        {
            p.age = MathF.Min(age, p.lifetime * 0.5f);
            Advance(ref p, p.age);
        }

        Evaluate(ref p);
    }

    /// <summary>A random unit direction within <paramref name="spread"/> degrees of +z, even over the cap.</summary>
    private Vector3 Cone(float spread)
    {
        var cosMax = MathF.Cos(spread * (MathF.PI / 180f));
        var cos = 1f - random.Value * (1f - cosMax);
        var sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        var turn = random.Value * MathF.Tau;
        return new Vector3(sin * MathF.Cos(turn), sin * MathF.Sin(turn), cos);
    }

    private void RemoveAt(int index)
    {
        particles[index].effect.Alive--;
        count--;
        particles[index] = particles[count];

        // Let go of the references, so a destroyed effect is not kept alive by a dead slot.
        particles[count] = default;
    }
}
