/*
 * Drives single wheels of a hatchback and reads the results from the Wheel and from the
 * PhysicsWheel beneath it. Most checks pass a made-up contact from HitOn straight to Wheel.Step,
 * so slip, surface and time step are exact and no simulation has to run. Surface supplies the
 * collider from which the wheel finds its ground type. Where real contact matters, the fixture
 * settles the car on its floor or lifts it off. Commands such as SetBrakeTorque only store a
 * target, which the following Step carries to the physics wheel.
 */
using System.Numerics;
using Rollwerk.Content;
using Rollwerk.Engine;
using Rollwerk.Game;

namespace Rollwerk.Game.Tests.Vehicles;

public class WheelTests
{
    /// <summary>
    /// A contact on the given collider with an upright normal. The wheel finds its surface through
    /// Collider, so that must never be left out for a grounded step.
    /// </summary>
    private static WheelHit HitOn(Collider c, float forwardSlip, float sidewaysSlip = 0f) =>
        new() { Point = c.Transform.Position, Normal = Vector3.UnitY, ForwardSlip = forwardSlip, SidewaysSlip = sidewaysSlip, Collider = c };

    /// <summary>
    /// A null type leaves out the ground entity, which makes the surface unmarked.
    /// </summary>
    private static Collider Surface(string name, GroundType? type)
    {
        var o = new SceneObject(name);
        var box = o.AddComponent<BoxCollider>();
        if (type is { } t) o.AddComponent<ObjectGroundEntity>().GroundType = t;
        return box;
    }

    /// <summary>
    /// Sideways grip is whole up to a normalised forward slip of 1, falls in a straight line to 30
    /// % at 2 and stays there beyond. At 1.5 on ice the sideways stiffness is 0.15 × 0.65 = 0.0975,
    /// while the forward stiffness keeps the full 0.15.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 1f)]    // full sideways grip
    [InlineData(1.5f, 0.65f)] // 0.3 + 0.7 × 0.5
    [InlineData(2.5f, 0.3f)]  // 30 % left
    public void GripFollowsTheSurfaceAndSpinCostsSidewaysGrip(float normalised, float sidewaysShare)
    {
        using var f = new VehicleFixture();
        var (car, _) = f.Car(Cars.Hatchback, Vector3.Zero);
        var w = car.Wheels[0];
        // Slip is normalised by the curve's extremum, so scaling by it here hits the wanted ratio
        // whatever the car's friction settings are.
        float extremum = w.PhysicsWheel.ForwardFriction.ExtremumSlip;
        float forwardSlip = normalised * extremum;
        var ice = Surface("ice", GroundType.Iced);
        var hit = HitOn(ice, -forwardSlip, 0.1f);
        w.Step(true, in hit, 0.02f);
        // One 0.02 s step closes half the gap from 0, and the negative reading comes out as a
        // positive slip.
        Assert.Equal(forwardSlip * 0.5f, w.CurrentForwardSlip, 5);
        // After 40 more halvings the remaining gap is negligible, so the smoothed slip can be
        // compared with the target.
        for (int i = 0; i < 40; i++) w.Step(true, in hit, 0.02f);
        Assert.Equal(normalised, w.ForwardSlipNormalized, 3);
        Assert.Same(GroundDetection.GetGroundConfig(GroundType.Iced), w.CurrentGroundConfig);
        var pw = w.PhysicsWheel;
        Assert.Equal(0.15f, pw.ForwardFriction.Stiffness, 5);
        Assert.Equal(0.15f * sidewaysShare, pw.SidewaysFriction.Stiffness, 3);
        // Everything else on the curves stays as authored.
        Assert.Equal(Cars.Hatchback.SidewaysFriction.ExtremumValue, pw.SidewaysFriction.ExtremumValue);

        // Unmarked ground is the default surface.
        var plain = Surface("plain", null);
        var h2 = HitOn(plain, 0f);
        w.Step(true, in h2, 0.02f);
        Assert.Same(w.DefaultGroundConfig, w.CurrentGroundConfig);
        Assert.Equal(GroundType.Asphalt, w.CurrentGroundConfig!.GroundType);
    }

