using System.Numerics;
using MintleSniper.Game.Enemies;
using MintleSniper.Game.Replay;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Combat;

/// <summary>One mesh of a zombie as it stood when the shot struck it.</summary>
public readonly record struct GhostPart(MeshData Mesh, Color Tint, DetailLevels? Detail, Vector3 Position, Quaternion Rotation, Vector3 Scale);

/// <summary>A lethal rifle shot: where the bullet left the muzzle, where it struck, and the zombie's body as it was then.</summary>
public sealed class ShotMoment
{
    private const int MaxParts = 32;

    private readonly GhostPart[] parts = new GhostPart[MaxParts];

    public Vector3 From { get; private set; }

    public Vector3 To { get; private set; }

    public float Distance { get; private set; }

    public bool HeadShot { get; private set; }

    /// <summary>The kill that ended a wave, rather than the longest head shot.</summary>
    public bool EndedWave { get; internal set; }

    public bool IsSet { get; private set; }

    public ReadOnlySpan<GhostPart> Parts => parts.AsSpan(0, PartCount);

    internal Zombie? Target { get; private set; }

    private int PartCount { get; set; }

    internal void Take(Vector3 from, Vector3 to, bool headShot, Zombie target)
    {
        From = from;
        To = to;
        Distance = Vector3.Distance(from, to);
        HeadShot = headShot;
        EndedWave = false;
        Target = target;
        PartCount = 0;
        Collect(target.Transform);
        IsSet = true;
    }

    internal void CopyFrom(ShotMoment other)
    {
        (From, To, Distance, HeadShot, EndedWave, Target, PartCount, IsSet) =
            (other.From, other.To, other.Distance, other.HeadShot, other.EndedWave, other.Target, other.PartCount, other.IsSet);
        other.parts.AsSpan(0, other.PartCount).CopyTo(parts);
    }

    internal void Clear()
    {
        IsSet = false;
        Target = null;
        PartCount = 0;
    }

    private void Collect(Transform transform)
    {
        if (PartCount < MaxParts && transform.SceneObject.GetComponent<MeshRenderer>() is { Mesh: { } mesh } renderer && transform.SceneObject.ActiveInHierarchy)
        {
            parts[PartCount++] = new GhostPart(mesh, renderer.Tint, renderer.Detail, transform.Position, transform.Rotation, transform.LossyScale);
        }

        var children = transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i]);
        }
    }
}

/// <summary>
/// The match's best shot, kept as it is played for the highlight at game over: the longest head
/// shot that killed, or failing one the rifle kill that ended a wave. It only reads the match.
/// </summary>
public sealed class BestShot
{
    private readonly ShotMoment longestHead = new();
    private readonly ShotMoment waveEnder = new();
    private readonly ShotMoment lastLethal = new();

    private BestShot(Engine engine) =>
        MatchSeeds.For(engine).OnMatchLoading += continued =>
        {
            if (!continued)
            {
                longestHead.Clear();
                waveEnder.Clear();
                lastLethal.Clear();
            }
        };

    /// <summary>The shot to show; null while the match has none.</summary>
    public ShotMoment? Best => longestHead.IsSet ? longestHead : waveEnder.IsSet ? waveEnder : null;

    public static BestShot For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetService(static engine => new BestShot(engine));
    }

    /// <summary>A rifle shot from <paramref name="from"/> struck <paramref name="target"/> at <paramref name="to"/> and killed it.</summary>
    internal void Lethal(Vector3 from, Vector3 to, bool headShot, Zombie target)
    {
        lastLethal.Take(from, to, headShot, target);
        if (headShot && (!longestHead.IsSet || lastLethal.Distance > longestHead.Distance))
        {
            longestHead.CopyFrom(lastLethal);
        }
    }

    /// <summary>The death of <paramref name="zombie"/> ended a wave.</summary>
    internal void WaveEndedBy(Zombie zombie)
    {
        if (lastLethal.IsSet && lastLethal.Target == zombie)
        {
            waveEnder.CopyFrom(lastLethal);
            waveEnder.EndedWave = true;
        }
    }
}
