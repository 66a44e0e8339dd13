using System.Numerics;

namespace Rollwerk.Content.Meshes;

/// <summary>
/// A wheel turning about its local x axis, centred at the origin: a tyre (a rounded ring with a tread
/// of grooves), a rim (barrel and spokes) and a hub. The spokes sit on the +x face (the outside of a
/// right-hand wheel; left wheels are turned round).
/// </summary>
public static class WheelMesh
{
    public const int Tyre = 0, Rim = 1, Hub = 2;

    /// <summary>A wheel of <paramref name="segments"/> steps around; the tyre's and rim's cross-sections
    /// take <paramref name="tyreProfile"/> and <paramref name="rimProfile"/> steps (a road car's wheel
    /// reads well at about a thousand triangles).</summary>
    public static Rollwerk.Engine.Mesh Build(float radius, float width, int spokes = 5, int segments = 48, int tyreProfile = 20, int rimProfile = 8)
    {
        var b = new MeshBuilder(3);
        float rimR = radius * 0.64f;
        AddRevolved(b, Tyre, width / 2, rimR, radius, segments, profile: Math.Max(6, tyreProfile), tread: radius * 0.025f);
        AddRevolved(b, Rim, width * 0.46f, rimR - radius * 0.06f, rimR + radius * 0.01f, segments, profile: Math.Max(4, rimProfile), tread: 0f);
        float spokeInner = radius * 0.2f, spokeOuter = rimR - radius * 0.05f;
        float spokeLen = spokeOuter - spokeInner;
        for (int i = 0; i < spokes; i++)
        {
            float a = MathF.Tau * i / spokes;
            var dir = new Vector3(0, MathF.Cos(a), MathF.Sin(a));
            var centre = new Vector3(width * 0.3f, 0, 0) + dir * (spokeInner + spokeLen / 2);
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a); // local y along the spoke
            b.AddBox(Rim, centre, new Vector3(width * 0.12f, spokeLen, radius * 0.12f), rot);
        }
        b.AddCylinder(Hub, new Vector3(-width * 0.3f, 0, 0), Vector3.UnitX, width * 0.68f, radius * 0.22f, radius * 0.16f, 20);
        return b.Build("Wheel");
    }

    /// <summary>A closed ring about the x axis whose cross-section is a rounded rectangle from
    /// <paramref name="inner"/> to <paramref name="outer"/> radius and ±<paramref name="halfWidth"/>;
    /// with <paramref name="tread"/> the outer band gets grooves that deep.</summary>
    private static void AddRevolved(MeshBuilder b, int sub, float halfWidth, float inner, float outer, int segments, int profile, float tread)
    {
        float rc = (inner + outer) / 2, hr = (outer - inner) / 2;
        int first = b.VertexCount;
        var ring = new int[segments, profile];
        for (int m = 0; m < segments; m++)
        {
            float th = MathF.Tau * m / segments;
            for (int k = 0; k < profile; k++)
            {
                float t = MathF.Tau * k / profile;
                float c = MathF.Cos(t), s = MathF.Sin(t);
                const float e = 0.5f; // 2 / exponent 4: a squircle
                float x = halfWidth * MathF.Sign(c) * MathF.Pow(MathF.Abs(c), e);
                float r = rc + hr * MathF.Sign(s) * MathF.Pow(MathF.Abs(s), e);
                if (tread > 0f && s > 0.7f)
                {
                    // Diagonal grooves: alternating blocks around the tread, offset across the width.
                    bool groove = ((int)MathF.Floor(m * 0.5f + (x > 0 ? 0.5f : 0f)) & 1) == 0;
                    if (groove) r -= tread;
                }
                var p = new Vector3(x, r * MathF.Cos(th), r * MathF.Sin(th));
                ring[m, k] = b.AddVertex(p, Vector3.Zero, new Vector2((float)m / segments, (float)k / profile));
            }
        }
        for (int m = 0; m < segments; m++)
        {
            int m1 = (m + 1) % segments;
            float th = MathF.Tau * (m + 0.5f) / segments;
            var radial = new Vector3(0, MathF.Cos(th), MathF.Sin(th));
            for (int k = 0; k < profile; k++)
            {
                int k1 = (k + 1) % profile;
                float t = MathF.Tau * (k + 0.5f) / profile;
                var outward = new Vector3(MathF.Cos(t), 0, 0) + radial * MathF.Sin(t);
                b.AddQuadFacing(sub, ring[m, k], ring[m, k1], ring[m1, k1], ring[m1, k], outward);
            }
        }
        b.SmoothNormals(first, b.VertexCount);
    }
}
