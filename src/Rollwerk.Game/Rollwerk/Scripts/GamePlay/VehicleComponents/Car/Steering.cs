/*
 * Turns the pedal values and the driver's steering input into brake commands, wheel steer angles
 * and changes to the body's yaw rate. SetupSteering collects the steering wheels once at creation.
 * In each physics step BrakeStep and then SteeringStep run after the engine step, whose
 * CurrentAcceleration and CurrentBrake they read. SteeringStep calls YawHelp during a drift and
 * carries CurrentSteerAngle and PrevSteerAngle from step to step. UpdateTractionControl is called
 * from within the engine step and leaves its result in TCSMultiplayer for the torque factor.
 */
using System.Numerics;
using Rollwerk.Engine;

namespace Rollwerk.Game;

// Steering, brakes and stability: the brake step (hand brake, brake stand, ABS), speed-limited
// steering with counter-steer help, the yaw help on the body and the traction-control factor.
public partial class CarController
{
    public SteerConfig Steer = new();
    protected float PrevSteerAngle;
    protected float CurrentSteerAngle;
    /// <summary>
    /// Holds the largest absolute SteerPercent among the steering wheels, a wheel's share of the
    /// steering and not an angle in degrees.
    /// </summary>
    protected float WheelMaxSteerAngle;
    protected Wheel[] SteeringWheels = Array.Empty<Wheel>();

    /// <summary>ABS released at least one wheel in the last physics step.</summary>
    public bool ABSIsActive { get; private set; }

    /// <summary>The car's steer angle of the last step, degrees (before each wheel's share).</summary>
    public float SteerAngle => CurrentSteerAngle;

    private void SetupSteering()
    {
        int n = 0;
        // Counts first so the array gets its exact size; the second pass must use the same test,
        // or slots would stay null or overflow.
        for (int i = 0; i < Wheels.Length; i++) if (Wheels[i].IsAlive() && Wheels[i].IsSteeringWheel) n++;
        SteeringWheels = new Wheel[n];
        n = 0;
        WheelMaxSteerAngle = 0f;
        for (int i = 0; i < Wheels.Length; i++)
        {
            var w = Wheels[i];
            if (!w.IsAlive() || !w.IsSteeringWheel) continue;
            SteeringWheels[n++] = w;
            WheelMaxSteerAngle = MathF.Max(WheelMaxSteerAngle, MathF.Abs(w.SteerPercent));
        }
        var s = Steer;
        if (s.SteerLimitCurve is null || s.SteerChangeSpeedToVelocity is null || s.SteerChangeSpeedFromVelocity is null
            || s.HandBrakeAngularHelpCurve is null || s.DriftResistanceCurve is null)
            Log.Error($"[{Name}] SteerConfig without all of its curves", this);
    }

    /// <summary>
    /// Lets the car run with missing curves: callers pass 1 where the value is a limit and 0 where
    /// it is a rate or a yaw help.
    /// </summary>
    private static float Eval(Curve? curve, float t, float fallback) => curve is null ? fallback : curve.Evaluate(t);

    /// <summary>Traction control: the torque factor from the driven wheels' average normalised slip.</summary>
    private void UpdateTractionControl()
    {
        float tcs = Steer.TCS;
        var drive = DriveWheels;
        if (tcs > 0f && CurrentAcceleration > 0.1f && drive.Length > 0)
        {
            float a = 0f;
            for (int i = 0; i < drive.Length; i++) a += drive[i].ForwardSlipNormalized;
            a /= drive.Length;
            // With TCS at 1, torque is full up to an average slip of 1, half at 1.25 and gone at
            // 1.5. A weaker setting moves this band up, by 0.25 for TCS 0.5.
            TCSMultiplayer = Maths.Clamp01((2f - a - 0.5f * tcs) * 2f);
        }
        else
        {
            TCSMultiplayer = 1f;
        }
    }

    internal void BrakeStep()
    {
        ABSIsActive = false;
        var wheels = Wheels;
        if (InHandBrake)
        {
            for (int i = 0; i < wheels.Length; i++) wheels[i].SetHandBrake(true);
            // The hand brake takes precedence: neither the brake stand nor ABS is evaluated in
            // this step.
            return;
        }
        // Brake stand: with both pedals pressed below 5 m/s the driven wheels stay free to spin
        // while the others hold the car.
        if (CurrentAcceleration > 0f && CurrentBrake > 0f && CurrentSpeed < 5f)
        {
            for (int i = 0; i < wheels.Length; i++) wheels[i].SetBrakeTorque(wheels[i].DriveWheel ? 0f : CurrentBrake);
            return;
        }
        float abs = Steer.ABS;
        if (abs > 0f && CurrentBrake > 0f)
        {
            // Stronger ABS releases at less slip: 2.2 at strength 0.5 and 1.6 at strength 1. Each
            // wheel is judged by itself, so one may roll free while the rest brake.
            float threshold = 2.8f - 1.2f * abs;
            for (int i = 0; i < wheels.Length; i++)
            {
                var w = wheels[i];
                if (w.ForwardSlipNormalized > threshold)
                {
                    w.SetBrakeTorque(0f);
                    ABSIsActive = true;
                }
                else
                {
                    w.SetBrakeTorque(CurrentBrake);
                }
            }
            return;
        }
        for (int i = 0; i < wheels.Length; i++) wheels[i].SetBrakeTorque(CurrentBrake);
    }

