/*
 * Tests the dashboard by writing readings into a car and looking at the texts, images and needles
 * that result. Setup builds the car and a desktop dashboard, stops the car's own simulation and
 * binds the two; a test then sets a value and calls UpdateDashboard with a chosen time step, or
 * steps the host where blending or the removal of objects needs frames. Wheel and engine icons
 * work differently: they change when a part takes damage, without an update call. The extension
 * class at the end turns rotations into signed angles for the needle checks.
 */
using System.Numerics;
using System.Reflection;
using Rollwerk.Content;
using Rollwerk.Content.Player;
using Rollwerk.Engine;
using Rollwerk.Game;
using Rollwerk.Game.Tests.Vehicles;

namespace Rollwerk.Game.Tests.UI;

/// <summary>The dashboard of the content, bound to real cars whose simulation is paused (the car
/// component is disabled), so each test sets the readings the dashboard shows.</summary>
public class DashboardTests
{
    /// <summary>
    /// The car component is disabled before binding, so nothing overwrites the readings a test
    /// sets. The edit callback is handed to the fixture for changes to the car's parts, and the
    /// dashboard comes back already bound.
    /// </summary>
    private static (CarController Car, CarStateUI Ui) Setup(VehicleFixture f, CarDescription? d = null, Action<CarController>? edit = null)
    {
        var (car, _) = f.Car(d ?? Cars.Coupe, Vector3.Zero, edit);
        car.Enabled = false;
        var owner = new SceneObject("Player");
        var ui = DashboardContent.Build(owner.Transform, mobile: false);
        Assert.True(ui.Initialize(car));
        return (car, ui);
    }

    /// <summary>A speed in m/s whose km/h reading is exactly <paramref name="kmh"/>.</summary>
    private static float MetresPerSecondFor(float kmh)
    {
        // The division may be off by a rounding error, so s is moved one representable float at a
        // time until the product is exact. That matters for ties: a reading a hair under 87.5
        // would show 87 and a hair over 86.5 would show 87 as well. If 64 moves are not enough,
        // the assert below fails here and not in the caller.
        float s = kmh / C.KPHMult;
        for (int i = 0; i < 64 && s * C.KPHMult != kmh; i++) s = s * C.KPHMult < kmh ? MathF.BitIncrement(s) : MathF.BitDecrement(s);
        Assert.Equal(kmh, s * C.KPHMult);
        return s;
    }

    /// <summary>
    /// 87.5 and 86.5 are exact ties and go to the even neighbours, 88 and 86; rounding halves up
    /// would show 87 for the second.
    /// </summary>
    [Theory]
    [InlineData(87.5f, "88")]
    [InlineData(86.5f, "86")]
    [InlineData(0.4f, "0")]
    [InlineData(119.51f, "120")]
    public void SpeedIsRoundedToTheNearestWithTiesToEven(float kmh, string shown)
    {
        using var f = new VehicleFixture();
        var (car, ui) = Setup(f);
        car.CurrentSpeed = MetresPerSecondFor(kmh);
        ui.UpdateDashboard(0.02f);
        Assert.Equal(shown, ui.CurrentSpeedText!.Value);
        Assert.Equal("kmh", ui.MeasurementUnits!.Value);
    }

    [Fact]
    public void WithAQuarterSecondUpdateTimeTheSpeedChangesAtMostFourTimesASecond()
    {
        using var f = new VehicleFixture();
        var (car, ui) = Setup(f);
        ui.UpdateSpeedTime = 0.25f;
        int changes = 0;
        string last = ui.CurrentSpeedText!.Value;
        // Sixty frames make one second. The speed grows by 0.5 m/s (1.8 km/h) a frame, so without
        // the update time the text would change in nearly every frame.
        for (int i = 0; i < 60; i++)
        {
            car.CurrentSpeed = i * 0.5f;
            ui.UpdateDashboard(1f / 60f);
            if (ui.CurrentSpeedText.Value != last) { changes++; last = ui.CurrentSpeedText.Value; }
        }
        // Three is accepted as well, because sums of 1/60 are inexact and the last change may fall
        // just outside the loop.
        Assert.InRange(changes, 3, 4);
    }

