/*
 * Pins down the numeric conventions the rest of the engine builds on: float comparison, clamped
 * interpolation, rotation order and handedness, noise and random ranges. The scalar helpers are
 * checked with tables of cases, the rotations by turning unit axes and seeing where they land.
 * Where the same rotation can be written in several ways, the tests compare the rotations and not
 * their numbers. Random inputs come from fixed seeds, so a failure can be repeated.
 */
using System.Numerics;

namespace Rollwerk.Engine.Tests.MathTests;

public class MathsTests
{
    /// <summary>
    /// The rule behind these cases: the difference must be strictly less than the larger of 1e-6
    /// times the greater magnitude and 8 × float.Epsilon. Strictness is why 8 × Epsilon fails
    /// against 0. Two equal infinities fail too, since their difference is NaN.
    /// </summary>
    public static TheoryData<float, float, bool> ApproximatelyCases => new()
    {
        { 1f, 1f, true },
        { 1f, 1.0000005f, true },            // 5e-7 < 1e-6 × 1
        { 1f, 1.000002f, false },
        { 1_000_000f, 1_000_001.5f, false }, // 1.5 ≥ 1e-6 × 1e6
        { 1_000_000f, 1_000_000.9f, true },  // 0.875 (float spacing 0.0625) < 1
        { 0f, 0f, true },
        { 0f, float.Epsilon * 7, true },     // the floor is 8 × the smallest float
        { 0f, float.Epsilon * 8, false },
        { 0f, 1e-30f, false },
        { -2f, 2f, false },
        { float.NaN, float.NaN, false },
        { float.PositiveInfinity, float.PositiveInfinity, false },
        { float.MaxValue, -float.MaxValue, false },
    };

    [Theory]
    [MemberData(nameof(ApproximatelyCases))]
    public void Approximately_UsesTheRelativeToleranceAndTheTinyFloor(float a, float b, bool expected)
    {
        Assert.Equal(expected, Maths.Approximately(a, b));
        // Swapping the arguments must not change the answer, so the tolerance cannot depend on one
        // side alone.
        Assert.Equal(expected, Maths.Approximately(b, a));
    }

    /// <summary>
    /// A t outside 0 to 1 stops at the nearer end, and the ends may be in falling order: from 10 to
    /// 0 at 0.25 gives 7.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0.5f, 5f)]
    [InlineData(0f, 10f, -1f, 0f)]
    [InlineData(0f, 10f, 2f, 10f)]
    [InlineData(10f, 0f, 0.25f, 7.5f)]
    public void Lerp_LimitsT(float a, float b, float t, float expected) => Assert.Equal(expected, Maths.Lerp(a, b, t), 5);

    /// <summary>
    /// With falling ends, (2.5 − 10) / (0 − 10) = 0.75. Equal ends would divide by zero, so they
    /// give 0 for whatever value is passed.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 5f, 0.5f)]
    [InlineData(0f, 10f, -5f, 0f)]
    [InlineData(0f, 10f, 50f, 1f)]
    [InlineData(10f, 0f, 2.5f, 0.75f)]
    [InlineData(3f, 3f, 3f, 0f)]
    [InlineData(3f, 3f, 100f, 0f)]
    public void InverseLerp_LimitedAndZeroForEqualEnds(float a, float b, float v, float expected) => Assert.Equal(expected, Maths.InverseLerp(a, b, v), 5);

    /// <summary>
    /// The step is a distance, not a signed change: from 5 towards −5 a step of 4 gives 1. A step
    /// longer than the gap lands on the target.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 10f, 10f)]
    [InlineData(0f, 2f, 3f, 2f)]
    [InlineData(5f, -5f, 4f, 1f)]
    [InlineData(1f, 1f, 0f, 1f)]
    public void MoveTowards_StopsAtTheTarget(float current, float target, float step, float expected) => Assert.Equal(expected, Maths.MoveTowards(current, target, step), 5);

