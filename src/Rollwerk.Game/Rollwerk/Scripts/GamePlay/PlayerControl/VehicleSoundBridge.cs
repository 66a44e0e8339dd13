using System.Reflection;
using Rollwerk.Engine;

namespace Rollwerk.Game;

/// <summary>
/// Moves the spatial-sound listener onto a car and off it again through the car's sound component
/// (its <c>AddStudioListiner</c> and <c>RemoveStudioListiner</c> operations). A car without a sound
/// component, or one without those operations, is left alone.
/// </summary>
internal static class VehicleSoundBridge
{
    public static void AddListener(VehicleController vehicle) => Call(vehicle, "AddStudioListiner");

    public static void RemoveListener(VehicleController vehicle) => Call(vehicle, "RemoveStudioListiner");

    private static void Call(VehicleController vehicle, string method)
    {
        var sfx = vehicle.VehicleSFX;
        if (!sfx.IsAlive()) return;
        var m = sfx.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        m?.Invoke(sfx, null);
    }
}