    [Fact]
    public void MilesPerHourShowTheirUnit()
    {
        using var f = new VehicleFixture();
        var (_, ui) = Setup(f);
        B.GameSettings.EnumMeasurementSystem = MeasurementSystem.Mile;
        // The unit changes after binding and only a normal frame follows, so the dashboard must
        // pick it up while running.
        f.Host.Step();
        Assert.Equal("mph", ui.MeasurementUnits!.Value);
        // Put back because the setting is reached through the static B and outlives this
        // dashboard.
        B.GameSettings.EnumMeasurementSystem = MeasurementSystem.KM;
    }

    [Fact]
    public void GearTextShowsReverseNeutralDuringAShiftAndTheNewGearAfterIt()
    {
        using var f = new VehicleFixture();
        var (car, ui) = Setup(f);
        var gear = ui.CurrentGearText!;
        car.CurrentGear = -1;
        ui.UpdateDashboard(0.02f);
        Assert.Equal("R", gear.Value);

        car.CurrentGear = 2;
        ui.UpdateDashboard(0.02f);
        Assert.Equal("2", gear.Value);

        car.CurrentGear = 3;
        // The car already reports gear 3, but time left in the change takes precedence: the text
        // is N and the dashboard's own gear is 0 until that time is used up.
        car.GearChangeTimeLeft = 0.3f;
        ui.UpdateDashboard(0.02f);
        Assert.Equal("N", gear.Value);
        Assert.Equal(0, ui.CurrentGear);
        car.GearChangeTimeLeft = 0f;
        ui.UpdateDashboard(0.02f);
        Assert.Equal("3", gear.Value);
    }

    /// <summary>
    /// With a cut-off of 6500, High begins just above 6200 and Medium just above 5000. A value
    /// exactly on a border belongs to the band below it.
    /// </summary>
    [Theory]
    [InlineData(6201f, CarStateUI.RpmState.High)]
    [InlineData(6200f, CarStateUI.RpmState.Medium)]
    [InlineData(5001f, CarStateUI.RpmState.Medium)]
    [InlineData(5000f, CarStateUI.RpmState.Low)]
    public void ColourBandsFollowTheCutOff(float rpm, CarStateUI.RpmState state)
    {
        Assert.Equal(state, CarStateUI.StateFor(rpm, 6500f));
    }

    [Fact]
    public void TheNeedleFillAndColoursFollowTheRevs()
    {
        using var f = new VehicleFixture();
        // Fixed limits make the numbers below hold: 7000 is the full share of the scale, and 5600
        // falls between 5000 and 6200, the Medium band.
        var (car, ui) = Setup(f, edit: t => { t.Engine.MaxRPM = 7000f; t.Engine.CutOffRPM = 6500f; });
        car.EngineRPM = 7000f;
        // 15 per second towards the target share: 1 second reaches the top from 0.
        for (int i = 0; i < 60; i++) { ui.UpdateDashboard(1f / 60f); f.Host.Step(); }
        Assert.Equal(1f, ui.RPMPercent, 4);
        Assert.Equal(ui.MaxRpmArrowAnle, ui.ArrowRotateTransform!.LocalEulerAngles().Z, 1);
        Assert.Equal(ui.MaxRpmFill, ui.FillTachometrImage!.FillAmount, 4);
        Assert.Equal(CarStateUI.RpmState.High, ui.CurrentRpmState);
        Assert.Equal(ui.HighRpmColor, ui.CurrentGearText!.Color);
        Assert.Equal(ui.HighRpmColor, ui.GearCircleImage!.Color);
        Assert.Equal(ui.HighRpmColor, ui.ArrowImage!.Color);

        // Half way down the band the colour blends over several frames.
        car.EngineRPM = 5600f;
        ui.UpdateDashboard(1f / 60f);
        Assert.Equal(CarStateUI.RpmState.Medium, ui.CurrentRpmState);
        var mid = ui.CurrentGearText.Color;
        // The state switches in one update while the colour is still on its way, so it must equal
        // neither end of the blend.
        Assert.NotEqual(ui.MediumRpmColor, mid);
        Assert.NotEqual(ui.HighRpmColor, mid);
        f.Host.Step(10);
        Assert.Equal(ui.MediumRpmColor, ui.CurrentGearText.Color);
    }

