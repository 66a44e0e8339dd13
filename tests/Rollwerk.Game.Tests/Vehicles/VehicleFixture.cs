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
