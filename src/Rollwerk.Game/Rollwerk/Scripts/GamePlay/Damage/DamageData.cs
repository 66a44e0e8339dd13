using System.Numerics;

namespace Rollwerk.Game;

/// <summary>One hit at one contact point, as the damage controller hands it to its listeners.</summary>
[Serializable]
public struct DamageData
{
    /// <summary>World position of the contact point.</summary>
    public Vector3 DamagePoint;

    /// <summary>World-space force of the hit: the contact's relative velocity, or the collision impulse × 0.001.</summary>
    public Vector3 DamageForce;

    /// <summary>World-space normal of the contact surface.</summary>
    public Vector3 SurfaceNormal;

    /// <summary>1, or the square root of the mass ratio when a much lighter body hit the vehicle.</summary>
    public float MassFactor;

    /// <summary>This contact's share of the collision: 1 ÷ the number of contact points used.</summary>
    public float DamageMultiplier;
}