    [Fact]
    public void RoundToInt_TiesGoToEven()
    {
        // Ties go to the even neighbour, so 2.5 gives 2 but 3.5 gives 4; rounding halves away from
        // zero would give 3, 4 and −3.
        Assert.Equal(new[] { 2, 4, -2, 0, 1 }, new[] { 2.5f, 3.5f, -2.5f, 0.49f, 0.51f }.Select(Maths.RoundToInt));
    }

    /// <summary>
    /// Compares by distance, because rotated axes carry small float errors such as 1e-8 in place of
    /// 0.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void EulerConventions_YawTurnsForwardToRight_PitchTipsForwardDown_RollTipsUpToLeft()
    {
        // The axes are +x right, +y up and +z forward. Changing a sign here would mirror whatever
        // is steered or aimed with these angles.
        Near(Vector3.UnitX, Quat.Euler(0, 90, 0).Rotate(Vector3.UnitZ));
        Near(-Vector3.UnitY, Quat.Euler(90, 0, 0).Rotate(Vector3.UnitZ));
        Near(-Vector3.UnitX, Quat.Euler(0, 0, 90).Rotate(Vector3.UnitY));
        Near(Vector3.UnitX, Quat.AngleAxis(90, Vector3.UnitY).Rotate(Vector3.UnitZ));
        // z first, then x, then y (all about the fixed world axes).
        var e = Quat.Euler(30, 40, 50);
        // The rightmost factor acts first, so the product reads backwards from the order in which
        // the turns are applied.
        var composed = Quat.AngleAxis(40, Vector3.UnitY) * Quat.AngleAxis(30, Vector3.UnitX) * Quat.AngleAxis(50, Vector3.UnitZ);
        Assert.True(Quat.Angle(e, composed) < 0.01f);
    }

