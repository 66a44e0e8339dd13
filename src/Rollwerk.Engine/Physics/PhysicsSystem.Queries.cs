/*
 * Answers ray, capsule sweep and capsule overlap queries against the physics world. Each query
 * first calls EnsureSynced so that pending scene changes are in the world, then puts its mask and
 * ignored body into the _q fields, which the filter callbacks read while the library walks its
 * tree. Ray queries leave terrains out of the tree walk and cast them on their height grid
 * afterwards, merging the two results. The fields and sinks are shared between calls, so one query
 * has to finish before the next begins.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Rollwerk.Engine;

public sealed partial class PhysicsSystem
{
    /// <summary>
    /// The arguments of the running query. The library's filter delegates receive a proxy and
    /// nothing else, so RayAccept and SweepAccept read the rest from here; a query sets the fields
    /// they need just before it casts.
    /// </summary>
    private uint _qMask;
    private bool _qTriggers;
    private JBody? _qIgnore;
    private Vector3 _qOrigin;
    private DynamicTree.RayCastFilterPre? _rayPre;
    private DynamicTree.SweepCastFilterPre? _sweepPre;
    private readonly ProxySink _raySink = new();

    /// <summary>
    /// The delegate is made once and kept, so that a cast does not allocate a new one each time.
    /// </summary>
    private DynamicTree.RayCastFilterPre RayPre => _rayPre ??= RayAccept;
    private DynamicTree.SweepCastFilterPre SweepPre => _sweepPre ??= SweepAccept;

    /// <summary>
    /// Brings the world up to date before a query, but only for a changed structure, a dirty shape
    /// or a collider whose shape is not built yet; a transform that merely moved does not start a
    /// sync by itself. Inside the solver step it returns at once, because bodies and shapes must
    /// not be changed while the world is stepping.
    /// </summary>
    private void EnsureSynced()
    {
        if (_inStep) return;
        if (_structureDirty) SyncFromScene();
        else
        {
            for (int i = 0; i < _proxies.Count; i++)
                if (_proxies[i].ShapeDirty || (_proxies[i].Host is null && _proxies[i].Collider.MakesShape)) { SyncFromScene(); break; }
        }
    }

    /// <summary>
    /// Decides whether a ray may hit a proxy. RaycastAll calls it directly too, so both ray queries
    /// share the same rules.
    /// </summary>
    private bool RayAccept(IDynamicTreeProxy proxy)
    {
        if (proxy is not IEngineShape es) return false;
        var p = es.Proxy;
        if (!p.Registered) return false;
        if (p.IsTrigger && !_qTriggers) return false;
        // Bit n of the mask stands for layer n: layer 3 is tested with 1 << 3 = 8.
        if ((_qMask & (1u << p.Layer)) == 0) return false;
        if (_qIgnore is not null && ReferenceEquals(p.Host, _qIgnore)) return false;
        if (p.Collider is TerrainCollider) return false; // cast exactly on the height grid instead
        // Triangle meshes have no Convex and skip this test, so a ray starting within a closed
        // mesh can still hit its triangles.
        if (p.Convex is not null && proxy is RigidBodyShape rs && ContainsOrigin(rs)) return false;
        return true;
    }

    /// <summary>True when the query origin lies inside a convex shape (rays from inside ignore it).</summary>
    private bool ContainsOrigin(RigidBodyShape s)
    {
        var box = s.WorldBoundingBox;
        var o = JConvert.V(_qOrigin);
        // The cheap box test comes first; the exact point test runs just for shapes whose box
        // holds the origin.
        if (!box.Contains(o)) return false;
        var body = s.RigidBody;
        if (body is null) return false;
        var m = JMatrix.CreateFromQuaternion(body.Orientation);
        var pos = body.Position;
        return NarrowPhase.PointTest(s, m, pos, o);
    }

    /// <summary>
    /// Unlike RayAccept, this refuses triggers without asking _qTriggers, lets terrain shapes
    /// through and does not care whether the query starts inside a shape.
    /// </summary>
    private bool SweepAccept(IDynamicTreeProxy proxy)
    {
        if (proxy is not IEngineShape es) return false;
        var p = es.Proxy;
        if (!p.Registered || p.IsTrigger) return false;
        if ((_qMask & (1u << p.Layer)) == 0) return false;
        if (_qIgnore is not null && ReferenceEquals(p.Host, _qIgnore)) return false;
        return true;
    }

    /// <summary>Sideways shift of the retry ray (m).</summary>
    private const float RetryOffset = 2e-4f;

    /// <summary>A unit direction across <paramref name="dir"/> that is along no grid axis or diagonal.</summary>
    private static Vector3 RetryShift(Vector3 dir)
    {
        // Crossing with the x axis gives nothing usable when the ray runs along x, so z takes over
        // there. The result mixes the two perpendiculars 1 : 0.618: for a ray straight down, side
        // is (0, 0, 1), the other one is (-1, 0, 0), and the shift becomes about (-0.526, 0,
        // 0.851).
        var side = Vector3.Cross(dir, Vector3.UnitX);
        if (side.LengthSquared() < 1e-6f) side = Vector3.Cross(dir, Vector3.UnitZ);
        side = Vector3.Normalize(side);
        return Vector3.Normalize(side + Vector3.Normalize(Vector3.Cross(dir, side)) * 0.618f);
    }

    /// <summary>
    /// Finds the nearest hit in two passes: the tree, with one retry after a miss, and then the
    /// height grid of each terrain, which must beat the distance found so far. The direction may
    /// have any length.
    /// </summary>
    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, uint mask, bool triggers, JBody? ignore, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        // Written as negated comparisons so that NaN fails as well as zero and negative values.
        if (!(len > 1e-12f) || !origin.IsFinite() || !(maxDistance > 0f)) return false;
        EnsureSynced();
        // With a unit direction, lambda is a distance in world units and can be stored in
        // hit.Distance directly.
        var dir = direction / len;
        _qMask = mask; _qTriggers = triggers; _qIgnore = ignore; _qOrigin = origin;
        float max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        bool found = World.DynamicTree.RayCast(JConvert.V(origin), JConvert.V(dir), max, RayPre, null, out var proxy, out var normal, out float lambda);
        if (!found)
        {
            // A ray exactly through a mesh vertex or along an edge can slip between the triangles:
            // a miss is cast once more a fraction of a millimetre beside it.
            var shifted = origin + RetryShift(dir) * RetryOffset;
            // ContainsOrigin reads _qOrigin, so it has to follow the shifted ray; otherwise the
            // inside test and the cast would use different points.
            _qOrigin = shifted;
            found = World.DynamicTree.RayCast(JConvert.V(shifted), JConvert.V(dir), max, RayPre, null, out proxy, out normal, out lambda);
            _qOrigin = origin;
        }
        // Cleared so that the ignored body is neither kept alive by this field nor skipped by a
        // later query.
        _qIgnore = null;
        if (found)
        {
            hit.Collider = ColliderOf(proxy);
            hit.Distance = lambda;
            // Measured along the caller's ray even when the retry found the hit, so the point can
            // lie up to RetryOffset beside the surface point that was struck.
            hit.Point = origin + dir * lambda;
            hit.Normal = JConvert.V(normal);
        }
        // Terrains are cast on their height grid, where edges and vertices count.
        for (int i = 0; i < _terrains.Count; i++)
        {
            var t = _terrains[i];
            if (!t.Registered || (mask & (1u << t.Layer)) == 0 || (t.IsTrigger && !triggers) || t.Collider is not TerrainCollider tc) continue;
            // A terrain is searched no further than the best hit so far. At an equal distance the
            // earlier hit stays, since the comparison below is strict.
            float limit = found ? hit.Distance : max;
            if (tc.RaycastHeightfield(origin, dir, limit, out float d, out var n) && (!found || d < hit.Distance))
            {
                found = true;
                hit.Collider = tc; hit.Distance = d; hit.Point = origin + dir * d; hit.Normal = n;
            }
        }
        return found && hit.Collider is not null;
    }

    /// <summary>
    /// Writes one hit per collider into the caller's array and returns their number. The entries
    /// come in the order the shapes were visited, not sorted by distance, and no more than
    /// results.Length are stored.
    /// </summary>
    internal int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, uint mask, bool triggers, RaycastHit[] results)
    {
        float len = direction.Length();
        if (!(len > 1e-12f) || !origin.IsFinite() || !(maxDistance > 0f)) return 0;
        EnsureSynced();
        var dir = direction / len;
        _qMask = mask; _qTriggers = triggers; _qIgnore = null; _qOrigin = origin;
        float max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        var o = JConvert.V(origin); var d = JConvert.V(dir);
        _raySink.Clear();
        // A readonly field cannot be passed by ref, so a local goes to the query; the hits are
        // read back through the field, as both refer to the same sink.
        var sink = _raySink;
        World.DynamicTree.Query(ref sink, in o, in d);
        int count = 0;
        for (int k = 0; k < _raySink.Count; k++)
        {
            var proxy = _raySink.Items[k];
            // RayAccept also turns terrain shapes away here; they are added by the loop further
            // down.
            if (proxy is not RigidBodyShape s || !RayAccept(proxy)) continue;
            if (!s.RayCast(o, d, out var normal, out float lambda) || lambda > max) continue;
            var col = ((IEngineShape)s).Proxy.Collider;
            int existing = -1;
            // A mesh collider has one shape per triangle and can be struck several times. Its
            // single entry keeps the nearest hit: after 3.0, a second triangle at 2.0 replaces the
            // entry and one at 5.0 is dropped.
            for (int r = 0; r < count; r++) if (ReferenceEquals(results[r].Collider, col)) { existing = r; break; }
            if (existing >= 0)
            {
                if (lambda < results[existing].Distance) results[existing] = new RaycastHit { Collider = col, Distance = lambda, Point = origin + dir * lambda, Normal = JConvert.V(normal) };
                continue;
            }
            // The loop goes on when the array is full, because a later shape may still bring a
            // nearer hit for a collider already listed.
            if (count == results.Length) continue;
            results[count++] = new RaycastHit { Collider = col, Distance = lambda, Point = origin + dir * lambda, Normal = JConvert.V(normal) };
        }
        _raySink.Clear();
        for (int i = 0; i < _terrains.Count && count < results.Length; i++)
        {
            var t = _terrains[i];
            if (!t.Registered || (mask & (1u << t.Layer)) == 0 || (t.IsTrigger && !triggers) || t.Collider is not TerrainCollider tc) continue;
            if (tc.RaycastHeightfield(origin, dir, max, out float dist, out var n))
                results[count++] = new RaycastHit { Collider = tc, Distance = dist, Point = origin + dir * dist, Normal = n };
        }
        return count;
    }

    /// <summary>The probe of a suspension wheel: nearest non-trigger hit on the layers of
    /// <paramref name="layerMask"/>, ignoring the colliders of <paramref name="ignore"/>.</summary>
    internal bool RaycastForWheel(Vector3 origin, Vector3 dir, float maxDist, RigidBody? ignore, out RaycastHit hit, int layerMask = Physics.AllLayers)
        => Raycast(origin, dir, maxDist, (uint)layerMask, false, ignore?.J, out hit);

    /// <summary>Sweeps a capsule (axis along <paramref name="rotation"/>'s y) and reports the first
    /// solid hit, skipping <paramref name="ignore"/>'s shapes.</summary>
    internal bool SweepCapsule(float radius, float halfLength, Quaternion rotation, Vector3 position, Vector3 direction, float maxDistance, uint mask, JBody? ignore, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f)) return false;
        EnsureSynced();
        var dir = JConvert.V(direction / len);
        // _qTriggers is not set, since SweepAccept refuses triggers whatever it holds.
        _qMask = mask; _qIgnore = ignore;
        var q = JConvert.Q(rotation);
        var pos = JConvert.V(position);
        bool found = World.DynamicTree.SweepCastCapsule(radius, halfLength, q, pos, dir, maxDistance, SweepPre, null,
            out var proxy, out _, out var pointB, out var normal, out float lambda);
        _qIgnore = null;
        if (!found) return false;
        hit.Collider = ColliderOf(proxy);
        hit.Distance = lambda;
        // The contact point is the one on the shape that was hit, and the normal is turned round,
        // just as CapsuleOverlap turns the normal it gets.
        hit.Point = JConvert.V(pointB);
        hit.Normal = -JConvert.V(normal);
        return hit.Collider is not null;
    }

    /// <summary>Deepest overlap of a capsule with solid shapes: the push that separates it.</summary>
    internal bool CapsuleOverlap(float radius, float halfLength, Quaternion rotation, Vector3 position, uint mask, JBody? ignore, out Vector3 push)
    {
        // Collects the shapes whose boxes touch the capsule's box, tests each one exactly and
        // keeps the longest single push. Pushes are not added up: depths of 0.01 and 0.03 give a
        // push of length 0.03.
        push = Vector3.Zero;
        // The shape takes the full length of the straight part, so a half length of 0.5 is passed
        // as 1.
        var capsule = new CapsuleShape(radius, 2f * halfLength);
        var q = JConvert.Q(rotation);
        var pos = JConvert.V(position);
        capsule.CalculateBoundingBox(q, pos, out var box);
        // This sink is shared with UpdateTriggers; each user clears it before filling it and again
        // when done.
        _querySink.Clear();
        var sink = _querySink;
        World.DynamicTree.Query(ref sink, in box);
        _qMask = mask; _qIgnore = ignore;
        bool any = false;
        for (int k = 0; k < _querySink.Count; k++)
        {
            var proxy = _querySink.Items[k];
            if (proxy is not RigidBodyShape s || !SweepAccept(proxy) || s.RigidBody is not { } rb) continue;
            var qb = rb.Orientation; var pb = rb.Position;
            if (!NarrowPhase.Collision(capsule, s, q, qb, pos, pb, out _, out _, out var n, out float pen) || pen <= 0f) continue;
            // The normal points from the capsule towards the shape: move against it.
            var dv = -JConvert.V(n) * pen;
            if (dv.LengthSquared() > push.LengthSquared()) push = dv;
            any = true;
        }
        // Emptied so that the sink does not hold on to shapes that may be removed before the next
        // query.
        _querySink.Clear();
        _qIgnore = null;
        return any;
    }
}
