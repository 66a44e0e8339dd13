using System.Numerics;
using Rollwerk.Engine;

namespace Rollwerk.Game;

/// <summary>
/// An on-screen steering wheel turned with a finger. Turning it counter-clockwise steers left; the
/// wheel turns at most <see cref="MaxSteerWheelAngle"/> either way and, released, returns at
/// <see cref="SteerWheelToDefaultSpeed"/>. While the car rolls forward, the wheel is assisted by the
/// car's drift angle: held still it counter-steers by itself, and released it settles where the
/// assist and the wheel cancel.
/// </summary>
public class SteerWheelUI : Behaviour, IPointerDownTarget, IPointerUpTarget
{
    /// <summary>Wheel turn for full steering, degrees.</summary>
    public float MaxSteerWheelAngle = 180f;
    /// <summary>Return speed of a released wheel, degrees per second.</summary>
    public float SteerWheelToDefaultSpeed = 360f;

    /// <summary>Steering value −1..1 the scheme passes on.</summary>
    public float HorizontalControl { get; private set; }
    public CarControllerInput? UserInput { get; set; }

    /// <summary>Wheel angle, degrees, counter-clockwise positive.</summary>
    [NotCopied] public float CurrentSteerAngle;
    [NotCopied] public bool WheelIsPressed;
    /// <summary>Wheel centre minus finger position at the last step.</summary>
    [NotCopied] public Vector2 PrevTouchPos;

    /// <summary>The input's bound car.</summary>
    public CarController? Car => UserInput.IsAlive() ? UserInput.Car.Alive() : null;

    private Vector2 ScreenCentre
    {
        get { var p = Transform.Position; return new Vector2(p.X, p.Y); }
    }

    public void OnPointerDown(PointerEvent eventData)
    {
        WheelIsPressed = true;
        PrevTouchPos = ScreenCentre - eventData.Position;
    }

    public void OnPointerUp(PointerEvent eventData) => WheelIsPressed = false;

    protected override void OnFrame() => Step(Time.DeltaTime);

    /// <summary>One frame of the wheel.</summary>
    internal void Step(float dt)
    {
        var car = Car;
        float a = car is not null ? car.VelocityAngle / 90f : 0f;
        bool assist = car is not null && car.VehicleDirection >= 0 && car.CurrentSpeed > 1f;
        float max = MaxSteerWheelAngle;

        if (WheelIsPressed)
        {
            var centre = ScreenCentre;
            var c = centre - InputHelper.GetNearestTouchPosition(centre);
            float angle = SignedAngle(PrevTouchPos, c);
            CurrentSteerAngle = Maths.Clamp(CurrentSteerAngle + angle, -max, max);
            PrevTouchPos = c;
        }
        else
        {
            float rest = assist ? a * max : 0f;
            CurrentSteerAngle = Maths.MoveTowards(CurrentSteerAngle, rest, SteerWheelToDefaultSpeed * dt);
        }

        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, CurrentSteerAngle * (MathF.PI / 180f));
        float share = max > 0f ? CurrentSteerAngle / max : 0f;
        HorizontalControl = Maths.Clamp(assist ? a - share : -share, -1f, 1f);
    }

    /// <summary>The angle from <paramref name="from"/> to <paramref name="to"/> in degrees, positive
    /// counter-clockwise (the cross product at least 0); 0 when either has no length.</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        float lf = from.Length(), lt = to.Length();
        if (lf <= 0f || lt <= 0f) return 0f;
        float cos = Maths.Clamp(Vector2.Dot(from, to) / (lf * lt), -1f, 1f);
        float deg = MathF.Acos(cos) * (180f / MathF.PI);
        float cross = from.X * to.Y - from.Y * to.X;
        return cross >= 0f ? deg : -deg;
    }
}