    [Fact]
    public void ProductAppliesTheRightFactorInTheLeftOnesFrame()
    {
        var yaw = Quat.Euler(0, 90, 0);
        var pitch = Quat.Euler(90, 0, 0);
        // Pitch in the yawed frame: the forward (now +x) tips down; pitching about world x first would give −y, then yaw keeps −y.
        Near(-Vector3.UnitY, (yaw * pitch).Rotate(Vector3.UnitZ));
        // Pitch takes up (+y) to +z, and yaw then takes +z to +x.
        Near(Vector3.UnitX, (yaw * pitch).Rotate(Vector3.UnitY));
        // A parent yawed 90: a child's local +z points along world +x.
        using var host = new HeadlessHost();
        // The transform hierarchy must use the same order: world rotation is the parent's times
        // the local one, so the results match the bare product above.
        var parent = new SceneObject("p");
        parent.Transform.Rotation = yaw;
        var child = new SceneObject("c", parent.Transform);
        child.Transform.LocalRotation = pitch;
        Near(-Vector3.UnitY, child.Transform.Forward);
        Near(Vector3.UnitX, child.Transform.Up);
        Assert.True(Quat.Angle(yaw * pitch, child.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void EulerRoundTrip_GivesTheSameRotation_WithAnglesIn0To360()
    {
        var rng = new Random(7);
        for (int i = 0; i < 500; i++)
        {
            // Angles run from −360 to 360, so the round trip also sees negative and more than
            // half-turn input.
            var e = new Vector3(rng.NextSingle() * 720 - 360, rng.NextSingle() * 720 - 360, rng.NextSingle() * 720 - 360);
            // At a pitch of ±90 yaw and roll turn about the same axis, so many angle pairs mean
            // one rotation. The random draw would hardly ever hit this exactly, so it is forced
            // ten times for each sign.
            if (i % 50 == 0) e.X = 90f;  // gimbal lock
            if (i % 50 == 1) e.X = -90f;
            var q = Quat.Euler(e);
            var back = Quat.ToEuler(q);
            Assert.InRange(back.X, 0f, 360f); Assert.InRange(back.Y, 0f, 360f); Assert.InRange(back.Z, 0f, 360f);
            // The angles may come back as a different triple, so the check is on the rotation they
            // rebuild.
            Assert.True(Quat.Angle(q, Quat.Euler(back)) < 0.05f, $"{e} -> {back}");
        }
        Near(new Vector3(10, 20, 30), Quat.ToEuler(Quat.Euler(10, 20, 30)), 1e-3f);
        // Away from gimbal lock the angles themselves return, moved into 0 to 360: −10 becomes 350
        // and −90 becomes 270.
        Near(new Vector3(350, 270, 0), Quat.ToEuler(Quat.Euler(-10, -90, 0)), 1e-3f);
    }

    [Fact]
    public void SignedAngleAndLookRotation_FollowTheSameHandedness()
    {
        // A positive angle about +y runs from forward to right, the same sense as a positive yaw.
        Assert.Equal(90f, Vec3.SignedAngle(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), 3);
        Assert.Equal(-90f, Vec3.SignedAngle(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY), 3);
        var look = Quat.LookRotation(Vector3.UnitX);
        Assert.True(Quat.Angle(look, Quat.Euler(0, 90, 0)) < 0.01f);
        // Looking straight back can be reached by a half turn about y or by tipping over; the up
        // hint must select the upright one.
        Near(Vector3.UnitY, Quat.LookRotation(new Vector3(0, 0, -1), Vector3.UnitY).Rotate(Vector3.UnitY));
    }

    [Fact]
    public void PerlinNoise_StaysIn0To1_CoversTheRange_AndIsSmooth()
    {
        float min = 1, max = 0; double sum = 0; int n = 0, clipped = 0;
        for (int i = 0; i < 300; i++)
            for (int j = 0; j < 300; j++)
            {
                // The uneven steps put samples at varied places within the noise cells, and x
                // starts below zero to cover negative coordinates.
                float x = i * 0.173f - 20f, y = j * 0.219f + 3.3f;
                float v = Perlin.Noise(x, y);
                Assert.InRange(v, 0f, 1f);
                if (v <= 0f || v >= 1f) clipped++;
                min = MathF.Min(min, v); max = MathF.Max(max, v); sum += v; n++;
                // A shift of 0.001 may change the value by less than 0.01, which would catch seams
                // between cells.
                Assert.True(MathF.Abs(Perlin.Noise(x + 0.001f, y) - v) < 0.01f);
            }
        Assert.True(min < 0.2f && max > 0.8f, $"range {min}..{max}");
        Assert.InRange(sum / n, 0.45, 0.55);
        // Few samples may sit exactly on 0 or 1: under 90 of the 90,000. More would mean the noise
        // is scaled too far and flattened at the ends.
        Assert.True(clipped < n / 1000, $"{clipped} of {n} samples clipped");
        // Whole-number coordinates are lattice points, where gradient noise is zero, so the result
        // is the middle of the range.
        Assert.Equal(0.5f, Perlin.Noise(3f, 7f), 5);
        Assert.Equal(0.5f, Perlin.Noise(float.NaN, 1f));
    }

    [Fact]
    public void RandomRanges_IncludeAndExcludeTheRightEnds()
    {
        Rng.Seed(1);
        // The upper end is left out for ints: 3 must not appear, while 2000 draws make missing 0,
        // 1 or 2 practically impossible.
        var ints = Enumerable.Range(0, 2000).Select(_ => Rng.Range(0, 3)).ToHashSet();
        Assert.Equal(new HashSet<int> { 0, 1, 2 }, ints);
        Assert.Equal(5, Rng.Range(5, 5));
        // An empty or reversed range returns the lower argument instead of throwing.
        Assert.Equal(5, Rng.Range(5, 2));
        for (int i = 0; i < 2000; i++) Assert.InRange(Rng.Range(-1f, 1f), -1f, 1f);
    }
}
