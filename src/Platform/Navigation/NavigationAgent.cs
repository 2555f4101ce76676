using System.Numerics;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Platform.Navigation;

/// <summary>
/// Walks its scene object over the walkable surface of the engine's <see cref="NavigationWorld"/>
/// towards a destination, crossing off-mesh links where the destination lies on another level.
/// The world moves every enabled agent once per frame with scaled time.
/// </summary>
public sealed class NavigationAgent : Component
{
    private NavigationWorld? world;
    private Vector3 destination;
    private OffMeshLink? plannedLink;
    private OffMeshLink? crossingLink;
    private float linkProgress;
    private Vector3 stepStart;

    /// <summary>Walking speed in world units per second; also the speed along an off-mesh link.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>Fastest turn towards the direction of travel, in degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;

    /// <summary>The agent stops walking once its remaining distance is at most this.</summary>
    public float StoppingDistance { get; set; }

    /// <summary>Half the distance other agents keep from this one.</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>Height of the object's origin above the surface it stands on.</summary>
    public float BaseOffset { get; set; }

    /// <summary>Whether the agent turns its object (about y only) to face where it goes.</summary>
    public bool UpdateRotation { get; set; } = true;

    public bool HasDestination { get; private set; }

    public Vector3 Destination => destination;

    public bool IsStopped { get; private set; }

    /// <summary>Movement of the last frame, without the push of separation.</summary>
    public Vector3 Velocity { get; private set; }

    public bool IsOnOffMeshLink => crossingLink is not null;

    /// <summary>The link being crossed, if any.</summary>
    public OffMeshLink? CurrentOffMeshLink => crossingLink;

    /// <summary>The link the agent will cross on its way to the destination, if any.</summary>
    public OffMeshLink? NextOffMeshLink => plannedLink;

    /// <summary>
    /// Straight-line distance still to go over the surface: to the next link, along it, and on to the
    /// destination; while crossing, the rest of the link is included. 0 without a destination.
    /// </summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasDestination)
            {
                return 0f;
            }

            var surface = World.Surface;
            var total = 0f;
            Vector3 at;
            if (crossingLink is { } crossing)
            {
                total = (1f - linkProgress) * crossing.Length;
                at = OnSurface(surface, crossing.End);
            }
            else
            {
                at = OnSurface(surface, Transform.Position);
            }

            if (plannedLink is { } planned)
            {
                total += Vector3.Distance(at, planned.Start) + planned.Length;
                at = OnSurface(surface, planned.End);
            }

