using System.Numerics;
using MintleSniper.Platform.Core;

namespace MintleSniper.Platform.Scenes;

/// <summary>
/// A set of scene objects loaded together. Objects made while the scene is being built, or while a
/// template is being instantiated, wake up together once the whole batch exists.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> objects = [];
    private readonly List<SceneObject> constructing = [];

    // Recycled instances by template, waiting to be used again.
    private readonly Dictionary<Prefab, Stack<SceneObject>> parked = [];
    private int constructionDepth;
    private bool unloading;

    internal Scene(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
    }

    public Engine Engine { get; }

    public string Name { get; }

    /// <summary>Every live object of the scene, in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => objects;

    public bool IsUnloaded { get; internal set; }

    /// <summary>Unloaded, or being torn down: nothing may be kept in it for later.</summary>
    internal bool IsClosing => unloading || IsUnloaded;

    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var sceneObject = new SceneObject(this, name);
        objects.Add(sceneObject);
        if (parent is not null)
        {
            sceneObject.Transform.SetParent(parent);
        }

        if (constructionDepth > 0)
        {
            constructing.Add(sceneObject);
        }
        else
        {
            sceneObject.MarkAwake();
        }

        return sceneObject;
    }

    /// <summary>
    /// Builds an object from a template at a pose; it wakes once fully built. An instance of the
    /// template recycled in this scene is used instead when there is one: it is placed, reset and
    /// enabled again (see <see cref="SceneObject.Recycle"/>).
    /// </summary>
    public SceneObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        // Not inside another template's build: that one is being put together from fresh parts.
        if (constructionDepth == 0 && TakeParked(prefab) is { } reused)
        {
            Reuse(reused, position, rotation, parent);
            return reused;
        }

        SceneObject root;
        using (BeginConstruction())
        {
            root = prefab.Build(this);
            root.Template = prefab;
            if (parent is not null)
            {
                root.Transform.SetParent(parent);
            }

            root.Transform.SetPositionAndRotation(position, rotation);
        }

        return root;
    }

    public SceneObject? Find(string name)
    {
        foreach (var sceneObject in objects)
        {
            if (sceneObject.Name == name)
            {
                return sceneObject;
            }
        }

        return null;
    }

    /// <summary>Holds back Awake and OnEnable of new objects until the returned scope ends.</summary>
    public ConstructionScope BeginConstruction()
    {
        constructionDepth++;
        return new ConstructionScope(this);
    }

    internal void EndConstruction()
    {
        if (--constructionDepth > 0 || constructing.Count == 0)
        {
            return;
        }

        var batch = constructing.ToArray();
        constructing.Clear();
        Engine.Components.AwakenBatch(batch);
    }

    internal void Remove(SceneObject sceneObject)
    {
        // An unloading scene drops its list whole: one by one, a thousand objects cost a million compares.
        if (unloading)
        {
            return;
        }

        // From the end, where the short-lived objects are, and by reference, not through Equals.
        for (var i = objects.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(objects[i], sceneObject))
            {
                objects.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>Asks for every object to be destroyed at the next commit, the kept instances too.</summary>
    internal void BeginUnload()
    {
        unloading = true;
        for (var i = objects.Count - 1; i >= 0; i--)
        {
            if (objects[i].Transform.Parent is null)
            {
                objects[i].Destroy();
            }
        }

        DestroyParked();
    }

    /// <summary>After the commit that destroyed them: the scene holds nothing any more.</summary>
    internal void EndUnload()
    {
        objects.Clear();
        IsUnloaded = true;
    }

    /// <summary>Takes a recycled instance out of play until its template is instantiated again.</summary>
    internal void Park(SceneObject root)
    {
        root.SetActive(false);
        root.Transform.SetParent(null);
        RemoveTree(root);
        root.IsParked = true;
        var template = root.Template!;
        if (!parked.TryGetValue(template, out var waiting))
        {
            waiting = new Stack<SceneObject>();
            parked.Add(template, waiting);
        }

        waiting.Push(root);
    }

    internal void Adopt(SceneObject sceneObject)
    {
        sceneObject.Scene = this;
        objects.Add(sceneObject);
        foreach (var child in sceneObject.Transform.Children)
        {
            child.SceneObject.Scene.objects.Remove(child.SceneObject);
            Adopt(child.SceneObject);
        }
    }

    internal void MoveToPersistent(SceneObject sceneObject)
    {
        var persistent = Engine.Scenes.Persistent;
        if (persistent == this)
        {
            return;
        }

        objects.Remove(sceneObject);
        persistent.Adopt(sceneObject);
    }

    private SceneObject? TakeParked(Prefab prefab)
    {
        if (!parked.TryGetValue(prefab, out var waiting))
        {
            return null;
        }

        while (waiting.TryPop(out var root))
        {
            // Destroyed while it waited (its parent went, or a caller kept it and destroyed it).
            if (!root.IsDestroyRequested && !root.IsDestroyed)
            {
                return root;
            }
        }

        return null;
    }

    private void Reuse(SceneObject root, Vector3 position, Quaternion rotation, Transform? parent)
    {
        root.IsParked = false;
        AddTree(root);
        root.Transform.SetParent(parent);
        root.Transform.SetPositionAndRotation(position, rotation);
        root.ResetForReuse();
        root.SetActive(true);
    }

    private void DestroyParked()
    {
        foreach (var waiting in parked.Values)
        {
            foreach (var root in waiting)
            {
                root.Destroy();
            }
        }

        parked.Clear();
    }

    private void AddTree(SceneObject sceneObject)
    {
        objects.Add(sceneObject);
        var children = sceneObject.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            AddTree(children[i].SceneObject);
        }
    }

    private void RemoveTree(SceneObject sceneObject)
    {
        Remove(sceneObject);
        var children = sceneObject.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            RemoveTree(children[i].SceneObject);
        }
    }

    public readonly struct ConstructionScope(Scene scene) : IDisposable
    {
        public void Dispose() => scene.EndConstruction();
    }
}

/// <summary>A template that builds a fresh object tree; a scene instantiates it.</summary>
public sealed class Prefab(string name, Func<Scene, SceneObject> build)
{
    public string Name { get; } = name;

    internal SceneObject Build(Scene scene) => build(scene);
}
