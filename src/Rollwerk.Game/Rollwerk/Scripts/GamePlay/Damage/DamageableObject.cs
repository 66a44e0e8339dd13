using System.Numerics;
using Rollwerk.Engine;

namespace Rollwerk.Game;

/// <summary>
/// A part of a vehicle that can be hurt: glass, lamps, wheels, the engine, gauges. Alive while
/// <see cref="Health"/> is above 0; <see cref="SetDamage"/> and <see cref="Kill"/> move it to dead,
/// raising <see cref="OnDeathAction"/> and running <see cref="DoDeath"/> exactly once on that
/// transition; <see cref="RestoreObject"/> brings it back to its initial health.
/// </summary>
public class DamageableObject : Behaviour
{
    /// <summary>Current health.</summary>
    public float Health = 100f;

    /// <summary>Upper bound of the damage taken from one <see cref="SetDamage"/> call.</summary>
    public float MaxDamage = float.PositiveInfinity;

    /// <summary>Raised with the signed change of health: negative for damage, positive for restoration.</summary>
    public event Action<float>? OnChangeHealthAction;

    /// <summary>Raised when the part dies.</summary>
    public event Action? OnDeathAction;

    /// <summary>Initialisation has run.</summary>
    public bool IsInited { get; protected set; }

    /// <summary>The health at initialisation; restoration returns to it.</summary>
    public float InitHealth { get; protected set; }

    /// <summary><see cref="Health"/> ÷ <see cref="InitHealth"/>, limited to 0..1.</summary>
    public float HealthPercent { get; protected set; }

    private bool LocalCenterPointIsCalculated;
    private MeshFilter? _MeshFilter;

    /// <summary>The mesh filter on the part's own object (looked up until one is found).</summary>
    public MeshFilter? MeshFilter
    {
        get
        {
            if (_MeshFilter == null) _MeshFilter = GetComponent<MeshFilter>();
            return _MeshFilter.Alive();
        }
    }

    /// <summary>Centre of the part in its own local space.</summary>
    public Vector3 LocalCenterPoint { get; set; }

    public bool IsDead => Health <= 0f;

    protected override void OnCreate()
    {
        InitDamageObject();
        LocalCenterPoint = CalculateLocalCenterPoint();
    }

    /// <summary>One-time initialisation; calling it again does nothing.</summary>
    public virtual void InitDamageObject()
    {
        if (IsInited) return;
        IsInited = true;
        InitHealth = Health;
        HealthPercent = 1f;
    }

    /// <summary>Takes damage, clamped to 0..<see cref="MaxDamage"/>. A dead part takes none and raises nothing.</summary>
    public virtual void SetDamage(float damage)
    {
        float d = GetClampedDamage(damage);
        if (Health <= 0f) return;
        Health -= d;
        HealthPercent = Percent();
        OnChangeHealthAction.SafeInvoke(0f - d); // +0 rather than −0 for a clamped-away hit
        if (Health <= 0f)
        {
            OnDeathAction.SafeInvoke();
            DoDeath();
        }
    }

    /// <summary><paramref name="damage"/> limited to 0..<see cref="MaxDamage"/> (a damage that is not a
    /// number counts as none).</summary>
    public float GetClampedDamage(float damage) =>
        float.IsNaN(damage) ? 0f : MathExtentions.Clamp(damage, 0f, MaxDamage);

    /// <summary>Drops the health to 0 at once and dies (listeners of the change still see the old health).</summary>
    public void Kill()
    {
        if (Health <= 0f) return;
        OnChangeHealthAction.SafeInvoke(-Health);
        HealthPercent = 0f;
        Health = 0f;
        OnDeathAction.SafeInvoke();
        DoDeath();
    }

    /// <summary>Raises the death event and runs <see cref="DoDeath"/> without touching health.</summary>
    public void Death()
    {
        OnDeathAction.SafeInvoke();
        DoDeath();
    }

    /// <summary>The part's own reaction to dying; the base does nothing.</summary>
    public virtual void DoDeath() { }

    /// <summary>Returns to the initial health, raising the positive change when there is one.</summary>
    public virtual void RestoreObject()
    {
        float diff = InitHealth - Health;
        if (diff == 0f) return;
        Health = InitHealth;
        HealthPercent = 1f;
        OnChangeHealthAction.SafeInvoke(diff);
    }

    /// <summary>The mean of the own mesh's vertices in local space, computed once; zero (for good) when
    /// the object has no mesh filter or its mesh has no vertices.</summary>
    public Vector3 CalculateLocalCenterPoint()
    {
        if (LocalCenterPointIsCalculated) return LocalCenterPoint;
        LocalCenterPointIsCalculated = true;
        var mesh = MeshFilter?.SharedMesh;
        if (mesh is null) return Vector3.Zero;
        var verts = mesh.VertexSpan;
        if (verts.Length == 0) return Vector3.Zero;
        var sum = Vector3.Zero;
        for (int i = 0; i < verts.Length; i++) sum += verts[i];
        return sum / verts.Length;
    }

    private float Percent() => InitHealth > 0f ? MathExtentions.Clamp(Health / InitHealth) : 0f;
}
