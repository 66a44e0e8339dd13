using System.Numerics;
using Rollwerk.Engine;

namespace Rollwerk.Content;

/// <summary>
/// Procedural car meshes from a <see cref="CarDescription"/>: a dense body (paint, glass and lamp
/// sub-meshes, dense enough to dent), a low-poly hull for the body's convex collider, and the wheel
/// parts. The body is a loft of rounded cross-sections along a side profile of tail, rear window,
/// roof, windscreen and bonnet, narrowing above the window line and closed at both ends.
/// </summary>
public static class CarMeshes
{
    /// <summary>Sub-mesh indices of the body.</summary>
    public const int PaintSubMesh = 0, GlassSubMesh = 1, LampSubMesh = 2;

    public static Mesh BuildBody(CarDescription d) => Loft(d, 80, 48, true, d.Name + " Body");

    /// <summary>A hull of under 64 points with the body's outline.</summary>
    public static Mesh BuildHull(CarDescription d) => Loft(d, 7, 8, false, d.Name + " Hull");

    private static float Smooth(float a, float b, float t) => Maths.SmoothStep(a, b, t);

    /// <summary>Top of the side profile at s (0 rear end .. 1 front end).</summary>
    internal static float Top(CarDescription d, float s)
    {
        float tailEnd = d.TailHeight * 0.9f;
        if (s < d.TailBase) return Smooth(tailEnd, d.TailHeight, s / d.TailBase);
        if (s < d.RoofStart) return Smooth(d.TailHeight, d.Height, (s - d.TailBase) / (d.RoofStart - d.TailBase));
        if (s < d.RoofEnd)
        {
            float m = (s - d.RoofStart) / (d.RoofEnd - d.RoofStart);
            return d.Height + 0.015f * MathF.Sin(m * MathF.PI);
        }
        if (s < d.ScreenBase) return Smooth(d.Height, d.BonnetHeight, (s - d.RoofEnd) / (d.ScreenBase - d.RoofEnd));
        return Smooth(d.BonnetHeight, d.BonnetHeight * 0.8f, (s - d.ScreenBase) / (1f - d.ScreenBase));
    }

    internal static float Bottom(CarDescription d, float s)
    {
        float edge = MathF.Min(s, 1f - s);
        float lift = edge < 0.12f ? (1f - edge / 0.12f) * 0.12f : 0f;
        return d.GroundClearance + lift;
    }

    private static float HalfWidth(CarDescription d, float s)
    {
        float plan = MathF.Pow(MathF.Max(0f, MathF.Sin(MathF.PI * s)), 0.25f);
        return d.Width * 0.5f * (0.86f + 0.14f * plan);
    }

    /// <summary>Closing of the ends: 1 along the body, falling to 0 at both tips.</summary>
    private static float EndScale(float s)
    {
        const float k = 0.035f;
        float e = MathF.Min(s, 1f - s);
        if (e >= k) return 1f;
        float u = 1f - e / k;
        return MathF.Sqrt(MathF.Max(0f, 1f - u * u));
    }

    private static Vector3 Point(CarDescription d, float s, float theta, out float top)
    {
        top = Top(d, s);
        float bottom = Bottom(d, s);
        float hw = HalfWidth(d, s);
        float hh = (top - bottom) * 0.5f, yc = (top + bottom) * 0.5f;
        float e = EndScale(s);
        const float p = 2f / 5f;
        float c = MathF.Cos(theta), sn = MathF.Sin(theta);
        float x = MathF.Sign(c) * MathF.Pow(MathF.Abs(c), p) * hw;
        float y = MathF.Sign(sn) * MathF.Pow(MathF.Abs(sn), p) * hh;
        x *= e;
        y = yc + y * (0.35f + 0.65f * e);
        if (y > d.BeltLine && top > d.BeltLine)
            x *= Maths.Lerp(1f, 0.78f, (y - d.BeltLine) / (top - d.BeltLine));
        float zFront = d.Wheelbase * 0.5f + d.FrontOverhang;
        float z = zFront - d.Length + s * d.Length;
        return new Vector3(x, y, z);
    }

