/*
 * Exercises the game controller through its public calls: the time scale and its label, the speed
 * unit, and the list of spawned cars the player moves between. Each test opens a PlayerFixture
 * first, which supplies the host, an emptied settings store and the captured log, then steps the
 * host so that components have started before anything is asserted. Two tests use a bare
 * controller from the Controller helper; the others take their cars from the level scene or from
 * slots filled by hand. Outcomes are read from the controller, the settings store and the log
 * lines.
 */
using System.Numerics;
using Rollwerk.Content;
using Rollwerk.Engine;

namespace Rollwerk.Game.Tests.PlayerControl;

public class GameControllerTests
{
    /// <summary>
    /// The label is assigned before the step, so the controller already has it during its first
    /// frame. The controller has no car slots filled.
    /// </summary>
    private static GameController Controller(PlayerFixture f, out Text label)
    {
        var canvas = Ui.CreateCanvas("Canvas");
        label = Ui.CreateText(canvas.Transform, "TimeScaleText", "", Vector2.Zero, new Vector2(300, 40));
        var gc = new SceneObject("GameController").AddComponent<GameController>();
        gc.TimeScaleText = label;
        f.Host.Step();
        return gc;
    }

    [Fact]
    public void The_time_scale_clamps_and_the_label_shows_it_away_from_one()
    {
        using var f = new PlayerFixture();
        var gc = Controller(f, out var label);
        Assert.False(label.SceneObject.ActiveSelf);

        // Ten steps of -0.1 from 1 would end at 0, so stopping at 0.1 shows the lower limit.
        for (int i = 0; i < 10; i++) gc.ChangeTimeScale(-0.1f);
        Assert.Equal(0.1f, Time.TimeScale, 5);
        Assert.True(label.SceneObject.ActiveSelf);
        Assert.Equal("Time scale: 0.1", label.Value);

        // Set directly to sit just under the upper limit: the first call reaches 2.0 and the
        // second would give 2.1.
        Time.TimeScale = 1.9f;
        gc.ChangeTimeScale(0.1f);
        gc.ChangeTimeScale(0.1f);
        Assert.Equal(2f, Time.TimeScale);
        Assert.Equal("Time scale: 2.0", label.Value);

        // 0.9 + 0.1 is within the label's tolerance of 1: the label hides.
        Time.TimeScale = 0.9f;
        gc.ChangeTimeScale(0.1f);
        Assert.False(label.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_speed_unit_takes_only_zero_and_one_and_defaults_to_kmh()
    {
        using var f = new PlayerFixture();
        var gc = Controller(f, out _);
        Assert.Equal(MeasurementSystem.KM, B.GameSettings.EnumMeasurementSystem);
        // The fallback of -5 differs from both legal units, so reading 0 proves that the default
        // was really written to the store.
        Assert.Equal(0, SettingsStore.GetInt("SettingUnit", -5));
        gc.SetKmhOrMph(1);
        Assert.Equal(MeasurementSystem.Mile, B.GameSettings.EnumMeasurementSystem);
        // A value outside 0 and 1 is ignored altogether: neither the live setting nor the stored 1
        // changes.
        gc.SetKmhOrMph(2);
        Assert.Equal(MeasurementSystem.Mile, B.GameSettings.EnumMeasurementSystem);
        Assert.Equal(1, SettingsStore.GetInt("SettingUnit", -5));
    }

    [Fact]
    public void Next_car_toggles_between_the_spawned_cars_and_the_car_left_rolls_on()
    {
        using var f = new PlayerFixture();
        SceneManager.LoadScene(GameScenes.LevelIndex);
        f.Host.Step(2);
        var gc = GameController.Instance!;
        Assert.Equal(2, gc.AllCars.Count);
        Assert.Equal(1, f.Count(LogLevel.Info, "Player for Hatchback is initialized"));
        Assert.Same(gc.AllCars[0], gc.PlayerCar1);
        Assert.Equal("PlayerController_Hatchback", gc.Player1!.SceneObject.Name);

        var input = gc.Player1.SceneObject.GetComponentInChildren<CarControllerInput>()!;
        // The throttle has to be held at the moment of the switch; a car left with no throttle
        // gets no automatic control.
        input.SetAcceleration(1f);
        gc.SetNextCar();
        Assert.Same(gc.AllCars[1], gc.PlayerCar1);
        Assert.Equal(1, f.Count(LogLevel.Info, "Player for Coupe is initialized"));
        Assert.IsType<AutoForwardControl>(gc.AllCars[0].CarControl);

        // The hatchback drives on by itself.
        var start = gc.AllCars[0].Transform.Position;
        // 120 steps of 1/60 s are two seconds, in which the car must cover more than 3 m along +z.
        f.Host.Step(120, 1f / 60f);
        Assert.True(gc.AllCars[0].Transform.Position.Z - start.Z > 3f, "the car left behind did not roll on");

        gc.SetNextCar();
        Assert.Same(gc.AllCars[0], gc.PlayerCar1);
        // Log lines accumulate over the test, so the count is 2: the first binding and this
        // return.
        Assert.Equal(2, f.Count(LogLevel.Info, "Player for Hatchback is initialized"));
        Assert.Single(SceneObject.FindAllOfType<PlayerController>(true));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_stored_slot_outside_the_templates_falls_back_to_the_first_and_an_empty_list_cannot_switch()
    {
        using var f = new PlayerFixture();
        // Stored before the scene loads, because the slots are read when the cars spawn. 7 and -1
        // lie beyond the two ends of the template list.
        SettingsStore.SetInt("CarSlot01", 7);
        SettingsStore.SetInt("CarSlot02", -1);
        SceneManager.LoadScene(GameScenes.LevelIndex);
        f.Host.Step(2);
        var gc = GameController.Instance!;
        Assert.Equal("Hatchback", gc.AllCars[0].Name);
        Assert.Equal("Coupe", gc.AllCars[1].Name);
        // One warning for each slot, as both indices are replaced by 0.
        Assert.Equal(2, f.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("using 0")));

        var before = gc.PlayerCar1;
        gc.AllCars.Clear();
        gc.SetNextCar();
        Assert.Same(before, gc.PlayerCar1);
        Assert.Contains(f.Lines, l => l.Level == LogLevel.Warning && l.Message == "No cars to switch to");
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_slot_without_a_car_leaves_the_player_unbound_until_the_next_car_switch()
    {
        using var f = new PlayerFixture();
        f.Ground();
        // The crate has no car component, so slot 1 places an object but adds nothing to AllCars.
        var prop = SceneObject.CreateTemplate("Crate");
        var spawn1 = new SceneObject("Spawn1").Transform;
        var spawn2 = new SceneObject("Spawn2").Transform;
        spawn2.Position = new Vector3(5, 0.1f, 0);
        var gc = new SceneObject("GameController").AddComponent<GameController>();
        gc.carsSlot01 = new[] { prop };
        gc.carsSlot02 = new[] { Resources.Load<SceneObject>(Cars.CoupePath)! };
        gc.carsSlot01SpawnPos = spawn1;
        gc.carsSlot02SpawnPos = spawn2;
        f.Host.Step(2);

        Assert.Single(gc.AllCars);
        // The coupe is now AllCars[0], yet the player stays unbound: the start binds slot 1's car,
        // not the first car in the list.
        Assert.Null(gc.PlayerCar1);
        Assert.Equal(1, spawn1.ChildCount); // the template is still placed
        Assert.Equal(1, f.Count(LogLevel.Error, "Error initialize player: Car is null"));
        Assert.Empty(SceneObject.FindAllOfType<PlayerController>(true));

        // With no current car the switch takes AllCars[0], and it has to make a new player object
        // because the failed binding removed the earlier one.
        gc.SetNextCar();
        f.Host.Step();
        Assert.Same(gc.AllCars[0], gc.PlayerCar1);
        Assert.True(gc.Player1.IsAlive());
        Assert.Equal(1, f.Count(LogLevel.Info, "Player for Coupe is initialized"));
    }
}
