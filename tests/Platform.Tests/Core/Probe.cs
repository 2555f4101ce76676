using MintleSniper.Platform.Hosting;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Platform.Tests.Core;

/// <summary>Records every lifecycle call as "label.Method" and runs optional hooks.</summary>
internal sealed class Probe(List<string> log, string label) : Component
{
    public string Label { get; } = label;

    public Action<Probe>? OnAwake { get; init; }

    public Action<Probe>? OnStart { get; init; }

    public Action<Probe>? OnUpdate { get; set; }

    public Action<Probe>? OnLateUpdate { get; set; }

    public Action<Probe>? OnFixedUpdate { get; set; }

    protected internal override void Awake()
    {
        log.Add($"{Label}.Awake");
        OnAwake?.Invoke(this);
    }

    protected internal override void OnEnable() => log.Add($"{Label}.OnEnable");

    protected internal override void Start()
    {
        log.Add($"{Label}.Start");
        OnStart?.Invoke(this);
    }

    protected internal override void FixedUpdate()
    {
        log.Add($"{Label}.FixedUpdate");
        OnFixedUpdate?.Invoke(this);
    }

    protected internal override void Update()
    {
        log.Add($"{Label}.Update");
        OnUpdate?.Invoke(this);
    }

    protected internal override void LateUpdate()
    {
        log.Add($"{Label}.LateUpdate");
        OnLateUpdate?.Invoke(this);
    }

    protected internal override void OnDisable() => log.Add($"{Label}.OnDisable");

    protected internal override void OnDestroy() => log.Add($"{Label}.OnDestroy");

    protected internal override void OnApplicationPause(bool paused) => log.Add($"{Label}.OnApplicationPause({paused})");
}

internal static class TestWorld
{
    public static HeadlessHost Host(float frameTime = HeadlessHost.DefaultFrameTime, bool throwOnException = true, int seed = 0) =>
        new InMemoryServices().CreateHost(seed, frameTime, throwOnException);

    /// <summary>Registers and loads a scene; it is built at the end of the frame run here and starts with the next one.</summary>
    public static Scene Load(HeadlessHost host, Action<Scene> build, string name = "Test")
    {
        host.Engine.Scenes.Register(name, build);
        host.Engine.Scenes.LoadScene(name);
        host.RunFrame();
        return host.Engine.Scenes.Current;
    }

    /// <summary>An object with a probe in a running scene (its Start comes at the next frame).</summary>
    public static Probe AddProbe(Scene scene, List<string> log, string label, Transform? parent = null) =>
        scene.CreateObject(label, parent).AddComponent(new Probe(log, label));
}
