using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace MintleSniper.Platform.Physics;

/// <summary>
/// The physics of one engine, stepped single-threaded at the fixed step. Each step: register the
/// colliders enabled since the last one, move kinematic bodies to their transforms, simulate,
/// write dynamic poses back, then report contacts, trigger overlaps and the pairs that ended.
/// Queries see the poses of the last step.
/// </summary>
public sealed class PhysicsWorld : IFixedStepSystem
{
    // A kinematic body that jumps further than this in one step is placed, not swept.
    private const float TeleportDistance = 2f;

    // Kinematic moves below this are rounding left over from the last step.
    private const float RestDistance = 1e-4f;

    private const float OverlapTolerance = 1e-4f;

    // Jitter2 is tuned for steps of at most 1/60 s; longer fixed steps are split.
    private const float MaxSubstepLength = 1f / 60f;

    // No air drag, so that throws fly true; a little spin damping lets rolling bodies settle.
    private static readonly (float Linear, float Angular) DynamicDamping = (0f, 0.005f);

    private static int warmedUp;

    private readonly Engine engine;
    private readonly uint[] layerCollisions = new uint[LayerMask.LayerCount];
    private readonly List<Collider> pending = [];
    private readonly List<RigidBody> bodies = [];
    private readonly List<Collider> statics = [];
    private readonly List<Collider> triggers = [];
    private readonly List<Collider> subtree = [];
    private readonly List<IDynamicTreeProxy> candidates = [];
    private readonly Dictionary<ulong, Collider> byShapeId = [];
    private readonly PairSet contacts = new(PhysicsEventKind.CollisionEnter, PhysicsEventKind.CollisionStay, PhysicsEventKind.CollisionExit);
    private readonly PairSet overlaps = new(PhysicsEventKind.TriggerEnter, null, PhysicsEventKind.TriggerExit);
    private readonly List<PhysicsEvent> events = [];
    private readonly DynamicTree.RayCastFilterPre rayCandidate;
    private readonly DynamicTree.RayCastFilterPost rayResult;
    private World? world;
    private Vector3 gravity = new(0f, -9.81f, 0f);
    private int queryMask;
    private bool queryTriggers;
    private int lastColliderId;
    private int stamp;

