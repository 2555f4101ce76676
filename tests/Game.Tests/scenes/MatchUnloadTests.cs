/*
 * Runs a match, leaves it, and uses reflection to look for class-level events and fields that
 * still hold on to it. Leftovers scans the types of the game's assembly and returns names such as
 * Type.Member. It runs three times: during play, after the switch to the empty scene, when
 * long-lived objects are tolerated, and after the full unload, when nothing is.
 */
using System.Reflection;
using MintleSniper.Game.Match;
using MintleSniper.Game.Scenes;
using MintleSniper.Platform.Hosting;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Tests.Scenes;

public sealed class MatchUnloadTests
{
    [Fact]
    public void an_unloaded_match_leaves_no_listener_on_a_class_level_event_and_no_instance_behind()
    {
        var engine = new InMemoryServices().CreateEngine(seed: 2);
        GameSetup.Register(engine, MatchFixture.Embedded, GameSetup.MatchScene);
        engine.Scenes.LoadSceneNow(GameSetup.StartUpScene);
        var host = new HeadlessHost(engine);
        host.RunSeconds(3);
        Assert.Equal(GameState.InGame, GameManager._instance.currentGameState);
        // Proves that the scan does find things while a match is running; without this, the empty
        // results below could mean that it sees nothing.
        Assert.NotEmpty(Leftovers());

        engine.Scenes.LoadSceneNow(GameSetup.EmptyScene);
        host.RunFrames(2);

        Assert.Empty(Leftovers(keepLongLived: true));

        // Ending the game takes the long-lived objects and their listeners too.
        GameSetup.Unload(engine);
        Assert.Empty(Leftovers(keepLongLived: false));
    }

    // Class-level events that still have listeners, and class-level fields that hold a component
    // of the match; the long-lived objects of the start-up scene may stay.
    private static List<string> Leftovers(bool keepLongLived = false)
    {
        const BindingFlags Static = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var found = new List<string>();
        foreach (var type in typeof(GameManager).Assembly.GetTypes())
        {
            // A static field of an open generic type has no single value, and reading it would
            // throw.
            if (type.ContainsGenericParameters)
            {
                continue;
            }

            foreach (var classEvent in type.GetEvents(Static))
            {
                // A field-like event keeps its listeners in a private field of the same name, null
                // when there are none. One listener outside the Persistent scene is enough to
                // report the event; a static handler has a null Target and so counts as well.
                if (type.GetField(classEvent.Name, Static)?.GetValue(null) is Delegate listeners
                    && !(keepLongLived && listeners.GetInvocationList().All(static listener => listener.Target is Component { SceneObject.Scene.Name: "Persistent" })))
                {
                    found.Add($"{type.Name}.{classEvent.Name}");
                }
            }

            foreach (var field in type.GetFields(Static))
            {
                // Constants cannot hold a component. Even when long-lived objects may stay, a
                // reference to a destroyed one is reported.
                if (!field.IsLiteral && field.GetValue(null) is Component component
                    && (!keepLongLived || component.IsDestroyed || component.SceneObject.IsDestroyed || component.SceneObject.Scene.Name == GameSetup.MatchScene))
                {
                    found.Add($"{type.Name}.{field.Name}");
                }
            }
        }

        return found;
    }
}
