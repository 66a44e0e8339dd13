using System.Collections;

namespace Rollwerk.Engine;

/// <summary>
/// A component that can be enabled and disabled and receives the engine's hooks. Override only the
/// hooks you need: the engine detects overrides per type and calls nothing else.
/// <list type="number">
/// <item><see cref="OnCreate"/> once, when the object is first active in a live scene (inside the
/// instantiate, add-component or set-active call), then <see cref="OnEnabled"/>.</item>
/// <item><see cref="OnStart"/> once, before the component's first frame or physics step.</item>
/// <item>Each physics step: <see cref="OnPhysicsStep"/>, the simulation, then contact and trigger hooks.</item>
/// <item>Each frame: <see cref="OnFrame"/>, then after all of them <see cref="OnLateFrame"/>.</item>
/// <item><see cref="OnDisabled"/> when disabled or deactivated; <see cref="OnDestroyed"/> when removed.</item>
/// </list>
/// Inactive objects and disabled behaviours get no frame, late-frame, physics, contact or trigger hooks.
/// Order between components follows <see cref="ExecutionOrderAttribute"/>, then creation order.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    /// <summary>Enabled flag. Toggling it on an active object runs the enable or disable hook now.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            EngineLoop.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy && Created;

    internal bool StartDone;
    internal HookMask Hooks;
    internal int Order;
    internal List<Routine>? RoutineList;

    internal override void Attach(SceneObject obj)
    {
        base.Attach(obj);
        var info = HookInfo.For(GetType());
        Hooks = info.Mask;
        Order = info.Order;
    }

    internal void SetEnabledSilently(bool v) => _enabled = v;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnDestroyed() { }

    /// <summary>A contact with another body began (once per body pair).</summary>
    protected internal virtual void OnContactBegin(Contact contact) { }
    /// <summary>A contact goes on; called every physics step while the bodies touch.</summary>
    protected internal virtual void OnContactPersist(Contact contact) { }
    /// <summary>The bodies stopped touching.</summary>
    protected internal virtual void OnContactEnd(Contact contact) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    /// <summary>A joint on this object broke under <paramref name="breakForce"/> and has been removed.</summary>
    protected internal virtual void OnJointBroken(float breakForce) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }

    // ---------------------------------------------------------------- routines

    /// <summary>Starts a timed routine. It runs synchronously up to its first wait. Yield
    /// <c>null</c> or <see cref="Wait.NextFrame"/> for one frame, <see cref="WaitSeconds"/>,
    /// <see cref="WaitRealSeconds"/>, <see cref="Wait.PhysicsStep"/>, <see cref="Wait.EndOfFrame"/>,
    /// or another routine (or <see cref="IEnumerator"/>) to wait until it finishes.</summary>
    public Routine StartRoutine(IEnumerator routine) => Routines.Start(this, routine);

    /// <summary>Stops one routine of this component; a stale or null handle is ignored.</summary>
    public void StopRoutine(Routine? routine) => Routines.Stop(routine);

    /// <summary>Stops every routine this component started.</summary>
    public void StopAllRoutines() => Routines.StopAll(this);

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after
    /// <paramref name="delay"/> seconds of scaled game time.</summary>
    public void Invoke(string methodName, float delay) => DelayedCalls.Add(this, methodName, delay);

    /// <summary>Cancels every pending delayed call of this component.</summary>
    public void CancelInvoke() => DelayedCalls.Cancel(this);
}
