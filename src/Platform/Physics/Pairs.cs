using System.Numerics;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Platform.Physics;

internal enum PhysicsEventKind
{
    CollisionEnter,
    CollisionStay,
    CollisionExit,
    TriggerEnter,
    TriggerExit,
}

/// <summary>A queued callback, with the objects of the bodies the two colliders belonged to.</summary>
internal readonly record struct PhysicsEvent(
    PhysicsEventKind Kind, Collider A, SceneObject ABody, Collider B, SceneObject BBody, Vector3 Point, Vector3 NormalTowardB);

internal readonly record struct PairKey(int Low, int High);

internal sealed class PairRecord
{
    public Collider A = null!;

    public Collider B = null!;

    public SceneObject ABody = null!;

    public SceneObject BBody = null!;

    public Vector3 Point;

    public Vector3 NormalTowardB;

    public int Stamp;

    public bool IsNew;
}

/// <summary>
/// The pairs touching at the last step. Each step marks the pairs it finds; the sweep turns new
/// pairs into enter events, marked ones into stay events and unmarked ones into exit events.
/// </summary>
internal sealed class PairSet(PhysicsEventKind enter, PhysicsEventKind? stay, PhysicsEventKind exit)
{
    private readonly Dictionary<PairKey, PairRecord> records = [];
    private readonly Stack<PairRecord> spare = new();
    private readonly List<PairKey> ended = [];

    public int Count => records.Count;

    public void Touch(Collider a, Collider b, Vector3 point, Vector3 normalTowardB, int stamp)
    {
        if (a.Id > b.Id)
        {
            (a, b) = (b, a);
            normalTowardB = -normalTowardB;
        }

        var key = new PairKey(a.Id, b.Id);
        if (!records.TryGetValue(key, out var record))
        {
            record = spare.Count > 0 ? spare.Pop() : new PairRecord();
            record.A = a;
            record.B = b;
            record.IsNew = true;
            records.Add(key, record);
            a.PairCount++;
            b.PairCount++;
        }
        else if (record.Stamp == stamp)
        {
            // Both bodies dynamic: the pair shows up once from each side.
            return;
        }

        // Taken while both are attached: a collider that leaves has lost its body by the time its exit goes out.
        record.ABody = a.BodyObject;
        record.BBody = b.BodyObject;
        record.Stamp = stamp;
        record.Point = point;
        record.NormalTowardB = normalTowardB;
    }

    public void Sweep(int stamp, List<PhysicsEvent> events)
    {
        foreach (var (key, record) in records)
        {
            if (record.Stamp != stamp)
            {
                events.Add(Event(exit, record));
                ended.Add(key);
                continue;
            }

            if (record.IsNew)
            {
                record.IsNew = false;
                events.Add(Event(enter, record));
            }

            if (stay is { } stayKind)
            {
                events.Add(Event(stayKind, record));
            }
        }

        Release();
    }

    /// <summary>Ends every pair of a collider that leaves the simulation.</summary>
    public void EndAll(Collider collider, List<PhysicsEvent> events)
    {
        if (collider.PairCount == 0)
        {
            return;
        }

        foreach (var (key, record) in records)
        {
            if (record.A == collider || record.B == collider)
            {
                events.Add(Event(exit, record));
                ended.Add(key);
            }
        }

        Release();
    }

    private static PhysicsEvent Event(PhysicsEventKind kind, PairRecord record) =>
        new(kind, record.A, record.ABody, record.B, record.BBody, record.Point, record.NormalTowardB);

    private void Release()
    {
        foreach (var key in ended)
        {
            if (records.Remove(key, out var record))
            {
                record.A.PairCount--;
                record.B.PairCount--;
                record.A = null!;
                record.B = null!;
                record.ABody = null!;
                record.BBody = null!;
                spare.Push(record);
            }
        }

        ended.Clear();
    }
}
