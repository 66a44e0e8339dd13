/*
 * Turns the pedals and the speed of the driven wheels into engine speed, load, turbo pressure and
 * the torque factor. SetupEngine runs once at creation, then EngineStep runs first among the
 * powertrain steps, so the gearbox, brake and steering steps see this step's CurrentAcceleration
 * and CurrentBrake. While the engine is off, EngineStep waits for throttle and launches a start
 * routine, which drives EngineRPM itself until it finishes. While it runs, a step goes through
 * pedals, traction control, rev limiter, target speed, turbo and boost in that order.
 */
using System.Collections;
using Rollwerk.Engine;

namespace Rollwerk.Game;

// The engine: start and stop, engine speed, torque factor, rev limiter with backfire, turbo and boost.
public partial class CarController
{
    public bool StartEngineInAwake;
    /// <summary>Length of the start sequence, seconds.</summary>
    public float StartEngineDellay = 0.5f;
    public EngineConfig Engine = new();
    /// <summary>The damageable part that stands for the engine; its health is the engine's.</summary>
    public DamageableObject? EngineDamageableObject;

    /// <summary>Raised when the start sequence begins, with its length.</summary>
    public event Action<float>? OnStartEngineAction;
    public event Action? OnStopEngineAction;
    public event Action? BackFireAction;

    public bool EngineIsOn { get; private set; }
    public float EngineRPM { get; internal set; }
    public float TargetRPM { get; private set; }
    /// <summary>−1..1 × throttle: positive while the engine speed is below its target.</summary>
    public float EngineLoad { get; private set; }
    /// <summary>
    /// The share of one driven wheel, unlike Engine.MaxMotorTorque, which is the total for the car.
    /// </summary>
    private float MaxMotorTorque;
    private float CutOffTimer;
    private bool InCutOff;
    public float CurrentAcceleration { get; private set; }
    /// <summary>Turbo pressure 0..1.</summary>
    public float CurrentTurbo { get; private set; }
    public float CurrentBrake { get; private set; }
    /// <summary>Boost left, seconds.</summary>
    public float BoostAmount { get; private set; }
    public bool InBoost { get; private set; }
    /// <summary>Traction-control torque factor 0..1.</summary>
    public float TCSMultiplayer { get; set; } = 1f;
    private Routine? StartEngineRoutine;

    public float MaxRPM => Engine.MaxRPM;
    public float MinRPM => Engine.MinRPM;
    /// <summary>
    /// A car without a live engine part counts as fully healthy.
    /// </summary>
    public float EngineHealth => EngineDamageableObject.IsAlive() ? EngineDamageableObject.HealthPercent : 1f;

    /// <summary>Torque per driven wheel at factor 1.</summary>
    internal float MaxMotorTorquePerWheel => MaxMotorTorque;

    /// <summary>The rev limiter is cutting.</summary>
    internal bool InRevCut => InCutOff;

    /// <summary>The engine's torque factor of this step.</summary>
    public float CurrentMotorTorque
    {
        get
        {
            var curve = Engine.MotorTorqueFromRpmCurve;
            // The curve is read in thousands of rpm, so 3500 rpm is looked up at 3.5; without a
            // curve there is no torque.
            float factor = curve is null ? 0f : curve.Evaluate(EngineRPM * 0.001f);
            factor *= 1f + CurrentTurbo * Engine.TurboAdditionalTorque;
            if (InBoost) factor *= 1f + Engine.BoostAdditionalPower;
            if (Steer.TCS > 0f) factor *= TCSMultiplayer;
            float limit = Engine.SpeedLimit;
            // Fades torque towards the top speed: with a limit of 40 m/s the factor is 1 at 20,
            // 0.5 at 30 and 0 at 40.
            if (limit > 0f) factor *= Maths.InverseLerp(limit, limit * 0.5f, CurrentSpeed);
            return factor;
        }
    }