    [Fact]
    public void WheelIconsSitLikeTheWheelsAndShowTheirHealth()
    {
        using var f = new VehicleFixture();
        var (car, ui) = Setup(f, edit: t =>
        {
            var pos = new[] { new Vector3(-0.8f, 0f, 1.4f), new Vector3(0.8f, 0f, 1.4f), new Vector3(-0.8f, 0f, -1.4f), new Vector3(0.8f, 0f, -1.4f) };
            for (int i = 0; i < 4; i++) t.Wheels[i].Transform.LocalPosition = pos[i];
        });
        // The content draws a larger diagram; this is the plain layout of a fresh component.
        ui.Uninitialize();
        // The icons are laid out during Initialize, so the distance has to be set between
        // unbinding and binding again.
        ui.MaxLocalDistanceBetweenWheels = 20f;
        ui.Initialize(car);
        f.Host.Step();

        Assert.Equal(4, ui.WheelImages.Length);
        // The reference image serves only as the pattern for the copies and stays hidden.
        Assert.False(ui.WheelImageRef!.SceneObject.ActiveSelf);
        // The layout is scaled so that the farthest wheel lies 20 from the centre. A wheel at
        // (0.8, 1.4) is 1.612 away, the factor is 20 / 1.612 = 12.4, and the icon lands at (9.9,
        // 17.4); the wheel's z becomes the icon's y.
        var expected = new[] { new Vector2(-9.9f, 17.4f), new Vector2(9.9f, 17.4f), new Vector2(-9.9f, -17.4f), new Vector2(9.9f, -17.4f) };
        for (int i = 0; i < 4; i++)
        {
            var lp = ui.WheelImages[i].Transform.LocalPosition;
            Assert.Equal(expected[i].X, lp.X, 1);
            Assert.Equal(expected[i].Y, lp.Y, 1);
            Assert.Equal($"{ui.WheelImageRef.SceneObject.Name}_{i}", ui.WheelImages[i].SceneObject.Name);
            Assert.Equal(ui.FullHPPartColor, ui.WheelImages[i].Color);
        }

        var w = car.Wheels[1];
        // Losing half the health gives the midpoint between the low and high colours. An untouched
        // part and a dead one have colours of their own outside that blend.
        w.SetDamage(w.InitHealth * 0.5f);
        Assert.Equal(Color.Lerp(ui.LowHPPartColor, ui.HightHPPartColor, 0.5f), ui.WheelImages[1].Color);
        w.SetDamage(w.InitHealth);
        Assert.Equal(ui.DeadPartColor, ui.WheelImages[1].Color);

        var engine = car.EngineDamageableObject!;
        Assert.True(ui.EngineImage!.SceneObject.ActiveSelf);
        // A quarter of the health is lost, so 0.75 is left, and that share is the blend factor.
        engine.SetDamage(engine.InitHealth * 0.25f);
        Assert.Equal(Color.Lerp(ui.LowHPPartColor, ui.HightHPPartColor, 0.75f), ui.EngineImage.Color);
    }

    [Fact]
    public void RebindingRemovesTheOldIconsAndSubscriptionsFirst()
    {
        using var f = new VehicleFixture();
        var (carA, ui) = Setup(f);
        var (carB, _) = f.Car(Cars.Hatchback, new Vector3(10f, 0f, 0f));
        carB.Enabled = false;
        // Kept by hand because Initialize replaces the array, and the old images must still be
        // checked afterwards.
        var oldIcons = ui.WheelImages;

        Assert.True(ui.Initialize(carB));
        f.Host.Step();
        Assert.All(oldIcons, i => Assert.False(i.IsAlive()));
        Assert.Equal(carB.Wheels.Length, ui.WheelImages.Length);
        var parent = ui.WheelImageRef!.Transform.Parent!;
        int copies = 0;
        // Counts by name in the scene, which would also find copies that are no longer in
        // WheelImages. The hidden pattern lacks the underscore and is not counted.
        for (int i = 0; i < parent.ChildCount; i++) if (parent.GetChild(i).SceneObject.Name.StartsWith("Wheel_")) copies++;
        Assert.Equal(carB.Wheels.Length, copies);
        // The dictionary is keyed by the damageable part, so a leftover key of car A would mean
        // that its subscription was kept.
        Assert.DoesNotContain(ui.ActionsDict.Keys, k => carA.Wheels.Contains(k as Wheel) || ReferenceEquals(k, carA.EngineDamageableObject));

        // Damage to the car left behind changes nothing on the dashboard.
        var colours = ui.WheelImages.Select(i => i.Color).ToArray();
        // A loss of 60 percent would visibly recolour the first icon if it still listened to this
        // wheel.
        carA.Wheels[0].SetDamage(carA.Wheels[0].InitHealth * 0.6f);
        Assert.Equal(colours, ui.WheelImages.Select(i => i.Color).ToArray());

        ui.Uninitialize();
        Assert.Empty(ui.WheelImages);
        Assert.Empty(ui.ActionsDict);
        Assert.False(ui.SceneObject.ActiveSelf);
    }

