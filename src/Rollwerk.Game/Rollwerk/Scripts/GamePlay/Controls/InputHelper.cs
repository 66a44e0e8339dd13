using System.Numerics;
using Rollwerk.Engine;

namespace Rollwerk.Game;

/// <summary>Device queries shared by the input, the camera and the menus.</summary>
public static class InputHelper
{
    private static Touch _touch;

    /// <summary>One player on the screen: split screen is unavailable.</summary>
    public static bool InputSupportSplitScreen => false;

    /// <summary>The Escape key went down this frame.</summary>
    public static bool EscapeWasPresed => Input.GetKeyDown(KeyCode.Escape);

    /// <summary>Gamepad names are not listed: sets an empty array and returns 0.</summary>
    public static int GetGamepadNames(ref string[] names)
    {
        names = Array.Empty<string>();
        return 0;
    }

    public static void EnableAccelerometer() { }

    public static void DisableAccelerometer() { }

    /// <summary>The device's acceleration, or zero without an accelerometer.</summary>
    public static Vector3 GetAccelerometerData() => Input.AccelerometerPresent ? Input.Acceleration : Vector3.Zero;

    /// <summary>On a phone the touch nearest to <paramref name="pos"/> (the earlier wins a tie), or
    /// (0, 0) with no touch; elsewhere the mouse position.</summary>
    public static Vector2 GetNearestTouchPosition(Vector2 pos)
    {
        if (!GameSettings.IsMobilePlatform) return Input.MousePosition;
        int n = Input.TouchCount;
        if (n == 0) return Vector2.Zero;
        float best = float.PositiveInfinity;
        Vector2 result = Vector2.Zero;
        for (int i = 0; i < n; i++)
        {
            _touch = Input.GetTouch(i);
            float d = Vector2.DistanceSquared(_touch.Position, pos);
            if (d < best) { best = d; result = _touch.Position; }
        }
        return result;
    }
}