    private void SetupEngine()
    {
        if (DriveWheels.Length == 0)
        {
            MaxMotorTorque = 0f;
            Log.Error($"[{Name}] Car without drive wheels", this);
        }
        else
        {
            // Needs DriveWheels filled beforehand. 150 N·m over two driven wheels gives 75 each;
            // the branch above keeps a car with none from dividing by zero.
            MaxMotorTorque = Engine.MaxMotorTorque / DriveWheels.Length;
        }
        if (Engine.MotorTorqueFromRpmCurve is null) Log.Error($"[{Name}] Engine without torque curve", this);
        BoostAmount = Engine.BoostAmount;
        if (StartEngineInAwake)
        {
            // Starts already idling, without the start sequence, its event or the health roll.
            EngineIsOn = true;
            EngineRPM = Engine.MinRPM;
        }
    }

    /// <summary>Starts the start sequence unless one runs already.</summary>
    public void StartEngine()
    {
        if (StartSequenceRunning) return;
        // With no start delay the sequence finishes inside this call, and the handle it returns
        // is already done: a finished (or stopped) routine counts as no sequence.
        StartEngineRoutine = StartRoutine(DoStartEngine());
    }

    /// <summary>A start sequence runs (a finished or stopped routine's handle counts as none).</summary>
    private bool StartSequenceRunning => StartEngineRoutine is { IsDone: false };

    public void StopEngine()
    {
        EngineIsOn = false;
        EngineRPM = 0f;
        OnStopEngineAction.SafeInvoke();
    }

    public void PlayBackfireWithProbability() => PlayBackfireWithProbability(Engine.ProbabilityBackfire);

    public void PlayBackfireWithProbability(float probability)
    {
        if (Rng.Value <= probability) BackFireAction.SafeInvoke();
    }

    private IEnumerator DoStartEngine()
    {
        OnStartEngineAction.SafeInvoke(StartEngineDellay);
        float t = 0f;
        EngineRPM = 0f;
        while (t < StartEngineDellay)
        {
            yield return null;
            t += Time.DeltaTime;
            float s = StartEngineDellay > 0f ? Maths.Clamp01(t / StartEngineDellay) : 0f;
            // The squared share makes the revs climb slowly at first: halfway through the delay,
            // with 700 rpm idle, the engine turns at 175.
            EngineRPM = MinRPM * MathF.Min(1f, s * s);
        }
        EngineRPM = MinRPM;
        // A damaged engine may fail to start: at 0.3 health roughly three tries in ten succeed.
        // After a failure EngineStep sets the speed back to 0 and tries again while the throttle
        // is above 0.5.
        EngineIsOn = EngineDamageableObject.IsAlive() ? EngineDamageableObject.HealthPercent >= Rng.Value : true;
        StartEngineRoutine = null;
    }

