/*
 * Runs the engine for a given number of frames and boils the movement of its navigation agents
 * down to one line of text. Measure steps the frames, adding up each agent's path every frame,
 * sampling neighbour distances through AddSpacing every 30 frames and straight-line progress every
 * 60. Once the run ends it sorts the samples, which At needs to pick percentiles.
 */
using System.Globalization;
using System.Numerics;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Navigation;

namespace MintleSniper.Bench.Sim;

/// <summary>
/// How a crowd stands and walks over a number of frames, to compare separation settings by eye:
/// the distance from each agent to its nearest neighbour as a share of their two radii (low
/// percentiles show overlap), how far they walked a frame (jostling included) and how far they got
/// each second (jostling left out).
/// </summary>
internal static class CrowdLook
{
    /// <summary>
    /// Per-agent arrays are matched to agents by list index, so the agent list must keep its length
    /// and order for the whole run.
    /// </summary>
    public static string Measure(Engine engine, int frames)
    {
        var agents = NavigationWorld.For(engine).Agents;
        var starts = new Vector3[agents.Count];
        var walked = new float[agents.Count];
        var previous = new Vector3[agents.Count];
        for (var i = 0; i < agents.Count; i++)
        {
            starts[i] = previous[i] = agents[i].Transform.Position;
        }

        var spacing = new List<float>();
        var secondStarts = (Vector3[])starts.Clone();
        var gained = 0.0;
        var seconds = 0;
        for (var frame = 0; frame < frames; frame++)
        {
            engine.Frame(MatchBench.FrameTime);
            for (var i = 0; i < agents.Count; i++)
            {
                var position = agents[i].Transform.Position;
                walked[i] += Vector3.Distance(position, previous[i]);
                previous[i] = position;
            }

            if (frame % 30 == 29)
            {
                AddSpacing(agents, spacing);
            }

            // Only full seconds count: 150 frames give two, and the last 30 add nothing to the
            // progress.
            if (frame % 60 == 59)
            {
                seconds++;
                for (var i = 0; i < agents.Count; i++)
                {
                    gained += Vector3.Distance(secondStarts[i], agents[i].Transform.Position);
                    secondStarts[i] = agents[i].Transform.Position;
                }
            }
        }

        spacing.Sort();
        var path = walked.Sum();

        // Both divisors matter: frames / 60 turns the path into metres per second, while Math.Max
        // keeps a run under 60 frames from dividing by zero.
        return string.Create(
            CultureInfo.InvariantCulture,
            $"{agents.Count} agents over {frames} frames: nearest neighbour / contact p1 {At(spacing, 0.01):0.000}, p5 {At(spacing, 0.05):0.000}, " +
            $"p50 {At(spacing, 0.5):0.000}; walked {path / agents.Count / frames * 60:0.000} m/s, got {gained / agents.Count / Math.Max(seconds, 1):0.000} m each second");
    }

    /// <summary>
    /// Compares each agent with every other on the ground plane, ignoring height. With radii of 0.4
    /// each and centres 0.6 apart the share is 0.6 / 0.8 = 0.75, an overlap; 1 is just touching.
    /// </summary>
    private static void AddSpacing(IReadOnlyList<NavigationAgent> agents, List<float> spacing)
    {
        for (var i = 0; i < agents.Count; i++)
        {
            var nearest = float.MaxValue;
            var a = agents[i].Transform.Position;
            for (var j = 0; j < agents.Count; j++)
            {
                if (j != i)
                {
                    var b = agents[j].Transform.Position;
                    var share = new Vector2(a.X - b.X, a.Z - b.Z).Length() / (agents[i].Radius + agents[j].Radius);
                    nearest = MathF.Min(nearest, share);
                }
            }

            spacing.Add(nearest);
        }
    }

    /// <summary>
    /// Nearest-rank percentile of an ascending list: with 30 samples, p5 gives Ceiling(1.5) - 1 =
    /// index 1, the second smallest. No samples, as in a run under 30 frames, gives 0.
    /// </summary>
    private static float At(List<float> sorted, double share) => sorted.Count == 0 ? 0f : sorted[(int)Math.Min(sorted.Count - 1, Math.Ceiling(share * sorted.Count) - 1)];
}
