using System.Numerics;
using Rollwerk.Engine.Testing;
using Xunit.Abstractions;

namespace Rollwerk.Engine.Tests.Physics;

/// <summary>The wheel dynamics on the test rig, on its own small rigid body over a plane ("model") and
/// as scene objects on the engine's physics world ("world").</summary>
public sealed class WheelModelTests(ITestOutputHelper output)
{
    public static readonly TheoryData<string> Backends = new() { "model", "world" };

    [Theory]
    [MemberData(nameof(Backends))]
    public void AtRestSitsAtPredictedSagAndSettles(string backend)
    {
        using var rig = RigBase.Create(backend);
        rig.Lift(0.05f); // dropped from a little above its rest height
        rig.Run(2f);
        float predicted = WheelTestRig.Mass * RigBase.G / 4f / WheelTestRig.Spring.Spring;
        for (int i = 0; i < 4; i++)
        {
            var w = rig.Wheel(i);
            float sag = w.Compression - WheelTestRig.Spring.TargetPosition * WheelTestRig.SuspensionDistance;
            output.WriteLine($"sag {sag:F5} m, predicted {predicted:F5} m, error {(sag - predicted) / predicted * 100:F3} %");
            Assert.InRange((sag - predicted) / predicted, -0.02f, 0.02f);
        }
        output.WriteLine($"speed after 2 s {rig.Speed:E2} m/s");
        Assert.True(rig.Speed < 0.001f);
    }

    public static readonly TheoryData<string, float> SlopeCases = new()
    {
        { "model", 0f }, { "model", 180f }, { "model", 90f }, // facing uphill, downhill, across
        { "world", 0f }, { "world", 180f }, { "world", 90f },
    };

