/*
 * Checks how damageable objects lose, regain and end their health, how their centre point is
 * worked out, and how a pending-damage record feeds them. Most tests get a Part from MakePart,
 * whose Journal receives health changes, death events and DoDeath calls in the order they happen,
 * so one comparison covers values, order and count. Each test opens a HeadlessHost before it
 * creates any object and keeps it until the end. Tests that care only about a later step clear the
 * Journal first.
 */
using System.Numerics;
using Rollwerk.Engine;

namespace Rollwerk.Game.Tests.Damage;

public class DamageableObjectTests
{
    private sealed class Part : DamageableObject
    {
        public readonly List<string> Journal = new();
        public int Deaths;
        /// <summary>
        /// Writes to the same list as the death event, so the journal shows that the event's
        /// listeners run before this override.
        /// </summary>
        public override void DoDeath() { Deaths++; Journal.Add("DoDeath"); }
    }

    /// <summary>
    /// Sets the values on a template inside the template scope and then instantiates it, so the
    /// copy takes its initial health from them: MakePart(80f) ends with InitHealth 80. Setting
    /// Health on a live component comes too late for that, as the MoveableDO test shows.
    /// </summary>
    private static Part MakePart(float health = 100f, float maxDamage = float.PositiveInfinity, Mesh? mesh = null)
    {
        SceneObject t;
        using (EngineLoop.TemplateScope())
        {
            t = new SceneObject("part");
            if (mesh is not null) t.AddComponent<MeshFilter>().SharedMesh = mesh;
            var p = t.AddComponent<Part>();
            p.Health = health;
            p.MaxDamage = maxDamage;
        }
        var part = EngineObject.Instantiate(t.GetComponent<Part>()!);
        // Logs the signed change together with the health read at that moment, which reveals
        // whether the event comes before or after Health is written.
        part.OnChangeHealthAction += d => part.Journal.Add($"change {d} health {part.Health}");
        part.OnDeathAction += () => part.Journal.Add("death");
        return part;
    }

    [Fact]
    public void Creation_InitialisesHealthOnce()
    {
        using var host = new HeadlessHost();
        var p = MakePart(80f);
        Assert.True(p.IsInited);
        Assert.Equal(80f, p.InitHealth);
        Assert.Equal(1f, p.HealthPercent);
        p.Health = 40f;
        p.InitDamageObject(); // again: nothing changes
        Assert.Equal(80f, p.InitHealth);
        // An object built with new has not been initialised. Its InitHealth is 0, and
        // HealthPercent must answer 0 instead of dividing 100 by 0.
        var fresh = new DamageableObject();
        Assert.Equal((100f, float.PositiveInfinity, false, 0f, 0f), (fresh.Health, fresh.MaxDamage, fresh.IsInited, fresh.InitHealth, fresh.HealthPercent));
    }

    /// <summary>
    /// Health is not clamped at zero, only the percentage is: 150 off 100 leaves -50 and 0 percent.
    /// Negative and NaN hits count as 0 but still raise the change event, while hits after death
    /// add nothing. The text "change 0" also pins the sign, since modern .NET prints a negative
    /// zero as "-0".
    /// </summary>
    public static TheoryData<float, float, float[], string[], float, float> DamageCases => new()
    {
        // health, maxDamage, hits, journal, final health, final percent
        { 100f, float.PositiveInfinity, new[] { 30f }, new[] { "change -30 health 70" }, 70f, 0.7f },
        { 100f, 10f, new[] { 50f }, new[] { "change -10 health 90" }, 90f, 0.9f },
        { 100f, float.PositiveInfinity, new[] { -5f }, new[] { "change 0 health 100" }, 100f, 1f },
        { 100f, float.PositiveInfinity, new[] { float.NaN }, new[] { "change 0 health 100" }, 100f, 1f },
        { 100f, float.PositiveInfinity, new[] { 100f }, new[] { "change -100 health 0", "death", "DoDeath" }, 0f, 0f },
        { 100f, float.PositiveInfinity, new[] { 150f, 20f }, new[] { "change -150 health -50", "death", "DoDeath" }, -50f, 0f },
        { 50f, float.PositiveInfinity, new[] { 60f, 1f, 1000f }, new[] { "change -60 health -10", "death", "DoDeath" }, -10f, 0f },
    };

