using System.Numerics;
using System.Reflection;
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

    private static readonly PropertyInfo RpmProp = typeof(PhysicsWheel).GetProperty(nameof(PhysicsWheel.Rpm))!;
    private static readonly PropertyInfo GroundedProp = typeof(PhysicsWheel).GetProperty(nameof(PhysicsWheel.IsGrounded))!;

    /// <summary>Sets what the physics wheel reports (its speed and ground contact).</summary>
    public static void SetWheel(Wheel w, float rpm, bool grounded = true)
    {
        var pw = w.GetComponent<PhysicsWheel>()!;
        RpmProp.SetValue(pw, rpm);
        GroundedProp.SetValue(pw, grounded);
    }

    public static void SetAllWheels(CarController car, float rpm, bool grounded = true)
    {
        foreach (var w in car.Wheels) SetWheel(w, rpm, grounded);
    }

    /// <summary>Runs an action that ends in a physics-layer call which is not implemented on this
    /// branch yet (the action's own work is done before it); goes when the physics layer is merged.</summary>
    public static void IgnoringPhysicsPlaceholders(Action a)
    {
        try { a(); } catch (NotImplementedException) { }
    }

    public void Dispose()
    {
        Log.LineWritten -= OnLine;
        Log.ToConsole = true;
        B.ResetCache();
        Host.Dispose();
    }
}
