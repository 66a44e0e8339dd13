using System.Numerics;

namespace Rollwerk.Game;

public static class VectorExtentions
{
    /// <summary>(x, 0, z).</summary>
    public static Vector3 ZeroHeight(this Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>A follow that tracks a moving target without lag: with k = speed × time and
    /// v = (targetCurrentPos − targetOldPos) / k, targetCurrentPos − v + (currentPos − targetOldPos + v) × e^(−k).
    /// With k = 0 (no time passed, e.g. while paused) nothing moves and currentPos is returned.</summary>
    public static Vector3 SuperSmoothLerp(Vector3 currentPos, Vector3 targetOldPos, Vector3 targetCurrentPos, float time, float speed)
    {
        float k = speed * time;
        if (k == 0f) return currentPos;
        var v = (targetCurrentPos - targetOldPos) / k;
        return targetCurrentPos - v + (currentPos - targetOldPos + v) * MathF.Exp(-k);
    }
}
