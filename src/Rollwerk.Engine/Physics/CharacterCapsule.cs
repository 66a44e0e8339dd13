using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Rollwerk.Engine;

/// <summary>Which sides a character move touched something on.</summary>
[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>
/// An upright capsule moved by game code rather than by forces: <see cref="Move"/> sweeps it through
/// the world and slides it along what it meets; <see cref="SimpleMove"/> adds gravity and integrates
/// a horizontal velocity over the frame. It stands in the world as a collider that rays and bodies
/// meet; deactivating its object removes it from the simulation.
/// </summary>
public sealed partial class CharacterCapsule : Collider
{
    /// <summary>Capsule radius (m).</summary>
    public float Radius = 0.5f;

    /// <summary>Total height including both caps (m).</summary>
    public float Height = 2f;

    /// <summary>Capsule centre in the object's local space.</summary>
    public Vector3 Center = new(0f, 1f, 0f);

    /// <summary>Gap kept to surfaces (m).</summary>
    public float SkinWidth = 0.01f;

    /// <summary>Steepest slope that counts as ground (degrees).</summary>
    public float SlopeLimit = 45f;

    /// <summary>True when the last move ended standing on ground.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>Velocity of the last move (m/s).</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Sides touched by the last move.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    private float _fallSpeed;
    private float _builtRadius, _builtHeight;
    private Vector3 _builtCenter;

    internal override bool MakesShape => true;
    internal override bool ShapeValuesChanged() => _builtRadius != Radius || _builtHeight != Height || _builtCenter != Center;

    internal override RigidBodyShape? BuildConvex(Vector3 scale, bool onBody, out Vector3 offset, out Quaternion rotation)
    {
        _builtRadius = Radius; _builtHeight = Height; _builtCenter = Center;
        offset = Center * scale; rotation = Quaternion.Identity;
        float r = MathF.Max(1e-3f, Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
        return new CapsuleShape(r, MathF.Max(0f, Height * MathF.Abs(scale.Y) - 2f * r));
    }

    /// <summary>Moves by <paramref name="motion"/> (m), sliding along walls and ground.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var sys = PhysicsSystem.Current;
        var t = Transform;
        var start = t.Position;
        if (!motion.IsFinite()) return CollisionFlags.None;
        if (sys is null || !IsActiveAndEnabled) { t.Position = start + motion; return CollisionFlags.None; }
        var flags = CollisionFlags.None;
        bool grounded = false;
        float r = MathF.Max(1e-3f, Radius), half = MathF.Max(0f, Height * 0.5f - r);
        float skin = MathF.Max(1e-4f, SkinWidth);
        float minGroundY = MathF.Cos(SlopeLimit * (MathF.PI / 180f));
        uint mask = Physics.LayerMasks[SceneObject.Layer];
        var ignore = Proxy?.Host;
        var pos = start + Vector3.Transform(Center, t.Rotation);

        // Out of any overlap first.
        for (int k = 0; k < 3 && sys.CapsuleOverlap(r, half, Quaternion.Identity, pos, mask, ignore, out var push); k++)
        {
            pos += push + (push.LengthSquared() > 0 ? Vector3.Normalize(push) * skin : Vector3.Zero);
            if (push.LengthSquared() > 0 && Vector3.Normalize(push).Y > minGroundY) grounded = true;
        }

        var remaining = motion;
        for (int iter = 0; iter < 4; iter++)
        {
            float dist = remaining.Length();
            if (dist < 1e-6f) break;
            var dir = remaining / dist;
            if (!sys.SweepCapsule(r, half, Quaternion.Identity, pos, dir, dist + skin, mask, ignore, out var hit))
            {
                pos += remaining;
                break;
            }
            float travel = MathF.Max(0f, hit.Distance - skin);
            pos += dir * travel;
            var n = hit.Normal;
            if (n.LengthSquared() < 1e-12f) n = -dir; else n = Vector3.Normalize(n);
            if (Vector3.Dot(n, dir) > 0) n = -n;
            if (n.Y >= minGroundY) { grounded = true; flags |= CollisionFlags.Below; }
            else if (n.Y < -0.7f) flags |= CollisionFlags.Above;
            else flags |= CollisionFlags.Sides;
            remaining -= dir * travel;
            remaining -= n * Vector3.Dot(remaining, n);
        }

        if (!grounded && motion.Y <= 0f &&
            sys.SweepCapsule(r, half, Quaternion.Identity, pos, -Vector3.UnitY, 2f * skin + 0.02f, mask, ignore, out var down))
        {
            var n = down.Normal;
            if (n.LengthSquared() > 1e-12f && MathF.Abs(Vector3.Normalize(n).Y) >= minGroundY) { grounded = true; flags |= CollisionFlags.Below; }
        }

        var end = pos - Vector3.Transform(Center, t.Rotation);
        t.Position = end;
        float dt = Time.DeltaTime;
        Velocity = dt > 0 ? (end - start) / dt : Vector3.Zero;
        IsGrounded = grounded;
        CollisionFlags = flags;
        return flags;
    }

    /// <summary>Moves at a horizontal <paramref name="velocity"/> (m/s, its y ignored) over the frame,
    /// falling under gravity while not grounded. Returns whether it stands on ground.</summary>
    public bool SimpleMove(Vector3 velocity)
    {
        float dt = Time.DeltaTime;
        if (IsGrounded && _fallSpeed <= 0f) _fallSpeed = -1f; // keep pressed onto slopes and steps down
        else _fallSpeed += Physics.Gravity.Y * dt;
        var motion = new Vector3(velocity.X * dt, _fallSpeed * dt, velocity.Z * dt);
        Move(motion);
        if (IsGrounded && _fallSpeed < 0f) _fallSpeed = 0f;
        if ((CollisionFlags & CollisionFlags.Above) != 0 && _fallSpeed > 0f) _fallSpeed = 0f;
        return IsGrounded;
    }
}