    private static Mesh Loft(CarDescription d, int rings, int around, bool subMeshes, string name)
    {
        var verts = new List<Vector3>(rings * around + 2);
        var uv = new List<Vector2>(rings * around + 2);
        for (int i = 0; i < rings; i++)
        {
            float s = rings == 1 ? 0.5f : 0.004f + 0.992f * i / (rings - 1);
            for (int j = 0; j < around; j++)
            {
                float theta = MathF.PI * 2f * j / around;
                verts.Add(Point(d, s, theta, out _));
                uv.Add(new Vector2((float)i / (rings - 1), (float)j / around));
            }
        }
        int rear = verts.Count; verts.Add(Centre(verts, 0, around)); uv.Add(new Vector2(0, 0.5f));
        int front = verts.Count; verts.Add(Centre(verts, (rings - 1) * around, around)); uv.Add(new Vector2(1, 0.5f));

        var paint = new List<int>(); var glass = new List<int>(); var lamps = new List<int>();
        var axisCentre = new Vector3(0f, (d.GroundClearance + d.Height) * 0.5f * 0.9f, 0f);
        void Tri(int a, int b, int c)
        {
            var pa = verts[a]; var pb = verts[b]; var pc = verts[c];
            var centroid = (pa + pb + pc) / 3f;
            var outward = centroid - new Vector3(0f, axisCentre.Y, centroid.Z);
            if (a == rear || b == rear || c == rear) outward = -Vector3.UnitZ;
            if (a == front || b == front || c == front) outward = Vector3.UnitZ;
            if (Vector3.Dot(Mesh.FaceNormal(pa, pb, pc), outward) < 0f) (b, c) = (c, b);
            var list = subMeshes ? Classify(d, centroid, paint, glass, lamps) : paint;
            list.Add(a); list.Add(b); list.Add(c);
        }
        for (int i = 0; i < rings - 1; i++)
        {
            for (int j = 0; j < around; j++)
            {
                int j1 = (j + 1) % around;
                int a = i * around + j, b = i * around + j1, c = (i + 1) * around + j, e = (i + 1) * around + j1;
                Tri(a, c, b);
                Tri(b, c, e);
            }
        }
        for (int j = 0; j < around; j++)
        {
            int j1 = (j + 1) % around;
            Tri(rear, j, j1);
            Tri(front, (rings - 1) * around + j, (rings - 1) * around + j1);
        }

        var mesh = new Mesh(name) { Vertices = verts.ToArray(), Uv = uv.ToArray() };
        if (subMeshes) mesh.SetSubMeshes(paint.ToArray(), glass.ToArray(), lamps.ToArray());
        else mesh.Triangles = paint.ToArray();
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Vector3 Centre(List<Vector3> v, int start, int count)
    {
        var sum = Vector3.Zero;
        for (int k = 0; k < count; k++) sum += v[start + k];
        return sum / count;
    }

    private static List<int> Classify(CarDescription d, Vector3 c, List<int> paint, List<int> glass, List<int> lamps)
    {
        float zFront = d.Wheelbase * 0.5f + d.FrontOverhang;
        float s = (c.Z - (zFront - d.Length)) / d.Length;
        float top = Top(d, s);
        float hw = HalfWidth(d, s);
        if (s > d.TailBase + 0.01f && s < d.ScreenBase - 0.01f && c.Y > d.BeltLine + 0.03f)
        {
            bool roof = s > d.RoofStart && s < d.RoofEnd;
            if (!roof || c.Y < top - 0.07f) return glass;
        }
        bool side = MathF.Abs(c.X) > 0.45f * hw;
        if (s > 0.965f && side && c.Y > d.BonnetHeight - 0.3f && c.Y < d.BonnetHeight - 0.1f) return lamps;
        if (s < 0.035f && side && c.Y > d.TailHeight - 0.35f && c.Y < d.TailHeight - 0.12f) return lamps;
        return paint;
    }

    /// <summary>A tyre: a cylinder along x with flat side walls.</summary>
    public static Mesh BuildTyre(float radius, float width) => Cylinder(radius, radius * 0.68f, width, 28, "Tyre");

    /// <summary>A rim disc set just outside the tyre's side walls.</summary>
    public static Mesh BuildRim(float radius, float width) => Cylinder(radius * 0.66f, radius * 0.12f, width + 0.01f, 20, "Rim");

    private static Mesh Cylinder(float outer, float inner, float width, int seg, string name)
    {
        var v = new List<Vector3>();
        float hx = width * 0.5f;
        for (int side = 0; side < 2; side++)
        {
            float x = side == 0 ? -hx : hx;
            for (int k = 0; k < seg; k++) { float a = MathF.PI * 2f * k / seg; v.Add(new Vector3(x, MathF.Sin(a) * outer, MathF.Cos(a) * outer)); }
            for (int k = 0; k < seg; k++) { float a = MathF.PI * 2f * k / seg; v.Add(new Vector3(x, MathF.Sin(a) * inner, MathF.Cos(a) * inner)); }
        }
        var t = new List<int>();
        void Tri(int a, int b, int c, Vector3 outward)
        {
            if (Vector3.Dot(Mesh.FaceNormal(v[a], v[b], v[c]), outward) < 0f) (b, c) = (c, b);
            t.Add(a); t.Add(b); t.Add(c);
        }
        for (int k = 0; k < seg; k++)
        {
            int k1 = (k + 1) % seg;
            int l0 = k, l1 = k1, r0 = 2 * seg + k, r1 = 2 * seg + k1;
            var mid = (v[l0] + v[r1]) * 0.5f; mid.X = 0f;
            Tri(l0, r0, l1, mid); Tri(l1, r0, r1, mid);
            for (int side = 0; side < 2; side++)
            {
                int o = side * 2 * seg;
                var n = side == 0 ? -Vector3.UnitX : Vector3.UnitX;
                Tri(o + k, o + k1, o + seg + k, n); Tri(o + k1, o + seg + k1, o + seg + k, n);
            }
        }
        var mesh = new Mesh(name) { Vertices = v.ToArray(), Triangles = t.ToArray() };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A brake caliper block.</summary>
    public static Mesh BuildCaliper(float radius)
    {
        var size = new Vector3(0.06f, radius * 0.45f, radius * 0.3f);
        var centre = new Vector3(0f, radius * 0.35f, -radius * 0.35f);
        var v = new List<Vector3>();
        for (int k = 0; k < 8; k++)
            v.Add(centre + new Vector3((k & 1) == 0 ? -size.X : size.X, (k & 2) == 0 ? -size.Y : size.Y, (k & 4) == 0 ? -size.Z : size.Z) * 0.5f);
        int[][] faces = { new[] { 0, 2, 6, 4 }, new[] { 1, 5, 7, 3 }, new[] { 0, 4, 5, 1 }, new[] { 2, 3, 7, 6 }, new[] { 0, 1, 3, 2 }, new[] { 4, 6, 7, 5 } };
        var t = new List<int>();
        foreach (var f in faces)
        {
            var fc = (v[f[0]] + v[f[1]] + v[f[2]] + v[f[3]]) * 0.25f - centre;
            void Tri(int a, int b, int c) { if (Vector3.Dot(Mesh.FaceNormal(v[a], v[b], v[c]), fc) < 0f) (b, c) = (c, b); t.Add(a); t.Add(b); t.Add(c); }
            Tri(f[0], f[1], f[2]); Tri(f[0], f[2], f[3]);
        }
        var mesh = new Mesh("Caliper") { Vertices = v.ToArray(), Triangles = t.ToArray() };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
