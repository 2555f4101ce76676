using MintleSniper.Platform.Core;

namespace MintleSniper.Platform.Scenes;

/// <summary>Scenes registered by name and built by code; a load replaces the current scene at the end of the frame.</summary>
public sealed class SceneManager
{
    private readonly Engine engine;
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private string? requested;

    internal SceneManager(Engine engine)
    {
        this.engine = engine;
        Persistent = new Scene(engine, "Persistent");
        Current = new Scene(engine, "");
    }

    /// <summary>Holds the objects that survive scene loads.</summary>
    public Scene Persistent { get; }

    public Scene Current { get; private set; }

    public IEnumerable<string> Names => builders.Keys;

    /// <summary>Raised with a scene's name just before it is built, once the old scene has gone.</summary>
    public event Action<string>? OnSceneLoading;

    /// <summary>Raised after a new scene has been built and woken.</summary>
    public event Action<Scene>? OnSceneLoaded;

    public void Register(string name, Action<Scene> build) => builders[name] = build;

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Asks for a scene; it replaces the current one when the frame ends.</summary>
    public void LoadScene(string name)
    {
        if (!builders.ContainsKey(name))
        {
            throw new ArgumentException($"no scene is registered under the name '{name}'", nameof(name));
        }

        requested = name;
    }

    /// <summary>Builds a scene at once; hosts use it for the first scene, before any frame runs.</summary>
    public void LoadSceneNow(string name)
    {
        LoadScene(name);
        ApplyPendingLoad();
    }

    internal void ApplyPendingLoad()
    {
        if (requested is not { } name)
        {
            return;
        }

        requested = null;
        var old = Current;
        old.BeginUnload();
        engine.Components.Commit();
        old.EndUnload();

        OnSceneLoading?.Invoke(name);
        var scene = new Scene(engine, name);
        Current = scene;
        using (scene.BeginConstruction())
        {
            builders[name](scene);
        }

        OnSceneLoaded?.Invoke(scene);
    }
}
