using System.Numerics;
using Rollwerk.Engine.Testing;
using Xunit.Abstractions;

namespace Rollwerk.Engine.Tests.Physics;

/// <summary>The wheel dynamics on the self-contained rig (its own small rigid body and a plane).</summary>
public sealed class WheelModelTests(ITestOutputHelper output)
{
    [Fact]
    public void AtRestSitsAtPredictedSagAndSettles()
    {
        var rig = new WheelRig();
        rig.Position += Vector3.UnitY * 0.05f; // drop it a little
        rig.Run(2f);
        float predicted = WheelTestRig.PredictedCompression(WheelRig.G) - WheelTestRig.Spring.TargetPosition * WheelTestRig.SuspensionDistance;
        foreach (var w in rig.Wheels)
        {
            float sag = w.Compression - WheelTestRig.Spring.TargetPosition * WheelTestRig.SuspensionDistance;
            output.WriteLine($"sag {sag:F5} predicted {predicted:F5} err {(sag - predicted) / predicted * 100:F3} %");
            Assert.InRange((sag - predicted) / predicted, -0.02f, 0.02f);
        }
        output.WriteLine($"speed after 2 s {rig.Speed:E2} ang {rig.AngularVelocity.Length():E2}");
        Assert.True(rig.Speed < 0.001f);
    }
}

public sealed class WheelModelExplore(ITestOutputHelper output)
{
    [Theory]
    [InlineData(0f)]
    [InlineData(180f)]
    [InlineData(90f)]
    public void Slope(float yaw)
    {
        // 20 % slope rising along +z
        var n = Vector3.Normalize(new Vector3(0f, 1f, -0.2f));
        var rig = new WheelRig(yaw, n);
        rig.SetBrake(3000f);
        rig.Run(2f);
        var p0 = rig.Position;
        rig.Run(10f);
        output.WriteLine($"yaw {yaw} creep {(rig.Position - p0).Length() * 100:F4} cm v {rig.Speed:E2} slip {rig.Wheels[0].ForwardSlip:F4} {rig.Wheels[0].SidewaysSlip:F4}");
    }

    [Theory]
    [InlineData(1f, 0)]
    [InlineData(1f, 1)]
    [InlineData(0.2f, 0)]
    [InlineData(1f, 2)]
    [InlineData(1f, 3)]
    [InlineData(0.2f, 3)]
    public void Braking(float stiffness, int mode)
    {
        var rig = new WheelRig();
        rig.SetStiffness(stiffness);
        rig.Run(1f);
        var p0 = rig.Position;
        rig.Launch(100f / 3.6f);
        int steps = 0;
        while (rig.Speed > 0.05f && steps < 3000)
        {
            foreach (var w in rig.Wheels)
            {
                if (mode == 1) w.BrakeTorque = 1e5f;
                else
                {
                    float sn = MathF.Abs(w.ForwardSlip) / w.Forward.ExtremumSlip;
                    float c = mode == 0 ? (sn > 1f ? 0.85f : 0.98f) : mode == 2 ? 1f : Math.Clamp(1f + 0.5f * (1f - sn), 0.6f, 1.1f);
                    w.BrakeTorque = w.Load * w.Radius * w.Forward.Stiffness * c;
                }
            }
            rig.Step();
            steps++;
            if (steps % 10 == 0 && mode == 3 && stiffness == 1f) output.WriteLine($"t {steps*0.02f:F2} v {rig.Speed:F2} sn {rig.Wheels[0].ForwardSlip/0.4f:F2} {rig.Wheels[2].ForwardSlip/0.4f:F2} load {rig.Wheels[0].Load:F0} {rig.Wheels[2].Load:F0} fx {rig.Wheels[0].ForwardForce:F0} {rig.Wheels[2].ForwardForce:F0}");
        }
        output.WriteLine($"k {stiffness} mode {mode} dist {(rig.Position - p0).Length():F2} m time {steps * 0.02f:F2} s");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Circle(int drive)
    {
        const float R = 40f;
        var rig = new WheelRig(0f);
        // start on the circle around (R, 0, 0), heading +z, turning right (clockwise seen from above)
        rig.Run(0.5f);
        float v0 = 14f;
        rig.Launch(v0);
        var center = new Vector3(R, 0f, 0f);
        var hist = new float[50];
        int k = 0; float sum = 0f, best = 0f; float bestV = 0; float t0 = rig.Time;
        var prevV = rig.Velocity;
        float integ = 0f;
        for (int step = 0; step < 8000; step++)
        {
            float t = rig.Time - t0;
            float vTarget = v0 + 0.1f * t;
            // pure pursuit towards a point ahead on the circle
            var p = rig.Position; var rel = new Vector3(p.X - center.X, 0f, p.Z - center.Z);
            float ang = MathF.Atan2(rel.X, rel.Z);
            float look = 10f;
            float angAhead = ang + look / R; // clockwise: angle increases? check sign below
            var target = center + new Vector3(MathF.Sin(angAhead) * R, 0f, MathF.Cos(angAhead) * R);
            var fwd = rig.Forward; fwd.Y = 0; fwd = Vector3.Normalize(fwd);
            var to = target - p; to.Y = 0; 
            float alpha = MathF.Atan2(Vector3.Dot(Vector3.Cross(fwd, to), Vector3.UnitY), Vector3.Dot(fwd, to));
            // positive alpha: target to the left (cross(fwd,to).y > 0 means ... )
            float L = 2f * WheelTestRig.HalfWheelbase;
            float delta = MathF.Atan(2f * L * MathF.Sin(alpha) / to.Length()) * 180f / MathF.PI;

            delta = Math.Clamp(delta, -35f, 35f);
            rig.Steer[0] = rig.Steer[1] = delta;
            float speed = Vector3.Dot(rig.Velocity, fwd);
            float err = vTarget - speed;
            integ += err * 0.02f;
            float torque = Math.Clamp(3000f * err + 500f * integ, -2000f, 2000f);
            for (int i = 0; i < 4; i++) rig.Wheels[i].MotorTorque = (drive == 1 && i < 2) ? 0f : torque / (drive == 1 ? 2 : 4);
            rig.Step();
            var a = (rig.Velocity - prevV) / WheelRig.Dt; prevV = rig.Velocity;
            var vh = rig.Velocity; vh.Y = 0; var vhat = Vector3.Normalize(vh);
            var ah = a; ah.Y = 0; var alat = ah - vhat * Vector3.Dot(ah, vhat);
            sum += alat.Length() - hist[k]; hist[k] = alat.Length(); k = (k + 1) % 50;
            if (step >= 50 && sum / 50 > best) { best = sum / 50; bestV = speed; }
            if (step % 250 == 0) output.WriteLine($"t {t:F1} v {speed:F2} r {rel.Length():F2} delta {delta:F2} alat {sum/50/9.81f:F3} slipF {rig.Wheels[0].SidewaysSlip:F3} slipR {rig.Wheels[2].SidewaysSlip:F3} roll {MathF.Asin(Vector3.Dot(rig.Right, Vector3.UnitY))*57.3f:F1}");
            if (step % 500 == 0) for (int i = 0; i < 4; i++) { var w = rig.Wheels[i]; output.WriteLine($"   w{i} N {w.Load:F0} sx {w.ForwardSlip:F3} sy {w.SidewaysSlip:F3} Fx {w.ForwardForce:F0} Fy {w.SidewaysForce:F0} rpm {w.Rpm:F0}"); }
            if (MathF.Abs(rel.Length() - R) > 8f) break;
        }
        output.WriteLine($"drive {drive} best lateral {best / 9.81f:F3} g at {bestV:F2}");
    }
}