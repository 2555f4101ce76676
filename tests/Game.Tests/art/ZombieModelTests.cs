/*
 * Checks the zombie models, their animation controllers and their joint rig on a headless host,
 * where time moves only when a test runs frames. Most tests call Spawn, which makes a root object,
 * gives it an animator if asked and builds the posed model below it. They then set animator flags
 * or triggers, run the host and look at the state, the recorded events or the mesh bounds in world
 * space. The rig and detail-level tests skip Spawn and work on the parts directly. The constructor
 * loads an empty scene to spawn into, and Dispose leaves it for another.
 */
using System.Numerics;
using MintleSniper.Game.Art;
using MintleSniper.Game.Content;
using MintleSniper.Game.Waves;
using MintleSniper.Platform.Animation;
using MintleSniper.Platform.Hosting;
using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Scenes;
using MintleSniper.Tests.Core;

namespace MintleSniper.Game.Tests.Art;

public sealed class ZombieModelTests : IDisposable
{
    private static readonly ZombieLooks Looks = GameContent.LoadEmbedded().Looks.Zombies;

    private readonly HeadlessHost host = new InMemoryServices().CreateHost();

    public ZombieModelTests()
    {
        host.Engine.Scenes.Register("Zombies", _ => { });
        host.Engine.Scenes.Register("Empty", _ => { });
        host.Engine.Scenes.LoadScene("Zombies");
        host.Engine.EndFrame();
    }

    /// <summary>
    /// Feeds the theories, and is also walked by the tests that need one zombie of each kind.
    /// </summary>
    public static TheoryData<MutantType> Kinds => [MutantType.Mutant, MutantType.Tank, MutantType.Boss];

    private Scene Scene => host.Engine.Scenes.Current;

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Hit_zones_lie_on_the_head_and_body_all_through_the_walk(MutantType kind)
    {
        var look = Looks.For(kind);
        var (pose, animator) = Spawn(kind, Vector3.Zero);
        animator.SetBool(ZombieAnimations.Running, true);
        // Gives the change from idle to walk time to finish before the first sample.
        host.RunSeconds(0.5);

        for (var sample = 0; sample < 8; sample++)
        {
            // Eight steps of an eighth of the clip cover one whole walk loop, so the zones are
            // tested against the full sway of the body.
            host.RunSeconds(look.Clips.Walk / 8f);
            var head = Bounds(pose.Head);
            var (headMin, headMax) = head;
            // The zones are given relative to the zombie. They can be compared with world bounds
            // here because it was spawned at the origin and not turned.
            Assert.True(Inside(look.HeadCenter, head), $"{kind} head zone centre {look.HeadCenter} is off the head {headMin}..{headMax} at {animator.NormalizedTime:F2} of the walk");
            Assert.True(Vector3.Distance(look.HeadCenter, (headMin + headMax) * 0.5f) < look.HeadRadius * 0.75f, $"{kind} head zone centre {look.HeadCenter} is far from the head's middle {(headMin + headMax) * 0.5f}");
            var headSize = headMax - headMin;
            // The radius is held between 35% of the head's smallest extent and 60% of its largest:
            // a smaller zone would miss visible hits, a larger one would catch shots beside the
            // head.
            Assert.InRange(look.HeadRadius, MinOf(headSize) * 0.35f, MaxOf(headSize) * 0.6f);

            // The body capsule stands on the torso and stops below the head zone's centre.
            var torso = Bounds(pose.Torso);
            var torsoCentre = (torso.Min + torso.Max) * 0.5f;
            // Distance on the ground plane only; the height of the capsule is checked by its top
            // and bottom below.
            var across = new Vector2(torsoCentre.X - look.BodyCenter.X, torsoCentre.Z - look.BodyCenter.Z).Length();
            Assert.True(across < look.BodyRadius, $"{kind} body zone is {across:F2} off the torso's middle at {animator.NormalizedTime:F2} of the walk");
            Assert.InRange(look.BodyRadius, (torso.Max.X - torso.Min.X) * 0.3f, (torso.Max.X - torso.Min.X) * 0.6f);
            var bodyTop = look.BodyCenter.Y + look.BodyHeight * 0.5f;
            // The top may fall short of the torso's top by one radius at most and may not pass the
            // head zone's centre, where body hits would take the place of head hits.
            Assert.InRange(bodyTop, torso.Max.Y - look.BodyRadius, look.HeadCenter.Y);
            Assert.InRange(look.BodyCenter.Y - look.BodyHeight * 0.5f, 0.2f, torso.Min.Y);
            Assert.InRange(look.Height, headMax.Y - 0.1f, headMax.Y + 0.3f);
        }
    }