    internal void SteeringStep(float dt)
    {
        var s = Steer;
        float va = VelocityAngle;
        float absVa = MathF.Abs(va);
        float h = HorizontalControl;
        // Drift help needs a forward gear, some speed and a drift angle below the limit, so a car
        // that has spun too far gets no counter-steer.
        bool driftHelp = absVa > 0.001f && absVa < s.MaxVelocityAngleForHelp && CurrentSpeed > s.MinSpeedForHelp && CurrentGear > 0;

        float help = 0f;
        if (driftHelp)
        {
            var steering = SteeringWheels;
            bool anyGrounded = false;
            for (int i = 0; i < steering.Length; i++) if (steering[i].IsGrounded) { anyGrounded = true; break; }
            if (anyGrounded) YawHelp(dt);
            // Steers towards the direction of travel: a drift angle of 20 degrees at intensity 0.8
            // gives 16 degrees of counter-steer.
            help = Maths.Clamp(va * s.HelpDriftIntensity, -s.MaxSteerAngle, s.MaxSteerAngle);
        }
        else if (CurrentSpeed < s.MinSpeedForHelp && CurrentAcceleration > 0f && CurrentBrake > 0f)
        {
            var v = RB.AngularVelocity;
            // Helps the car turn on the spot with both pedals pressed. The curve is read at the
            // positive yaw rate here, but YawHelp reads the same curve at the negative one, so
            // both halves matter when it is edited.
            v.Y += dt * Eval(s.HandBrakeAngularHelpCurve, MathF.Abs(v.Y), 0f) * h * 5f;
            RB.AngularVelocity = v;
        }

        // Passes on the change in drift angle since the last step, scaled to the steering range: 9
        // degrees of change with a 25 degree maximum adds 2.5 degrees.
        float follow = VehicleDirection == 1 ? (va - PrevVelocityAngle) * s.MaxSteerAngle / 90f : 0f;
        float limit = s.EnableSteerLimit && VehicleDirection >= 1 ? Eval(s.SteerLimitCurve, CurrentSpeed, 1f) : 1f;
        // Driver input is added to the counter-steer and then clamped. With help 16, limit 0.5 and
        // a maximum of 25, full input one way gives 28.5, cut to 25, and the other way 3.5.
        float target = Maths.Clamp(help + limit * h * s.MaxSteerAngle, -s.MaxSteerAngle, s.MaxSteerAngle);

        Curve? rateCurve = s.SteerChangeSpeedToVelocity;
        if (driftHelp)
        {
            // Judges the movement made in the last step, so it must come before PrevSteerAngle is
            // overwritten. A steering that stood still counts as not moving towards the travel
            // direction.
            bool towards = (PrevSteerAngle > CurrentSteerAngle && CurrentSteerAngle > va) || (PrevSteerAngle < CurrentSteerAngle && CurrentSteerAngle < va);
            if (!towards) rateCurve = s.SteerChangeSpeedFromVelocity;
        }
        float rate = Eval(rateCurve, MathF.Abs(va - CurrentSteerAngle), 0f);

        PrevSteerAngle = CurrentSteerAngle;
        // The speed limit also slows the steering rate, not just the target angle.
        CurrentSteerAngle = Maths.MoveTowards(CurrentSteerAngle, target, limit * rate * dt);
        // The follow part is added after the rate-limited move, so it takes effect at once; the
        // clamp keeps the sum within the steering range.
        CurrentSteerAngle = Maths.Clamp(CurrentSteerAngle + follow, -s.MaxSteerAngle, s.MaxSteerAngle);

        var wheels = SteeringWheels;
        for (int i = 0; i < wheels.Length; i++) wheels[i].SetSteerAngle(CurrentSteerAngle);
    }

    /// <summary>Yaw help on the body while drifting: drift resistance, hand-brake rotation and the
    /// drift-angle limit, written straight into the angular velocity.</summary>
    private void YawHelp(float dt)
    {
        var s = Steer;
        var v = RB.AngularVelocity;
        float h = HorizontalControl;
        float va = VelocityAngle;
        float absVa = MathF.Abs(va);
        float speedShare = s.MaxSpeedForMaxAngularHelp > 0f ? Maths.Clamp01(CurrentSpeed / s.MaxSpeedForMaxAngularHelp) : 1f;
        float baseHelp = h * speedShare * dt;

        float added = 0f;
        // Applies when the driver steers to the same side as the drift angle; zero input passes
        // the test but adds nothing, because baseHelp is then 0.
        if (h * va >= 0f && absVa < 150f)
        {
            // Positive when yaw rate and drift angle have opposite signs, so one curve serves
            // drifts to both sides. The help grows with the drift angle and is complete from 60
            // degrees.
            float q = va < 0f ? v.Y : -v.Y;
            added = baseHelp * Eval(s.DriftResistanceCurve, q, 0f) * MathF.Min(1f, absVa / 60f);
        }
        if (InHandBrake) added += baseHelp * Eval(s.HandBrakeAngularHelpCurve, -MathF.Abs(v.Y), 0f);

        if (s.DriftLimitAngle > 0f && v.Y * -va > 0f)
        {
            var wheels = Wheels;
            int grounded = 0;
            for (int i = 0; i < wheels.Length; i++) if (wheels[i].IsGrounded) grounded++;
            // With a limit angle of 60, f is 1 at 30 degrees, 0.5 at 45 and 0 at 60.
            float f = Maths.InverseLerp(s.DriftLimitAngle, s.DriftLimitAngle * 0.5f, absVa);
            float share = wheels.Length > 0 ? (float)grounded / wheels.Length : 0f;
            // Damps gradually and by the share of grounded wheels, so an airborne car keeps its
            // spin. At f 0.5, all wheels down and a 0.02 s step, the yaw rate loses a tenth.
            v.Y = Maths.Lerp(v.Y, v.Y * f, dt * share * 10f);
        }

        // The help was computed from the yaw rate before damping and is added afterwards, so the
        // drift limit does not reduce it in this step.
        RB.AngularVelocity = new Vector3(v.X, v.Y + added, v.Z);
    }
}
