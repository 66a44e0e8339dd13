using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Rollwerk.Engine;

public sealed partial class PhysicsSystem
{
    /// <summary>Most points a contact record keeps (the deepest ones).</summary>
    internal const int MaxContactPoints = 32;

    /// <summary>One touching body pair; Jitter reports shape pairs, which are summed up here.</summary>
    private sealed class ContactPair
    {
        public JBody A = null!, B = null!;
        public (ulong, ulong) Key;
        public int Seen;
        public bool Begun;
        public bool Ended;
        /// <summary>Impulse on A over the step (into A).</summary>
        public Vector3 ImpulseA;
        public int PointCount;
        public ContactPoint[] Points = new ContactPoint[MaxContactPoints]; // normals into A
        public ColliderProxy? DeepA, DeepB;
        public float DeepSep;
        public readonly Contact ForA = new(), ForB = new();
        public SceneObject? RecvA, RecvB;
    }

    private readonly Dictionary<(ulong, ulong), ContactPair> _pairs = new();
    private readonly Stack<ContactPair> _pairPool = new();
    private readonly List<(ContactPair Pair, EngineLoop.ContactEvent Kind)> _contactEvents = new();
    private readonly List<ContactPair> _endedPairs = new();

    /// <summary>Keeps enough spare pair records for the bodies in the world (one and a half per body),
    /// so that records are made when bodies are added, not in the step when they first touch.</summary>
    private void ReservePairs()
    {
        int want = _bodies.Count * 3 / 2 + 8;
        int have = _pairs.Count + _pairPool.Count;
        if (have >= want) return;
        for (int i = have; i < want; i++) _pairPool.Push(new ContactPair());
        _pairs.EnsureCapacity(want);
        _contactEvents.EnsureCapacity(want);
        _endedPairs.EnsureCapacity(want);
    }

    private void ResetPairImpulses()
    {
        foreach (var kv in _pairs) { kv.Value.ImpulseA = Vector3.Zero; kv.Value.PointCount = 0; kv.Value.DeepA = kv.Value.DeepB = null; kv.Value.DeepSep = float.PositiveInfinity; }
    }

    private static bool IsMover(JBody b) => b.Tag is RigidBody;

    /// <summary>Sums the normal and friction impulses of every shape pair into its body pair; the final
    /// scan (after the step) also collects the points and marks the pairs that still touch.</summary>
    private void ScanContacts(bool final)
    {
        for (int m = 0; m < _movers.Count; m++)
        {
            var mover = _movers[m];
            foreach (var arb in mover.Contacts)
            {
                var b1 = arb.Body1; var b2 = arb.Body2;
                var other = ReferenceEquals(b1, mover) ? b2 : b1;
                if (IsMover(other) && !ReferenceEquals(b1, mover)) continue; // the other mover reports it
                var a = b1.RigidBodyId < b2.RigidBodyId ? b1 : b2;
                var b = ReferenceEquals(a, b1) ? b2 : b1;
                var key = (a.RigidBodyId, b.RigidBodyId);
                if (!_pairs.TryGetValue(key, out var pair))
                {
                    if (!final) continue;
                    pair = _pairPool.Count > 0 ? _pairPool.Pop() : new ContactPair();
                    pair.A = a; pair.B = b; pair.Key = key; pair.Begun = false; pair.Ended = false;
                    pair.ImpulseA = Vector3.Zero; pair.PointCount = 0; pair.DeepA = pair.DeepB = null; pair.DeepSep = float.PositiveInfinity;
                    _pairs.Add(key, pair);
                }
                ref var cd = ref arb.Handle.Data;
                float sign = ReferenceEquals(a, b1) ? -1f : 1f; // Jitter's normal points from Body1 into Body2
                uint mask = cd.UsageMask;
                uint used = (mask | (mask >> 4)) & 0xF;
                AddContact(pair, ref cd.Contact0, used & 1, mask & 1, sign, b1, b2, final, ref cd);
                AddContact(pair, ref cd.Contact1, used & 2, mask & 2, sign, b1, b2, final, ref cd);
                AddContact(pair, ref cd.Contact2, used & 4, mask & 4, sign, b1, b2, final, ref cd);
                AddContact(pair, ref cd.Contact3, used & 8, mask & 8, sign, b1, b2, final, ref cd);
                if (final && pair.DeepA is null)
                {
                    // A pair whose points are all predicted (not yet touching) still names its colliders.
                    SetDeepest(pair, ref cd, b1, float.PositiveInfinity, force: true);
                }
                if (final) pair.Seen = _stepIndex;
            }
        }
    }

    private void AddContact(ContactPair pair, ref ContactData.Contact c, uint used, uint valid, float sign, JBody b1, JBody b2, bool final, ref ContactData cd)
    {
        if (used == 0) return;
        var n = JConvert.V(c.Normal) * sign; // into A
        var imp = JConvert.V(c.Normal) * c.Impulse + JConvert.V(c.Tangent1) * c.TangentImpulse1 + JConvert.V(c.Tangent2) * c.TangentImpulse2;
        pair.ImpulseA += imp * sign;
        if (!final || valid == 0) return;
        var p1 = JConvert.V(b1.Position) + JConvert.V(c.RelativePosition1);
        var p2 = JConvert.V(b2.Position) + JConvert.V(c.RelativePosition2);
        // The normal points from the point on body 2 towards the point on body 1: negative = overlap.
        float sep = -Vector3.Dot(p1 - p2, JConvert.V(c.Normal));
        var point = new ContactPoint { Point = (p1 + p2) * 0.5f, Normal = n, Separation = sep };
        InsertPoint(pair, point);
        if (sep < pair.DeepSep) SetDeepest(pair, ref cd, b1, sep, force: false);
    }