    /// <summary>
    /// Each step closes BrakeSpeed × 0.02 of the gap to the command. At 2 that is 0.04: first 40 of
    /// 1000, then 0.04 × 960 more, giving 78.4. At 80 the share would be 1.6, and without the cap
    /// the torque would overshoot to 1600.
    /// </summary>
    [Theory]
    [InlineData(2f, 40f, 78.4f)]   // a fresh wheel's rate: 4 % of the gap per 0.02 s step
    [InlineData(25f, 500f, 750f)]  // half the gap per step
    [InlineData(80f, 1000f, 1000f)] // a share above 1 is capped: the command at once
    public void RisingBrakeIsSmoothedAndReleasedAtOnce(float brakeSpeed, float first, float second)
    {
        using var f = new VehicleFixture();
        // Ties the first data row to the default, so changing the default BrakeSpeed fails here.
        Assert.Equal(2f, SceneObject.CreateTemplate("fresh").AddComponent<Wheel>().BrakeSpeed);
        var (car, _) = f.Car(Cars.Hatchback, Vector3.Zero);
        var w = car.Wheels[0];
        w.MaxBrakeTorque = 1000f;
        w.BrakeSpeed = brakeSpeed;
        var hit = HitOn(Surface("road", GroundType.Asphalt), 0f);
        w.SetBrakeTorque(1f);
        w.Step(true, in hit, 0.02f);
        Assert.Equal(first, w.PhysicsWheel.BrakeTorque, 3);
        w.Step(true, in hit, 0.02f);
        Assert.Equal(second, w.PhysicsWheel.BrakeTorque, 3);
        w.SetBrakeTorque(0f);
        // Release skips the smoothing and works in an ungrounded step too, so a wheel in the air
        // does not stay braked.
        w.Step(false, default, 0.02f);
        Assert.Equal(0f, w.PhysicsWheel.BrakeTorque);
    }

    [Fact]
    public void LeavingTheGroundClearsSlipAndTravelAndCoolsTheTyre()
    {
        using var f = new VehicleFixture();
        var (car, _) = f.Car(Cars.Hatchback, Vector3.Zero);
        var w = car.Wheels[2];
        var hit = HitOn(Surface("road", GroundType.Asphalt), 1f, 0.9f);
        // Two seconds of sliding also let the smoothed slips settle. The expected heat fits a rise
        // of about 0.1 per second, the same rate at which the single airborne step below cools by
        // 0.002.
        for (int i = 0; i < 100; i++) w.Step(true, in hit, 0.02f);
        Assert.True(w.HasForwardSlip && w.HasSideSlip);
        float hot = w.WheelTemperature;
        Assert.InRange(hot, 0.19f, 0.201f);
        // Set by hand, since a made-up contact gives no known travel; the zero below then proves
        // that the step cleared it.
        w.SuspensionPos = 0.6f;
        w.Step(false, default, 0.02f);
        Assert.Equal(0f, w.CurrentForwardSlip);
        Assert.Equal(0f, w.CurrentSidewaysSlip);
        Assert.Equal(0f, w.SlipNormalized);
        Assert.Equal(0f, w.ForwardSlipNormalized);
        Assert.Equal(0f, w.SidewaysSlipNormalized);
        Assert.Equal(0f, w.SuspensionPos);
        Assert.Equal(0f, w.SuspensionPosDiff);
        Assert.Equal(hot - 0.002f, w.WheelTemperature, 5);
    }

