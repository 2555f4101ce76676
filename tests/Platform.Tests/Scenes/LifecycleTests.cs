/*
 * Checks the order in which the engine calls a component's phases, and how destroying,
 * deactivating, loading and recycling change it. Tests build a scene through TestWorld, attach
 * components that write their calls to the shared log, run whole frames and compare the log with
 * what is expected. The order pinned down is Awake and OnEnable when a scene is built, then within
 * a frame Start, FixedUpdate, Update, a commit that applies destroys and starts late components,
 * LateUpdate, and last a requested scene change. Prepare and Waiter serve the closing theory,
 * which disturbs a component before its Start.
 */
using System.Numerics;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.Tests.Core;

namespace MintleSniper.Platform.Tests.Scenes;

public class LifecycleTests
{
    /// <summary>
    /// Shared by all components of a test, so entries show the order across objects. xUnit makes a
    /// new instance of the class for each test case, so it starts empty; tests clear it to drop the
    /// calls of their setup.
    /// </summary>
    private readonly List<string> log = [];

    /// <summary>What befalls a component, its object or its scene between its OnEnable and the commit that would start it.</summary>
    public enum BeforeItsStart
    {
        Nothing,
        ObjectDestroyed,
        ComponentAddedAfterTheDestroy,
        ParentDestroyed,
        MovedUnderADestroyedParent,
        ObjectDeactivated,
        ObjectDeactivatedAndActivatedAgain,
        ComponentDisabled,
        SceneLoaded,
        KeptAcrossTheLoadOfAScene,
        DestroyedWhileBeingBuilt,
        RecycledAndTakenAgain,
        RecycledAndLeftWaiting,
    }

    /// <summary>The log without physics steps, whose number per frame depends on the frame time.</summary>
    private List<string> Calls => log.Where(e => !e.EndsWith(".FixedUpdate")).ToList();

    [Fact]
    public void A_component_goes_through_every_phase_in_order()
    {
        // With this frame time each of the two frames holds one physics step, so the raw log,
        // FixedUpdate included, can be compared.
        var host = TestWorld.Host(frameTime: 0.02f);
        TestWorld.Load(host, scene => scene.CreateObject("a").AddComponent(new Probe(log, "a")), "First");
        host.RunFrame();
        host.Engine.Scenes.Register("Second", _ => { });
        // Asked for between frames, the load waits for the end of the next one: the old scene gets
        // a full second round of updates before OnDisable and OnDestroy.
        host.Engine.Scenes.LoadScene("Second");
        host.RunFrame();

        Assert.Equal(
            [
                "a.Awake", "a.OnEnable",
                "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate",
                "a.FixedUpdate", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy",
            ],
            log);
    }

    [Fact]
    public void Start_waits_until_every_object_of_the_scene_is_created_and_enabled()
    {
        var host = TestWorld.Host();
        var seenByAwake = new List<string>();
        TestWorld.Load(host, scene =>
        {
            // x is created and given its component before y exists. That its Awake still finds y
            // shows that waking is held back until the whole scene is built.
            scene.CreateObject("x").AddComponent(new Probe(log, "x")
            {
                OnAwake = p => seenByAwake.Add(p.Scene.Find("y") is null ? "no y" : "y exists"),
            });
            scene.CreateObject("y").AddComponent(new Probe(log, "y"));
        });

        Assert.Equal(["y exists"], seenByAwake);
        Assert.Equal(["x.Awake", "y.Awake", "x.OnEnable", "y.OnEnable"], Calls);

        host.RunFrame();
        // Skips the four calls made by the load. Each phase runs over both objects before the next
        // phase begins.
        Assert.Equal(["x.Start", "y.Start", "x.Update", "y.Update", "x.LateUpdate", "y.LateUpdate"], Calls.Skip(4));
    }

    [Fact]
    public void A_component_added_during_Update_starts_at_the_next_commit_and_updates_from_the_next_frame()
    {
        var host = TestWorld.Host();
        var scene = TestWorld.Load(host, _ => { });
        var spawner = TestWorld.AddProbe(scene, log, "spawner");
        host.RunFrame();
        spawner.OnUpdate = p =>
        {
            // The hook removes itself first, so that only one late component is spawned however
            // many frames run.
            p.OnUpdate = null;
            TestWorld.AddProbe(p.Scene, log, "late");
        };
        log.Clear();

        host.RunFrame();
        // Start comes in the same frame, at the commit after Update. By then this frame's Update
        // round is over, so the first Update of the new component falls in the next frame.
        Assert.Equal(["spawner.Update", "late.Awake", "late.OnEnable", "late.Start"], Calls.Take(4));
        Assert.DoesNotContain("late.Update", Calls);

        log.Clear();
        host.RunFrame();
        Assert.Equal(["spawner.Update", "late.Update", "spawner.LateUpdate", "late.LateUpdate"], Calls);
    }

