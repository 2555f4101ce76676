using System.Collections.Concurrent;
using System.Reflection;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Platform.Core;

/// <summary>
/// Keeps the per-phase lists of live components. New components wait in a pending list and
/// destroyed objects wait in a removal list; both are committed between phases, so the lists
/// are never changed while a phase walks them. Destroyed components are skipped where they stand
/// and swept out of the lists once they make up a good share of them, so that a destroy costs the
/// same however many components there are.
/// </summary>
public sealed class ComponentRegistry
{
    // Below this many, destroyed entries are never worth a sweep.
    private const int MinimumSweep = 64;

    // A sweep comes once destroyed entries reach this share (1/n) of all components.
    private const int SweepShare = 8;

    private static readonly ConcurrentDictionary<Type, Phases> PhasesByType = new();

    private readonly List<Component> pendingStart = [];
    private readonly List<Component> startBatch = [];
    private readonly List<Component> updating = [];
    private readonly List<Component> fixedUpdating = [];
    private readonly List<Component> lateUpdating = [];
    private readonly List<Component> all = [];
    private readonly List<SceneObject> pendingDestroy = [];
    private readonly List<SceneObject> destroyBatch = [];
    private readonly Engine engine;

    // At least as many as the destroyed components still listed: every component of a destroyed object counts.
    private int destroyedEntries;

    internal ComponentRegistry(Engine engine) => this.engine = engine;

    [Flags]
    private enum Phases
    {
        None = 0,
        Update = 1,
        FixedUpdate = 2,
        LateUpdate = 4,
    }

    /// <summary>Components registered and not yet destroyed.</summary>
    public int Count
    {
        get
        {
            SweepDestroyed();
            return all.Count;
        }
    }

    internal void Register(Component component) => all.Add(component);

    internal void OnComponentEnabled(Component component)
    {
        if (!component.IsStarted && !component.IsListedForFrames)
        {
            component.IsListedForFrames = true;
            pendingStart.Add(component);
        }
    }

    internal void RequestDestroy(SceneObject sceneObject) => pendingDestroy.Add(sceneObject);

    internal void AwakenBatch(SceneObject[] batch)
    {
        foreach (var sceneObject in batch)
        {
            sceneObject.MarkAwake();
            foreach (var component in sceneObject.Components)
            {
                Register(component);
            }
        }

        // Awake everything first, so that OnEnable handlers can rely on any object of the batch.
        foreach (var sceneObject in batch)
        {
            for (var i = 0; i < sceneObject.Components.Count; i++)
            {
                sceneObject.Components[i].InvokeAwake();
            }
        }

        foreach (var sceneObject in batch)
        {
            for (var i = 0; i < sceneObject.Components.Count; i++)
            {
                sceneObject.Components[i].InvokeEnable();
            }
        }
    }

    /// <summary>Applies buffered destroys, then starts components that became live since the last commit.</summary>
    internal void Commit()
    {
        while (pendingDestroy.Count > 0)
        {
            destroyBatch.AddRange(pendingDestroy);
            pendingDestroy.Clear();
            foreach (var sceneObject in destroyBatch)
            {
                if (!sceneObject.IsDestroyed)
                {
                    destroyedEntries += CountComponents(sceneObject);
                    sceneObject.DestroyNow();
                }
            }

            destroyBatch.Clear();
        }

        // The phases skip destroyed components, so the lists may keep them for a while.
        if (destroyedEntries >= MinimumSweep && destroyedEntries * SweepShare >= all.Count)
        {
            SweepDestroyed();
        }

        // A Start may enable further components; they join the next round of this loop.
        while (pendingStart.Count > 0)
        {
            startBatch.AddRange(pendingStart);
            pendingStart.Clear();
            foreach (var component in startBatch)
            {
                // Listed again after a recycle and reuse before its start: it starts once.
                if (component.IsDestroyed || component.IsStarted)
                {
                    continue;
                }

                if (component.IsActiveAndEnabled)
                {
                    List(component);
                    component.IsStarted = true;
                    try
                    {
                        component.Start();
                    }
                    catch (Exception exception) when (!engine.ThrowOnException)
                    {
                        engine.ReportException(exception, $"{component.GetType().Name}.Start on '{component.Name}'");
                    }
                }
                else
                {
                    // Disabled again before its start: it starts when next enabled.
                    component.IsListedForFrames = false;
                }
            }

            startBatch.Clear();
        }
    }

    internal void RunUpdate() => Run(updating, static c => c.Update(), nameof(Component.Update));

    internal void RunFixedUpdate() => Run(fixedUpdating, static c => c.FixedUpdate(), nameof(Component.FixedUpdate));

    internal void RunLateUpdate() => Run(lateUpdating, static c => c.LateUpdate(), nameof(Component.LateUpdate));

    internal void NotifyApplicationPause(bool paused)
    {
        for (var i = 0; i < all.Count; i++)
        {
            var component = all[i];
            if (!component.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                component.OnApplicationPause(paused);
            }
            catch (Exception exception) when (!engine.ThrowOnException)
            {
                engine.ReportException(exception, $"{component.GetType().Name}.OnApplicationPause on '{component.Name}'");
            }
        }
    }

    private void Run(List<Component> list, Action<Component> call, string phase)
    {
        // Count is read once: components started during this phase wait for the next frame.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var component = list[i];
            if (!component.IsStarted || !component.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                call(component);
            }
            catch (Exception exception) when (!engine.ThrowOnException)
            {
                engine.ReportException(exception, $"{component.GetType().Name}.{phase} on '{component.Name}'");
            }
        }
    }

    private static int CountComponents(SceneObject sceneObject)
    {
        var count = sceneObject.Components.Count;
        var children = sceneObject.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            count += CountComponents(children[i].SceneObject);
        }

        return count;
    }

    private void SweepDestroyed()
    {
        if (destroyedEntries == 0)
        {
            return;
        }

        destroyedEntries = 0;
        all.RemoveAll(static c => c.IsDestroyed);
        updating.RemoveAll(static c => c.IsDestroyed);
        fixedUpdating.RemoveAll(static c => c.IsDestroyed);
        lateUpdating.RemoveAll(static c => c.IsDestroyed);
    }

    private void List(Component component)
    {
        var phases = PhasesByType.GetOrAdd(component.GetType(), FindPhases);
        if ((phases & Phases.Update) != 0)
        {
            updating.Add(component);
        }

        if ((phases & Phases.FixedUpdate) != 0)
        {
            fixedUpdating.Add(component);
        }

        if ((phases & Phases.LateUpdate) != 0)
        {
            lateUpdating.Add(component);
        }
    }

    // Components that do not override a phase method are never visited in that phase.
    private static Phases FindPhases(Type type)
    {
        var phases = Phases.None;
        if (Overrides(type, nameof(Component.Update)))
        {
            phases |= Phases.Update;
        }

        if (Overrides(type, nameof(Component.FixedUpdate)))
        {
            phases |= Phases.FixedUpdate;
        }

        if (Overrides(type, nameof(Component.LateUpdate)))
        {
            phases |= Phases.LateUpdate;
        }

        return phases;
    }

    private static bool Overrides(Type type, string methodName)
    {
        var method = type.GetMethod(methodName, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return method is not null && method.DeclaringType != typeof(Component);
    }
}
