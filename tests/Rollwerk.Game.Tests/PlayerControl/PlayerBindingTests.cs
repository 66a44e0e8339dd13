/*
 * Checks how the player object and its components bind to a vehicle, let it go and bind to the
 * next one. Initialize is the centre of it: it returns whether the binding worked, marks the car
 * as the player's, gives it the player's input as its control and moves the sound listener. The
 * tests build cars with PlayerFixture and compare both sides of the link, the player's and the
 * vehicle's. Entering and leaving a car are covered too, as steps on top of plain binding.
 */
using System.Numerics;
using Rollwerk.Content;
using Rollwerk.Engine;

namespace Rollwerk.Game.Tests.PlayerControl;

/// <summary>Stands in for the sound component: records the listener moves the player object asks for.</summary>
public sealed class VehicleSFX : Behaviour
{
    /// <summary>
    /// Counted apart, so a test can tell a missing removal from a missing add.
    /// </summary>
    public int Added, Removed;
    public void AddStudioListiner() => Added++;
    public void RemoveStudioListiner() => Removed++;
}

public class PlayerBindingTests
{
    /// <summary>
    /// Hidden children are searched as well, because an input without a vehicle deactivates its own
    /// object.
    /// </summary>
    private static CarControllerInput Input(PlayerController p) => p.GetComponentInChildren<CarControllerInput>(true)!;

    [Fact]
    public void Rebinding_hands_the_left_car_to_automatic_forward_control_when_the_throttle_was_held()
    {
        using var f = new PlayerFixture();
        f.Ground();
        var a = f.Car(Cars.HatchbackPath, new Vector3(-4, 0.1f, 0));
        var b = f.Car(Cars.CoupePath, new Vector3(4, 0.1f, 0));
        var sfxA = a.SceneObject.AddComponent<VehicleSFX>();
        var player = f.Player();

        Assert.True(player.Initialize(a));
        Assert.True(a.IsPlayerVehicle);
        Assert.Equal(1, sfxA.Added);
        var input = Input(player);
        Assert.Same(input, a.CarControl);

        // The throttle is read during the next Initialize: the 0.7 held here is what the left
        // car's automatic control receives, with no steering and no hand brake.
        input.SetAcceleration(0.7f);
        Assert.True(player.Initialize(b));

        Assert.False(a.IsPlayerVehicle);
        Assert.Equal(1, sfxA.Removed);
        var auto = Assert.IsType<AutoForwardControl>(a.CarControl);
        Assert.Equal(0.7f, auto.Acceleration);
        Assert.Equal(0f, auto.Horizontal);
        Assert.False(auto.HandBrake);
        Assert.True(b.IsPlayerVehicle);
        Assert.Same(input, b.CarControl);
        Assert.True(player.SceneObject.ActiveSelf);
        // Releasing the old car must not leave a component hidden or still pointing at it, so each
        // one is checked for visibility and for its vehicle.
        foreach (var c in player.InitializeObjects)
        {
            Assert.True(c.SceneObject.ActiveInHierarchy, c.Name + " hidden after re-binding");
            Assert.Same(b, c.Vehicle);
        }

        // Left at rest: the car keeps no control at all.
        input.SetAcceleration(0f);
        player.Initialize(a);
        Assert.Null(b.CarControl);

        // The car rolls on under its automatic control.
        f.Host.Step(60, 1f / 60f);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Binding_to_nothing_logs_the_error_and_removes_the_player_object()
    {
        using var f = new PlayerFixture();
        var player = f.Player();
        Assert.False(player.Initialize(null));
        // Initialize reports the failure at once; the removal of the object is checked after a
        // frame has passed.
        f.Host.Step();
        Assert.True(player.IsDestroyed);
        Assert.Equal(1, f.Count(LogLevel.Error, "Error initialize player: Car is null"));

        // An input on its own reacts more mildly than the player object: it hides itself.
        var input = new SceneObject("Input").AddComponent<CarControllerInput>();
        Assert.False(input.Initialize(null));
        Assert.False(input.SceneObject.ActiveSelf);
        Assert.False(input.IsInitialized);
    }

    [Fact]
    public void A_component_placed_by_hand_binds_its_target_or_hides_before_its_first_frame()
    {
        using var f = new PlayerFixture();
        f.Ground();
        var car = f.Car(Cars.HatchbackPath, new Vector3(0, 0.1f, 0));
        var bound = new SceneObject("Bound").AddComponent<CarControllerInput>();
        // Set before the first step, because the component binds to its target by itself ahead of
        // its first frame.
        bound.TargetVehicle = car;
        var loose = new SceneObject("Loose").AddComponent<CarControllerInput>();
        f.Host.Step();
        Assert.True(bound.IsInitialized);
        Assert.Same(bound, car.CarControl);
        Assert.False(loose.IsInitialized);
        Assert.False(loose.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Trailers_and_other_vehicles_bind_without_a_car()
    {
        using var f = new PlayerFixture();
        var trailerObj = new SceneObject("Trailer");
        trailerObj.AddComponent<RigidBody>();
        var trailer = trailerObj.AddComponent<TrailerController>();
        var sfx = trailerObj.AddComponent<VehicleSFX>();
        var player = f.Player();
        Assert.True(player.Initialize(trailer));
        // The vehicle is kept while Car stays null, and the listener is not moved although the
        // sound component is present.
        Assert.Same(trailer, player.Vehicle);
        Assert.Null(player.Car);
        Assert.Equal(0, sfx.Added);
    }

    [Fact]
    public void Get_or_create_makes_one_player_object_and_exit_needs_an_entered_car()
    {
        using var f = new PlayerFixture();
        f.Ground();
        var car = f.Car(Cars.HatchbackPath, new Vector3(0, 0.1f, 0));
        var p1 = PlayerController.GetOrCreatePlayerController();
        var p2 = PlayerController.GetOrCreatePlayerController();
        Assert.NotNull(p1);
        Assert.Same(p1, p2);
        Assert.Single(SceneObject.FindAllOfType<PlayerController>(true));

        p1!.Initialize(car);
        CarController? left = null;
        p1.OnExitAction += c => left = c;
        // Initialize alone does not count as entering, so this exit raises no event and the car
        // remains the player's.
        p1.ExitFromCar();
        Assert.Null(left);
        Assert.True(car.IsPlayerVehicle);

        car.EnterInCar();
        Assert.True(p1.CanExitFromCar);
        // The exit is started from the car and still reaches the player's OnExitAction, which
        // shows that the car knows its player after EnterInCar. Afterwards the player object is
        // hidden.
        car.ExitFromCar();
        Assert.Same(car, left);
        Assert.False(car.IsPlayerVehicle);
        Assert.False(p1.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Entering_a_car_creates_the_player_object_when_there_is_none()
    {
        using var f = new PlayerFixture();
        f.Ground();
        var car = f.Car(Cars.HatchbackPath, new Vector3(0, 0.1f, 0));
        Assert.Empty(SceneObject.FindAllOfType<PlayerController>(true));
        // One call does the whole chain: it makes the player object, binds it to this car and
        // allows the exit.
        car.EnterInCar();
        var player = Assert.Single(SceneObject.FindAllOfType<PlayerController>(true));
        Assert.Same(car, player.Car);
        Assert.True(player.CanExitFromCar);
        Assert.True(car.IsPlayerVehicle);
    }
}