            return total + Vector3.Distance(at, OnSurface(surface, destination));
        }
    }

    /// <summary>Where the agent stands during a world update; written to the transform at its end.</summary>
    internal Vector3 Foot { get; private set; }

    /// <summary>Place in the world's agent list, -1 while not registered.</summary>
    internal int WorldIndex { get; set; } = -1;

    private NavigationWorld World => world ??= NavigationWorld.For(Engine);

    /// <summary>Heads for a point; a link is chosen by <see cref="NavigationWorld.FindLink"/> when the point lies on another level.</summary>
    public void SetDestination(Vector3 target)
    {
        destination = target;
        HasDestination = true;
        plannedLink = World.FindLink(PlanningStart(), target);
    }

    /// <summary>Heads for a point by way of a given link.</summary>
    public void SetDestination(Vector3 target, OffMeshLink via)
    {
        ArgumentNullException.ThrowIfNull(via);
        destination = target;
        HasDestination = true;
        plannedLink = via;
    }

    /// <summary>Stops walking and keeps the destination. A link crossing already begun is finished.</summary>
    public void Stop()
    {
        IsStopped = true;
        if (crossingLink is null)
        {
            Velocity = Vector3.Zero;
        }
    }

    public void Resume() => IsStopped = false;

    /// <summary>Reads where the object stands; off a link, on the surface below it.</summary>
    internal void BeginStep(WalkableSurface surface)
    {
        var start = Transform.Position;
        start.Y -= BaseOffset;
        if (crossingLink is null)
        {
            start.Y = surface.HeightAt(start.X, start.Z);
        }

        Foot = start;
        stepStart = start;
    }

    internal void Steer(WalkableSurface surface, float maxStepHeight, SeparationGrid separation, float deltaTime)
    {
        // One frame may end a walk to a link's start, cross the link and walk on; each leg returns what is left.
        var travel = Speed * deltaTime;
        for (var leg = 0; leg < 3 && travel > 0f; leg++)
        {
            if (crossingLink is not null)
            {
                travel = Cross(travel);
            }
            else if (HasDestination && !IsStopped)
            {
                travel = Walk(surface, maxStepHeight, separation, travel);
            }
            else
            {
                break;
            }
        }

        Velocity = (Foot - stepStart) / deltaTime;
    }

    /// <summary>Moves the agent by its separation push, unless that would take it off its level.</summary>
    internal void Nudge(WalkableSurface surface, float maxStepHeight, Vector2 push) =>
        MoveOnSurface(surface, maxStepHeight, Foot.X + push.X, Foot.Z + push.Y);

    internal void WritePose(float deltaTime)
    {
        var position = Foot;
        position.Y += BaseOffset;
        Transform.Position = position;

        var horizontalSpeedSquared = Velocity.X * Velocity.X + Velocity.Z * Velocity.Z;
        if (!UpdateRotation || AngularSpeed <= 0f || horizontalSpeedSquared < 1e-6f)
        {
            return;
        }

        var forward = Transform.Forward;
        var currentYaw = MathF.Atan2(forward.X, forward.Z);
        var turn = MathF.IEEERemainder(MathF.Atan2(Velocity.X, Velocity.Z) - currentYaw, 2f * MathF.PI);
        var maxTurn = AngularSpeed * (MathF.PI / 180f) * deltaTime;
        turn = Math.Clamp(turn, -maxTurn, maxTurn);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, currentYaw + turn);
    }

    protected internal override void OnEnable() => World.Register(this);

    protected internal override void OnDisable() => World.Unregister(this);

    private static Vector3 OnSurface(WalkableSurface surface, Vector3 point) =>
        new(point.X, surface.HeightAt(point.X, point.Z), point.Z);

    private Vector3 PlanningStart() => crossingLink?.End ?? Transform.Position;

    // Returns the travel left over when the agent reaches the start of its next link.
    private float Walk(WalkableSurface surface, float maxStepHeight, SeparationGrid separation, float travel)
    {
        if (plannedLink is { } link)
        {
            var toStartX = link.Start.X - Foot.X;
            var toStartZ = link.Start.Z - Foot.Z;
            var toStart = MathF.Sqrt(toStartX * toStartX + toStartZ * toStartZ);
            if (toStart <= travel)
            {
                Foot = link.Start;
                plannedLink = null;
                crossingLink = link;
                linkProgress = 0f;
                return travel - toStart;
            }

            var share = travel / toStart;
            var step = separation.Constrain(WorldIndex, Foot, new Vector2(toStartX * share, toStartZ * share));
            MoveOnSurface(surface, maxStepHeight, Foot.X + step.X, Foot.Z + step.Y);
            return 0f;
        }

        var target = OnSurface(surface, destination);
        if (Vector3.Distance(Foot, target) <= StoppingDistance)
        {
            return 0f;
        }

        var toTargetX = target.X - Foot.X;
        var toTargetZ = target.Z - Foot.Z;
        var toTarget = MathF.Sqrt(toTargetX * toTargetX + toTargetZ * toTargetZ);
        var scale = MathF.Min(travel / toTarget, 1f);
        var move = new Vector2(toTargetX * scale, toTargetZ * scale);
        var allowed = separation.Constrain(WorldIndex, Foot, move);
        if (scale >= 1f && allowed == move)
        {
            // Land exactly on the point, so that the remaining distance reads 0.
            MoveOnSurface(surface, maxStepHeight, target.X, target.Z);
        }
        else
        {
            MoveOnSurface(surface, maxStepHeight, Foot.X + allowed.X, Foot.Z + allowed.Y);
        }

        return 0f;
    }

    // Returns the travel left over when the link ends within it.
    private float Cross(float travel)
    {
        var link = crossingLink!;
        var progress = linkProgress + travel / link.Length;
        if (progress < 1f)
        {
            linkProgress = progress;
            Foot = link.PointAt(progress);
            return 0f;
        }

        var leftover = (progress - 1f) * link.Length;
        Foot = link.End;
        crossingLink = null;
        linkProgress = 0f;
        if (HasDestination && plannedLink is null)
        {
            plannedLink = World.FindLink(link.End, destination);
        }

        return leftover;
    }

    // A move that would change the height by more than a step meets a wall or a ledge: slide along it.
    private void MoveOnSurface(WalkableSurface surface, float maxStepHeight, float x, float z)
    {
        if (!TryStand(surface, maxStepHeight, x, z) && !TryStand(surface, maxStepHeight, x, Foot.Z))
        {
            TryStand(surface, maxStepHeight, Foot.X, z);
        }
    }

    private bool TryStand(WalkableSurface surface, float maxStepHeight, float x, float z)
    {
        var height = surface.HeightAt(x, z);
        if (MathF.Abs(height - Foot.Y) > maxStepHeight)
        {
            return false;
        }

        Foot = new Vector3(x, height, z);
        return true;
    }
}