    internal void EngineStep(float dt)
    {
        var control = Control;
        if (!EngineIsOn)
        {
            // The routine is writing EngineRPM now; going on would overwrite it with 0 on each
            // physics step.
            if (StartSequenceRunning) return;
            EngineRPM = 0f;
            CurrentTurbo = 0f;
            CurrentBrake = 0f;
            CurrentAcceleration = 0f;
            if (control is not null && control.Acceleration > 0.5f) StartEngine();
            return;
        }

        if (control is null || BlockControl)
        {
            CurrentAcceleration = 0f;
            CurrentBrake = 0f;
        }
        else if (IsLocalVehicle && Gearbox.AutomaticGearBox && CurrentGear < 0)
        {
            // With an automatic gearbox in reverse the pedals swap roles, so the brake/reverse
            // pedal drives the car backwards and the accelerator brakes it.
            CurrentAcceleration = control.BrakeReverse;
            CurrentBrake = control.Acceleration;
        }
        else
        {
            CurrentAcceleration = control.Acceleration;
            CurrentBrake = control.BrakeReverse;
        }

        UpdateTractionControl();
        // Applied after traction control, which therefore tests the raw throttle against its
        // threshold; below this line the throttle already includes engine wear.
        CurrentAcceleration *= EngineHealth;

        var e = Engine;
        if (InCutOff)
        {
            if (CutOffTimer > 0f)
            {
                CutOffTimer -= dt;
                EngineRPM = Maths.Lerp(EngineRPM, e.TargetCutOffRPM, e.RPMEngineToRPMWheelsFast * dt);
            }
            else
            {
                EngineRPM = e.TargetCutOffRPM;
                // Ending the cut here lets the normal speed tracking below run again in this same
                // step.
                InCutOff = false;
            }
        }

        float sum = 0f;
        int count = 0;
        var drive = DriveWheels;
        for (int i = 0; i < drive.Length; i++)
        {
            var w = drive[i];
            if (!w.IsAlive() || !w.Enabled) continue;
            sum += w.RPM;
            count++;
        }
        // Mean speed of the live, enabled driven wheels; with none left, idle speed stands in and
        // avoids a division by zero.
        float average = count > 0 ? sum / count : e.MinRPM;

        EngineLoad = 0f;
        if (!InCutOff)
        {
            float target;
            // Three cases: a reverse gear the car lacks falls to idle through the clamp below;
            // wheels turning the way of the gear, or a pulled hand brake, tie the engine to the
            // wheels; otherwise it revs freely. Ratios are indexed from reverse, hence CurrentGear
            // + 1. Wheels at 500 rpm with a ratio of 8 ask for 4000, while free revving from 2000
            // asks for 3000 at full throttle and 1500 at half.
            if (!Gearbox.HasRGear && CurrentGear == -1) target = 0f;
            else if (average * CurrentGear > 0f || InHandBrake) target = MathF.Abs(average) * MathF.Abs(AllGearsRatio[CurrentGear + 1]);
            else target = (EngineRPM + 1000f) * CurrentAcceleration;
            TargetRPM = Maths.Clamp(target, MinRPM, MaxRPM);
            // The fast rate applies just when pulling up under throttle. With the default 15 and a
            // 0.02 s step it closes 30% of the gap, against 8% at the slow rate of 4.
            float rate = MathF.Abs(CurrentAcceleration) > 0.1f && TargetRPM > EngineRPM ? e.RPMEngineToRPMWheelsFast : e.RPMEngineToRPMWheelsSlow;
            // Full load is reached 300 rpm below the target: 150 rpm short at full throttle gives
            // 0.5, and a speed above the target gives a negative load.
            EngineLoad = Maths.Clamp(TargetRPM - EngineRPM, -300f, 300f) / 300f * CurrentAcceleration;
            EngineRPM = Maths.Lerp(EngineRPM, TargetRPM, rate * dt);
        }

        // Tested after the speed update, so the cut begins in the step that reaches the limit. It
        // holds for CutOffTime while the speed drops towards TargetCutOffRPM.
        if (EngineRPM >= e.CutOffRPM)
        {
            PlayBackfireWithProbability();
            InCutOff = true;
            CutOffTimer = e.CutOffTime;
        }

        if (e.EnableTurbo)
        {
            float p = e.CutOffRPM > 0f ? Maths.Clamp01(EngineRPM / e.CutOffRPM) : 0f;
            // Pressure builds with engine speed but drains during a gear change or below 0.2
            // throttle. The build-up rate also scales with p, so low revs spool more slowly.
            float target = ChangeGearTimer > 0f || CurrentAcceleration < 0.2f ? 0f : p;
            float rate = target > CurrentTurbo ? p * e.TurboIncreaseSpeed : e.TurboDecreaseSpeed;
            CurrentTurbo = Maths.Lerp(CurrentTurbo, target, rate * dt);
        }

        InBoost = e.EnableBoost && control is not null && control.Boost && BoostAmount > 0f && !BlockControl;
        // InBoost is settled before the reserve is reduced, so the step that empties it still gets
        // the extra torque.
        if (InBoost) BoostAmount = MathF.Max(0f, BoostAmount - dt);
    }
}