    [Fact]
    public void Boss_stands_tallest_and_tank_widest()
    {
        var size = new Dictionary<MutantType, Vector3>();
        foreach (var kind in Kinds)
        {
            // Without an animator the model is measured in the pose it was built in, so no moment
            // of a clip affects the sizes.
            var (pose, _) = Spawn(kind, Vector3.Zero, animated: false);
            var (min, max) = Bounds(pose.Transform);
            // The feet stand on the root's height, which lets the Y extents below be read as
            // heights.
            Assert.Equal(0f, min.Y, 1);
            size[kind] = max - min;
        }

        var (mutant, tank, boss) = (size[MutantType.Mutant], size[MutantType.Tank], size[MutantType.Boss]);
        Assert.InRange(boss.Y / mutant.Y, 1.6f, 2f);
        Assert.True(tank.Y > mutant.Y * 1.05f && tank.Y < boss.Y * 0.8f, $"tank height {tank.Y:F2} against mutant {mutant.Y:F2} and boss {boss.Y:F2}");
        Assert.True(tank.X > boss.X && boss.X > mutant.X * 1.3f, $"widths: tank {tank.X:F2}, boss {boss.X:F2}, mutant {mutant.X:F2}");
        Assert.True(tank.X / tank.Y > 1.5f * (mutant.X / mutant.Y), "the tank should be far bulkier than the mutant for its height");
    }

    [Fact]
    public void Crowd_of_sixty_shares_a_few_meshes_and_tints()
    {
        for (var i = 0; i < 60; i++)
        {
            // The kinds take turns, twenty of each, on a grid ten wide and six deep.
            Spawn((MutantType)(i % 3), new Vector3(i % 10, 0f, i / 10));
        }

        host.RunFrames(3);

        var draws = new HashSet<(MeshData, Color)>();
        var renderers = 0;
        foreach (var sceneObject in Scene.Objects)
        {
            if (sceneObject.GetComponent<MeshRenderer>() is { Mesh: { } mesh } renderer)
            {
                draws.Add((mesh, renderer.Tint));
                renderers++;
            }
        }

        // Guards the count below: few distinct draws mean nothing if parts are missing. Seven a
        // zombie is a lower limit, 420 in all.
        Assert.True(renderers >= 60 * 7, $"only {renderers} part renderers for sixty zombies");
        Assert.InRange(draws.Count, 3, 30);
    }

    // Legs and arms come in pairs; the pelvis, torso and head once.
    private static readonly int[] PartsPerZombie = [1, 1, 1, 2, 2, 2, 2];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_lower_detail_level_keeps_to_its_triangle_share_and_the_full_model_stays_up_close(MutantType kind)
    {
        var look = Looks.For(kind);
        var parts = ZombieMeshes.For(look).Parts;
        var full = Triangles(parts, part => part.Mesh);
        Assert.NotEmpty(look.Detail);
        var before = full;
        for (var i = 0; i < look.Detail.Length; i++)
        {
            var level = look.Detail[i];
            // A level applies below its pixel size, so half a pixel less selects it. Were
            // BelowPixels 100, then 99.5 would give the lower mesh and 100 the one before it.
            var lower = Triangles(parts, part => part.Detail!.Select(part.Mesh, level.BelowPixels - 0.5f));
            // The share is of the full model, not of the previous level; the next check demands a
            // real drop from level to level.
            Assert.True(lower <= full * level.MaxTriangleShare, $"{kind} level {i + 1}: {lower} triangles, more than {level.MaxTriangleShare:P0} of the full {full}");
            Assert.True(lower < before, $"{kind} level {i + 1}: {lower} triangles, no fewer than the level before ({before})");
            before = lower;
        }

        // Exactly at the first threshold the full mesh must still be chosen for every part.
        Assert.Equal(full, Triangles(parts, part => part.Detail!.Select(part.Mesh, look.Detail[0].BelowPixels)));
    }