    internal PhysicsWorld(Engine engine)
    {
        this.engine = engine;
        Array.Fill(layerCollisions, uint.MaxValue);
        rayCandidate = AcceptsRayCandidate;
        rayResult = static result => !result.Normal.Equals(JVector.Zero);
    }

    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            gravity = value;
            if (world is not null)
            {
                world.Gravity = value.ToJitter();
            }
        }
    }

    /// <summary>Whether ray casts and overlap queries report trigger colliders.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Colliders taking part now (enabled ones are added at the next step or query).</summary>
    public int ColliderCount => byShapeId.Count;

    public int BodyCount => bodies.Count;

    /// <summary>Contact pairs touching at the last step.</summary>
    public int ContactCount => contacts.Count;

    /// <summary>Trigger pairs overlapping at the last step.</summary>
    public int TriggerOverlapCount => overlaps.Count;

    private World Jitter => world ??= CreateWorld();

    /// <summary>Colliders on these two layers neither push each other nor trigger; queries still see both.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        LayerMask.CheckLayer(layerA);
        LayerMask.CheckLayer(layerB);
        if (ignore)
        {
            layerCollisions[layerA] &= ~(1u << layerB);
            layerCollisions[layerB] &= ~(1u << layerA);
        }
        else
        {
            layerCollisions[layerA] |= 1u << layerB;
            layerCollisions[layerB] |= 1u << layerA;
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        !LayersCollide(LayerMask.CheckLayer(layerA), LayerMask.CheckLayer(layerB));

    /// <summary>
    /// The nearest collider on a layer of the mask hit by the ray within <paramref name="maxDistance"/>
    /// (infinity for no limit). Colliders that contain the origin are not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        var length = direction.Length();
        if (!(length > 0f) || !float.IsFinite(length) || !float.IsFinite(origin.X + origin.Y + origin.Z))
        {
            throw new ArgumentException("a ray needs a finite origin and a non-zero finite direction", nameof(direction));
        }

        if (!(maxDistance >= 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(maxDistance), maxDistance, "the distance of a ray cannot be negative");
        }

        if (world is null || maxDistance == 0f)
        {
            return false;
        }

        Flush();
        queryMask = layerMask;
        queryTriggers = QueriesHitTriggers;
        var unit = direction / length;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float distance;
        var found = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.RayCast(origin.ToJitter(), unit.ToJitter(), rayCandidate, rayResult, out proxy, out normal, out distance)
            : world.DynamicTree.RayCast(origin.ToJitter(), unit.ToJitter(), maxDistance, rayCandidate, rayResult, out proxy, out normal, out distance);
        if (!found || proxy is not ColliderShape shape)
        {
            return false;
        }

        hit = new RaycastHit(shape.Collider, origin + unit * distance, normal.ToNumerics(), distance);
        return true;
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with every collider on a layer of the mask
    /// that reaches into the sphere, touching included, and returns how many there are.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!(radius >= 0f) || !float.IsFinite(radius))
        {
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "the radius must be a finite number, not negative");
        }

        results.Clear();
        if (world is null)
        {
            return 0;
        }

        Flush();
        queryMask = layerMask;
        queryTriggers = QueriesHitTriggers;
        var reach = new Vector3(radius + OverlapTolerance);
        var box = new JBoundingBox((center - reach).ToJitter(), (center + reach).ToJitter());
        FindCandidates(box);
        foreach (var proxy in candidates)
        {
            if (proxy is ColliderShape { Collider: var collider } && Accepts(collider)
                && collider.DistanceTo(center) <= radius + OverlapTolerance)
            {
                results.Add(collider);
            }
        }

        candidates.Clear();
        return results.Count;
    }

    public void Step(float fixedDeltaTime)
    {
        if (world is not null)
        {
            Flush();
            FollowTransforms(fixedDeltaTime);
            world.SubstepCount = Math.Max(1, (int)MathF.Ceiling(fixedDeltaTime / MaxSubstepLength - 1e-3f));
            stamp++;
            world.Step(fixedDeltaTime, multiThread: false);
            WriteBackDynamicPoses();
            FindContacts();
            FindTriggerOverlaps();
            contacts.Sweep(stamp, events);
            overlaps.Sweep(stamp, events);
        }

        Dispatch();
    }

    internal void Register(Collider collider)
    {
        if (collider.IsPending || collider.Shape is not null)
        {
            return;
        }

        if (collider.Id == 0)
        {
            collider.Id = ++lastColliderId;
        }

        _ = Jitter;

        collider.IsPending = true;
        pending.Add(collider);
    }

    internal void Unregister(Collider collider)
    {
        if (collider.IsPending)
        {
            collider.IsPending = false;
            pending.Remove(collider);
        }

        // Jitter2 reports no end for removed shapes: the exits are ours to send.
        contacts.EndAll(collider, events);
        overlaps.EndAll(collider, events);
        if (collider.Shape is not null)
        {
            Detach(collider);
        }
    }

    /// <summary>New geometry: the shape is rebuilt, its pairs carry on.</summary>
    internal void Rebuild(Collider collider)
    {
        Detach(collider);
        Register(collider);
    }

    internal void AddBody(RigidBody body)
    {
        var jitter = Jitter.CreateRigidBody();
        var transform = body.Transform;
        jitter.Position = transform.Position.ToJitter();
        jitter.Orientation = transform.Rotation.ToJitter();
        body.Jitter = jitter;
        ApplyMotionType(body);
        body.Configure(jitter);
        bodies.Add(body);

        // Colliders below it that were static or on an outer body now belong to it.
        body.SceneObject.GetComponentsInChildren(subtree);
        foreach (var collider in subtree)
        {
            if (collider.Shape is not null)
            {
                Rebuild(collider);
            }
        }

        subtree.Clear();
    }

    internal void RemoveBody(RigidBody body)
    {
        if (body.Jitter is not { } jitter)
        {
            return;
        }

        body.KeepVelocities(jitter);
        for (var i = body.Colliders.Count - 1; i >= 0; i--)
        {
            var collider = body.Colliders[i];
            Detach(collider);
            if (collider.IsActiveAndEnabled)
            {
                Register(collider);
            }
        }

        bodies.Remove(body);
        Jitter.Remove(jitter);
        body.Jitter = null;
    }

    internal void ApplyMotionType(RigidBody body)
    {
        var jitter = body.Jitter!;
        if (body.IsKinematic)
        {
            jitter.MotionType = MotionType.Kinematic;
            jitter.Velocity = JVector.Zero;
            jitter.AngularVelocity = JVector.Zero;

            // Driven exactly to the transform; damping would make it lag.
            jitter.Damping = (0f, 0f);
        }
        else
        {
            jitter.MotionType = MotionType.Dynamic;
            jitter.Damping = DynamicDamping;
            jitter.SetMassInertia(body.Mass);
            body.WrittenPosition = body.Transform.Position;
            body.WrittenRotation = body.Transform.Rotation;

            // Its shapes were listed as untouchable against everything not dynamic: list them again.
            foreach (var collider in body.Colliders)
            {
                Jitter.DynamicTree.Update(collider.Shape!);
            }
        }
    }

    private static void Follow(RigidBody body, JBody jitter, float dt)
    {
        var transform = body.Transform;
        var target = transform.Position;
        var turn = transform.Rotation;
        var offset = target - jitter.Position.ToNumerics();
        Vector3 velocity;
        Vector3 spin;
        if (offset.LengthSquared() > TeleportDistance * TeleportDistance)
        {
            jitter.Position = target.ToJitter();
            jitter.Orientation = turn.ToJitter();
            velocity = Vector3.Zero;
            spin = Vector3.Zero;
        }
        else
        {
            // Velocities that land the body exactly on its transform at the end of the step.
            velocity = offset.LengthSquared() > RestDistance * RestDistance ? offset / dt : Vector3.Zero;
            spin = JitterMath.AngularVelocity(jitter.Orientation.ToNumerics(), turn, dt);
        }

        // Unchanged velocities are left alone so that resting bodies can sleep.
        if (jitter.Velocity.ToNumerics() != velocity)
        {
            jitter.Velocity = velocity.ToJitter();
        }

        if (jitter.AngularVelocity.ToNumerics() != spin)
        {
            jitter.AngularVelocity = spin.ToJitter();
        }
    }

    private static ref ContactData.Contact FirstContact(ref ContactData data, uint valid)
    {
        if ((valid & ContactData.MaskContact0) != 0)
        {
            return ref data.Contact0;
        }

        if ((valid & ContactData.MaskContact1) != 0)
        {
            return ref data.Contact1;
        }

        if ((valid & ContactData.MaskContact2) != 0)
        {
            return ref data.Contact2;
        }

        return ref data.Contact3;
    }

    private static RigidBody? FindBody(Collider collider)
    {
        for (var transform = collider.Transform; transform is not null; transform = transform.Parent)
        {
            if (transform.SceneObject.GetComponent<RigidBody>() is { Jitter: not null } body)
            {
                return body;
            }
        }

        return null;
    }

    // Jitter2 makes contacts only where a dynamic body takes part, and our own queries find the
    // triggers' overlaps. Trigger flags never change on a shape (a change makes a new one); a body
    // that turns dynamic has its shapes listed again.
    private static bool MayTouch(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b)
        {
            return World.DefaultDynamicTreeFilter(proxyA, proxyB);
        }

        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        return bodyA != bodyB && !a.Collider.IsTrigger && !b.Collider.IsTrigger
            && (bodyA.MotionType == MotionType.Dynamic || bodyB.MotionType == MotionType.Dynamic);
    }

    private bool LayersCollide(int layerA, int layerB) => (layerCollisions[layerA] & (1u << layerB)) != 0;

    private bool Accepts(Collider collider) =>
        (queryMask & (1 << collider.SceneObject.Layer)) != 0 && (queryTriggers || !collider.IsTrigger);

    private bool AcceptsRayCandidate(IDynamicTreeProxy proxy) => proxy is ColliderShape shape && Accepts(shape.Collider);

    private void FindCandidates(in JBoundingBox box)
    {
        var sink = new ProxySink(candidates);
        Jitter.DynamicTree.Query(ref sink, box);
    }

    private void Flush()
    {
        if (pending.Count == 0)
        {
            return;
        }

        for (var i = 0; i < pending.Count; i++)
        {
            var collider = pending[i];
            collider.IsPending = false;
            if (collider.IsActiveAndEnabled && collider.Shape is null)
            {
                Attach(collider);
            }
        }

        pending.Clear();
    }

    private void Attach(Collider collider)
    {
        var body = FindBody(collider);
        var transform = collider.Transform;
        var scale = Vector3.Abs(transform.LossyScale);
        var primitive = collider.CreatePrimitive(scale);
        var position = transform.Position;
        var rotation = transform.Rotation;
        JBody jitter;
        Vector3 placeInBody;
        Quaternion turnInBody;
        if (body is not null)
        {
            var bodyTransform = body.Transform;
            var toBody = Quaternion.Conjugate(bodyTransform.Rotation);
            placeInBody = Vector3.Transform(position - bodyTransform.Position, toBody);
            turnInBody = Quaternion.Normalize(toBody * rotation);
            jitter = body.Jitter!;
            body.Colliders.Add(collider);
        }
        else
        {
            jitter = Jitter.CreateRigidBody();
            jitter.MotionType = MotionType.Static;
            jitter.Position = position.ToJitter();
            jitter.Orientation = rotation.ToJitter();
            placeInBody = Vector3.Zero;
            turnInBody = Quaternion.Identity;
            collider.StaticBody = jitter;
            collider.SyncedPosition = position;
            collider.SyncedRotation = rotation;
            statics.Add(collider);
        }

        collider.ShapeOffset = placeInBody + Vector3.Transform(collider.Center * scale, turnInBody);
        collider.ShapeRotation = turnInBody;
        var shape = new ColliderShape(collider, primitive, collider.ShapeOffset.ToJitter(), turnInBody.ToJitterMatrix());
        collider.Shape = shape;
        collider.Body = body;
        byShapeId.Add(shape.ShapeId, collider);
        jitter.AddShape(shape, MassInertiaUpdateMode.Preserve);
        if (body is { IsKinematic: false })
        {
            jitter.SetMassInertia(body.Mass);
        }

        if (collider.IsTrigger)
        {
            collider.IsListedTrigger = true;
            triggers.Add(collider);
        }
    }

    private void Detach(Collider collider)
    {
        if (collider.Shape is not { } shape)
        {
            return;
        }

        byShapeId.Remove(shape.ShapeId);
        if (collider.IsListedTrigger)
        {
            collider.IsListedTrigger = false;
            triggers.Remove(collider);
        }

        if (collider.StaticBody is { } staticBody)
        {
            statics.Remove(collider);
            Jitter.Remove(staticBody);
            collider.StaticBody = null;
        }
        else if (collider.Body is { } body)
        {
            var jitter = body.Jitter!;
            jitter.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            body.Colliders.Remove(collider);
            if (!body.IsKinematic)
            {
                jitter.SetMassInertia(body.Mass);
            }
        }

        collider.Shape = null;
        collider.Body = null;
    }

    private void FollowTransforms(float dt)
    {
        foreach (var collider in statics)
        {
            var transform = collider.Transform;
            var position = transform.Position;
            var rotation = transform.Rotation;
            if (position != collider.SyncedPosition || rotation != collider.SyncedRotation)
            {
                var jitter = collider.StaticBody!;
                jitter.Position = position.ToJitter();
                jitter.Orientation = rotation.ToJitter();
                collider.SyncedPosition = position;
                collider.SyncedRotation = rotation;
            }
        }

        foreach (var body in bodies)
        {
            var jitter = body.Jitter!;
            if (body.IsKinematic)
            {
                Follow(body, jitter, dt);
                continue;
            }

            // A dynamic body whose transform was moved by game code since the last step jumps there.
            var transform = body.Transform;
            var position = transform.Position;
            var rotation = transform.Rotation;
            if (position != body.WrittenPosition || rotation != body.WrittenRotation)
            {
                jitter.Position = position.ToJitter();
                jitter.Orientation = rotation.ToJitter();
                body.WrittenPosition = position;
                body.WrittenRotation = rotation;
            }
        }
    }

    private void WriteBackDynamicPoses()
    {
        foreach (var body in bodies)
        {
            var jitter = body.Jitter!;
            if (body.IsKinematic || !jitter.IsActive)
            {
                continue;
            }

            var transform = body.Transform;
            transform.SetPositionAndRotation(jitter.Position.ToNumerics(), jitter.Orientation.ToNumerics());
            body.WrittenPosition = transform.Position;
            body.WrittenRotation = transform.Rotation;
        }
    }

    private World CreateWorld()
    {
        WarmUpOnce();
        var created = new World
        {
            Gravity = gravity.ToJitter(),
            BroadPhaseFilter = new LayerFilter(this),
        };

        // Pairs that can never make a contact stay out of the broad phase's pair list, which a crowd
        // of kinematic bodies would otherwise fill and which is walked every step.
        created.DynamicTree.Filter = MayTouch;

        // A fast body's contacts can break within the step (a bounce, or sliding further than the
        // break distance), so they are also read as the first substep starts, fresh from detection.
        created.PreSubStep += _ => FindContacts();
        return created;
    }

    // The first contact of a process JITs Jitter2's narrow phase and contact solver (generic code that
    // ReadyToRun cannot cover) and grows its pools: a 12 ms frame in the middle of a match. A throwaway
    // world with a box and a capsule landing on a floor pays for that while the scene loads instead.
    private static void WarmUpOnce()
    {
        if (Interlocked.Exchange(ref warmedUp, 1) != 0)
        {
            return;
        }

        using var scratch = new World();
        var floor = scratch.CreateRigidBody();
        floor.AddShape(new BoxShape(4f, 1f, 4f));
        floor.MotionType = MotionType.Static;

        // Our shapes are all transformed primitives, so the warm-up goes through the same wrapper.
        var box = scratch.CreateRigidBody();
        box.AddShape(new TransformedShape(new BoxShape(0.5f), JVector.Zero, JMatrix.Identity));
        box.Position = new JVector(0f, 0.7f, 0f);
        var capsule = scratch.CreateRigidBody();
        capsule.AddShape(new TransformedShape(new CapsuleShape(0.2f, 0.6f), JVector.Zero, JMatrix.Identity));
        capsule.Position = new JVector(0.1f, 1.2f, 0f);
        for (var i = 0; i < 3; i++)
        {
            scratch.Step(MaxSubstepLength, multiThread: false);
        }
    }

    private void FindContacts()
    {
        // Every contact Jitter2 makes has a dynamic body on one side.
        foreach (var body in bodies)
        {
            if (body.IsKinematic)
            {
                continue;
            }

            foreach (var arbiter in body.Jitter!.Contacts)
            {
                ref var data = ref arbiter.Handle.Data;
                var valid = data.UsageMask & ContactData.MaskContactAll;
                if (valid == 0
                    || !byShapeId.TryGetValue(data.Key.Key1, out var first)
                    || !byShapeId.TryGetValue(data.Key.Key2, out var second))
                {
                    continue;
                }

                ref var contact = ref FirstContact(ref data, valid);
                var point = (arbiter.Body1.Position + contact.RelativePosition1).ToNumerics();
                if (first.JitterBody != arbiter.Body1)
                {
                    (first, second) = (second, first);
                }

                // The normal points from body 1 to body 2.
                contacts.Touch(first, second, point, contact.Normal.ToNumerics(), stamp);
            }
        }
    }

    private void FindTriggerOverlaps()
    {
        foreach (var trigger in triggers)
        {
            var triggerBody = trigger.JitterBody!;
            var triggerShape = trigger.Shape!;
            FindCandidates(triggerShape.WorldBoundingBox);
            foreach (var proxy in candidates)
            {
                if (proxy is not ColliderShape { Collider: var other } otherShape
                    || other == trigger
                    || (other.IsTrigger && other.Id < trigger.Id) // that trigger's own query finds the pair
                    || (trigger.Body is null && other.Body is null)
                    || other.JitterBody == triggerBody
                    || !LayersCollide(trigger.SceneObject.Layer, other.SceneObject.Layer))
                {
                    continue;
                }

                var otherBody = other.JitterBody!;
                if (NarrowPhase.Overlap(
                        triggerShape, otherShape, triggerBody.Orientation, otherBody.Orientation, triggerBody.Position, otherBody.Position))
                {
                    overlaps.Touch(trigger, other, Vector3.Zero, Vector3.Zero, stamp);
                }
            }

            candidates.Clear();
        }
    }

    private void Dispatch()
    {
        try
        {
            // Callbacks may end pairs; those exits join the list and are delivered in this round.
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i];
                Notify(e.Kind, new Collision(e.A, e.B, e.BBody, e.Point, -e.NormalTowardB), e.ABody);
                Notify(e.Kind, new Collision(e.B, e.A, e.ABody, e.Point, e.NormalTowardB), e.BBody);
            }
        }
        finally
        {
            events.Clear();
        }
    }

    private void Notify(PhysicsEventKind kind, Collision collision, SceneObject bodyObject)
    {
        var own = collision.Collider.SceneObject;
        NotifyObject(kind, collision, own);
        if (bodyObject != own)
        {
            NotifyObject(kind, collision, bodyObject);
        }
    }

    private void NotifyObject(PhysicsEventKind kind, Collision collision, SceneObject target)
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                switch (kind)
                {
                    case PhysicsEventKind.CollisionEnter when component is ICollisionListener listener:
                        listener.OnCollisionEnter(collision);
                        break;
                    case PhysicsEventKind.CollisionStay when component is ICollisionListener listener:
                        listener.OnCollisionStay(collision);
                        break;
                    case PhysicsEventKind.CollisionExit when component is ICollisionListener listener:
                        listener.OnCollisionExit(collision);
                        break;
                    case PhysicsEventKind.TriggerEnter when component is ITriggerListener listener:
                        listener.OnTriggerEnter(collision.Other);
                        break;
                    case PhysicsEventKind.TriggerExit when component is ITriggerListener listener:
                        listener.OnTriggerExit(collision.Other);
                        break;
                }
            }
            catch (Exception exception) when (!engine.ThrowOnException)
            {
                engine.ReportException(exception, $"{component.GetType().Name}.{kind} on '{component.Name}'");
            }
        }
    }

    private readonly struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    /// <summary>Keeps triggers and ignored layer pairs out of Jitter2's contacts.</summary>
    private sealed class LayerFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is ColliderShape { Collider: var a } && proxyB is ColliderShape { Collider: var b }
            && !a.IsTrigger && !b.IsTrigger
            && owner.LayersCollide(a.SceneObject.Layer, b.SceneObject.Layer);
    }
}