    [Fact]
    public void CommandsReachOnlyTheWheelsTheyConcern()
    {
        using var f = new VehicleFixture();
        var (car, _) = f.Car(Cars.Hatchback, Vector3.Zero);
        var front = car.Wheels[0];
        var rear = car.Wheels[2];
        front.SteerPercent = -0.5f;
        front.SetSteerAngle(20f);
        // The angle is scaled by SteerPercent, and a negative share turns the wheel the other way:
        // 20 × −0.5 = −10.
        Assert.Equal(-10f, front.PhysicsWheel.SteerAngle);
        // A marker value: had the rear wheel taken the command in any form, even as 0, the 3 would
        // be gone.
        rear.PhysicsWheel.SteerAngle = 3f;
        rear.SetSteerAngle(20f);
        Assert.Equal(3f, rear.PhysicsWheel.SteerAngle);

        // The flag decides whether this rear wheel gets the torque; when false, 0 is written.
        rear.SetMotorTorque(300f, false);
        Assert.Equal(0f, rear.PhysicsWheel.MotorTorque);
        rear.SetMotorTorque(300f, true);
        Assert.Equal(300f, rear.PhysicsWheel.MotorTorque);

        front.SetBrakeTorque(0.5f);
        Assert.Equal(0.5f * front.MaxBrakeTorque, front.CommandedBrakeTorque);
        // The handbrake replaces the pedal's command instead of adding to it: the front wheel's
        // half braking drops to 0, and the rear wheel gets its full MaxBrakeTorque.
        front.SetHandBrake(true);
        Assert.Equal(0f, front.CommandedBrakeTorque);
        rear.SetHandBrake(true);
        Assert.Equal(rear.MaxBrakeTorque, rear.CommandedBrakeTorque);
    }

    [Fact]
    public void DamageWobblesTheModelAndRestoringUndoesItExactly()
    {
        using var f = new VehicleFixture();
        var (car, _) = f.Car(Cars.Hatchback, Vector3.Zero);
        var w = car.Wheels[1];
        var tyre = w.WheelView!.GetChild(0);
        var before = tyre.LocalRotation;
        // Each quarter of the initial health turns the parts 1.25 degrees about their own up axis.
        var perHit = Quat.AngleAxis(1.25f, Vector3.UnitY);
        w.SetDamage(25f);
        var once = tyre.LocalRotation;
        Assert.True(Quat.Angle(before * perHit, once) < 0.01f, $"first hit: {Quat.Angle(before, once)} degrees");
        w.SetDamage(25f);
        // Hits add up: the second turn is applied to the already turned part, about its own axis,
        // which makes 2.5 degrees in all.
        Assert.True(Quat.Angle(once * perHit, tyre.LocalRotation) < 0.01f, $"second hit: {Quat.Angle(once, tyre.LocalRotation)} degrees");
        Assert.Equal(50f, w.Health);
        Assert.Equal(2.5f, Quat.Angle(before, tyre.LocalRotation), 2);
        w.RestoreObject();
        Assert.Equal(100f, w.Health);
        // Compared without tolerance, so restoring has to put back the saved rotation; turning
        // back by the summed angle could leave a rounding error.
        Assert.Equal(before, tyre.LocalRotation);
    }

