/*
 * Builds a headless engine on in-memory services and gives tests short calls to fill its current
 * scene and move time forward. Objects come from Object, gain colliders, bodies or listeners
 * through Add, and then Run or RunUntil drives Engine.Frame with a fixed 1/60 s, which is where
 * callbacks reach a ContactLog. The log keeps begins, ends and trigger events as text in arrival
 * order, but stays as whole Collision values in a list of their own, so tests can compare Events
 * exactly.
 */
using System.Numerics;
using MintleSniper.Platform.Audio;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Physics;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.Settings;

namespace MintleSniper.Platform.Tests.Physics;

/// <summary>A headless engine with helpers to put colliders and bodies into its scene.</summary>
internal sealed class PhysicsFixture
{
    public const int Enemy = 13;
    public const int Head = 14;
    public const int Body = 15;
    public const int Gate = 16;
    public const int Ground = 17;

    public Engine Engine { get; } =
        new(new EngineServices(new MemoryLog(), new MemorySettingsStore(), new RecordingSoundPlayer(), ThrowOnException: true));

    public Scene Scene => Engine.Scenes.Current;

    public PhysicsWorld Physics => Engine.Physics;

    /// <summary>
    /// Position is set after parenting and is a world position, so a child takes its parent's
    /// position plus an offset, as AddZombie does.
    /// </summary>
    public SceneObject Object(string name, Vector3 position, int layer = 0, SceneObject? parent = null)
    {
        var sceneObject = Scene.CreateObject(name, parent?.Transform);
        sceneObject.Layer = layer;
        sceneObject.Transform.Position = position;
        return sceneObject;
    }

    public T Add<T>(SceneObject sceneObject, Action<T>? setUp = null)
        where T : Component, new()
    {
        var component = sceneObject.AddComponent<T>();
        // Set-up runs on a component that is already attached, so sizes and flags reach it as
        // changes; without set-up the component keeps its defaults.
        setUp?.Invoke(component);
        return component;
    }

    /// <summary>A static ground slab whose top face is at y = 0.</summary>
    public BoxCollider AddGround() =>
        Add<BoxCollider>(Object("ground", new Vector3(0f, -0.5f, 0f), Ground), box => box.Size = new Vector3(20f, 1f, 20f));

    /// <summary>A zombie-like kinematic body: a trigger capsule on the root, body and head hit zones on children.</summary>
    public SceneObject AddZombie(Vector3 position, bool capsuleIsTrigger = true)
    {
        var root = Object("zombie", position, Enemy);
        Add<RigidBody>(root, body => body.IsKinematic = true);
        Add<CapsuleCollider>(root, capsule =>
        {
            capsule.Radius = 0.4f;
            capsule.Height = 1.8f;
            // Height includes the caps, so a centre at 0.9 puts the capsule from y 0 to 1.8 with
            // the root at its feet. The body zone spans 0.2 to 1.4 and the head 1.4 to 1.8.
            capsule.Center = new Vector3(0f, 0.9f, 0f);
            capsule.IsTrigger = capsuleIsTrigger;
        });
        Add<CapsuleCollider>(Object("body", position + new Vector3(0f, 0.8f, 0f), Body, root), capsule =>
        {
            capsule.Radius = 0.3f;
            capsule.Height = 1.2f;
        });
        Add<SphereCollider>(Object("head", position + new Vector3(0f, 1.6f, 0f), Head, root), sphere => sphere.Radius = 0.2f);
        return root;
    }

    public void Run(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.Frame(1f / 60f);
        }
    }

    /// <summary>
    /// Checks the condition before a frame, so nothing runs if it already holds. Reaching maxFrames
    /// (1200 is 20 seconds) returns quietly, so callers must assert the outcome themselves.
    /// </summary>
    public void RunUntil(Func<bool> done, int maxFrames = 1200)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            Engine.Frame(1f / 60f);
        }
    }
}

/// <summary>Writes every contact and trigger callback it gets as "kind other-name".</summary>
internal sealed class ContactLog : Component, ICollisionListener, ITriggerListener
{
    public List<string> Events { get; } = [];

    public List<Collision> Stays { get; } = [];

    public Action<Collision>? OnEnter { get; set; }

    public int Count(string entry) => Events.Count(e => e == entry);

    public void OnCollisionEnter(Collision collision)
    {
        Events.Add($"enter {collision.Other.Name}");
        // Runs after the event is logged, so a handler already finds this contact in Events.
        OnEnter?.Invoke(collision);
    }

    public void OnCollisionStay(Collision collision) => Stays.Add(collision);

    public void OnCollisionExit(Collision collision) => Events.Add($"exit {collision.Other.Name}");

    public void OnTriggerEnter(Collider other) => Events.Add($"trigger enter {other.Name}");

    public void OnTriggerExit(Collider other) => Events.Add($"trigger exit {other.Name}");
}
