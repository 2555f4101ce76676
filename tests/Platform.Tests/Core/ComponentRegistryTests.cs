namespace MintleSniper.Platform.Tests.Core;

public class ComponentRegistryTests
{
    // Destroyed components may stay listed until enough of them pile up: a few (kept listed) and
    // most of the scene (swept at once), each with a newcomer made in the same frame.
    [Theory]
    [InlineData(300, 3)]
    [InlineData(300, 250)]
    public void Destroyed_components_hear_nothing_more_and_are_not_counted_while_the_rest_run_on(int total, int destroyed)
    {
        var host = TestWorld.Host();
        var scene = TestWorld.Load(host, _ => { });
        var log = new List<string>();
        var probes = new List<Probe>();
        for (var i = 0; i < total; i++)
        {
            probes.Add(TestWorld.AddProbe(scene, log, "p" + i));
        }

        host.RunFrames(2);
        var before = host.Engine.Components.Count;
        for (var i = 0; i < destroyed; i++)
        {
            probes[i].SceneObject.Destroy();
        }

        TestWorld.AddProbe(scene, log, "newcomer");
        host.RunFrame();
        log.Clear();
        host.RunFrames(3);
        host.Engine.SetApplicationPaused(true);

        Assert.DoesNotContain(log, e => e.Split('.')[0] is var label && label.StartsWith('p') && int.Parse(label[1..]) < destroyed);
        Assert.Equal(before - destroyed + 1, host.Engine.Components.Count);
        Assert.Equal(3, log.Count(e => e == "newcomer.Update"));
        Assert.Equal(3, log.Count(e => e == $"p{total - 1}.LateUpdate"));
        Assert.Equal(total - destroyed + 1, log.Count(e => e.EndsWith(".OnApplicationPause(True)", StringComparison.Ordinal)));
    }
}
