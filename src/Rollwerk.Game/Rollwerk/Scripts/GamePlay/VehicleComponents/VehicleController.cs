using System.Numerics;
using System.Reflection;
using Rollwerk.Engine;

namespace Rollwerk.Game;

/// <summary>
/// The body of every vehicle: sits on the vehicle root next to its rigid body and owns the list of its
/// wheels. On creation it places the centre of mass at <see cref="COM"/>, measures the body box, picks
/// the renderers that decide visibility and builds the trigger volume AI drivers see. Every physics
/// step it measures speed, drift angle and whether a wheel touches the ground; it turns contacts into
/// vehicle events, stands an overturned vehicle back up and asks the damage controller to restore it.
/// </summary>
public class VehicleController : Behaviour
{
    /// <summary>Authoring aid (draws the body box while authoring); no effect in the game.</summary>
#pragma warning disable CS0169
    [SerializeField] private bool ShowBoundsGizmo;
#pragma warning restore CS0169
    public string? VehicleName;
    /// <summary>Every wheel, in authored order.</summary>
    public Wheel[] Wheels = Array.Empty<Wheel>();
    /// <summary>Marker of the centre of mass (a direct child of the root).</summary>
    public Transform? COM;
    /// <summary>Renderers whose visibility decides <see cref="VehicleIsVisible"/>; filled on creation when empty.</summary>
    public MeshRenderer[] BaseViews = Array.Empty<MeshRenderer>();
    public Transform? FirstPersonCameraPos;

    public event Action<VehicleController, Contact>? CollisionAction;
    public event Action<VehicleController, Contact>? CollisionStayAction;
    public event Action? BeforeResetVehicleAction;
    public event Action? AfterResetVehicleAction;

    public RigidBody RB { get; private set; } = null!;
    /// <summary>Body box: centre in the vehicle's local space, half-extents along its own axes.</summary>
    public Bounds Bounds { get; private set; }
    /// <summary>The longest side of the body box.</summary>
    public float Size { get; private set; }
    public bool IsPlayerVehicle { get; set; }
    public bool IsLocalVehicle { get; set; } = true;

    private Component? _VehicleSFX;
    private float LastCheckVisibleTime;
    private bool _VehicleIsVisible;

    public bool VehicleIsGrounded { get; internal set; }
    /// <summary>Speed in m/s as of the last physics step.</summary>
    public float CurrentSpeed { get; internal set; }
    /// <summary>Signed degrees from the forward axis to the horizontal direction of travel (+ right).</summary>
    public float VelocityAngle { get; internal set; }
    public float PrevVelocityAngle { get; internal set; }

    /// <summary>The vehicle's sound component, when it has one (looked up by name so the body does not
    /// depend on the sound layer).</summary>
    public Component? VehicleSFX
    {
        get
        {
            if (!_VehicleSFX.IsAlive()) _VehicleSFX = FindByTypeName(SceneObject, "VehicleSFX");
            return _VehicleSFX;
        }
    }

    /// <summary>True when one of <see cref="BaseViews"/> was seen by a camera at the last check
    /// (checked at most every 0.5 s).</summary>
    public bool VehicleIsVisible
    {
        get
        {
            float now = Time.GameTime;
            if (now - LastCheckVisibleTime > 0.5f)
            {
                _VehicleIsVisible = false;
                var views = BaseViews;
                for (int i = 0; i < views.Length; i++)
                {
                    var v = views[i];
                    if (v.IsAlive() && v.IsVisible) { _VehicleIsVisible = true; break; }
                }
                LastCheckVisibleTime = now;
            }
            return _VehicleIsVisible;
        }
    }

    public float SpeedInHour => CurrentSpeed * (B.GameSettings.EnumMeasurementSystem == MeasurementSystem.KM ? C.KPHMult : C.MPHMult);

    /// <summary>0 below 1 m/s, 1 moving forwards, −1 moving backwards (|angle| ≥ 90).</summary>
    public int VehicleDirection => CurrentSpeed < 1f ? 0 : MathF.Abs(VelocityAngle) < 90f ? 1 : -1;

