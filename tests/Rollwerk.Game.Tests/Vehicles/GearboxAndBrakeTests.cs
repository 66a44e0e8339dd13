/*
 * Checks single stages of the car's control code by calling them directly instead of driving. A
 * test builds a coupe through the Car helper, writes gear, engine speed, body velocity or wheel
 * slip into it, runs EngineStep, GearboxStep, BrakeStep or SteeringStep, and reads the torques,
 * gear or angle that result. Order matters: pedals are set before EngineStep, which the later
 * stages depend on, and MeasureBody follows a change of velocity. Where a test needs an exact
 * engine speed, it is written again after EngineStep.
 */
using System.Numerics;
using Rollwerk.Content;
using Rollwerk.Engine;
using Rollwerk.Game;

namespace Rollwerk.Game.Tests.Vehicles;

/// <summary>Gearbox, brakes, traction control and steering, with fixed wheel readings.</summary>
public class GearboxAndBrakeTests
{
    /// <summary>
    /// Builds the coupe with ABS fully on; edit runs after that, so a test can override the setting
    /// along with any other.
    /// </summary>
    private static (CarController Car, TestControl Control) Car(VehicleFixture f, bool automatic, Action<CarController>? edit = null) =>
        f.FlatTorqueCoupe(automatic, t => { t.Steer.ABS = 1f; edit?.Invoke(t); });

