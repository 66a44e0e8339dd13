/*
 * Checks how a TrailRenderer records the path of its transform and lets it fade. MakeTrail builds
 * a trail with a chosen fade time and point spacing, and each test moves the transform and then
 * steps a HeadlessHost, because points are recorded during a step. Points run from the oldest at
 * index 0 to the head at the last index. Tests that are not about fading mostly use a long fade
 * time, so that age does not change the count.
 */
using System.Numerics;
using Rollwerk.Engine;

namespace Rollwerk.Engine.Tests.Effects;

public class TrailRendererTests
{
    private const float Dt = 1f / 60f;

    private static TrailRenderer MakeTrail(Transform? parent = null, float time = 1f, float minDistance = 0.1f)
    {
        var o = new SceneObject("trail", parent);
        var t = o.AddComponent<TrailRenderer>();
        t.Time = time;
        t.MinVertexDistance = minDistance;
        return t;
    }

    /// <summary>
    /// Copies the positions out, so a snapshot taken before further frames can be compared with the
    /// trail afterwards.
    /// </summary>
    private static Vector3[] Positions(TrailRenderer t)
    {
        var list = new Vector3[t.PointCount];
        for (int i = 0; i < list.Length; i++) list[i] = t.Points[i].Position;
        return list;
    }

    [Fact]
    public void PointsFollowTheTransform_KeptAtTheMinimumDistance_HeadOnTheTransform()
    {
        using var host = new HeadlessHost();
        var t = MakeTrail(time: 10f, minDistance: 0.1f);
        for (int i = 0; i <= 40; i++)
        {
            t.Transform.Position = new Vector3(i * 0.03f, 0, 0); // 1.2 m in all
            host.Step(1, Dt);
        }
        var pts = Positions(t);
        // At 0.03 m a frame, 0.1 m is first reached after four frames, at 0.12 m. Ten such gaps
        // fit in 1.2 m, which gives about 11 fixed points plus the head.
        Assert.InRange(pts.Length, 11, 14);
        Assert.Equal(Vector3.Zero, pts[0]);
        Assert.Equal(t.Transform.Position, pts[^1]);
        // The last point is left out because it sits on the transform and may be closer than the
        // minimum distance.
        for (int i = 1; i < pts.Length - 1; i++)
        {
            float gap = Vector3.Distance(pts[i - 1], pts[i]);
            Assert.InRange(gap, 0.1f - 1e-4f, 0.13f);
        }
    }

    [Fact]
    public void PointsOlderThanTheFadeTime_Vanish()
    {
        using var host = new HeadlessHost();
        var t = MakeTrail(time: 0.5f);
        for (int i = 0; i < 90; i++) // 1.5 s at 3 m/s
        {
            t.Transform.Position = new Vector3(i * 0.05f, 0, 0);
            host.Step(1, Dt);
        }
        float now = Time.GameTime;
        foreach (var p in t.Points) Assert.True(now - p.Time <= 0.5f + 1e-4f, $"age {now - p.Time}");
        // The last position is x = 4.45, and half a second at 3 m/s covers 1.5 m, so the oldest
        // point should be near 2.95.
        Assert.True(t.Points[0].Position.X > 2.8f, $"oldest at {t.Points[0].Position.X}"); // only the last half second of path
        Assert.True(t.PointCount > 10);

        // Ending the recording does not stop the fading: the newest points last about 0.5 s more,
        // so some remain after 0.45 s and none after 0.55 s.
        t.Emitting = false;
        host.RunFor(0.45f, Dt);
        Assert.True(t.PointCount > 0);
        host.RunFor(0.1f, Dt);
        Assert.Equal(0, t.PointCount);
    }

    [Fact]
    public void WhileParented_ItFollowsTheParent_ReparentedKeepingItsPose_ItStaysInPlace()
    {
        using var host = new HeadlessHost();
        var wheel = new SceneObject("wheel");
        var holder = new SceneObject("holder");
        holder.Transform.Position = new Vector3(0, 0, 50);
        var t = MakeTrail(wheel.Transform, time: 10f);
        t.Transform.LocalPosition = new Vector3(0, -0.3f, 0);
        for (int i = 0; i < 30; i++)
        {
            wheel.Transform.Position = new Vector3(0, 0.3f, i * 0.05f);
            host.Step(1, Dt);
        }
        // The parent's height of 0.3 and the local offset of -0.3 cancel out, so the head runs
        // along y = 0.
        Assert.Equal(new Vector3(0, 0, 29 * 0.05f), t.Points[t.PointCount - 1].Position);

        // Passing true keeps the world pose. The holder stands at z = 50, so a pose that was not
        // kept would show as a large jump.
        t.Transform.SetParent(holder.Transform, true);
        var frozen = Positions(t);
        for (int i = 30; i < 60; i++)
        {
            wheel.Transform.Position = new Vector3(0, 0.3f, i * 0.05f);
            host.Step(1, Dt);
        }
        var after = Positions(t);
        Assert.Equal(frozen.Length, after.Length);
        for (int i = 0; i < frozen.Length; i++) Assert.True(Vector3.Distance(frozen[i], after[i]) < 1e-5f, $"point {i} moved to {after[i]}");
    }

    [Fact]
    public void Clear_EmptiesIt_AndRecordingRestartsWhereTheTransformIs()
    {
        using var host = new HeadlessHost();
        var t = MakeTrail(time: 10f);
        for (int i = 0; i < 20; i++) { t.Transform.Position = new Vector3(i * 0.1f, 0, 0); host.Step(1, Dt); }
        Assert.True(t.PointCount > 10);
        // Moved before Clear, so the next step has to begin recording at the new place.
        t.Transform.Position = new Vector3(0, 0, 30);
        t.Clear();
        Assert.Equal(0, t.PointCount);
        host.Step(1, Dt);
        foreach (var p in t.Points) Assert.Equal(new Vector3(0, 0, 30), p.Position); // no segment back to the old path
    }

    [Fact]
    public void AnInactiveTrail_NeitherRecordsNorFades()
    {
        using var host = new HeadlessHost();
        var t = MakeTrail(time: 0.5f);
        for (int i = 0; i < 10; i++) { t.Transform.Position = new Vector3(i * 0.2f, 0, 0); host.Step(1, Dt); }
        int n = t.PointCount;
        t.SceneObject.SetActive(false);
        // Each move is well above the minimum distance and would add points if the inactive trail
        // were still updated.
        for (int i = 0; i < 10; i++) { t.Transform.Position = new Vector3(0, 0, i); host.Step(1, Dt); }
        Assert.Equal(n, t.PointCount);
        Assert.DoesNotContain(t, EffectsSystem.Current!.Trails);
    }

    [Fact]
    public void MaxPoints_DropsTheOldest()
    {
        using var host = new HeadlessHost();
        // The long fade time leaves the point limit as the only thing that removes points.
        var t = MakeTrail(time: 100f);
        t.MaxPoints = 8;
        for (int i = 0; i < 50; i++) { t.Transform.Position = new Vector3(i * 0.2f, 0, 0); host.Step(1, Dt); }
        Assert.Equal(8, t.PointCount);
        // Index 7 is the last of the eight, so the head survives and the points dropped come from
        // the old end.
        Assert.Equal(t.Transform.Position, t.Points[7].Position);
    }
}
