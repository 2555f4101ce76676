using System.Collections.Concurrent;
using System.Reflection;

namespace MintleSniper.Platform.Scenes;

/// <summary>An object of a scene: a name, an active flag, a collision layer, a transform and components.</summary>
public sealed class SceneObject
{
    private static readonly ConcurrentDictionary<Type, bool> ReusableTypes = new();
    private static readonly string[] LifecycleMethods =
    [
        nameof(Component.Awake), nameof(Component.OnEnable), nameof(Component.Start), nameof(Component.Update),
        nameof(Component.FixedUpdate), nameof(Component.LateUpdate), nameof(Component.OnDisable), nameof(Component.OnDestroy),
    ];

    private readonly List<Component> components = [];
    private bool activeSelf = true;

    // Deactivated by Recycle as a part of an instance; the instance's next use activates it again.
    private bool recycledPart;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
        ActiveInHierarchy = true;
    }

    public string Name { get; set; }

    public Scene Scene { get; internal set; }

    public Transform Transform { get; }

    /// <summary>Collision layer number (0 to 31).</summary>
    public int Layer { get; set; }

    public string Tag { get; set; } = "";

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy { get; private set; }

    public bool IsDestroyed { get; private set; }

    internal bool IsAwake { get; private set; }

    internal bool IsDestroyRequested { get; private set; }

    /// <summary>The template this object is the root of an instance of; null for any other object.</summary>
    internal Prefab? Template { get; set; }

    /// <summary>Waiting, inactive and out of its scene's objects, for the next instance of its template.</summary>
    internal bool IsParked { get; set; }

    public IReadOnlyList<Component> Components => components;

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        component.Attach(this);
        components.Add(component);
        if (IsAwake)
        {
            Scene.Engine.Components.Register(component);
            component.InvokeAwake();
            component.InvokeEnable();
        }

        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in components)
        {
            if (component is T match)
            {
                return match;
            }
        }

        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        // By index: a foreach over the read-only list would box its enumerator.
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results) where T : class
    {
        foreach (var component in components)
        {
            if (component is T match)
            {
                results.Add(match);
            }
        }

        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.GetComponentsInChildren(results);
        }
    }

    /// <summary>Activates or deactivates the object; enable and disable callbacks run at once.</summary>
    public void SetActive(bool active)
    {
        if (activeSelf == active || IsDestroyed)
        {
            return;
        }

        activeSelf = active;
        RefreshActiveInHierarchy();
    }

    /// <summary>Destroys the object and its children at the next commit point of the frame.</summary>
    public void Destroy()
    {
        if (IsDestroyRequested)
        {
            return;
        }

        IsDestroyRequested = true;
        Scene.Engine.Components.RequestDestroy(this);
    }

    /// <summary>
    /// Done with the object for now. The root of a template's instance whose components are all
    /// reusable (<see cref="IReusable"/>) leaves the scene's objects at once and waits, inactive, for
    /// the next <see cref="Scene.Instantiate"/> of that template in its scene; a part of such an
    /// instance is deactivated until the instance is used again; any other object is destroyed.
    /// </summary>
    public void Recycle()
    {
        if (IsDestroyRequested || IsDestroyed || IsParked)
        {
            return;
        }

        var root = this;
        while (root.Template is null && root.Transform.Parent is { } parent)
        {
            root = parent.SceneObject;
        }

        if (root.Template is null || root.IsDestroyRequested || root.Scene.IsClosing || !root.CanBeReused())
        {
            Destroy();
        }
        else if (root == this)
        {
            Scene.Park(this);
        }
        else
        {
            SetActive(false);
            recycledPart = true;
        }
    }

    /// <summary>Keeps the object (and its children) alive across scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        Transform.SetParent(null, keepWorldPose: true);
        Scene.MoveToPersistent(this);
    }

    public override string ToString() => Name;

    internal void OnParentChanged() => RefreshActiveInHierarchy();

    internal void MarkAwake() => IsAwake = true;

    /// <summary>Brings back the parts Recycle deactivated and lets every component undo its last use.</summary>
    internal void ResetForReuse()
    {
        if (recycledPart)
        {
            recycledPart = false;
            SetActive(true);
        }

        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IReusable reusable)
            {
                reusable.ResetForReuse();
            }
        }

        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.ResetForReuse();
        }
    }

    internal void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        for (var i = Transform.Children.Count - 1; i >= 0; i--)
        {
            Transform.Children[i].SceneObject.DestroyNow();
        }

        foreach (var component in components)
        {
            component.InvokeDestroy();
        }

        IsDestroyed = true;
        Transform.SetParent(null);
        Scene.Remove(this);
    }

    private static bool IsReusable(Type type) => ReusableTypes.GetOrAdd(type, static t => typeof(IReusable).IsAssignableFrom(t) || !HasLifecycle(t));

    private static bool HasLifecycle(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        foreach (var name in LifecycleMethods)
        {
            if (type.GetMethod(name, flags, Type.EmptyTypes)?.DeclaringType != typeof(Component))
            {
                return true;
            }
        }

        return type.GetMethod(nameof(Component.OnApplicationPause), flags, [typeof(bool)])?.DeclaringType != typeof(Component);
    }

    private bool CanBeReused()
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (!IsReusable(components[i].GetType()))
            {
                return false;
            }
        }

        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (!children[i].SceneObject.CanBeReused())
            {
                return false;
            }
        }

        return true;
    }

    private void RefreshActiveInHierarchy()
    {
        var active = activeSelf && (Transform.Parent is null || Transform.Parent.SceneObject.ActiveInHierarchy);
        if (active == ActiveInHierarchy)
        {
            return;
        }

        ActiveInHierarchy = active;
        if (IsAwake)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (active)
                {
                    components[i].InvokeEnable();
                }
                else
                {
                    components[i].InvokeDisable();
                }
            }
        }

        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.RefreshActiveInHierarchy();
        }
    }
}