    [Theory]
    [MemberData(nameof(DamageCases))]
    public void SetDamage_ClampsLowersRaisesAndDiesOnce(float health, float maxDamage, float[] hits, string[] journal, float finalHealth, float percent)
    {
        using var host = new HeadlessHost();
        var p = MakePart(health, maxDamage);
        foreach (var h in hits) p.SetDamage(h);
        Assert.Equal(journal, p.Journal);
        Assert.Equal(finalHealth, p.Health);
        Assert.Equal(percent, p.HealthPercent, 5);
        Assert.InRange(p.HealthPercent, 0f, 1f);
    }

    [Fact]
    public void Kill_ListenersSeeTheOldHealth_ThenDeath_AndOnlyOnce()
    {
        using var host = new HeadlessHost();
        var p = MakePart(100f);
        p.SetDamage(25f);
        // Drops the entry of the 25-point hit, so the comparison below covers only the two kills
        // and the hit after them.
        p.Journal.Clear();
        p.Kill();
        p.Kill();
        p.SetDamage(10f);
        // Kill raises the change before it writes Health, so the listener gets -75 and still reads
        // 75. SetDamage works the other way round and lowers Health first.
        Assert.Equal(new[] { "change -75 health 75", "death", "DoDeath" }, p.Journal);
        Assert.Equal(0f, p.Health);
        Assert.Equal(0f, p.HealthPercent);
        Assert.True(p.IsDead);
        Assert.Equal(1, p.Deaths);
    }

    [Fact]
    public void Restore_RaisesThePositiveDifference_OrNothing()
    {
        using var host = new HeadlessHost();
        var p = MakePart(100f);
        p.RestoreObject();
        Assert.Empty(p.Journal);
        // Leaves health at -30, so the restore has to raise 130 and not 100.
        p.SetDamage(130f);
        p.Journal.Clear();
        p.RestoreObject();
        Assert.Equal(new[] { "change 130 health 100" }, p.Journal);
        Assert.Equal(1f, p.HealthPercent);
        Assert.False(p.IsDead);
        p.SetDamage(100f); // alive again, so it can die again
        Assert.Equal(2, p.Deaths);
    }

    [Fact]
    public void PartAuthoredDead_NeverRunsItsDeath()
    {
        using var host = new HeadlessHost();
        // With an initial health of 0 the percentage would be 0 / 0, which is NaN, and the range
        // check at the end rejects NaN.
        var p = MakePart(0f);
        p.SetDamage(5f);
        p.Kill();
        Assert.Empty(p.Journal);
        Assert.Equal(0, p.Deaths);
        Assert.InRange(p.HealthPercent, 0f, 1f);
    }

    [Fact]
    public void Death_RaisesAndRunsWithoutTouchingHealth()
    {
        using var host = new HeadlessHost();
        var p = MakePart(100f);
        p.Death();
        Assert.Equal(new[] { "death", "DoDeath" }, p.Journal);
        Assert.Equal(100f, p.Health);
    }

