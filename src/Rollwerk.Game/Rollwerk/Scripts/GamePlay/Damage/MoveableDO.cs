using System.Numerics;

namespace Rollwerk.Game;

/// <summary>A damageable part that deformation pushes out of place (and the base of the wheel);
/// restoring puts it back where it was created.</summary>
public class MoveableDO : DamageableObject
{
    /// <summary>The transform's local position at creation.</summary>
    protected Vector3 InitialPos;

    protected override void OnCreate()
    {
        InitDamageObject();
        LocalCenterPoint = CalculateLocalCenterPoint();
        InitialPos = Transform.LocalPosition;
    }

    /// <summary>Shifts the part by <paramref name="damageVelocity"/>, given in its parent's space.</summary>
    public virtual void MoveObject(Vector3 damageVelocity) => Transform.LocalPosition += damageVelocity;

    public override void RestoreObject()
    {
        base.RestoreObject();
        Transform.LocalPosition = InitialPos;
    }
}
