using System.Numerics;
using Rollwerk.Content;
using Rollwerk.Engine;
using Rollwerk.Game;

namespace Rollwerk.Game.Tests.Vehicles;

/// <summary>A control source whose pedals and switches a test sets directly.</summary>
public sealed class TestControl : ICarControl
{
    public float Acceleration { get; set; }
    public float BrakeReverse { get; set; }
    public float Horizontal { get; set; }
    public float Pitch { get; set; }
    public bool HandBrake { get; set; }
    public bool Boost { get; set; }
}

/// <summary>Shared set-up of the vehicle tests: content, log capture, cars and fake wheel readings.</summary>
public sealed class VehicleFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly List<(LogLevel Level, string Message)> Lines = new();

    public VehicleFixture()
    {
        Host = new HeadlessHost();
        B.ResetCache();
        GameContent.Register();
        Log.ToConsole = false;
        Log.LineWritten += OnLine;
    }

    private void OnLine(LogLevel level, string message, EngineObject? context) => Lines.Add((level, message));

    public int Count(LogLevel level, string message) => Lines.Count(l => l.Level == level && l.Message == message);

    /// <summary>The scene's ground detection, made from the default template.</summary>
    public GroundDetection Ground()
    {
        var cfg = GroundDetection.GetDefaultGroundConfig;
        Assert.NotNull(cfg);
        return GroundDetection.Instance!;
    }

    /// <summary>A car from a description, with the test control installed; <paramref name="edit"/> may
    /// change the template's settings before it is copied.</summary>
    /// <summary>A settled coupé with the default engine record (a flat torque curve of 1), a four-speed
    /// box (3.5, 2, 1.4, 1; final 3.7; reverse 3.2), traction control off and the engine started.</summary>
    public (CarController Car, TestControl Control) FlatTorqueCoupe(bool automatic, Action<CarController>? edit = null)
    {
        var (car, control) = Car(Cars.Coupe, Vector3.Zero, t =>
        {
            t.Engine = new EngineConfig { MotorTorqueFromRpmCurve = Curve.Constant(1f) };
            t.Gearbox.AutomaticGearBox = automatic;
            t.Gearbox.GearsRatio = new[] { 3.5f, 2f, 1.4f, 1f };
            t.Gearbox.MainRatio = 3.7f;
            t.Gearbox.ReversGearRatio = 3.2f;
            t.Steer.TCS = 0f;
            t.StartEngineInAwake = true;
            edit?.Invoke(t);
        });
        Settle(car);
        return (car, control);
    }

    public (CarController Car, TestControl Control) Car(CarDescription d, Vector3 position, Action<CarController>? edit = null)
    {
        Ground();
        var template = CarBuilder.Build(d);
        var tc = template.GetComponent<CarController>()!;
        edit?.Invoke(tc);
        var obj = EngineObject.Instantiate(template, position, Quaternion.Identity);
        var car = obj.GetComponent<CarController>()!;
        var control = new TestControl();
        car.CarControl = control;
        return (car, control);
    }

    /// <summary>A flat floor whose top is at y = 0 (made once).</summary>
    public void Floor()
    {
        if (SceneObject.Find("Floor") is not null) return;
        var o = new SceneObject("Floor");
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(400f, 1f, 400f);
        box.Center = new Vector3(0f, -0.5f, 0f);
    }

    /// <summary>Lets the car settle on the floor until every wheel touches it.</summary>
    public void Settle(CarController car)
    {
        Floor();
        for (int i = 0; i < 100 && !AllGrounded(car); i++) Host.Step(1, 0.02f);
        Host.Step(10, 0.02f);
        Assert.True(AllGrounded(car));
    }

    /// <summary>Holds the car 3 m above the floor without gravity, so no wheel finds ground.</summary>
    public void Lift(CarController car)
    {
        car.RB.UseGravity = false;
        car.Transform.Position = new Vector3(car.Transform.Position.X, 3f, car.Transform.Position.Z);
        Host.Step(1, 0.02f);
        foreach (var w in car.Wheels) Assert.False(w.IsGrounded);
    }

    public static bool AllGrounded(CarController car)
    {
        foreach (var w in car.Wheels) if (!w.IsGrounded) return false;
        return true;
    }

    public void Dispose()
    {
        Log.LineWritten -= OnLine;
        Log.ToConsole = true;
        B.ResetCache();
        Host.Dispose();
    }
}
