using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rollwerk.Engine;

public sealed partial class PhysicsSystem
{
    /// <summary>A trigger and a collider inside it (for two triggers, A has the lower id).</summary>
    private sealed class TriggerPair
    {
        public ColliderProxy A = null!, B = null!;
        public long Key;
        public int Seen;
        public bool Entered;
    }

    private readonly Dictionary<long, TriggerPair> _triggerPairs = new();
    private readonly Stack<TriggerPair> _triggerPool = new();
    private readonly List<(ColliderProxy A, ColliderProxy B, EngineLoop.TriggerEvent Kind)> _triggerEvents = new();
    private readonly List<TriggerPair> _triggerScratch = new();
    private readonly ProxySink _querySink = new();

    private static long TriggerKey(ColliderProxy a, ColliderProxy b) => ((long)a.Id << 32) | (uint)b.Id;

    /// <summary>Overlap queries of every trigger, so that static, kinematic and sleeping colliders are
    /// seen too: enter on the first step inside, stay on every step inside, exit on the first step out.</summary>
    private void UpdateTriggers()
    {
        int step = _stepIndex;
        for (int i = 0; i < _proxies.Count; i++)
        {
            var t = _proxies[i];
            if (!t.IsTrigger || t.Convex is null || t.Shapes.Count == 0 || t.Host is null) continue;
            var ts = t.Shapes[0];
            var box = ts.WorldBoundingBox;
            _querySink.Clear();
            var sink = _querySink;
            World.DynamicTree.Query(ref sink, in box);
            for (int k = 0; k < _querySink.Count; k++)
            {
                if (_querySink.Items[k] is not RigidBodyShape os || os is not IEngineShape oe) continue;
                var o = oe.Proxy;
                if (ReferenceEquals(o, t) || !o.Registered || ReferenceEquals(o.Host, t.Host)) continue;
                if (o.IsTrigger && o.Id < t.Id) continue; // two triggers: the lower id queries
                if (IsFixed(t) && IsFixed(o)) continue; // nothing moves: static scenery does not trigger
                if ((Physics.LayerMasks[t.Layer] & (1u << o.Layer)) == 0) continue;
                long key = TriggerKey(t, o);
                if (_triggerPairs.TryGetValue(key, out var known) && known.Seen == step) continue;
                var osBox = os.WorldBoundingBox;
                if (JBoundingBox.Disjoint(box, osBox)) continue;
                if (!Overlaps(ts, os)) continue;
                if (known is null)
                {
                    known = _triggerPool.Count > 0 ? _triggerPool.Pop() : new TriggerPair();
                    known.A = t; known.B = o; known.Key = key; known.Entered = false;
                    _triggerPairs.Add(key, known);
                }
                known.Seen = step;
            }
            _querySink.Clear();
        }
        _triggerEvents.Clear();
        _triggerScratch.Clear();
        foreach (var kv in _triggerPairs)
        {
            var p = kv.Value;
            if (p.Seen == step && p.A.Registered && p.B.Registered && p.A.IsTrigger)
            {
                _triggerEvents.Add((p.A, p.B, p.Entered ? EngineLoop.TriggerEvent.Stay : EngineLoop.TriggerEvent.Enter));
                p.Entered = true;
            }
            else
            {
                if (p.Entered) _triggerEvents.Add((p.A, p.B, EngineLoop.TriggerEvent.Exit));
                _triggerScratch.Add(p);
            }
        }
        foreach (var p in _triggerScratch) { _triggerPairs.Remove(p.Key); _triggerPool.Push(p); }
        _triggerScratch.Clear();
    }

    private static bool IsFixed(ColliderProxy p) => p.Owner is null && p.Collider is not CharacterCapsule;

    private static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody; var bb = b.RigidBody;
        if (ba is null || bb is null) return false;
        var oa = ba.Orientation; var ob = bb.Orientation;
        var pa = ba.Position; var pb = bb.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    /// <summary>A collider that goes away leaves every trigger it was in (and a trigger that goes away
    /// lets go of what was inside); the exit is still reported to whoever remains.</summary>
    private void ProxyGone(ColliderProxy p)
    {
        _triggerScratch.Clear();
        foreach (var kv in _triggerPairs)
            if (ReferenceEquals(kv.Value.A, p) || ReferenceEquals(kv.Value.B, p)) _triggerScratch.Add(kv.Value);
        foreach (var tp in _triggerScratch)
        {
            if (tp.Entered) _lateTriggerExits.Add((tp.A, tp.B));
            _triggerPairs.Remove(tp.Key);
            _triggerPool.Push(tp);
        }
        _triggerScratch.Clear();
    }

    private readonly List<(ColliderProxy A, ColliderProxy B)> _lateTriggerExits = new();

    private void DeliverTriggers()
    {
        for (int i = 0; i < _lateTriggerExits.Count; i++)
            SendTriggerPair(_lateTriggerExits[i].A, _lateTriggerExits[i].B, EngineLoop.TriggerEvent.Exit);
        _lateTriggerExits.Clear();
        for (int i = 0; i < _triggerEvents.Count; i++)
        {
            var (a, b, kind) = _triggerEvents[i];
            SendTriggerPair(a, b, kind);
        }
        _triggerEvents.Clear();
    }

    /// <summary>Each side hears about the other: a trigger's own object, and, when the other collider is
    /// a trigger, the object of the body this collider belongs to (or its own object when static).</summary>
    private static void SendTriggerPair(ColliderProxy a, ColliderProxy b, EngineLoop.TriggerEvent kind)
    {
        SendSide(a, b, kind);
        SendSide(b, a, kind);
    }

    private static void SendSide(ColliderProxy self, ColliderProxy other, EngineLoop.TriggerEvent kind)
    {
        var c = self.Collider;
        if (c.IsDestroyed && kind != EngineLoop.TriggerEvent.Exit) return;
        SceneObject? first = self.IsTrigger ? c.SceneObject : null;
        SceneObject? second = null;
        if (other.IsTrigger)
        {
            var body = c.AttachedRigidBody;
            second = body is not null ? body.SceneObject : c.SceneObject;
            if (ReferenceEquals(second, first)) second = null;
        }
        var arg = other.Collider;
        if (first is not null && !first.IsDestroyed) EngineLoop.SendTrigger(first, kind, arg);
        if (second is not null && !second.IsDestroyed) EngineLoop.SendTrigger(second, kind, arg);
    }
}