    [Fact]
    public void CentrePoint_IsTheVertexMean_OrZeroForGoodWithoutAMesh()
    {
        using var host = new HeadlessHost();
        // The mean is (0+2+2+0)/4 = 1, (0+0+4+4)/4 = 2 and 6/4 = 1.5. The single vertex at z 6
        // tells it apart from the middle of the bounding box, where z would be 3.
        var mesh = new Mesh { Vertices = new[] { new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(2, 4, 0), new Vector3(0, 4, 6) } };
        var withMesh = MakePart(mesh: mesh);
        Assert.Equal(new Vector3(1, 2, 1.5f), withMesh.LocalCenterPoint);
        mesh.SetVertices(new[] { Vector3.Zero });
        Assert.Equal(new Vector3(1, 2, 1.5f), withMesh.CalculateLocalCenterPoint()); // computed once

        var without = MakePart();
        Assert.Equal(Vector3.Zero, without.LocalCenterPoint);
        without.SceneObject.AddComponent<MeshFilter>().SharedMesh = mesh;
        Assert.Equal(Vector3.Zero, without.CalculateLocalCenterPoint()); // stays zero
        // The late filter is found, so the zero above comes from the stored result and not from a
        // missing mesh.
        Assert.NotNull(without.MeshFilter);

        // A mesh without vertices must give zero, not a division by a count of 0.
        var empty = MakePart(mesh: new Mesh());
        Assert.Equal(Vector3.Zero, empty.LocalCenterPoint);
    }

    [Fact]
    public void MoveableDO_MovesInParentSpace_AndRestoresItsPosition()
    {
        using var host = new HeadlessHost();
        var car = new SceneObject("car");
        // The turned car separates parent space from world space: a move along world axes would
        // miss the expected local position.
        car.Transform.Rotation = Quat.Euler(0, 90, 0);
        var wheelObject = new SceneObject("wheel", car.Transform);
        wheelObject.Transform.LocalPosition = new Vector3(0.8f, 0.3f, 1.2f);
        var wheel = wheelObject.AddComponent<MoveableDO>();
        wheel.Health = 50f; // set after creation: the initial health stays 100
        wheel.MoveObject(new Vector3(0, 0, -0.1f));
        wheel.MoveObject(new Vector3(0.05f, 0, 0));
        Assert.True(Vector3.Distance(new Vector3(0.85f, 0.3f, 1.1f), wheelObject.Transform.LocalPosition) < 1e-5f);
        int changes = 0;
        wheel.OnChangeHealthAction += d => { changes++; Assert.Equal(50f, d); };
        wheel.RestoreObject();
        Assert.Equal(new Vector3(0.8f, 0.3f, 1.2f), wheelObject.Transform.LocalPosition);
        Assert.Equal(100f, wheel.Health);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void DamageableObjectData_KeepsTheStrongestHit_AndAppliesOnce()
    {
        using var host = new HeadlessHost();
        var p = MakePart(100f);
        var data = new DamageableObjectData(p);
        data.ApplyDamage();
        Assert.Empty(p.Journal); // nothing pending: no call
        // The record keeps the maximum, not the sum: 10, 30, 20 and -5 leave 30 pending. The first
        // ApplyDamage resets it to 0, so the second raises nothing.
        data.TrySetMaxDamage(10f);
        data.TrySetMaxDamage(30f);
        data.TrySetMaxDamage(20f);
        data.TrySetMaxDamage(-5f);
        Assert.Equal(30f, data.PendingDamage);
        data.ApplyDamage();
        data.ApplyDamage();
        Assert.Equal(new[] { "change -30 health 70" }, p.Journal);
        Assert.Equal(0f, data.PendingDamage);
    }

    [Fact]
    public void CopyOfADamagedLivePart_GetsItsOwnRecordsRemapped()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("car");
        var holder = root.AddComponent<DamageHolder>();
        var part = new SceneObject("glass", root.Transform).AddComponent<DamageableObject>();
        // The record refers to a component inside the copied tree, so Instantiate must point the
        // copy's record at the copied glass, not at the source's.
        holder.Parts = new List<DamageableObjectData> { new(part) };
        var copy = EngineObject.Instantiate(root);
        var copiedPart = copy.Transform.Find("glass")!.SceneObject.GetComponent<DamageableObject>();
        Assert.Same(copiedPart, copy.GetComponent<DamageHolder>()!.Parts[0].DamageableObject);
    }

    private sealed class DamageHolder : Behaviour
    {
        public List<DamageableObjectData> Parts = new();
    }
}