    protected override void OnCreate()
    {
        RB = GetComponent<RigidBody>()!;
        if (RB is null)
        {
            Log.Error($"[{Name}] VehicleController without RigidBody", this);
            Enabled = false;
            return;
        }
        if (COM.IsAlive()) RB.CenterOfMass = COM.LocalPosition;
        else Log.Warning($"[{Name}] VehicleController without COM", this);

        var tr = Transform;
        var rotation = tr.Rotation;
        tr.Rotation = Quaternion.Identity;

        bool viewsAuthored = BaseViews.Length > 0;
        var renderers = GetComponentsInChildren<MeshRenderer>(false);
        var box = new Bounds(tr.Position, Vector3.Zero);
        MeshRenderer? largest = null;
        float largestDiag = -1f;
        if (renderers.Length > 0)
        {
            box = renderers[0].Bounds;
            for (int i = 0; i < renderers.Length; i++)
            {
                var rb = renderers[i].Bounds;
                box.Encapsulate(rb);
                if (!viewsAuthored)
                {
                    float d = rb.Size.LengthSquared();
                    if (d > largestDiag) { largestDiag = d; largest = renderers[i]; }
                }
            }
        }
        else
        {
            Log.Warning($"[{Name}] VehicleController without mesh renderers", this);
        }

        Bounds = new Bounds(tr.InverseTransformPoint(box.Center), box.Size);
        var size = Bounds.Size;
        Size = MathF.Max(size.X, MathF.Max(size.Y, size.Z));

        var ai = new SceneObject("Collider for AI detection", tr);
        ai.Transform.LocalPosition = Vector3.Zero;
        ai.Transform.LocalRotation = Quaternion.Identity;
        ai.Layer = B.GameSettings.LayerForAiDetection;
        var trigger = ai.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = size;
        trigger.Center = Bounds.Center;

        if (!viewsAuthored && largest is not null) BaseViews = new[] { largest };

        tr.Rotation = rotation;
    }

    protected override void OnPhysicsStep() => MeasureBody();

    /// <summary>Speed, drift angle and grounded state from the body and the wheels.</summary>
    internal void MeasureBody()
    {
        var rb = RB;
        if (rb is null) return;
        var velocity = rb.Velocity;
        CurrentSpeed = velocity.Length();
        PrevVelocityAngle = VelocityAngle;

        var local = Transform.InverseTransformDirection(velocity).ZeroHeight();
        if (local.LengthSquared() > 0.01f)
        {
            var dir = Vector3.Normalize(local);
            float angle = Vec3.Angle(Vector3.UnitZ, dir);
            VelocityAngle = dir.X > 0f ? angle : -angle;
        }
        else
        {
            VelocityAngle = 0f;
        }

        bool grounded = false;
        var wheels = Wheels;
        for (int i = 0; i < wheels.Length; i++)
            if (wheels[i].IsAlive() && wheels[i].IsGrounded) grounded = true;
        VehicleIsGrounded = grounded;
    }

    protected override void OnContactBegin(Contact contact) => CollisionAction.SafeInvoke(this, contact);

    protected sealed override void OnContactPersist(Contact contact) => CollisionStayAction.SafeInvoke(this, contact);

    protected override void OnTriggerEnter(Collider other) { }

    protected override void OnTriggerExit(Collider other) { }

    /// <summary>Stands the vehicle upright 2 m above where it is, heading kept, motion stopped.</summary>
    public virtual void ResetVehicle()
    {
        BeforeResetVehicleAction.SafeInvoke();
        if (RB is not null)
        {
            RB.Velocity = Vector3.Zero;
            RB.AngularVelocity = Vector3.Zero;
        }
        var tr = Transform;
        float yaw = tr.EulerAngles.Y;
        tr.Position += new Vector3(0f, 2f, 0f);
        tr.Rotation = Quat.AngleAxis(yaw, Vector3.UnitY);
        AfterResetVehicleAction.SafeInvoke();
    }

    /// <summary>Asks the vehicle's damage controller to undo all damage.</summary>
    public virtual void RestoreVehicle()
    {
        var controller = SceneObject.GetComponentByTypeName("VehicleDamageController");
        if (controller is null)
        {
            Log.Error("VehicleDamageController component not found", this);
            return;
        }
        var restore = controller.GetType().GetMethod("RestoreCar", BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        restore?.Invoke(controller, null);
    }

    private static Component? FindByTypeName(SceneObject obj, string typeName)
    {
        if (!obj.ActiveInHierarchy) return null;
        var own = obj.GetComponentByTypeName(typeName);
        if (own is Behaviour b && !b.Enabled) own = null;
        if (own is not null) return own;
        var tr = obj.Transform;
        for (int i = 0; i < tr.ChildCount; i++)
        {
            var r = FindByTypeName(tr.GetChild(i).SceneObject, typeName);
            if (r is not null) return r;
        }
        return null;
    }
}
