/*
 * Measures the engine's own per-frame cost on a synthetic scene, without any game content. Setup
 * registers and loads a scene of Spinner objects, starts a tween on each and runs the engine warm;
 * Frame then advances that same engine once per call, so state carries on from call to call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Hosting;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.Tweens;

namespace MintleSniper.Bench.Sim;

/// <summary>One engine frame with thousands of updating components and running tweens; steady state allocates nothing.</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    private const float FrameTime = 1f / 60f;

    private Engine engine = null!;

    /// <summary>
    /// BenchmarkDotNet assigns this before it calls Setup, so each count gets its own engine and
    /// scene.
    /// </summary>
    [Params(1000, 4000)]
    public int Components { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        engine = new InMemoryServices().CreateEngine();
        engine.Scenes.Register("Bench", scene =>
        {
            for (var i = 0; i < Components; i++)
            {
                var sceneObject = scene.CreateObject("Spinner " + i);
                // Rows of 64 along X, with integer division choosing the row: object 130 stands at
                // X 2, Z 2.
                sceneObject.Transform.LocalPosition = new Vector3(i % 64, 0f, i / 64);
                sceneObject.AddComponent<Spinner>();
            }
        });
        engine.Scenes.LoadSceneNow("Bench");
        foreach (var sceneObject in engine.Scenes.Current.Objects)
        {
            // Endless yoyo tweens keep the tween runner busy without finishing.
            engine.Tweens.ScaleY(sceneObject.Transform, 2f, 0.5f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        }

        // 120 frames are two seconds, four half-second tween legs, so start-up work is over before
        // measuring begins.
        for (var i = 0; i < 120; i++)
        {
            engine.Frame(FrameTime);
        }
    }

    [Benchmark]
    public void Frame() => engine.Frame(FrameTime);

    /// <summary>
    /// Changes its transform in both the frame update and the fixed step, so neither path runs
    /// empty.
    /// </summary>
    private sealed class Spinner : Component
    {
        protected override void Update()
        {
            Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, Engine.Time.DeltaTime);
        }

        protected override void FixedUpdate()
        {
            Transform.LocalPosition += new Vector3(0f, 0f, 0.001f);
        }
    }
}