    [Fact]
    public void An_object_destroyed_during_Update_is_torn_down_at_the_next_commit_and_gets_no_more_calls()
    {
        var host = TestWorld.Host();
        var scene = TestWorld.Load(host, _ => { });
        var victim = TestWorld.AddProbe(scene, log, "victim");
        var victimChild = TestWorld.AddProbe(scene, log, "child", victim.Transform);
        // Created last, so its Update follows those of victim and child; what they miss afterwards
        // is due to the destroy alone.
        var killer = TestWorld.AddProbe(scene, log, "killer");
        host.RunFrame();
        // Starts as true, so the check below also fails if the hook never runs.
        var destroyedAtOnce = true;
        killer.OnUpdate = p =>
        {
            p.OnUpdate = null;
            // Destroy only marks the object: IsDestroyed, read straight after it, must still be
            // false until the commit.
            victim.SceneObject.Destroy();
            destroyedAtOnce = victim.SceneObject.IsDestroyed;
        };
        log.Clear();

        host.RunFrame();
        Assert.False(destroyedAtOnce);
        // The teardown must lie between the killer's Update and LateUpdate, which places the
        // commit between these two phases. If OnDestroy were missing, IndexOf would give -1 and
        // the first comparison would fail.
        var teardown = log.IndexOf("victim.OnDestroy");
        Assert.True(teardown > log.IndexOf("killer.Update"));
        Assert.True(teardown < log.IndexOf("killer.LateUpdate"));
        // Children go first, and each object finishes OnDisable and OnDestroy before the next one
        // begins.
        Assert.Equal(["child.OnDisable", "child.OnDestroy", "victim.OnDisable", "victim.OnDestroy"], Calls.Where(e => e.Contains("Dis") || e.Contains("Destroy")));
        Assert.DoesNotContain("victim.LateUpdate", Calls);

        log.Clear();
        host.RunFrames(3);
        Assert.DoesNotContain(log, e => e.StartsWith("victim.") || e.StartsWith("child."));
        Assert.True(victim.SceneObject.IsDestroyed && victimChild.IsDestroyed);
        Assert.DoesNotContain(victim.SceneObject, scene.Objects);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_components_of_its_children_until_it_is_active_again()
    {
        var host = TestWorld.Host();
        var scene = TestWorld.Load(host, _ => { });
        var parent = TestWorld.AddProbe(scene, log, "parent");
        var child = TestWorld.AddProbe(scene, log, "child", parent.Transform);
        host.RunFrame();
        log.Clear();

        parent.SceneObject.SetActive(false);
        // No frame has run since SetActive, so the OnDisable calls are made within it. The parent
        // goes first here, unlike in a teardown, where the child does.
        Assert.Equal(["parent.OnDisable", "child.OnDisable"], Calls);
        Assert.False(child.SceneObject.ActiveInHierarchy);
        // The child's own flags stay true; only the state derived from its parent changes. This is
        // why it comes back by itself when the parent does.
        Assert.True(child.SceneObject.ActiveSelf && child.Enabled);
        Assert.False(child.IsActiveAndEnabled);

        log.Clear();
        host.RunFrames(2);
        Assert.Empty(Calls);

        parent.SceneObject.SetActive(true);
        host.RunFrame();
        // OnEnable is repeated but Start is not, as it ran in the first frame.
        Assert.Equal(["parent.OnEnable", "child.OnEnable", "parent.Update", "child.Update", "parent.LateUpdate", "child.LateUpdate"], Calls);
    }

    [Fact]
    public void A_component_disabled_before_it_is_attached_wakes_without_being_enabled()
    {
        var host = TestWorld.Host();
        var scene = TestWorld.Load(host, _ => { });
        // The initializer turns the component off before AddComponent sees it. It then gets Awake
        // but neither OnEnable nor Start, and the frame that follows adds nothing.
        var probe = scene.CreateObject("p").AddComponent(new Probe(log, "p") { Enabled = false });
        host.RunFrame();
        Assert.Equal(["p.Awake"], Calls);

        probe.Enabled = true;
        host.RunFrame();
        // Start was put off, not lost: it comes with the first frame after the component is
        // enabled.
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate"], Calls);
    }

    [Fact]
    public void A_scene_load_replaces_the_scene_at_the_end_of_the_frame_and_keeps_objects_that_survive_loads()
    {
        var host = TestWorld.Host();
        var engine = host.Engine;
        engine.Scenes.Register("B", scene => scene.CreateObject("b").AddComponent(new Probe(log, "b")));
        TestWorld.Load(host, scene =>
        {
            scene.CreateObject("local").AddComponent(new Probe(log, "local"));
            var keeper = scene.CreateObject("keeper");
            keeper.AddComponent(new Probe(log, "keeper"));
            TestWorld.AddProbe(scene, log, "keeperChild", keeper.Transform);
            // Called on the root after its child is attached, so both move to the persistent
            // scene, where the lookups below find them.
            keeper.DontDestroyOnLoad();
        }, "A");
        var local = engine.Scenes.Current.Find("local")!;
        var keeperObject = engine.Scenes.Persistent.Find("keeper")!;
        var requestedIn = "";
        local.GetComponent<Probe>()!.OnUpdate = p =>
        {
            p.OnUpdate = null;
            engine.Scenes.LoadScene("B");
            // Read right after the request to show that LoadScene does not swap scenes in the
            // middle of a frame.
            requestedIn = engine.Scenes.Current.Name;
        };
        log.Clear();

        host.RunFrame();
        Assert.Equal("A", requestedIn);
        Assert.Equal("B", engine.Scenes.Current.Name);
        Assert.True(log.IndexOf("local.LateUpdate") < log.IndexOf("local.OnDestroy"));
        // The old scene is fully torn down before the new one wakes, so the two are not live side
        // by side.
        Assert.True(log.IndexOf("local.OnDestroy") < log.IndexOf("b.Awake"));
        Assert.DoesNotContain(log, e => e.StartsWith("keeper") && (e.EndsWith("OnDisable") || e.EndsWith("OnDestroy")));
        Assert.True(local.IsDestroyed);
        Assert.False(keeperObject.IsDestroyed);
        Assert.Same(engine.Scenes.Persistent, keeperObject.Transform.Children[0].SceneObject.Scene);

        log.Clear();
        host.RunFrame();
        // The scene swap at the end of the last frame only woke b, so its Start falls in this
        // frame. Objects of the persistent scene update before those of the current one.
        Assert.Equal(["b.Start", "keeper.Update", "keeperChild.Update", "b.Update"], Calls.Where(e => !e.EndsWith("LateUpdate")));
    }

    [Fact]
    public void Loading_an_unknown_scene_is_refused_at_once()
    {
        var host = TestWorld.Host();
        // Thrown by the call itself, not at the end of the frame, so the error surfaces where the
        // wrong name was given.
        var error = Assert.Throws<ArgumentException>(() => host.Engine.Scenes.LoadScene("Nowhere"));
        Assert.Contains("'Nowhere'", error.Message);
    }

    [Fact]
    public void Templates_wake_as_one_batch_at_their_pose()
    {
        var host = TestWorld.Host();
        var scene = TestWorld.Load(host, _ => { });
        var seenByAwake = "";
        var prefab = new Prefab("pair", s =>
        {
            var root = s.CreateObject("root");
            // The leaf is added only after this component, yet Awake must already count one child:
            // waking waits until the template's function has returned.
            root.AddComponent(new Probe(log, "root") { OnAwake = p => seenByAwake = p.Transform.Children.Count == 1 ? "child built" : "no child" });
            TestWorld.AddProbe(s, log, "leaf", root.Transform);
            return root;
        });

        var instance = scene.Instantiate(prefab, new Vector3(1f, 2f, 3f), Quaternion.Identity);

        Assert.Equal("child built", seenByAwake);
        Assert.Equal(["root.Awake", "leaf.Awake", "root.OnEnable", "leaf.OnEnable"], Calls);
        // The leaf has no offset of its own, so its world position equals the pose given to the
        // root.
        Assert.Equal(new Vector3(1f, 2f, 3f), instance.Transform.Children[0].Position);
    }

    // Whatever happened before the commit, the component either starts and runs or is never heard from.
    [Theory]
    [InlineData(BeforeItsStart.Nothing, true)]
    [InlineData(BeforeItsStart.ObjectDestroyed, false)]
    [InlineData(BeforeItsStart.ComponentAddedAfterTheDestroy, false)]
    [InlineData(BeforeItsStart.ParentDestroyed, false)]
    [InlineData(BeforeItsStart.MovedUnderADestroyedParent, false)]
    [InlineData(BeforeItsStart.ObjectDeactivated, false)]
    [InlineData(BeforeItsStart.ObjectDeactivatedAndActivatedAgain, true)]
    [InlineData(BeforeItsStart.ComponentDisabled, false)]
    [InlineData(BeforeItsStart.SceneLoaded, false)]
    [InlineData(BeforeItsStart.KeptAcrossTheLoadOfAScene, true)]
    [InlineData(BeforeItsStart.DestroyedWhileBeingBuilt, false)]
    [InlineData(BeforeItsStart.RecycledAndTakenAgain, true)]
    [InlineData(BeforeItsStart.RecycledAndLeftWaiting, false)]
    public void A_component_waiting_for_its_start_starts_only_if_it_is_still_live_at_the_commit(BeforeItsStart happening, bool starts)
    {
        var host = TestWorld.Host();
        var engine = host.Engine;
        engine.Scenes.Register("Next", _ => { });
        var scene = TestWorld.Load(host, _ => { });
        var template = new Prefab("kept", s =>
        {
            var root = s.CreateObject("kept");
            root.AddComponent(new Waiter(log));
            return root;
        });
        var waiter = Prepare(scene, template, happening);
        // Two frames show more than the start: a live component starts once and updates in both,
        // giving 1 and 2, while a dead one gives 0 and 0. Exact counts also catch a second start.
        host.RunFrames(2);

        Assert.Equal(starts ? 1 : 0, log.Count(e => e == "waiter.Start"));
        Assert.Equal(starts ? 2 : 0, log.Count(e => e == "waiter.Update"));
        Assert.Equal(starts, waiter.IsActiveAndEnabled);
        Assert.Equal(0, engine.UnhandledExceptions);
    }

    /// <summary>
    /// Returns a component whose Start is still due, after doing to it what the case names. No
    /// frame runs in here, so the caller's first frame holds the commit that decides.
    /// </summary>
    private Waiter Prepare(Scene scene, Prefab template, BeforeItsStart happening)
    {
        if (happening is BeforeItsStart.RecycledAndTakenAgain or BeforeItsStart.RecycledAndLeftWaiting)
        {
            var instance = scene.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            instance.Recycle();
            // Taken again, the component is read from what the second Instantiate returns. The
            // start still due from the first use must not add to that of the second, or the count
            // would be 2.
            return happening == BeforeItsStart.RecycledAndTakenAgain
                ? scene.Instantiate(template, Vector3.One, Quaternion.Identity).GetComponent<Waiter>()!
                : instance.GetComponent<Waiter>()!;
        }

        if (happening == BeforeItsStart.DestroyedWhileBeingBuilt)
        {
            using (scene.BeginConstruction())
            {
                var building = scene.CreateObject("building");
                building.Destroy();
                // The component is created and added before the using block closes, so destroy and
                // add both happen while the scene is still under construction.
                return building.AddComponent(new Waiter(log));
            }
        }

        var parent = scene.CreateObject("parent");
        // The owner is a child from the beginning only when its parent is to be destroyed; in the
        // case of a later move it starts without one.
        var owner = scene.CreateObject("owner", happening == BeforeItsStart.ParentDestroyed ? parent.Transform : null);
        if (happening == BeforeItsStart.ComponentAddedAfterTheDestroy)
        {
            // Has to come before AddComponent below, as the case is about a component joining an
            // object already marked for destruction.
            owner.Destroy();
        }

        var waiter = owner.AddComponent(new Waiter(log));
        // Nothing and ComponentAddedAfterTheDestroy have no case here: the first needs no action
        // and the second has had its own above.
        switch (happening)
        {
            case BeforeItsStart.ObjectDestroyed:
                owner.Destroy();
                break;
            case BeforeItsStart.ParentDestroyed:
                parent.Destroy();
                break;
            case BeforeItsStart.MovedUnderADestroyedParent:
                // The order matters: the parent is already marked when the owner joins it, so the
                // destroy has to reach a child that was not there when it was asked for.
                parent.Destroy();
                owner.Transform.SetParent(parent.Transform);
                break;
            case BeforeItsStart.ObjectDeactivated:
                owner.SetActive(false);
                break;
            case BeforeItsStart.ObjectDeactivatedAndActivatedAgain:
                owner.SetActive(false);
                // Enables the component a second time before its first commit; it must still start
                // only once.
                owner.SetActive(true);
                break;
            case BeforeItsStart.ComponentDisabled:
                waiter.Enabled = false;
                break;
            // As at the end of a frame, after its last commit.
            case BeforeItsStart.SceneLoaded:
                scene.Engine.Scenes.LoadSceneNow("Next");
                break;
            case BeforeItsStart.KeptAcrossTheLoadOfAScene:
                // Must precede the load, or the owner would be torn down with its scene as in the
                // case above.
                owner.DontDestroyOnLoad();
                scene.Engine.Scenes.LoadSceneNow("Next");
                break;
        }

        return waiter;
    }

    /// <summary>Logs its start and updates; reusable, so that an instance of a template holding it can be recycled.</summary>
    private sealed class Waiter(List<string> log) : Component, IReusable
    {
        // It keeps nothing of a use.
        public void ResetForReuse()
        {
        }

        protected internal override void Start() => log.Add("waiter.Start");

        protected internal override void Update() => log.Add("waiter.Update");
    }
}