    private void SetDeepest(ContactPair pair, ref ContactData cd, JBody b1, float sep, bool force)
    {
        var s1 = ProxyOfShapeId(cd.Key.Key1); var s2 = ProxyOfShapeId(cd.Key.Key2);
        if (s1 is null || s2 is null) return;
        // Key1 is a shape of one body, Key2 of the other: sort them by host.
        ColliderProxy onA, onB;
        if (ReferenceEquals(s1.Host, pair.A) || (!ReferenceEquals(s2.Host, pair.A) && ReferenceEquals(b1, pair.A))) { onA = s1; onB = s2; }
        else { onA = s2; onB = s1; }
        if (!force || pair.DeepA is null)
        {
            pair.DeepA = onA; pair.DeepB = onB; pair.DeepSep = sep;
        }
    }

    private static void InsertPoint(ContactPair pair, ContactPoint p)
    {
        int n = pair.PointCount;
        if (n == MaxContactPoints && p.Separation >= pair.Points[n - 1].Separation) return;
        int k = Math.Min(n, MaxContactPoints - 1);
        while (k > 0 && pair.Points[k - 1].Separation > p.Separation) { pair.Points[k] = pair.Points[k - 1]; k--; }
        pair.Points[k] = p;
        if (n < MaxContactPoints) pair.PointCount = n + 1;
    }

    /// <summary>Turns the scanned pairs into begin, persist and end events with filled records.</summary>
    private void FinishContacts()
    {
        _contactEvents.Clear();
        _endedPairs.Clear();
        foreach (var kv in _pairs)
        {
            var pair = kv.Value;
            if (pair.Seen != _stepIndex || pair.DeepA is null || pair.DeepB is null || !pair.A.IsValid || !pair.B.IsValid)
            {
                if (pair.Begun) _contactEvents.Add((pair, EngineLoop.ContactEvent.End));
                _endedPairs.Add(pair);
                continue;
            }
            if (!pair.DeepA.Registered || !pair.DeepB.Registered) { if (pair.Begun) _contactEvents.Add((pair, EngineLoop.ContactEvent.End)); _endedPairs.Add(pair); continue; }
            Fill(pair, pair.ForA, pair.A, pair.B, pair.DeepA, pair.DeepB, 1f);
            Fill(pair, pair.ForB, pair.B, pair.A, pair.DeepB, pair.DeepA, -1f);
            pair.RecvA = ReceiverOf(pair.A, pair.DeepA);
            pair.RecvB = ReceiverOf(pair.B, pair.DeepB);
            _contactEvents.Add((pair, pair.Begun ? EngineLoop.ContactEvent.Persist : EngineLoop.ContactEvent.Begin));
            pair.Begun = true;
        }
        foreach (var p in _endedPairs) { _pairs.Remove(p.Key); p.Ended = true; }
    }

    private void Fill(ContactPair pair, Contact c, JBody self, JBody other, ColliderProxy thisCol, ColliderProxy otherCol, float sign)
    {
        c.ThisCollider = thisCol.Collider;
        c.OtherCollider = otherCol.Collider;
        int n = pair.PointCount;
        if (c.Points.Length < n) c.Points = new ContactPoint[Math.Max(n, c.Points.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            var p = pair.Points[i];
            p.Normal *= sign;
            c.Points[i] = p;
        }
        c.ContactCount = n;
        c.Impulse = pair.ImpulseA * sign;
        var at = n > 0 ? pair.Points[0].Point : JConvert.V(self.Position);
        c.RelativeVelocity = StepVelocityAt(other, at) - StepVelocityAt(self, at);
    }

    /// <summary>Velocity of a body at a point as the step began.</summary>
    private static Vector3 StepVelocityAt(JBody b, Vector3 point)
    {
        switch (b.Tag)
        {
            case RigidBody rb: return rb.StepVelocity + Vector3.Cross(rb.StepAngularVelocity, point - JConvert.V(b.Position));
            case ColliderProxy { Collider: CharacterCapsule cc }: return cc.Velocity;
            default: return Vector3.Zero;
        }
    }

    private static SceneObject? ReceiverOf(JBody b, ColliderProxy deep) => b.Tag switch
    {
        RigidBody rb => rb.SceneObject,
        ColliderProxy p => p.Collider.SceneObject,
        _ => deep.Collider.SceneObject,
    };

    private void DeliverContacts()
    {
        for (int i = 0; i < _contactEvents.Count; i++)
        {
            var (pair, kind) = _contactEvents[i];
            if (pair.RecvA is { } ra && !ra.IsDestroyed) EngineLoop.SendContact(ra, kind, pair.ForA);
            if (pair.RecvB is { } rb && !rb.IsDestroyed) EngineLoop.SendContact(rb, kind, pair.ForB);
        }
        _contactEvents.Clear();
        foreach (var p in _endedPairs) { if (p.Ended) { p.Ended = false; p.DeepA = p.DeepB = null; p.RecvA = p.RecvB = null; _pairPool.Push(p); } }
        _endedPairs.Clear();
    }
}
