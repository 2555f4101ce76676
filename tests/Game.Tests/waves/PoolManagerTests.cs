/*
 * Checks how named pools hand out scene objects: they build on demand, reuse free ones and refuse
 * unknown names or unsuitable templates. Each test registers its pools through Manager, then calls
 * the static PoolManager.Instantiate, which finds them through the manager placed in the scene.
 * Pooled is the minimal poolable component, and its active state decides whether an object counts
 * as free.
 */
using System.Numerics;
using MintleSniper.Game.Waves;
using MintleSniper.Platform.Hosting;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Tests.Waves;

public sealed class PoolManagerTests
{
    private static readonly Vector3 Here = new(1f, 0f, 20f);
    private static readonly Quaternion Turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);

    private readonly InMemoryServices services = new();
    private readonly Scene scene;

    public PoolManagerTests() => scene = services.CreateEngine().Scenes.Current;

    [Fact]
    public void FirstRequestBuildsOnePlacedActiveObject()
    {
        var pool = new Pool("BloodStrain", Template("Blood"));
        Manager(pool);

        var item = Assert.IsType<Pooled>(PoolManager.Instantiate("BloodStrain", Here, Turned));

        Assert.Same(item, Assert.Single(pool.PooledObject));
        Assert.True(item.IsAlive());
        Assert.Equal(1, item.Uses);
        Assert.Equal(Here, item.GetSceneObject().Transform.Position);
        // For unit quaternions the dot product is 1 when they are equal, so this allows for
        // rounding, which an exact comparison would not.
        Assert.True(Quaternion.Dot(Turned, item.GetSceneObject().Transform.Rotation) > 0.99999f);
    }

    [Fact]
    public void PoolGrowsWhileAllAreBusyAndReusesTheLowestFreeObject()
    {
        var pool = new Pool("FloatingScore", Template("Score"));
        Manager(pool);
        var first = PoolManager.Instantiate("FloatingScore", Here, Turned)!;
        var second = PoolManager.Instantiate("FloatingScore", Here, Turned)!;
        Assert.Equal(2, pool.PooledObject.Count);
        Assert.NotSame(first, second);

        // The objects are freed in two ways, second first, to show that neither the way nor the
        // order matters: slot 0 is handed out next, then slot 1. With both busy again, the last
        // request builds a third.
        second.PoolDestroy();
        first.GetSceneObject().SetActive(false);
        var reused = PoolManager.Instantiate("FloatingScore", Vector3.One, Quaternion.Identity);

        Assert.Same(first, reused);
        Assert.Equal(2, pool.PooledObject.Count);
        Assert.Equal(Vector3.One, reused!.GetSceneObject().Transform.Position);
        Assert.Same(second, PoolManager.Instantiate("FloatingScore", Here, Turned));
        Assert.NotSame(first, PoolManager.Instantiate("FloatingScore", Here, Turned));
        Assert.Equal(3, pool.PooledObject.Count);
    }

    [Fact]
    public void UnknownNameLogsAnErrorAndGivesNothing()
    {
        Manager(new Pool("Barrel", Template("Barrel")));

        Assert.Null(PoolManager.Instantiate("Bullet", Here, Turned));
        // Names are matched with case, so "barrel" does not find the "Barrel" pool.
        Assert.Null(PoolManager.Instantiate("barrel", Here, Turned));

        Assert.Equal(
            [(LogLevel.Error, "Bullet is not found in the pool"), (LogLevel.Error, "barrel is not found in the pool")],
            services.Log.Entries);
    }

    [Fact]
    public void OnlyTheFirstPoolOfANameHandsOutObjects()
    {
        var first = new Pool("Flashbang", Template("First"));
        // A later pool with the same name is never reached: three requests with nothing freed grow
        // the first pool to three and leave this one empty.
        var shadow = new Pool("Flashbang", Template("Shadow"));
        Manager(first, shadow);

        for (var i = 0; i < 3; i++)
        {
            PoolManager.Instantiate("Flashbang", Here, Turned);
        }

        Assert.Equal(3, first.PooledObject.Count);
        Assert.Empty(shadow.PooledObject);
    }

    [Fact]
    public void TemplateWithoutAPooledComponentIsRefused()
    {
        // The template builds a plain object without an IPoolable component. This throws, whereas
        // an unknown name only logs and returns null.
        Manager(new Pool("Barrel", new Prefab("Plain", s => s.CreateObject("Plain"))));

        var error = Assert.Throws<InvalidOperationException>(() => PoolManager.Instantiate("Barrel", Here, Turned));
        Assert.Contains("Plain", error.Message, StringComparison.Ordinal);
    }

    private static Prefab Template(string name) => new(name, s =>
    {
        var sceneObject = s.CreateObject(name);
        sceneObject.AddComponent<Pooled>();
        return sceneObject;
    });

    private void Manager(params Pool[] pools)
    {
        // The pools are assigned inside the construction scope, so the manager already has them
        // when the scope ends.
        using (scene.BeginConstruction())
        {
            scene.CreateObject("PoolManager").AddComponent<PoolManager>().pools = pools;
        }
    }

    private sealed class Pooled : Component, IPoolable
    {
        public int Uses { get; private set; }

        public void PoolInstantiate(Vector3 position, Quaternion rotation)
        {
            // The object is moved before it is activated, so it never becomes active at the place
            // of its previous use.
            Transform.SetPositionAndRotation(position, rotation);
            Uses++;
            SceneObject.SetActive(true);
        }

        public void PoolDestroy() => SceneObject.SetActive(false);

        /// <summary>
        /// Being alive is read from the scene object, not kept in a flag, so deactivating the
        /// object directly frees it just as PoolDestroy does.
        /// </summary>
        public bool IsAlive() => SceneObject.ActiveInHierarchy;

        public SceneObject GetSceneObject() => SceneObject;
    }
}
