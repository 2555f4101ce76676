/*
 * Exercises how a scene keeps recycled prefab instances and hands them out again in place of
 * building new ones. Each test makes a headless host and scene through World, instantiates a
 * prefab, recycles it directly or lets a finished effect do so, then instantiates again and
 * compares object identity, placement and hook order. Thing builds the small object trees whose
 * components decide whether an instance is kept, and Counter records its resets and lifecycle
 * hooks in the log that the test instance shares with it.
 */
using System.Numerics;
using MintleSniper.Platform.Effects;
using MintleSniper.Platform.Hosting;
using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.Tests.Core;
using MintleSniper.Tests.Core;

namespace MintleSniper.Platform.Tests.Scenes;

public class RecycleTests
{
    /// <summary>
    /// Differs from the zero position and identity rotation of the first use, so placement left
    /// over from an earlier life would show up in the assertions.
    /// </summary>
    private static readonly Vector3 Place = new(5f, 1f, 2f);
    private static readonly Quaternion Turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);

    /// <summary>
    /// Filled by the components a test creates. xUnit constructs the class anew for each test case,
    /// so it starts empty every time.
    /// </summary>
    private readonly List<string> log = [];

    /// <summary>
    /// Chooses what Thing puts into the tree. It is public because a public theory method takes it
    /// as a parameter.
    /// </summary>
    public enum Contents
    {
        DataOnly,
        Reusable,
        Behaviour,
        BehaviourOnChild,
        NoTemplate,
    }

    /// <summary>
    /// At 0.05 s a frame, six frames make 0.3 s, which covers the 0.1 s effect and its 0.2 s
    /// particles, so both instances have left the scene before the next three are requested. Two of
    /// those must be the old objects in either order, and the third finds nothing kept and is
    /// built.
    /// </summary>
    [Fact]
    public void Finished_one_shot_effects_serve_the_next_instances_of_their_template_and_play_where_placed()
    {
        var (host, scene) = World(0.05f);
        var prefab = ParticleEffect.Prefab("Burst", new ParticleEffectDefinition(0.1f, [Chunks(4, 0.2f)]));
        var first = scene.Instantiate(prefab, Vector3.Zero, Quaternion.Identity);
        var second = scene.Instantiate(prefab, Vector3.One, Quaternion.Identity);
        Assert.NotSame(first, second);
        host.RunFrames(6);
        Assert.Empty(Named(scene, "Burst"));

        var reused = new[] { scene.Instantiate(prefab, Place, Turned), scene.Instantiate(prefab, Place, Turned) };
        var built = scene.Instantiate(prefab, Vector3.Zero, Quaternion.Identity);
        host.RunFrame();

        Assert.Equal(new HashSet<SceneObject> { first, second }, reused.ToHashSet());
        Assert.DoesNotContain(built, reused);
        Assert.Equal(3, Named(scene, "Burst").Count);
        foreach (var effect in reused)
        {
            Assert.Equal((Place, true), (effect.Transform.Position, effect.ActiveInHierarchy));
            // A dot product near 1 means the same rotation within rounding, so no component needs
            // an exact match.
            Assert.True(Quaternion.Dot(Turned, effect.Transform.Rotation) > 0.9999f);
            Assert.Equal(4, effect.GetComponent<ParticleEffect>()!.ParticleCount);
        }

        // Two reused effects with a burst of 4 give 8 particles at Place. The newly built effect
        // stands at the origin, so its particles are not counted.
        Assert.Equal(8, ParticleSystem.For(host.Engine).Particles.ToArray().Count(p => p.Position == Place));
    }

    /// <summary>
    /// Follows one instance through two lives. Uses is set to 3 and the child is recycled on its
    /// own first, so the second life has both stale state and a missing part to restore.
    /// </summary>
    [Fact]
    public void A_reused_instance_is_reset_while_inactive_then_enabled_under_its_new_parent_with_its_recycled_parts_back()
    {
        var (host, scene) = World();
        var prefab = new Prefab("Flash", s =>
        {
            var root = s.CreateObject("Flash");
            root.AddComponent(new Counter(log));
            s.CreateObject("Light", root.Transform).AddComponent<PointLight>();
            return root;
        });
        var holder = scene.CreateObject("Holder");
        var instance = scene.Instantiate(prefab, Vector3.Zero, Quaternion.Identity, holder.Transform);
        host.RunFrame();
        var counter = instance.GetComponent<Counter>()!;
        counter.Uses = 3;
        var part = instance.Transform.Children[0].SceneObject;

        // A part is not the root of an instance: recycling it only deactivates it and it stays
        // listed in the scene. Recycling the root then detaches the whole tree and takes the part
        // out of the scene's objects as well.
        part.Recycle();
        Assert.Equal((false, true), (part.ActiveInHierarchy, scene.Objects.Contains(part)));
        instance.Recycle();
        Assert.Equal((null, false), (instance.Transform.Parent, instance.ActiveInHierarchy));
        Assert.DoesNotContain(part, scene.Objects);

        // Drops the entries of the first life, so the exact sequence asserted below belongs to the
        // reuse alone.
        log.Clear();
        var newHolder = scene.CreateObject("New holder");
        newHolder.Transform.Position = new Vector3(0f, 10f, 0f);
        Assert.Same(instance, scene.Instantiate(prefab, Place, Turned, newHolder.Transform));
        host.RunFrame();

        Assert.Equal(["reset while inactive", "OnEnable", "Update"], log);
        // The new parent sits at y = 10, yet the position reads back as Place, so the position
        // passed to Instantiate is a world position and not an offset from the parent.
        Assert.Equal((newHolder.Transform, Place, 0), (instance.Transform.Parent, instance.Transform.Position, counter.Uses));
        Assert.True(part.ActiveInHierarchy);
        Assert.Equal([instance, part], scene.Objects.Where(o => o == instance || o == part));
    }

    /// <summary>
    /// One component that is neither plain data nor IReusable is enough to have the instance
    /// destroyed, even when it sits on a child.
    /// </summary>
    [Theory]
    [InlineData(Contents.DataOnly, true)]
    [InlineData(Contents.Reusable, true)]
    [InlineData(Contents.Behaviour, false)]
    [InlineData(Contents.BehaviourOnChild, false)]
    [InlineData(Contents.NoTemplate, false)]
    public void Only_an_instance_whose_every_component_is_safe_to_reuse_is_kept(Contents contents, bool kept)
    {
        var (host, scene) = World();
        var builds = 0;
        var prefab = new Prefab("thing", s =>
        {
            builds++;
            return Thing(s, contents);
        });
        // The NoTemplate object is made directly in the scene, so no prefab can claim it when it
        // is recycled.
        var used = contents == Contents.NoTemplate ? Thing(scene, contents) : scene.Instantiate(prefab, Vector3.Zero, Quaternion.Identity);
        host.RunFrame();

        used.Recycle();
        host.RunFrame();
        var next = scene.Instantiate(prefab, Place, Quaternion.Identity);

        Assert.Equal(kept, ReferenceEquals(used, next));
        Assert.Equal(!kept, used.IsDestroyed);
        // Builds stay at 1 if the first instance comes back, and reach 2 if it had to be replaced.
        // NoTemplate also gives 1, because its first object never went through the prefab's
        // builder.
        Assert.Equal(contents == Contents.NoTemplate || kept ? 1 : 2, builds);
    }

    /// <summary>
    /// Recycling twice must not store the object twice, or a and b would be the same object.
    /// Destroying an already kept instance must also withdraw it, so b has to be a new build.
    /// </summary>
    [Fact]
    public void A_kept_instance_is_handed_out_once_and_never_after_it_was_destroyed()
    {
        var (host, scene) = World();
        var prefab = new Prefab("thing", s => Thing(s, Contents.Reusable));
        var once = scene.Instantiate(prefab, Vector3.Zero, Quaternion.Identity);
        var destroyed = scene.Instantiate(prefab, Vector3.Zero, Quaternion.Identity);
        once.Recycle();
        once.Recycle();
        destroyed.Recycle();
        destroyed.Destroy();
        host.RunFrame();

        var a = scene.Instantiate(prefab, Vector3.Zero, Quaternion.Identity);
        var b = scene.Instantiate(prefab, Vector3.Zero, Quaternion.Identity);

        Assert.True(destroyed.IsDestroyed);
        Assert.Same(once, a);
        Assert.DoesNotContain(b, new[] { once, destroyed });
    }

    /// <summary>
    /// Loading the next scene ends the first one. The kept instance is no longer among the scene's
    /// objects by then, so its destruction shows that unloading reaches kept instances too.
    /// </summary>
    [Fact]
    public void Unloading_a_scene_destroys_what_it_kept_and_the_next_scene_builds_afresh()
    {
        var (host, scene) = World();
        var prefab = new Prefab("thing", s => Thing(s, Contents.Reusable));
        var kept = scene.Instantiate(prefab, Vector3.Zero, Quaternion.Identity);
        host.RunFrame();
        kept.Recycle();

        var next = TestWorld.Load(host, _ => { }, "Next");

        Assert.True(kept.IsDestroyed);
        Assert.Contains("OnDestroy", log);
        Assert.Empty(scene.Objects);
        Assert.NotSame(kept, next.Instantiate(prefab, Vector3.Zero, Quaternion.Identity));
    }

    /// <summary>
    /// The outer builder instantiates inner while a kept inner instance is available, and must
    /// still get a new one. The resulting root then belongs to outer: after recycling, each prefab
    /// returns its own object.
    /// </summary>
    [Fact]
    public void A_template_built_inside_another_is_made_fresh_and_each_keeps_its_own_instances()
    {
        var (_, scene) = World();
        var inner = new Prefab("inner", s => Thing(s, Contents.Reusable));
        var outer = new Prefab("outer", s =>
        {
            var root = s.Instantiate(inner, Vector3.Zero, Quaternion.Identity);
            s.CreateObject("glow", root.Transform).AddComponent<PointLight>();
            return root;
        });
        var keptInner = scene.Instantiate(inner, Vector3.Zero, Quaternion.Identity);
        keptInner.Recycle();

        var built = scene.Instantiate(outer, Vector3.Zero, Quaternion.Identity);
        built.Recycle();

        Assert.NotSame(keptInner, built);
        Assert.Same(built, scene.Instantiate(outer, Vector3.Zero, Quaternion.Identity));
        Assert.Same(keptInner, scene.Instantiate(inner, Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void Effects_made_again_and_again_allocate_nothing_once_their_instances_are_kept()
    {
        var (host, scene) = World(0.02f);
        var prefab = ParticleEffect.Prefab("Spark", new ParticleEffectDefinition(0.05f, [Chunks(6, 0.3f)]));
        // Starts an effect every third frame, 0.06 s apart. Each lives about 0.35 s, so roughly
        // six overlap, and the 300 warm-up frames leave enough kept instances for the measured
        // 200.
        void Run(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                if (i % 3 == 0)
                {
                    scene.Instantiate(prefab, new Vector3(i % 7, 0f, 0f), Turned);
                }

                host.RunFrame();
            }
        }

        Run(300);
        Assert.Equal(0L, Allocations.Fewest(() => Run(200)));
        // The lower bound shows effects were really playing during the measurement, the upper one
        // that finished effects leave the scene.
        Assert.InRange(Named(scene, "Spark").Count, 1, 10);
    }

    private static (HeadlessHost Host, Scene Scene) World(float frameTime = HeadlessHost.DefaultFrameTime)
    {
        var host = TestWorld.Host(frameTime);
        return (host, TestWorld.Load(host, _ => { }));
    }

    /// <summary>
    /// Kept instances are not in the scene's objects, so this finds only those in use.
    /// </summary>
    private static List<SceneObject> Named(Scene scene, string name) => [.. scene.Objects.Where(o => o.Name == name)];

    private static ParticleEmitterDefinition Chunks(int burst, float lifetime) =>
        new(ParticleShape.Chunk, new FloatRange(lifetime), new FloatRange(0f), new FloatRange(0.1f), new FloatRange(0.1f), [Color.White], Burst: burst);

    /// <summary>
    /// Builds a lit root with one child. DataOnly and NoTemplate need no case below, as neither
    /// adds a component beyond the light.
    /// </summary>
    private SceneObject Thing(Scene scene, Contents contents)
    {
        var root = scene.CreateObject("thing");
        var child = scene.CreateObject("part", root.Transform);
        root.AddComponent<PointLight>();
        switch (contents)
        {
            case Contents.Reusable:
                child.AddComponent(new Counter(log));
                break;
            case Contents.Behaviour:
                root.AddComponent(new Probe(log, "probe"));
                break;
            case Contents.BehaviourOnChild:
                child.AddComponent(new Probe(log, "probe"));
                break;
        }

        return root;
    }

    /// <summary>
    /// Reusable component that notes whether its object was active at the time of the reset, which
    /// lets a test check that the reset comes before enabling.
    /// </summary>
    private sealed class Counter(List<string> log) : Component, IReusable
    {
        public int Uses { get; set; }

        public void ResetForReuse()
        {
            log.Add(SceneObject.ActiveInHierarchy ? "reset while active" : "reset while inactive");
            Uses = 0;
        }

        protected internal override void OnEnable() => log.Add("OnEnable");

        protected internal override void Update() => log.Add("Update");

        protected internal override void OnDestroy() => log.Add("OnDestroy");
    }
}