    private static int Triangles(IReadOnlyList<ZombiePart> parts, Func<ZombiePart, MeshData> choose)
    {
        var total = 0;
        for (var p = 0; p < parts.Count; p++)
        {
            // Counts are matched to parts by index, so the order of the parts must be pelvis,
            // torso and head, then the paired limbs: eleven pieces in all. A part beyond the
            // seventh would have no count and would throw.
            total += choose(parts[p]).TriangleCount * PartsPerZombie[p];
        }

        return total;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Controller_walks_attacks_with_two_blows_a_loop_and_dies_once(MutantType kind)
    {
        var clips = Looks.For(kind).Clips;
        var (_, animator) = Spawn(kind, Vector3.Zero);
        // Attached before any frame runs, so that no event is missed.
        var events = Record(animator);
        Assert.Equal(ZombieAnimations.Idle, animator.CurrentState);

        animator.SetBool(ZombieAnimations.Running, true);
        host.RunFrame();
        Assert.Equal(ZombieAnimations.Walk, animator.CurrentState);

        animator.SetBool(ZombieAnimations.Running, false);
        animator.SetBool(ZombieAnimations.Attack, true);
        host.RunFrame();
        Assert.Equal(ZombieAnimations.Attack, animator.CurrentState);
        // Three loops with two blows each must give six events; a blow lost or doubled where the
        // clip wraps changes the count.
        host.RunSeconds(clips.Attack * 3f);
        Assert.Equal(6, events.Count(e => e == ZombieAnimations.ApplyDamageToGate));

        animator.SetBool(ZombieAnimations.Attack, false);
        host.RunFrame();
        Assert.Equal(ZombieAnimations.Idle, animator.CurrentState);

        animator.SetTrigger(ZombieAnimations.Dead);
        host.RunFrame();
        Assert.Equal(ZombieAnimations.Dead, animator.CurrentState);
        // Stops at 90% of the death clip, before the event that hands the body back; the further
        // 20% below passes the end, and the event must come once.
        host.RunSeconds(clips.Death * 0.9f);
        Assert.DoesNotContain(ZombieAnimations.PoolDestroy, events);
        host.RunSeconds(clips.Death * 0.2f);
        Assert.Single(events, e => e == ZombieAnimations.PoolDestroy);

        // Nothing brings the dead back, not even a stun or a fall.
        animator.SetTrigger(ZombieAnimations.Stun);
        animator.SetBool(ZombieAnimations.Falling, true);
        animator.SetBool(ZombieAnimations.Running, true);
        host.RunSeconds(1.0);
        Assert.Equal(ZombieAnimations.Dead, animator.CurrentState);
        Assert.Single(events, e => e == ZombieAnimations.PoolDestroy);
    }

    [Fact]
    public void Stun_runs_to_its_end_then_walks_and_falls_follow_the_drop()
    {
        var clips = Looks.Mutant.Clips;
        var (_, animator) = Spawn(MutantType.Mutant, Vector3.Zero);
        var events = Record(animator);
        animator.SetBool(ZombieAnimations.Running, true);
        host.RunFrame();

        animator.SetTrigger(ZombieAnimations.Stun);
        host.RunFrame();
        Assert.Equal(ZombieAnimations.Stun, animator.CurrentState);

        // A drop during the stun does not cut it short: the agent waits for its end.
        animator.SetBool(ZombieAnimations.Falling, true);
        host.RunSeconds(clips.Stun * 0.8f);
        Assert.Equal(ZombieAnimations.Stun, animator.CurrentState);
        Assert.Empty(events);
        // Together with the 80% above this makes 105% of the stun, just past its end, where the
        // event fires.
        host.RunSeconds(clips.Stun * 0.25f);
        Assert.Equal([ZombieAnimations.ResumeNavMesh], events);
        // Falling is still set from before, so the next frame goes to the fall and not back to the
        // walk.
        host.RunFrame();
        Assert.Equal(ZombieAnimations.Fall, animator.CurrentState);

        // Running was never cleared, which is why landing leads to the walk and not to idle.
        animator.SetBool(ZombieAnimations.Falling, false);
        host.RunFrame();
        Assert.Equal(ZombieAnimations.Walk, animator.CurrentState);

        // Death cuts a stun short.
        animator.SetTrigger(ZombieAnimations.Stun);
        host.RunFrame();
        animator.SetTrigger(ZombieAnimations.Dead);
        host.RunFrame();
        Assert.Equal(ZombieAnimations.Dead, animator.CurrentState);
    }

    /// <summary>
    /// Asks for the same instance, not an equal one: zombies of one kind hold one controller
    /// between them.
    /// </summary>
    [Fact]
    public void Controller_is_shared_per_kind()
    {
        var first = ZombieAnimations.CreateController(MutantType.Tank, Looks.Tank);
        Assert.Same(first, ZombieAnimations.CreateController(MutantType.Tank, Looks.Tank));
        Assert.NotSame(first, ZombieAnimations.CreateController(MutantType.Boss, Looks.Boss));
    }

    /// <summary>
    /// Pitch, roll, twist and bend in degrees. The first row is the pose at rest; the others mix
    /// signs and large angles, up to nearly half a turn, where a wrong order of turns shows
    /// clearly.
    /// </summary>
    public static TheoryData<float, float, float, float> LimbAngles => new()
    {
        { 0f, 0f, 0f, 0f },
        { -55f, 14f, 0f, -10f },
        { -178f, 8f, 0f, -50f },
        { -130f, 40f, 45f, -120f },
        { 40f, -12f, -30f, 75f },
    };

    [Theory]
    [MemberData(nameof(LimbAngles))]
    public void Limbs_swing_after_spreading_after_twisting_and_hinges_bend_about_x(float pitch, float roll, float twist, float bend)
    {
        var rig = new ZombieRig(Scene, Scene.CreateObject("Root").Transform, Looks.Mutant);
        // The right leg and both right hinges get the opposite sign of the left, so a rig that
        // mixed up the sides would fail.
        rig.Apply(new JointPose
        {
            ArmLPitch = pitch, ArmLRoll = roll, ArmLTwist = twist, ElbowL = bend,
            ArmRPitch = pitch, ArmRRoll = roll, ArmRTwist = twist, ElbowR = -bend,
            LegLPitch = pitch, LegLRoll = roll, KneeL = bend,
            LegRPitch = -pitch, LegRRoll = -roll, KneeR = -bend,
        });

        // The left arm twists by minus its twist and the right spreads by minus its roll, so both open outwards.
        AssertTurn(Swing(pitch, roll, -twist), rig.ArmL, "left arm");
        AssertTurn(Swing(pitch, -roll, twist), rig.ArmR, "right arm");
        AssertTurn(Swing(pitch, roll, 0f), rig.LegL, "left leg");
        // The pose gave this leg minus the roll and the right side turns by minus its roll, so the
        // two cancel: for a roll of 14 the pose holds -14 and the leg turns by +14. The pitch
        // keeps its minus.
        AssertTurn(Swing(-pitch, roll, 0f), rig.LegR, "right leg");
        AssertTurn(About(Vector3.UnitX, bend), rig.ForearmL, "left elbow");
        AssertTurn(About(Vector3.UnitX, -bend), rig.ForearmR, "right elbow");
        AssertTurn(About(Vector3.UnitX, bend), rig.ShinL, "left knee");
        AssertTurn(About(Vector3.UnitX, -bend), rig.ShinR, "right knee");

        // A quaternion product applies its right factor first, so the limb twists about Y, then
        // spreads about Z, then swings about X. Another order gives other directions as soon as
        // two angles are not 0.
        static Quaternion Swing(float pitch, float roll, float twist) =>
            About(Vector3.UnitX, pitch) * About(Vector3.UnitZ, roll) * About(Vector3.UnitY, twist);

        static Quaternion About(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);

        static void AssertTurn(Quaternion expected, Transform part, string name)
        {
            // Compares where the three axes end up, not the quaternions, because q and -q are the
            // same turn with different numbers.
            foreach (var axis in (ReadOnlySpan<Vector3>)[Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ])
            {
                var want = Vector3.Transform(axis, expected);
                var got = Vector3.Transform(axis, part.LocalRotation);
                Assert.True(Vector3.Distance(want, got) < 1e-5f, $"{name} turns {axis} to {got}, not {want}");
            }
        }
    }

    [Fact]
    public void Posing_allocates_nothing_in_any_state_or_blend()
    {
        var zombies = new List<(ZombiePose Pose, Animator Animator)>();
        foreach (var kind in Kinds)
        {
            zombies.Add(Spawn(kind, new Vector3((int)kind * 2f, 0f, 0f)));
        }

        // Applied one after another to the same zombies, and flags set by earlier cues stay set.
        // Death has to be last, since no cue leads out of it.
        var cues = new Action<Animator>[]
        {
            a => a.SetBool(ZombieAnimations.Running, true),
            a => a.SetBool(ZombieAnimations.Attack, true),
            a => a.SetTrigger(ZombieAnimations.Stun),
            a => a.SetBool(ZombieAnimations.Falling, true),
            a => a.SetTrigger(ZombieAnimations.Dead),
        };
        foreach (var cue in cues)
        {
            foreach (var (_, animator) in zombies)
            {
                cue(animator);
            }

            // Once mid-blend, once settled in the state.
            foreach (var frames in (int[])[2, 40])
            {
                host.RunFrames(frames);
                foreach (var (pose, _) in zombies)
                {
                    // One pass outside the measurement, so that anything set up on first use in
                    // this state is not counted.
                    pose.Apply();
                }

                // A hundred passes over three zombies make 300 poses, so even one small allocation
                // in a pose would show.
                Assert.Equal(0, Allocations.Fewest(() =>
                {
                    for (var i = 0; i < 100; i++)
                    {
                        foreach (var (pose, _) in zombies)
                        {
                            pose.Apply();
                        }
                    }
                }));
            }
        }
    }

    public void Dispose()
    {
        // Loads the empty scene and ends the frame, so that a test's zombies do not stay in a
        // loaded scene.
        host.Engine.Scenes.LoadScene("Empty");
        host.Engine.EndFrame();
    }

    private (ZombiePose Pose, Animator Animator) Spawn(MutantType kind, Vector3 at, bool animated = true)
    {
        var look = Looks.For(kind);
        var root = Scene.CreateObject(kind.ToString());
        root.Transform.Position = at;
        // Stays null when no animation is asked for; a caller that passes false must ignore that
        // half of the result.
        Animator animator = null!;
        if (animated)
        {
            // The animator and its controller are on the root before the model is built below it,
            // so the pose and the animator belong to the same object tree.
            animator = root.AddComponent<Animator>();
            animator.Controller = ZombieAnimations.CreateController(kind, look);
        }

        return (ZombieModel.Build(Scene, root.Transform, look), animator);
    }

    private static List<string> Record(Animator animator)
    {
        // The list is returned empty and fills as the handlers fire, in the order of the events,
        // so a test can read it again after each run of frames.
        var events = new List<string>();
        foreach (var name in (string[])[ZombieAnimations.ApplyDamageToGate, ZombieAnimations.PoolDestroy, ZombieAnimations.ResumeNavMesh])
        {
            animator.SetEventHandler(name, () => events.Add(name));
        }

        return events;
    }

    /// <summary>
    /// The faces of the box count as inside.
    /// </summary>
    private static bool Inside(Vector3 point, (Vector3 Min, Vector3 Max) box) =>
        point.X >= box.Min.X && point.Y >= box.Min.Y && point.Z >= box.Min.Z && point.X <= box.Max.X && point.Y <= box.Max.Y && point.Z <= box.Max.Z;

    private static float MinOf(Vector3 v) => MathF.Min(v.X, MathF.Min(v.Y, v.Z));

    private static float MaxOf(Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));

    // World bounds of the part's own mesh, or with children of every mesh below it when it has none.
    private static (Vector3 Min, Vector3 Max) Bounds(Transform part)
    {
        var renderers = new List<MeshRenderer>();
        if (part.SceneObject.GetComponent<MeshRenderer>() is { } own)
        {
            renderers.Add(own);
        }
        else
        {
            part.SceneObject.GetComponentsInChildren(renderers);
        }

        // Starts inside out, so that the first vertex replaces both corners.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var renderer in renderers)
        {
            // Read at each call, so the bounds follow the pose of the moment; positions are a flat
            // array of x, y, z, hence the step of 3.
            var world = renderer.Transform.WorldMatrix;
            var p = renderer.Mesh!.Positions;
            for (var v = 0; v < p.Length; v += 3)
            {
                var point = Vector3.Transform(new Vector3(p[v], p[v + 1], p[v + 2]), world);
                min = Vector3.Min(min, point);
                max = Vector3.Max(max, point);
            }
        }

        return (min, max);
    }
}
