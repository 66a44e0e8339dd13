using System.Numerics;
using Rollwerk.Content;
using Rollwerk.Engine;

namespace Rollwerk.Game.Tests.Vehicles;

public class CarInterpolationTests
{
    /// <summary>Records where the late-frame hooks (the chase camera's) see the car and a wheel.</summary>
    private sealed class LateProbe : Behaviour
    {
        public Transform Car = null!, Wheel = null!;
        public readonly List<Vector3> CarPos = new(), WheelPos = new();
        protected override void OnLateFrame() { CarPos.Add(Car.Position); WheelPos.Add(Wheel.Position); }
    }

    /// <summary>Shortest and longest frame-to-frame step, relative to the mean step.</summary>
    private static (float Min, float Max, float Mean) FrameSteps(List<Vector3> p)
    {
        float min = float.MaxValue, max = 0f, sum = 0f;
        for (int i = 1; i < p.Count; i++)
        {
            float d = Vector3.Distance(p[i], p[i - 1]);
            min = MathF.Min(min, d); max = MathF.Max(max, d); sum += d;
        }
        float mean = sum / (p.Count - 1);
        return (min / mean, max / mean, mean);
    }

    [Fact]
    public void DrivingCar_IsDrawnMovingEvenlyIn60HzFrames()
    {
        using var f = new VehicleFixture();
        var (car, control) = f.Car(Cars.Hatchback, Vector3.Zero);
        f.Settle(car);
        control.Acceleration = 1f;
        f.Host.Step(240, 1f / 60f);
        control.Acceleration = 0f; // coast: nearly constant speed over the few frames measured
        var probe = new SceneObject("Probe").AddComponent<LateProbe>();
        probe.Car = car.Transform;
        probe.Wheel = car.Wheels[0].WheelView!;
        f.Host.Step(31, 1f / 60f);
        float speed = car.RB.Velocity.Length();
        Assert.True(speed > 4f, $"speed {speed}");
        // Without smoothing the frames would see 0, 1 or 2 steps: relative steps of 0 to 2.4.
        var (lo, hi, mean) = FrameSteps(probe.CarPos);
        Assert.True(lo > 0.9f && hi < 1.1f, $"car frame steps {lo}..{hi} of {mean} m at {speed} m/s");
        Assert.InRange(mean * 60f, speed * 0.9f, speed * 1.1f);
        (lo, hi, _) = FrameSteps(probe.WheelPos);
        Assert.True(lo > 0.9f && hi < 1.1f, $"wheel frame steps {lo}..{hi}");
    }
}
