/*
 * Builds an engine without a window, with in-memory services, and gives the navigation tests a
 * world, agents and a way to advance time. The constructor sets up the surface and the one-way
 * link. AddAgent then places agents in the current scene, and Run advances the engine frame by
 * frame.
 */
using System.Numerics;
using MintleSniper.Platform.Audio;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Navigation;
using MintleSniper.Platform.Settings;

namespace MintleSniper.Platform.Tests.Navigation;

/// <summary>A headless engine whose navigation world is the battlefield: flat ground with the plateau and its drop.</summary>
internal sealed class NavigationFixture
{
    public const float Dt = 1f / 60f;

    public static readonly RaisedArea Plateau = new(-20f, -4f, 41f, 110f, 2.5f);
    /// <summary>
    /// The link starts half a unit inside the plateau's edge at Z 41 and falls 2.5 while going 2.5
    /// forward, so it is about 3.54 long.
    /// </summary>
    public static readonly Vector3 DropStart = new(-10f, 2.5f, 41.5f);
    public static readonly Vector3 DropEnd = new(-10f, 0f, 39f);

    public NavigationFixture(bool withPlateau = true)
    {
        // Exceptions are thrown on, so a failing component fails the test instead of passing
        // unnoticed.
        Engine = new Engine(new EngineServices(new MemoryLog(), new MemorySettingsStore(), new RecordingSoundPlayer(), ThrowOnException: true));
        World = NavigationWorld.For(Engine);
        if (withPlateau)
        {
            World.Surface = new WalkableSurface(0f, [Plateau]);
            Drop = World.AddLink(DropStart, DropEnd);
        }
    }

    public Engine Engine { get; }

    public NavigationWorld World { get; }

    /// <summary>
    /// Null when the fixture was built without the plateau.
    /// </summary>
    public OffMeshLink? Drop { get; }

    public NavigationAgent AddAgent(Vector3 position, float speed = 2f, float radius = 0.5f)
    {
        var sceneObject = Engine.Scenes.Current.CreateObject("agent");
        sceneObject.Transform.Position = position;
        var agent = sceneObject.AddComponent<NavigationAgent>();
        agent.Speed = speed;
        agent.Radius = radius;
        return agent;
    }

    public void Run(float seconds, float dt = Dt)
    {
        // Rounds because the float quotient may fall just below a whole number, and a plain cast
        // would then lose a frame.
        var frames = (int)MathF.Round(seconds / dt);
        for (var i = 0; i < frames; i++)
        {
            Engine.Frame(dt);
        }
    }
}
