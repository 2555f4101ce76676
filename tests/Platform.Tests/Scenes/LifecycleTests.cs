/*
 * Tests the order in which components get their lifecycle calls and the moments at which spawning,
 * destroying, deactivating and scene loads take effect. Probes write "name.Phase" entries to one
 * shared log, and their hooks let a test act in the middle of a phase. The tests build a scene
 * through TestWorld, run frames on a headless host and compare the log. They pin down two moments
 * for pending work: a commit between Update and LateUpdate for spawned and destroyed objects, and
 * the end of the frame for scene loads.
 */
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.Tests.Core;

namespace MintleSniper.Platform.Tests.Scenes;

public class LifecycleTests
{
    /// <summary>
    /// Shared by the probes of a test, so the entries show the order between components and not
    /// just within one.
    /// </summary>
    private readonly List<string> log = [];

    /// <summary>The log without physics steps, whose number per frame depends on the frame time.</summary>
    private List<string> Calls => log.Where(e => !e.EndsWith(".FixedUpdate")).ToList();

    [Fact]
    public void A_component_goes_through_every_phase_in_order()
    {
        // At this frame time each frame has exactly one physics step, so the whole log can be
        // compared, FixedUpdate included.
        var host = TestWorld.Host(frameTime: 0.02f);
        TestWorld.Load(host, scene => scene.CreateObject("a").AddComponent(new Probe(log, "a")), "First");
        host.RunFrame();
        host.Engine.Scenes.Register("Second", _ => { });
        // Requested between two frames, yet the old scene still gets one full frame before it is
        // torn down.
        host.Engine.Scenes.LoadScene("Second");
        host.RunFrame();

        // The rows are the scene load, the first frame, and the second frame, which ends with the
        // unloading.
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
            // x is created before y, so its Awake can find y only if waking is held back until the
            // whole scene has been built.
            scene.CreateObject("x").AddComponent(new Probe(log, "x")
            {
                OnAwake = p => seenByAwake.Add(p.Scene.Find("y") is null ? "no y" : "y exists"),
            });
            scene.CreateObject("y").AddComponent(new Probe(log, "y"));
        });

        Assert.Equal(["y exists"], seenByAwake);
        // The objects all wake before the first is enabled, and no Start has run because no frame
        // has.
        Assert.Equal(["x.Awake", "y.Awake", "x.OnEnable", "y.OnEnable"], Calls);

        host.RunFrame();
        // Skips the four entries checked above. Phases run across all components in creation
        // order, not component by component.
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
            // Removed at once so that a single component is spawned and not one per frame.
            p.OnUpdate = null;
            TestWorld.AddProbe(p.Scene, log, "late");
        };
        log.Clear();

        host.RunFrame();
        // The spawned component wakes and starts in the same frame, right after Update. Whether it
        // also gets a LateUpdate in that frame is left open, since only four entries are compared.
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
        var killer = TestWorld.AddProbe(scene, log, "killer");
        host.RunFrame();
        // Starts as true so that the check below fails if the hook does not run.
        var destroyedAtOnce = true;
        killer.OnUpdate = p =>
        {
            p.OnUpdate = null;
            victim.SceneObject.Destroy();
            // Sampled right after the call, while the frame is still in Update, to show that
            // Destroy only makes a request.
            destroyedAtOnce = victim.SceneObject.IsDestroyed;
        };
        log.Clear();

        host.RunFrame();
        Assert.False(destroyedAtOnce);
        // IndexOf gives -1 for a missing entry, which the next comparison then rejects. The two
        // comparisons place the teardown between Update and LateUpdate.
        var teardown = log.IndexOf("victim.OnDestroy");
        Assert.True(teardown > log.IndexOf("killer.Update"));
        Assert.True(teardown < log.IndexOf("killer.LateUpdate"));
        // Children are torn down before their parent, and each is disabled before it is destroyed.
        Assert.Equal(["child.OnDisable", "child.OnDestroy", "victim.OnDisable", "victim.OnDestroy"], Calls.Where(e => e.Contains("Dis") || e.Contains("Destroy")));
        Assert.DoesNotContain("victim.LateUpdate", Calls);

        log.Clear();
        host.RunFrames(3);
        Assert.DoesNotContain(log, e => e.StartsWith("victim.") || e.StartsWith("child."));
        Assert.True(victim.SceneObject.IsDestroyed && victimChild.IsDestroyed);
        // Destroyed objects must also leave the scene's list, or later passes over it would still
        // meet them.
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
        // Takes effect inside the call, before any frame runs. Here the parent comes first, unlike
        // in a teardown.
        Assert.Equal(["parent.OnDisable", "child.OnDisable"], Calls);
        Assert.False(child.SceneObject.ActiveInHierarchy);
        // The child's own flags stay set; only the combined states follow the parent. That is how
        // the child can return by itself when the parent does.
        Assert.True(child.SceneObject.ActiveSelf && child.Enabled);
        Assert.False(child.IsActiveAndEnabled);

        log.Clear();
        host.RunFrames(2);
        Assert.Empty(Calls);

        parent.SceneObject.SetActive(true);
        host.RunFrame();
        // OnEnable comes again but Start does not, as it runs once in a component's life.
        Assert.Equal(["parent.OnEnable", "child.OnEnable", "parent.Update", "child.Update", "parent.LateUpdate", "child.LateUpdate"], Calls);
    }

    [Fact]
    public void A_component_disabled_before_it_is_attached_wakes_without_being_enabled()
    {
        var host = TestWorld.Host();
        var scene = TestWorld.Load(host, _ => { });
        // Enabled is cleared in the initialiser, before AddComponent attaches the probe and wakes
        // it.
        var probe = scene.CreateObject("p").AddComponent(new Probe(log, "p") { Enabled = false });
        host.RunFrame();
        // A whole frame brings neither OnEnable nor Start: Awake does not depend on Enabled, but
        // the other calls do.
        Assert.Equal(["p.Awake"], Calls);

        probe.Enabled = true;
        host.RunFrame();
        // Start was held back until the component was enabled for the first time.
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
            // Moves the object to the persistent scene together with its child, which is why it is
            // looked up in Persistent below.
            keeper.DontDestroyOnLoad();
        }, "A");
        var local = engine.Scenes.Current.Find("local")!;
        var keeperObject = engine.Scenes.Persistent.Find("keeper")!;
        var requestedIn = "";
        local.GetComponent<Probe>()!.OnUpdate = p =>
        {
            p.OnUpdate = null;
            engine.Scenes.LoadScene("B");
            // Read straight after the request, to show that the current scene has not changed yet.
            requestedIn = engine.Scenes.Current.Name;
        };
        log.Clear();

        host.RunFrame();
        Assert.Equal("A", requestedIn);
        Assert.Equal("B", engine.Scenes.Current.Name);
        // The old scene finishes its frame before it goes, and it is gone before the new one
        // wakes, so the two never overlap.
        Assert.True(log.IndexOf("local.LateUpdate") < log.IndexOf("local.OnDestroy"));
        Assert.True(log.IndexOf("local.OnDestroy") < log.IndexOf("b.Awake"));
        Assert.DoesNotContain(log, e => e.StartsWith("keeper") && (e.EndsWith("OnDisable") || e.EndsWith("OnDestroy")));
        Assert.True(local.IsDestroyed);
        Assert.False(keeperObject.IsDestroyed);
        // The child was not marked itself; it follows its parent into the persistent scene.
        Assert.Same(engine.Scenes.Persistent, keeperObject.Transform.Children[0].SceneObject.Scene);

        log.Clear();
        host.RunFrame();
        // Persistent objects update ahead of those of the current scene. The keepers have no Start
        // here, as theirs came before the load.
        Assert.Equal(["b.Start", "keeper.Update", "keeperChild.Update", "b.Update"], Calls.Where(e => !e.EndsWith("LateUpdate")));
    }

    [Fact]
    public void Loading_an_unknown_scene_is_refused_at_once()
    {
        var host = TestWorld.Host();
        // No frame is run: the call itself checks the name, so the mistake shows where it is made
        // and not at the end of the frame.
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
            // The root gets its probe before the leaf exists, so its Awake sees one child only if
            // waking waits for the template to finish.
            root.AddComponent(new Probe(log, "root") { OnAwake = p => seenByAwake = p.Transform.Children.Count == 1 ? "child built" : "no child" });
            TestWorld.AddProbe(s, log, "leaf", root.Transform);
            return root;
        });

        var instance = scene.Instantiate(prefab, new System.Numerics.Vector3(1f, 2f, 3f), System.Numerics.Quaternion.Identity);

        Assert.Equal("child built", seenByAwake);
        // No frame has run, so the instance is awake and enabled by the time Instantiate returns.
        Assert.Equal(["root.Awake", "leaf.Awake", "root.OnEnable", "leaf.OnEnable"], Calls);
        // The leaf has no offset of its own, so its position shows that the root's pose reaches
        // the children.
        Assert.Equal(new System.Numerics.Vector3(1f, 2f, 3f), instance.Transform.Children[0].Position);
    }
}
