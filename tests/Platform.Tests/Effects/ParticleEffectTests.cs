/*
 * Runs particle effects in a headless scene and checks how many particles are born, how they move
 * and change, and when the effect and its object go away. World makes the host and an empty scene,
 * Emitter and Definition describe an effect, and AddEffect places it; nothing is emitted until
 * frames are run. Results are read from the effect itself or from the engine's shared
 * ParticleSystem, which holds the particles of all its effects together. A particle has age zero
 * at the end of the frame that emits it, so after n frames a first burst is n - 1 steps old.
 */
using System.Numerics;
using MintleSniper.Platform.Effects;
using MintleSniper.Platform.Hosting;
using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.Tests.Core;
using MintleSniper.Platform.Tweens;
using MintleSniper.Tests.Core;

namespace MintleSniper.Platform.Tests.Effects;

public class ParticleEffectTests
{
    /// <summary>
    /// Frame length in seconds for each host made here: 20 frames are one second of game time.
    /// </summary>
    private const float Step = 0.05f;

    [Theory]
    [InlineData(20, 0f, 0.1f, 1, 20)] // a burst comes out whole in the first frame
    [InlineData(0, 30f, 1f, 10, 15)] // half a second of 30 per second
    [InlineData(5, 10f, 1f, 40, 15)] // emission stops when the run is over
    public void Bursts_and_rates_emit_the_authored_number_of_particles(int burst, float rate, float duration, int frames, int expected)
    {
        var (host, scene) = World();
        // The 10 s lifetime outlasts the longest case, 40 frames or 2 s, so no particle has died
        // and the live count equals the number emitted. In that case the 1 s run gives 5 + 10 x 1
        // = 15.
        var effect = AddEffect(scene, Definition(Emitter(burst: burst, rate: rate, lifetime: 10f), duration));

        host.RunFrames(frames);

        Assert.Equal(expected, effect.ParticleCount);
        Assert.Equal(expected, ParticleSystem.For(host.Engine).Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_one_shot_effect_is_done_when_its_last_particle_dies(bool removeObject)
    {
        var (host, scene) = World();
        var effect = AddEffect(scene, Definition(Emitter(burst: 8, lifetime: 0.5f), 0.1f));
        effect.RemoveObjectWhenDone = removeObject;

        // After nine frames the burst is 0.4 s old: the 0.1 s run is over, so the effect no longer
        // plays, but it stays alive for its particles. Two more frames bring them to 0.5 s, the
        // end of their life.
        host.RunFrames(9);
        Assert.Equal(8, effect.ParticleCount);
        Assert.False(effect.IsPlaying);
        Assert.True(effect.IsAlive);

        host.RunFrames(2);
        Assert.Equal(0, effect.ParticleCount);
        Assert.Equal(0, ParticleSystem.For(host.Engine).Count);
        Assert.False(effect.IsAlive);
        Assert.Equal(removeObject, effect.SceneObject.IsDestroyed);
        if (!removeObject)
        {
            // A finished effect whose object was kept can be played again and gives its full burst
            // anew.
            effect.Play();
            host.RunFrame();
            Assert.Equal(8, effect.ParticleCount);
        }
    }

    [Fact]
    public void Pausing_the_game_freezes_every_particle_and_keeps_the_effect()
    {
        var (host, scene) = World();
        var effect = AddEffect(scene, Definition(Emitter(burst: 6, lifetime: 0.5f, speed: 3f, spread: 180f), 0.1f));
        var system = ParticleSystem.For(host.Engine);
        host.RunFrames(3);
        var before = system.Particles.ToArray();

        host.Engine.Time.TimeScale = 0f;
        // A hundred frames would be 5 s, ten times the particles' lifetime, so any time leaking
        // through the pause would move or kill them.
        host.RunFrames(100);

        Assert.Equal(before, system.Particles.ToArray());
        Assert.False(effect.SceneObject.IsDestroyed);
        host.Engine.Time.TimeScale = 1f;
        // The particles were 0.1 s old when frozen; ten more frames take them past 0.5 s, and this
        // one-shot effect then removes its object by default.
        host.RunFrames(10);
        Assert.True(effect.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_looping_effect_runs_until_stopped_then_stays_when_its_particles_are_gone()
    {
        var (host, scene) = World();
        var definition = Definition(Emitter(burst: 3, lifetime: 0.3f), 0.5f, looping: true);
        var effect = AddEffect(scene, definition);
        Assert.True(effect.Looping);
        // Unlike a one-shot effect, a looping one keeps its object by default, which is why the
        // object survives Stop below.
        Assert.False(effect.RemoveObjectWhenDone);

        // A run of 0.5 s and particles living 0.3 s: 3 alive in the first 0.3 s of every run.
        host.RunFrames(201);
        // A run is ten frames, so frame 201 opens the 21st run with a new burst. Seven frames
        // later that burst is 0.35 s old and gone, and frame 211 opens the next run.
        Assert.True(effect.IsPlaying);
        Assert.Equal(3, effect.ParticleCount);
        host.RunFrames(7);
        Assert.Equal(0, effect.ParticleCount);
        host.RunFrames(3);
        Assert.Equal(3, effect.ParticleCount);

        effect.Stop();
        // One second is enough for the remaining 0.3 s particles to die, after which the system no
        // longer counts the effect as active.
        host.RunFrames(20);
        Assert.False(effect.IsAlive);
        Assert.False(effect.SceneObject.IsDestroyed);
        Assert.Equal(0, ParticleSystem.For(host.Engine).ActiveEffects);
    }

    [Fact]
    public void Particles_leave_along_the_effect_forward_and_then_fly_on_in_world_space()
    {
        var (host, scene) = World();
        var effect = AddEffect(scene, Definition(Emitter(burst: 50, lifetime: 5f, speed: 4f, spread: 10f), 0.1f), Vector3.Zero,
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f));
        host.RunFrame();
        var system = ParticleSystem.For(host.Engine);

        // Turned -90 degrees about x, the effect's forward points up.
        foreach (var particle in system.Particles)
        {
            // The cone's edge is 10 degrees, where the upward speed is 4 cos 10° = 3.94; testing
            // against 10.5 degrees, 3.93, leaves room for rounding.
            Assert.True(particle.Velocity.Y > 4f * MathF.Cos(10.5f * MathF.PI / 180f), $"velocity {particle.Velocity} is outside the cone");
        }

        // Only the effect is moved. In five frames a particle drifts about 0.2 sideways at most,
        // so an x near 100 would mean that it was still attached to the effect.
        effect.Transform.Position = new Vector3(100f, 0f, 0f);
        host.RunFrames(5);
        foreach (var particle in system.Particles)
        {
            Assert.InRange(particle.Position.X, -2f, 2f);
        }
    }

    [Fact]
    public void Gravity_pulls_particles_down_onto_the_ground_of_floor_bound_emitters()
    {
        var (host, scene) = World();
        var falling = AddEffect(scene, Definition(Emitter(burst: 4, lifetime: 5f, gravity: 10f), 0.1f), new Vector3(0f, 50f, 0f));
        var landing = AddEffect(scene, Definition(Emitter(burst: 4, lifetime: 5f, gravity: 10f, floor: true), 0.1f), new Vector3(10f, 3f, 0f));
        // The landing particles fall from height 3 to 1, which takes about 0.63 s at gravity 10,
        // so they are at rest well before the 20 frames are over. With a bounce of 0 they keep no
        // speed.
        landing.GroundHeight = 1f;

        host.RunFrames(20);

        foreach (var particle in ParticleSystem.For(host.Engine).Particles)
        {
            // The emitters have no start speed, so x stays where the effect was placed, 0 or 10,
            // and tells the two groups apart.
            if (particle.Position.X < 5f)
            {
                // One second of free fall: v = g t, a drop of g t^2 / 2 (give or take the frame steps).
                Assert.Equal(-10f, particle.Velocity.Y, 2f);
                Assert.InRange(particle.Position.Y, 44f, 46f);
            }
            else
            {
                Assert.Equal(Vector3.Zero, particle.Velocity);
                Assert.InRange(particle.Position.Y, 1f, 1.1f);
            }
        }

        Assert.Equal(4, falling.ParticleCount);
    }

    [Fact]
    public void Disabling_an_effect_takes_its_particles_away_at_once_and_enabling_plays_it_again()
    {
        var (host, scene) = World();
        var kept = AddEffect(scene, Definition(Emitter(burst: 5, lifetime: 5f), 0.1f));
        var hidden = AddEffect(scene, Definition(Emitter(burst: 7, lifetime: 5f), 0.1f));
        host.RunFrame();

        hidden.SceneObject.SetActive(false);
        // Checked without running a frame in between, since the particles must go with the
        // disabling itself; the 5 left in the system belong to the other effect.
        Assert.Equal(0, hidden.ParticleCount);
        Assert.Equal(5, ParticleSystem.For(host.Engine).Count);

        hidden.SceneObject.SetActive(true);
        host.RunFrame();
        Assert.Equal(7, hidden.ParticleCount);
        Assert.Equal(5, kept.ParticleCount);
    }

    [Fact]
    public void A_prefab_builds_an_effect_that_plays_where_it_is_placed_and_removes_itself()
    {
        var (host, scene) = World();
        var prefab = ParticleEffect.Prefab("Burst", Definition(Emitter(burst: 4, lifetime: 0.2f), 0.1f));

        var instance = scene.Instantiate(prefab, new Vector3(3f, 2f, 1f), Quaternion.Identity);
        host.RunFrame();

        Assert.Equal("Burst", instance.Name);
        // The particles have no speed or gravity, so their position is exactly where the instance
        // was placed.
        Assert.All(ParticleSystem.For(host.Engine).Particles.ToArray(), p => Assert.Equal(new Vector3(3f, 2f, 1f), p.Position));
        // The particles are now 0.25 s old, past their 0.2 s life, so the effect has taken its
        // object out of the scene.
        host.RunFrames(5);
        Assert.DoesNotContain(instance, scene.Objects);
        Assert.False(instance.ActiveInHierarchy);
    }

    [Fact]
    public void Colours_sizes_and_glow_move_from_birth_to_death()
    {
        var (host, scene) = World();
        var emitter = Emitter(burst: 1, lifetime: 1f) with
        {
            StartSize = new FloatRange(1f),
            EndSize = new FloatRange(3f),
            Colors = [new Color(1f, 1f, 0f), new Color(1f, 0f, 0f), new Color(0f, 0f, 0f, 0f)],
            Glow = new FloatRange(1f, 0f),
        };
        AddEffect(scene, Definition(emitter, 0.1f));

        // Born in the first frame, then ten frames of 0.05 s: half its life.
        host.RunFrames(11);
        var particle = ParticleSystem.For(host.Engine).Particles[0];

        // At half life, size is 1 + (3 - 1) x 0.5 = 2 and glow has fallen from 1 to 0.5. The three
        // colours are spread evenly over the life, so this is exactly the middle one, opaque red.
        Assert.Equal(2f, particle.Size, 4);
        Assert.Equal(0.5f, particle.Glow, 4);
        Assert.Equal(1f, particle.Color.R, 4);
        Assert.Equal(0f, particle.Color.G, 4);
        Assert.Equal(1f, particle.Color.A, 4);
    }

    [Fact]
    public void Particles_allocate_nothing_per_frame_once_warmed_up()
    {
        var (host, scene) = World();
        var stream = Emitter(rate: 200f, lifetime: 0.8f, speed: 2f, spread: 180f, gravity: 3f, floor: true) with { Drag = 1f, Spin = new FloatRange(90f) };
        for (var i = 0; i < 4; i++)
        {
            AddEffect(scene, Definition(stream, 1f, looping: true), new Vector3(i, 1f, 0f));
            AddEffect(scene, Definition(Emitter(burst: 30, lifetime: 0.4f), 0.5f, looping: true));
        }

        // Five seconds let every stream reach its steady count, so that storage has stopped
        // growing before the measurement.
        host.RunFrames(100);
        Assert.Equal(0L, Allocations.Fewest(() => host.RunFrames(100)));
        // Four streams hold about 200 x 0.8 = 160 particles each, 640 together, and the bursts add
        // up to 4 x 30 = 120. The range confirms that the measured frames had this work to do.
        Assert.InRange(ParticleSystem.For(host.Engine).Count, 500, 1000);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Sprite_and_text_colours_fade_with_the_tweens(bool sprite)
    {
        var (host, scene) = World();
        var target = scene.CreateObject("Mark");
        IColorTarget colored = sprite ? target.AddComponent<Sprite>() : target.AddComponent<Text3D>();
        colored.Color = new Color(0.5f, 0.1f, 0.1f, 0f);

        host.Engine.Tweens.Fade(colored, 1f, 1f).SetEase(Ease.Linear);
        // Ten frames are half of the 1 s linear fade, so alpha is 0.5; the final check also shows
        // that red, green and blue were left alone.
        host.RunFrames(10);
        Assert.Equal(0.5f, colored.Color.A, 3);
        host.RunFrames(10);

        Assert.Equal(new Color(0.5f, 0.1f, 0.1f, 1f), colored.Color);
    }

    private static (HeadlessHost Host, Scene Scene) World()
    {
        var host = TestWorld.Host(Step);
        return (host, TestWorld.Load(host, _ => { }));
    }

    /// <summary>
    /// The object is placed before the effect is added, and the effect is returned before any frame
    /// has run, so callers can still set things such as GroundHeight or RemoveObjectWhenDone before
    /// the first burst.
    /// </summary>
    private static ParticleEffect AddEffect(Scene scene, ParticleEffectDefinition definition, Vector3 position = default, Quaternion? rotation = null)
    {
        var effectObject = scene.CreateObject("Effect");
        effectObject.Transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        var effect = effectObject.AddComponent<ParticleEffect>();
        effect.Definition = definition;
        return effect;
    }

    private static ParticleEffectDefinition Definition(ParticleEmitterDefinition emitter, float duration, bool looping = false) =>
        new(duration, [emitter], looping);

    /// <summary>
    /// With the defaults nothing is emitted; a test has to give a burst, a rate or both. Each
    /// FloatRange gets a single value, which leaves no random spread in lifetime, speed or size and
    /// makes the results exact.
    /// </summary>
    private static ParticleEmitterDefinition Emitter(
        int burst = 0, float rate = 0f, float lifetime = 1f, float speed = 0f, float spread = 0f, float gravity = 0f, bool floor = false) =>
        new(ParticleShape.Chunk, new FloatRange(lifetime), new FloatRange(speed), new FloatRange(0.1f), new FloatRange(0.1f), [Color.White],
            Burst: burst, Rate: rate, Spread: spread, Gravity: gravity, Floor: floor, Bounce: 0f);
}