    [Fact]
    public void ADeadWheelReportsNoSlipNoGroundAndComesOffUntilRestored()
    {
        using var f = new VehicleFixture();
        var (car, _) = f.Car(Cars.Hatchback, Vector3.Zero);
        var w = car.Wheels[0];
        var view = w.WheelView!;
        var parent = view.Parent;
        f.Settle(car);
        Assert.True(w.IsGrounded);
        // Non-zero values are planted so that the zeros after death cannot be leftovers of a car
        // at rest.
        w.ForwardSlipNormalized = 1.7f;
        w.SidewaysSlipNormalized = 1.2f;

        // Far more than the initial health of 100, so a single hit kills the wheel.
        w.SetDamage(1000f);
        Assert.True(w.IsDead);
        Assert.False(w.IsGrounded);
        Assert.Equal(0f, w.ForwardSlipNormalized);
        Assert.Equal(0f, w.SidewaysSlipNormalized);
        Assert.False(w.Enabled);
        Assert.False(w.PhysicsWheel.Enabled);
        Assert.Null(view.Parent);
        // The detached model becomes a body of its own, with the wheel's mass and its mesh
        // collider switched on. Restoring must undo all of it, or the refitted model would keep
        // simulating separately from the car.
        var loose = view.SceneObject.GetComponent<RigidBody>();
        Assert.NotNull(loose);
        Assert.Equal(w.PhysicsWheel.Mass, loose!.Mass);
        Assert.True(view.SceneObject.GetComponentInChildren<MeshCollider>(true)!.Enabled);

        w.RestoreObject();
        Assert.True(w.Enabled && w.PhysicsWheel.Enabled);
        Assert.Same(parent, view.Parent);
        Assert.Null(view.SceneObject.GetComponent<RigidBody>());
        Assert.False(view.SceneObject.GetComponentInChildren<MeshCollider>(true)!.Enabled);
        // Contact is only known again after the simulation has run, hence the steps before the
        // check.
        f.Host.Step(5, 0.02f);
        Assert.True(w.IsGrounded);
    }

    [Fact]
    public void AntiRollPushesAlongTheWheelsUpByTheTravelDifference()
    {
        using var f = new VehicleFixture();
        var (car, _) = f.Car(Cars.Hatchback, Vector3.Zero);
        var w = car.Wheels[0];
        var partner = car.Wheels[1];
        Assert.Same(partner, w.AntiRollWheel);
        car.RB.Mass = 1200f;
        w.AntiRollBar = 0.5f;
        w.SuspensionPos = 0.6f;
        partner.SuspensionPos = 0.2f;
        f.Settle(car);
        // Settling runs wheel steps, which write the suspension travel anew, so the chosen
        // difference of 0.4 has to be set again before the force is read.
        w.SuspensionPos = 0.6f;
        partner.SuspensionPos = 0.2f;
        var force = w.AntiRollForce();
        Assert.Equal(720f, Vector3.Dot(force, w.Transform.Up), 2);
        // Length and upward share are both 720, so the force has no sideways part; it is positive
        // for the wheel with the larger travel.
        Assert.Equal(720f, force.Length(), 2);
        f.Lift(car);
        Assert.Equal(Vector3.Zero, w.AntiRollForce());
    }

    [Fact]
    public void ResetClearsSlipsAndTakesTheDefaultSurface()
    {
        using var f = new VehicleFixture();
        var (car, _) = f.Car(Cars.Hatchback, Vector3.Zero);
        var w = car.Wheels[0];
        var hit = HitOn(Surface("ice", GroundType.Iced), 0.5f);
        for (int i = 0; i < 5; i++) w.Step(true, in hit, 0.02f);
        float normalised = w.ForwardSlipNormalized;
        car.ResetVehicle();
        Assert.Equal(0f, w.CurrentForwardSlip);
        Assert.Equal(0f, w.SlipNormalized);
        Assert.Same(w.DefaultGroundConfig, w.CurrentGroundConfig);
        // A reset leaves this value as it was, although the smoothed slip is cleared. Code that
        // reads it directly after a reset still sees the earlier slip.
        Assert.Equal(normalised, w.ForwardSlipNormalized);
    }

    [Fact]
    public void AWheelWithoutAVehicleRemovesItself()
    {
        using var f = new VehicleFixture();
        var o = new SceneObject("lonely");
        o.SetActive(false);
        o.AddComponent<PhysicsWheel>();
        var w = o.AddComponent<Wheel>();
        // Both components are added while the object is inactive, so the search for a car runs at
        // activation. Finding none, the wheel reports it and is gone by the time SetActive
        // returns, without a simulation step.
        o.SetActive(true);
        Assert.True(w.IsDestroyed);
        Assert.Equal(1, f.Count(LogLevel.Error, "[Wheel] Parents without CarController"));
    }
}