    [Fact]
    public void RatioTableAndTheEngineSpeedLimitOnTheWheels()
    {
        using var f = new VehicleFixture();
        var (car, control) = Car(f, automatic: false);
        // The table index is the gear plus one: reverse at 0, neutral at 1, first at 2. Third
        // gear, used below, is therefore 5.18.
        var expected = new[] { -11.84f, 0f, 12.95f, 7.4f, 5.18f, 3.7f };
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], car.GearRatios[i], 4);

        car.CurrentGear = 3;
        car.EngineRPM = 3000f;
        control.Acceleration = 1f;
        car.CurrentAcceleration.ToString();
        var rl = car.Wheels[2]; var rr = car.Wheels[3];
        car.EngineStep(0f);
        // Set again because EngineStep may have moved it, and the wheel speed limit checked here
        // is derived from exactly 3000 rpm.
        car.EngineRPM = 3000f;
        car.GearboxStep(0.02f);
        // The car stands still: both driven wheels get the full torque, the front wheels none.
        float full = 1f * car.CurrentMotorTorque * car.MaxMotorTorquePerWheel * 5.18f;
        Assert.True(full > 0f);
        Assert.Equal(full, rl.PhysicsWheel.MotorTorque, 2);
        Assert.Equal(full, rr.PhysicsWheel.MotorTorque, 2);
        Assert.Equal(0f, car.Wheels[0].PhysicsWheel.MotorTorque);
        // Third gear at 3000 rpm allows 579.2 wheel rpm with a margin of 77.2: a wheel at 700 rpm gets a
        // small braking torque, one at 600 rpm the full torque, one turning backwards the full torque.
        float allowed = 3000f / 5.18f, margin = 400f / 5.18f;
        // The limit plus margin is about 656.4 wheel rpm, so 700 gives a factor of 1 - 1.066, or
        // roughly -7 % of full torque. 600 rpm is over the 579 allowed but within the margin, so
        // nothing is cut.
        Assert.Equal(full * (1f - 700f / (allowed + margin)), CarController.WheelTorque(full, allowed, margin, 700f), 2);
        Assert.True(CarController.WheelTorque(full, allowed, margin, 700f) < 0f);
        Assert.Equal(full, CarController.WheelTorque(full, allowed, margin, 600f));
        Assert.Equal(full, CarController.WheelTorque(full, allowed, margin, -700f));
    }

    [Fact]
    public void UpshiftWaitsForGripAndCostsTorqueForTheShiftTime()
    {
        using var f = new VehicleFixture();
        var (car, control) = Car(f, automatic: true);
        car.CurrentGear = 2;
        car.EngineRPM = 6600f;
        control.Acceleration = 1f;
        car.EngineStep(0f);
        car.EngineRPM = 6600f;
        // One driven wheel close to its grip limit is enough to hold second gear, although the
        // engine speed already calls for third.
        car.Wheels[2].ForwardSlipNormalized = 0.95f;
        car.GearboxStep(0.02f);
        Assert.Equal(2, car.CurrentGear);

        // Nothing but the slip changes, so the upshift that follows is due to regained grip.
        car.Wheels[2].ForwardSlipNormalized = 0.5f;
        car.GearboxStep(0.02f);
        Assert.Equal(3, car.CurrentGear);
        Assert.True(car.InChangeGear);
        // Low enough that no further upshift is due when the change ends, and high enough to stay
        // in third: second gear would need 4500 × 7.4 / 5.18, about 6430 rpm.
        car.EngineRPM = 4500f;
        car.GearboxStep(0.02f);
        Assert.All(car.DrivenWheels, w => Assert.Equal(0f, w.PhysicsWheel.MotorTorque));
        // Starts at 1 because one step of the running change has already been taken above.
        int steps = 1;
        while (car.InChangeGear && steps < 100) { car.GearboxStep(0.02f); steps++; }
        // A change of 0.3 s is 15 steps of 0.02 s; the sixteenth allows for rounding in the
        // countdown.
        Assert.InRange(steps, 15, 16);
        Assert.Equal(3, car.CurrentGear);
        car.GearboxStep(0.02f);
        Assert.True(car.DrivenWheels[0].PhysicsWheel.MotorTorque > 0f);
    }

    [Fact]
    public void ADeadDrivenWheelDoesNotBlockUpshiftsOrTractionControl()
    {
        using var f = new VehicleFixture();
        var (car, control) = Car(f, automatic: true, t => t.Steer.TCS = 1f);
        var dead = car.Wheels[2];
        // A slip of 3 on a working wheel would hold the gear and cut the torque to nothing, so
        // both results below depend on the destroyed wheel being left out.
        dead.ForwardSlipNormalized = 3f;
        dead.SetDamage(1000f);
        car.CurrentGear = 2;
        control.Acceleration = 1f;
        car.EngineStep(0.02f);
        // 1 means that no torque is taken away.
        Assert.Equal(1f, car.TCSMultiplayer);
        car.EngineRPM = 6600f;
        car.GearboxStep(0.02f);
        Assert.Equal(3, car.CurrentGear);
    }

    /// <summary>
    /// Going from fourth to third multiplies engine speed by 5.18 / 3.7 = 1.4. From 4000 rpm that
    /// gives 5600, which is accepted; from 4400 it gives 6160, which is too close to the shift
    /// point, so fourth stays.
    /// </summary>
    [Theory]
    [InlineData(4000f, 3)]
    [InlineData(4400f, 4)]
    public void DownshiftWhenTheLowerGearStaysBelowTheShiftPoint(float rpm, int gear)
    {
        using var f = new VehicleFixture();
        var (car, control) = Car(f, automatic: true);
        car.CurrentGear = 4;
        car.RB.Velocity = new Vector3(0, 0, 20);
        // Takes over the velocity just written, so the gearbox sees a car moving at 20 m/s and not
        // one at rest.
        car.MeasureBody();
        control.Acceleration = 1f;
        car.EngineStep(0f);
        car.EngineRPM = rpm;
        car.GearboxStep(0.02f);
        Assert.Equal(gear, car.CurrentGear);
    }

    [Fact]
    public void ManualShiftsAreIgnoredDuringAShiftAndBeyondTheEnds()
    {
        using var f = new VehicleFixture();
        var (car, control) = Car(f, automatic: false, t => t.Gearbox.HasRGear = false);
        var raised = new List<int>();
        car.OnChangeGearAction += raised.Add;
        car.NextGear();
        // Comes while the first change is still running, so it has no effect and raises no event.
        car.NextGear();
        Assert.Equal(1, car.CurrentGear);
        // Ends the change by hand; otherwise the next call would be refused for that reason and
        // not for being in top gear.
        car.GearChangeTimeLeft = 0f;
        car.CurrentGear = 4;
        car.NextGear();
        Assert.Equal(4, car.CurrentGear);
        car.CurrentGear = 0;
        car.PrevGear();
        Assert.Equal(-1, car.CurrentGear);
        // Assigning CurrentGear raises the event too, which is where 4 and 0 come from. The
        // refused calls, during the change and in top gear, add nothing.
        Assert.Equal(new[] { 1, 4, 0, -1 }, raised);
        Assert.Equal(0.2f, car.GearChangeTimeLeft, 5);
        // With the change ended, the missing torque below cannot come from shifting: with HasRGear
        // off, gear -1 can be selected but drives nothing, even at full throttle.
        car.GearChangeTimeLeft = 0f;
        control.Acceleration = 1f;
        car.EngineStep(0.02f);
        car.GearboxStep(0.02f);
        Assert.All(car.DrivenWheels, w => Assert.Equal(0f, w.PhysicsWheel.MotorTorque));

        // A manual car neither shifts on engine speed nor selects gears with the pedals.
        car.CurrentGear = 0;
        control.Acceleration = 1f; control.BrakeReverse = 0f;
        // Above the speed at which the automatic car shifts up in the tests before, so a gear
        // change here would show automatic behaviour leaking into the manual box.
        car.EngineRPM = 6700f;
        car.EngineStep(0.02f);
        car.GearboxStep(0.02f);
        Assert.Equal(0, car.CurrentGear);
    }

    [Fact]
    public void ArcadeReverseSwapsThePedalsUntilReleased()
    {
        using var f = new VehicleFixture();
        var (car, control) = Car(f, automatic: true);
        control.BrakeReverse = 1f;
        // The brake pedal at standstill selects reverse in this step; the swapped pedals are
        // checked after a second one, which begins with reverse already in.
        car.Step(0.02f);
        Assert.Equal(-1, car.CurrentGear);
        car.Step(0.02f);
        Assert.Equal(1f, car.CurrentAcceleration);
        Assert.Equal(0f, car.CurrentBrake);
        // Reverse has a negative ratio, so driving backwards shows as negative motor torque.
        Assert.All(car.DrivenWheels, w => Assert.True(w.PhysicsWheel.MotorTorque < 0f));

        control.BrakeReverse = 0f;
        // Releasing the pedal drops to neutral first, so going forwards again takes one more step
        // with the throttle pressed.
        car.Step(0.02f);
        Assert.Equal(0, car.CurrentGear);
        control.Acceleration = 0.5f;
        car.Step(0.02f);
        Assert.Equal(1, car.CurrentGear);
        // Selecting a gear with the pedals from neutral starts no timed change, so the car can
        // pull away without a gap in torque.
        Assert.False(car.InChangeGear);
    }

    [Fact]
    public void AbsReleasesOnlyTheWheelOverItsThreshold()
    {
        using var f = new VehicleFixture();
        var (car, control) = Car(f, automatic: false);
        car.RB.Velocity = new Vector3(0, 0, 20);
        car.MeasureBody();
        control.BrakeReverse = 0.8f;
        car.EngineStep(0.02f);
        var w = car.Wheels;
        // One wheel is put over the ABS threshold and three stay under it, so a release applied to
        // the whole axle or car would fail the checks.
        w[0].ForwardSlipNormalized = 1.7f;
        for (int i = 1; i < 4; i++) w[i].ForwardSlipNormalized = 0.9f;
        car.BrakeStep();
        Assert.True(car.ABSIsActive);
        Assert.Equal(0f, w[0].CommandedBrakeTorque);
        for (int i = 1; i < 4; i++) Assert.Equal(0.8f * w[i].MaxBrakeTorque, w[i].CommandedBrakeTorque, 3);

        // Same slips and same pedal with ABS off: the sliding wheel now gets its full share, which
        // shows that the release came from ABS.
        car.Steer.ABS = 0f;
        car.BrakeStep();
        Assert.False(car.ABSIsActive);
        Assert.Equal(0.8f * w[0].MaxBrakeTorque, w[0].CommandedBrakeTorque, 3);
    }

    [Fact]
    public void HandBrakeOverridesTheFootBrakeAndBothPedalsMakeABrakeStand()
    {
        using var f = new VehicleFixture();
        var (car, control) = Car(f, automatic: false);
        var w = car.Wheels;
        control.BrakeReverse = 1f;
        control.HandBrake = true;
        car.EngineStep(0.02f);
        car.BrakeStep();
        // The foot brake is fully pressed, yet the front wheels get nothing: while the hand brake
        // is on, it alone decides the torques.
        Assert.Equal(0f, w[0].CommandedBrakeTorque);
        Assert.Equal(w[2].MaxBrakeTorque, w[2].CommandedBrakeTorque);

        control.HandBrake = false;
        control.Acceleration = 1f;
        // At 3 m/s both pedals hold the front wheels and leave the driven rear ones free to spin;
        // at 5 m/s, further down, the rear brakes work again. The limit lies between the two.
        car.RB.Velocity = new Vector3(0, 0, 3);
        car.MeasureBody();
        car.EngineStep(0.02f);
        car.BrakeStep();
        Assert.Equal(w[0].MaxBrakeTorque, w[0].CommandedBrakeTorque);
        Assert.Equal(0f, w[2].CommandedBrakeTorque);

        car.RB.Velocity = new Vector3(0, 0, 5);
        car.MeasureBody();
        // The pedals have not changed since the last EngineStep, so the brake stage alone is
        // enough to pick up the new speed.
        car.BrakeStep();
        Assert.Equal(w[2].MaxBrakeTorque, w[2].CommandedBrakeTorque);
    }

    /// <summary>
    /// The rows cover a partial cut, a throttle too light for any cut, slip below the limit, and
    /// slip high enough to remove all torque.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.2f, 0.6f)]
    [InlineData(0.1f, 1.2f, 1f)]
    [InlineData(1f, 0.9f, 1f)]
    [InlineData(1f, 1.6f, 0f)]
    public void TractionControlFactorFromTheDrivenWheelsSlip(float throttle, float slip, float factor)
    {
        using var f = new VehicleFixture();
        var (car, control) = Car(f, automatic: false, t => t.Steer.TCS = 1f);
        // All driven wheels get the same slip, so the expected factor does not depend on how their
        // readings are combined.
        foreach (var w in car.DrivenWheels) w.ForwardSlipNormalized = slip;
        car.Wheels[0].ForwardSlipNormalized = 5f; // a front wheel is not driven and does not count
        control.Acceleration = throttle;
        car.EngineStep(0.02f);
        Assert.Equal(factor, car.TCSMultiplayer, 4);
    }

    [Fact]
    public void DriftHelpCounterSteersWithinTheSteeringRange()
    {
        using var f = new VehicleFixture();
        // At 40 degrees of drift an intensity of 0.8 asks for 32 degrees, more than the 25
        // allowed, so the result has to stop at the limit.
        var (car, control) = Car(f, automatic: false, t => { t.Steer.MaxSteerAngle = 25f; t.Steer.HelpDriftIntensity = 0.8f; });
        car.CurrentGear = 2;
        // Travelling 40 degrees to the right of the heading at 10 m/s.
        car.RB.Velocity = new Vector3(MathF.Sin(40f * Maths.Deg2Rad), 0, MathF.Cos(40f * Maths.Deg2Rad)) * 10f;
        f.Lift(car);
        car.RB.AngularVelocity = Vector3.Zero;
        car.MeasureBody();
        // Two seconds of steering let the angle travel all the way to its limit. No steering input
        // is given, so the movement comes from the drift help.
        for (int i = 0; i < 100; i++) { car.SteeringStep(0.02f); car.MeasureBody(); }
        Assert.Equal(25f, car.SteerAngle, 3);
        Assert.Equal(25f, car.Wheels[0].PhysicsWheel.SteerAngle, 3);
        // Steering wheels in the air: no yaw help reached the body.
        Assert.Equal(Vector3.Zero, car.RB.AngularVelocity);
    }

    [Fact]
    public void ReversingUsesTheFullSteeringRange()
    {
        using var f = new VehicleFixture();
        var (car, control) = Car(f, automatic: false, t => t.Steer.MaxSteerAngle = 30f);
        car.CurrentGear = -1;
        car.RB.Velocity = new Vector3(0, 0, -15f);
        car.MeasureBody();
        control.Horizontal = 1f;
        // The steering angle moves gradually, so it gets 4 s to arrive before it is compared.
        for (int i = 0; i < 200; i++) car.SteeringStep(0.02f);
        Assert.Equal(30f, car.SteerAngle, 3);
        car.CurrentGear = 2;
        car.RB.Velocity = new Vector3(0, 0, 15f);
        car.MeasureBody();
        car.MeasureBody();
        for (int i = 0; i < 200; i++) car.SteeringStep(0.02f);
        // Going forwards at the same 15 m/s, the curve reduces the range; reversing above left it
        // at the full 30 degrees.
        Assert.Equal(30f * car.Steer.SteerLimitCurve!.Evaluate(15f), car.SteerAngle, 2);
    }

    [Fact]
    public void DriftLimitDampsTheYawRateTurningBackTowardsStraight()
    {
        using var f = new VehicleFixture();
        var (car, control) = Car(f, automatic: false, t =>
        {
            t.Steer.DriftLimitAngle = 60f;
            // Both curves are set to zero so that no other yaw help mixes with the damping
            // measured here.
            t.Steer.DriftResistanceCurve = Curve.Constant(0f);
            t.Steer.HandBrakeAngularHelpCurve = Curve.Constant(0f);
        });
        car.CurrentGear = 2;
        // Facing exactly along +z makes the angle between heading and velocity the 45 degrees
        // built into the velocity.
        car.Transform.Rotation = Quaternion.Identity;
        car.RB.Velocity = new Vector3(MathF.Sin(45f * Maths.Deg2Rad), 0, MathF.Cos(45f * Maths.Deg2Rad)) * 10f;
        car.MeasureBody();
        Assert.Equal(45f, car.VelocityAngle, 3);
        car.RB.AngularVelocity = new Vector3(0, -1f, 0);
        car.SteeringStep(0.02f);
        // With the velocity angle at +45 degrees, a negative yaw rate loses a tenth in one step,
        // while the positive one set next is left unchanged. No physics step runs in between, so
        // the difference comes from SteeringStep.
        Assert.Equal(-0.9f, car.RB.AngularVelocity.Y, 4);
        // Turning further into the drift angle is not damped.
        car.RB.AngularVelocity = new Vector3(0, 1f, 0);
        car.SteeringStep(0.02f);
        Assert.Equal(1f, car.RB.AngularVelocity.Y, 4);
    }

    [Fact]
    public void BothPedalsAtStandstillTurnTheCarOnTheSpot()
    {
        using var f = new VehicleFixture();
        var (car, control) = Car(f, automatic: false);
        car.CurrentGear = 1;
        // Starting from zero makes the final yaw rate equal to what the single steering step adds.
        car.RB.AngularVelocity = Vector3.Zero;
        control.Acceleration = 1f; control.BrakeReverse = 1f; control.Horizontal = 1f;
        // Has to come before SteeringStep, which works with the pedal values taken over here.
        car.EngineStep(0.02f);
        car.SteeringStep(0.02f);
        // The gain scales with the 0.02 s step, so the same formula with another step length would
        // give a proportionally different yaw rate.
        float expected = 0.02f * car.Steer.HandBrakeAngularHelpCurve!.Evaluate(0f) * 5f;
        Assert.Equal(expected, car.RB.AngularVelocity.Y, 5);
        Assert.True(expected > 0f);
    }
}
