using System.Numerics;
using Rollwerk.Engine;

namespace Rollwerk.Game;

/// <summary>
/// The printed scale of the rev counter, laid out for the car the dashboard is bound to: a long
/// tick and a number for every thousand rpm up to the engine's maximum, a short tick between, and
/// the two warning bands that match the colour states of the dashboard (amber from 1500 rpm below
/// the cut-off, red from 300 rpm below it). It follows the needle angles of the dashboard.
/// </summary>
public class TachometerScale : Behaviour
{
    public CarStateUI? Dashboard;
    /// <summary>Long ticks, one per thousand rpm (spares are hidden).</summary>
    public Image[] MajorTicks = Array.Empty<Image>();
    /// <summary>Short ticks, one between each two long ones.</summary>
    public Image[] MinorTicks = Array.Empty<Image>();
    /// <summary>Numbers of the thousands.</summary>
    public Text[] Labels = Array.Empty<Text>();
    /// <summary>Radial-fill ring images of the two warning bands.</summary>
    public Image? MediumBand;
    public Image? HighBand;
    public float TickRadius = 74f;
    public float MinorTickRadius = 78f;
    public float LabelRadius = 56f;
    /// <summary>Colour of the numbers below the red band.</summary>
    public Color LabelColor = Color.White;

    [NotCopied] private CarController? _laidOutFor;

    protected override void OnFrame()
    {
        var car = Dashboard.IsAlive() ? Dashboard.Car.Alive() : null;
        if (ReferenceEquals(car, _laidOutFor)) return;
        _laidOutFor = car;
        if (car is not null) Layout(car.MaxRPM, car.Engine.CutOffRPM);
    }

    /// <summary>Needle angle (degrees, counter-clockwise, 0 pointing up) for a share of the maximum.</summary>
    public float AngleFor(float share)
    {
        var d = Dashboard!;
        return d.ZeroRpmArrowAngle + (d.MaxRpmArrowAnle - d.ZeroRpmArrowAngle) * Maths.Clamp01(share);
    }

    /// <summary>Places ticks, numbers and bands for an engine turning up to <paramref name="maxRpm"/>.</summary>
    public void Layout(float maxRpm, float cutOffRpm)
    {
        if (!Dashboard.IsAlive() || !(maxRpm > 0f)) return;
        int thousands = (int)MathF.Floor(maxRpm / 1000f + 1e-4f);
        for (int i = 0; i < MajorTicks.Length; i++) Place(MajorTicks[i], i <= thousands, i * 1000f / maxRpm, TickRadius);
        for (int i = 0; i < MinorTicks.Length; i++)
        {
            float rpm = i * 1000f + 500f;
            Place(MinorTicks[i], rpm <= maxRpm, rpm / maxRpm, MinorTickRadius);
        }
        for (int i = 0; i < Labels.Length; i++)
        {
            var l = Labels[i];
            if (!l.IsAlive()) continue;
            bool show = i <= thousands;
            l.SceneObject.SetActive(show);
            if (!show) continue;
            float a = AngleFor(i * 1000f / maxRpm) * (MathF.PI / 180f);
            l.UiRectangle.AnchoredPosition = new Vector2(-MathF.Sin(a), MathF.Cos(a)) * LabelRadius;
            l.Value = CarStateUI.NumberText(i);
            l.Color = i * 1000f > cutOffRpm - 300f ? Dashboard.HighRpmColor : LabelColor;
        }
        Band(MediumBand, (cutOffRpm - 1500f) / maxRpm, (cutOffRpm - 300f) / maxRpm);
        Band(HighBand, (cutOffRpm - 300f) / maxRpm, 1f);
    }

    private void Place(Image? tick, bool show, float share, float radius)
    {
        if (!tick.IsAlive()) return;
        tick.SceneObject.SetActive(show);
        if (!show) return;
        float deg = AngleFor(share);
        float a = deg * (MathF.PI / 180f);
        var rt = tick.UiRectangle;
        rt.AnchoredPosition = new Vector2(-MathF.Sin(a), MathF.Cos(a)) * radius;
        rt.LocalRotationZ = deg;
    }

    /// <summary>A clockwise radial fill from the share <paramref name="from"/> to <paramref name="to"/>:
    /// the ring is turned so that its fill origin (the bottom) lies at the band's start.</summary>
    private void Band(Image? band, float from, float to)
    {
        if (!band.IsAlive()) return;
        from = Maths.Clamp01(from); to = Maths.Clamp01(to);
        bool show = to > from;
        band.SceneObject.SetActive(show);
        if (!show) return;
        float a0 = AngleFor(from), a1 = AngleFor(to);
        band.Type = ImageType.Filled;
        band.FillMethod = FillMethod.Radial360;
        band.FillOrigin = 0;
        band.FillClockwise = a1 < a0;
        band.UiRectangle.LocalRotationZ = a0 - 180f;
        band.FillAmount = MathF.Abs(a0 - a1) / 360f;
    }
}
