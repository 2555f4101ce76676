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
    private int constructionDepth;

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

    /// <summary>Builds an object from a template at a pose; it wakes once fully built.</summary>
    public SceneObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        SceneObject root;
        using (BeginConstruction())
        {
            root = prefab.Build(this);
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

    internal void Remove(SceneObject sceneObject) => objects.Remove(sceneObject);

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