    [Fact]
    public void GaugesShowOnlyForCarsThatHaveTurboOrBoost()
    {
        using var f = new VehicleFixture();
        var (coupe, ui) = Setup(f);
        // Checks the car data first; the gauge asserts mean nothing if the coupe lacks either
        // device.
        Assert.True(coupe.Engine.EnableTurbo && coupe.Engine.EnableBoost);
        Assert.True(ui.TurboStateGO!.ActiveSelf);
        Assert.True(ui.BoostStateGO!.ActiveSelf);

        var (hatch, _) = f.Car(Cars.Hatchback, new Vector3(10f, 0f, 0f));
        hatch.Enabled = false;
        Assert.False(hatch.Engine.EnableTurbo || hatch.Engine.EnableBoost);
        // The same dashboard is bound again, so gauges shown for the coupe must be actively
        // hidden.
        ui.Initialize(hatch);
        Assert.False(ui.TurboStateGO.ActiveSelf);
        Assert.False(ui.BoostStateGO.ActiveSelf);
    }

    /// <summary>
    /// Written through reflection in the test below, because the paused simulation will not set it.
    /// </summary>
    private static readonly PropertyInfo AbsActive = typeof(CarController).GetProperty(nameof(CarController.ABSIsActive))!;

    [Fact]
    public void LampsLightAtOnceAndFadeOutInATenthOfASecond()
    {
        using var f = new VehicleFixture();
        var (car, ui) = Setup(f, edit: t => t.Steer.TCS = 1f);
        var control = new TestControl();
        car.CarControl = control;
        Assert.Equal(0f, ui.HandbrakeIcon!.Alpha);
        Assert.Equal(0f, ui.ABSIcon!.Alpha);
        Assert.Equal(0f, ui.TCSIcon!.Alpha);

        control.HandBrake = true;
        AbsActive.SetValue(car, true);
        // A multiplier below 1 lights the traction lamp, and 1 lets it go out.
        car.TCSMultiplayer = 0.6f;
        ui.UpdateDashboard(0.02f);
        Assert.Equal(1f, ui.HandbrakeIcon.Alpha);
        Assert.Equal(1f, ui.ABSIcon.Alpha);
        Assert.Equal(1f, ui.TCSIcon.Alpha);

        control.HandBrake = false;
        AbsActive.SetValue(car, false);
        car.TCSMultiplayer = 1f;
        // The fade takes 0.1 s, so 0.05 s leaves half the alpha and a second such update leaves
        // none.
        ui.UpdateDashboard(0.05f);
        Assert.Equal(0.5f, ui.HandbrakeIcon.Alpha, 4);
        Assert.Equal(0.5f, ui.ABSIcon.Alpha, 4);
        ui.UpdateDashboard(0.05f);
        Assert.Equal(0f, ui.TCSIcon.Alpha, 4);
    }

    [Fact]
    public void TheBoostBarAndTurboNeedleFollowTheEngine()
    {
        using var f = new VehicleFixture();
        var (car, ui) = Setup(f);
        // The bar shows the share of the engine's full boost, so a quarter of that amount must
        // fill 0.25.
        typeof(CarController).GetProperty(nameof(CarController.BoostAmount))!.SetValue(car, car.Engine.BoostAmount * 0.25f);
        typeof(CarController).GetProperty(nameof(CarController.CurrentTurbo))!.SetValue(car, 0.5f);
        ui.UpdateDashboard(0.02f);
        Assert.Equal(0.25f, ui.BoostFillImage!.FillAmount, 4);
        Assert.Equal(-45f, ui.TurboArrowTransform!.LocalEulerAngles().Z, 1);
    }
}

/// <summary>
/// Engine angles may come back as 315 where a needle's limit is written as -45. Subtracting 360
/// from anything above 180 makes the two comparable; 180 itself stays as it is.
/// </summary>
internal static class TransformTestExtensions
{
    /// <summary>Local Euler angles with z in −180..180.</summary>
    public static Vector3 LocalEulerAngles(this Transform t)
    {
        var e = Quat.ToEuler(t.LocalRotation);
        float z = e.Z > 180f ? e.Z - 360f : e.Z;
        return new Vector3(e.X, e.Y, z);
    }
}