    [Theory]
    [MemberData(nameof(SlopeCases))]
    public void BrakedOnTwentyPercentSlopeDoesNotCreep(string backend, float yaw)
    {
        using var rig = RigBase.Create(backend, yaw, new Vector3(0f, 1f, -0.2f));
        rig.SetBrake(3000f);
        rig.Run(2f);
        var p0 = rig.Position;
        rig.Run(10f);
        float creep = (rig.Position - p0).Length();
        output.WriteLine($"yaw {yaw}: creep in 10 s {creep * 100:F4} cm");
        Assert.True(creep < 0.01f, $"creep {creep} m");
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public void UnbrakedOnSlopeRollsDown(string backend)
    {
        using var rig = RigBase.Create(backend, 0f, new Vector3(0f, 1f, -0.2f));
        var p0 = rig.Position;
        rig.Run(3f);
        // free wheels roll: the rig runs back down the hill at nearly g·sinθ
        float along = Vector3.Dot(rig.Position - p0, -rig.Forward);
        float expected = 0.5f * RigBase.G * MathF.Sin(MathF.Atan(0.2f)) * 9f;
        Assert.InRange(along, 0.8f * expected, 1.02f * expected);
    }

    /// <summary>Stops from 100 km/h; the brake torque comes from <paramref name="brake"/> per wheel and step.</summary>
    private static float StoppingDistance(string backend, float stiffness, Func<WheelCore, float> brake)
    {
        using var rig = RigBase.Create(backend);
        rig.SetStiffness(stiffness);
        rig.Run(1f);
        var p0 = rig.Position;
        rig.Launch(100f / 3.6f);
        for (int steps = 0; steps < 5000 && rig.Speed > 0.01f; steps++)
        {
            for (int i = 0; i < 4; i++) rig.SetBrake(i, brake(rig.Wheel(i)));
            rig.Step();
        }
        Assert.True(rig.Speed <= 0.01f);
        return (rig.Position - p0).Length();
    }

    /// <summary>Brake torque for the wheel's present load, trimmed by its slip so the tyre stays at its peak.</summary>
    internal static float PeakSlipBrake(WheelCore w)
    {
        float sn = MathF.Abs(w.ForwardSlip) / w.Forward.ExtremumSlip;
        return w.Load * w.Radius * w.Forward.ExtremumValue * w.Forward.Stiffness * Math.Clamp(1f + 0.5f * (1f - sn), 0.6f, 1.1f);
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public void BrakingFromHundredKmh(string backend)
    {
        float v = 100f / 3.6f;
        float dry = StoppingDistance(backend, 1f, PeakSlipBrake);
        float locked = StoppingDistance(backend, 1f, _ => 1e5f);
        float ice = StoppingDistance(backend, 0.2f, PeakSlipBrake);
        float lockedExpected = v * v / (2f * RigBase.G * WheelTestRig.ForwardCurve.AsymptoteValue);
        output.WriteLine($"near peak slip: {dry:F2} m (v²/2g = {v * v / (2f * RigBase.G):F2} m)");
        output.WriteLine($"locked: {locked:F2} m (expected {lockedExpected:F2} m, {(locked / lockedExpected - 1f) * 100:F1} %)");
        output.WriteLine($"ice (stiffness 0.2): {ice:F2} m = {ice / dry:F2} × dry");
        Assert.InRange(dry, 37f, 42f);
        Assert.InRange(locked, 0.9f * lockedExpected, 1.1f * lockedExpected);
        Assert.InRange(ice / dry, 4.5f, 5.5f);
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public void CircleOfFortyMetresReachesAboutOneG(string backend)
    {
        using var rig = RigBase.Create(backend);
        float best = CircleTest.Run(rig, out string log);
        output.WriteLine(log);
        Assert.InRange(best, 0.85f, 1.0f);
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public void WheelspinShowsHighSlipAndSettles(string backend)
    {
        using var rig = RigBase.Create(backend);
        rig.Run(1f);
        // rear wheels: far more torque than the tyres can carry (≈ load × radius ≈ 1000 N·m)
        rig.SetMotor(2, 2000f); rig.SetMotor(3, 2000f);
        rig.Run(0.5f);
        float during = rig.Wheel(2).ForwardSlip / rig.Wheel(2).Forward.ExtremumSlip;
        rig.SetMotor(2, 0f); rig.SetMotor(3, 0f);
        rig.Run(2.5f);
        float after = rig.Wheel(2).ForwardSlip / rig.Wheel(2).Forward.ExtremumSlip;
        output.WriteLine($"normalised forward slip under 2000 N·m: {during:F2}; 2.5 s after the torque drops: {after:F3}; speed {rig.Speed:F2} m/s");
        Assert.True(during > 1.5f);
        Assert.InRange(after, -0.1f, 0.1f);
        Assert.True(rig.Speed > 1f); // it did drive the rig forward
    }
}

/// <summary>Path-following drive around a 40 m circle with the speed raised by 0.1 m/s².</summary>
internal static class CircleTest
{
    public const float Radius = 40f;

    /// <summary>Best one-second average of lateral acceleration, in g.</summary>
    public static float Run(RigBase rig, out string log)
    {
        var sb = new System.Text.StringBuilder();
        rig.Run(0.5f);
        float v0 = 14f;
        rig.Launch(v0);
        // the circle's centre lies to the right: the rig drives clockwise seen from above
        var center = rig.Position + rig.Right * Radius;
        center.Y = 0f;
        var window = new float[50];
        int k = 0;
        float sum = 0f, best = 0f, bestSpeed = 0f, integral = 0f;
        var prevV = rig.Velocity;
        float t0 = rig.Time;
        float wheelbase = 2f * WheelTestRig.HalfWheelbase;
        for (int step = 0; step < 10000; step++)
        {
            float t = rig.Time - t0;
            var p = rig.Position;
            var rel = new Vector3(p.X - center.X, 0f, p.Z - center.Z);
            // pure pursuit towards a point 10 m ahead on the circle
            float ang = MathF.Atan2(rel.X, rel.Z) + 10f / Radius;
            var target = center + new Vector3(MathF.Sin(ang), 0f, MathF.Cos(ang)) * Radius;
            var fwd = rig.Forward;
            fwd.Y = 0f;
            fwd = Vector3.Normalize(fwd);
            var to = target - p;
            to.Y = 0f;
            float alpha = MathF.Atan2(Vector3.Cross(fwd, to).Y, Vector3.Dot(fwd, to));
            float steer = MathF.Atan(2f * wheelbase * MathF.Sin(alpha) / to.Length()) * (180f / MathF.PI);
            rig.SetSteer(0, Math.Clamp(steer, -35f, 35f));
            rig.SetSteer(1, Math.Clamp(steer, -35f, 35f));
            // speed ramp, all-wheel drive
            float speed = Vector3.Dot(rig.Velocity, fwd);
            float err = v0 + 0.1f * t - speed;
            integral += err * RigBase.Dt;
            float torque = Math.Clamp(3000f * err + 500f * integral, -2000f, 2000f);
            for (int i = 0; i < 4; i++) rig.SetMotor(i, torque / 4f);
            rig.Step();
            // lateral acceleration: horizontal acceleration across the direction of travel
            var a = (rig.Velocity - prevV) / RigBase.Dt;
            prevV = rig.Velocity;
            var vh = new Vector3(rig.Velocity.X, 0f, rig.Velocity.Z);
            var vhat = Vector3.Normalize(vh);
            var ah = new Vector3(a.X, 0f, a.Z);
            float alat = (ah - vhat * Vector3.Dot(ah, vhat)).Length();
            sum += alat - window[k];
            window[k] = alat;
            k = (k + 1) % window.Length;
            if (step >= window.Length && sum / window.Length > best) { best = sum / window.Length; bestSpeed = speed; }
            if (step % 500 == 0) sb.AppendLine($"t {t:F0} s: v {speed:F2} m/s, radius {rel.Length():F2} m, steer {steer:F2}°, lateral {sum / window.Length / RigBase.G:F3} g");
            if (MathF.Abs(rel.Length() - Radius) > 8f) break; // left the circle: past the limit
        }
        sb.Append($"best one-second lateral acceleration {best / RigBase.G:F3} g at {bestSpeed:F2} m/s");
        log = sb.ToString();
        return best / RigBase.G;
    }
}
