using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Rollwerk.Engine;

/// <summary>
/// Base of the joints: it ties the body on its own object to <see cref="ConnectedBody"/> (or to the
/// world when none). The joint is built at the next physics step from its values then; its reference
/// frame (what counts as zero angle) is the pair of rotations the two objects had when the joint was
/// added and connected, so code may turn an object for the set-up and turn it back in the same call.
/// A joint whose force or torque exceeds <see cref="BreakForce"/> or <see cref="BreakTorque"/> is
/// removed by the engine after the step, and its object's behaviours hear <c>OnJointBroken(force)</c>.
/// </summary>
public abstract partial class PhysicsJoint : Component
{
    private RigidBody? _connected;

    /// <summary>The other body, or null to hold the body to a point in the world.</summary>
    public RigidBody? ConnectedBody
    {
        get => _connected.Alive();
        set
        {
            _connected = value;
            CaptureFrame();
            NeedsBuild = true;
        }
    }

    /// <summary>Anchor in this object's local space.</summary>
    public Vector3 Anchor;

    /// <summary>Anchor in the connected body's local space (world space without a connected body).</summary>
    public Vector3 ConnectedAnchor;

    /// <summary>When set, the connected anchor is taken where <see cref="Anchor"/> is as the joint is built.</summary>
    public bool AutoConfigureConnectedAnchor = true;

    /// <summary>Force (N) above which the joint breaks.</summary>
    public float BreakForce = float.PositiveInfinity;

    /// <summary>Torque (N·m) above which the joint breaks.</summary>
    public float BreakTorque = float.PositiveInfinity;

    /// <summary>Whether the two joined bodies collide with each other.</summary>
    public bool EnableCollision;

    /// <summary>The anchor in world space.</summary>
    public Vector3 AnchorWorldPosition => Transform.TransformPoint(Anchor);

    /// <summary>Force carried by the joint in the last step (N).</summary>
    public float CurrentForce { get; internal set; }

    /// <summary>Torque carried by the joint in the last step (N·m).</summary>
    public float CurrentTorque { get; internal set; }

    internal bool NeedsBuild = true;
    internal bool Registered;
    internal bool Broken;
    internal JBody? J1, J2;
    internal readonly List<Constraint> Constraints = new(4);
    internal Quaternion CapturedOwn = Quaternion.Identity, CapturedConnected = Quaternion.Identity;
    internal bool IgnoringPair;

    private void CaptureFrame()
    {
        if (!SceneObjectAttached) return;
        CapturedOwn = Transform.Rotation;
        CapturedConnected = _connected.Alive()?.Transform.Rotation ?? Quaternion.Identity;
    }

    private bool SceneObjectAttached { get { try { return SceneObject is not null; } catch (InvalidOperationException) { return false; } } }

    internal override void EngineAttached() { CaptureFrame(); PhysicsSystem.Current?.JointChanged(this); }
    internal override void EngineActiveChanged(bool activeAndEnabled) => PhysicsSystem.Current?.JointChanged(this);
    internal override void EngineRemoved() => PhysicsSystem.Current?.JointRemoved(this);

    /// <summary>Creates the constraints between <paramref name="j1"/> (posed in the captured frame) and <paramref name="j2"/>.</summary>
    internal abstract void Build(PhysicsSystem sys, JBody j1, JBody j2, Vector3 anchor1, Vector3 anchor2, Quaternion frame1);

    /// <summary>Per-step updates before the solver (springs, limits written by game code).</summary>
    internal virtual void PreStep(PhysicsSystem sys, float dt) { }

    /// <summary>Force and torque carried in the last substep.</summary>
    internal abstract void Measure(float substepDt, out float force, out float torque);
}
