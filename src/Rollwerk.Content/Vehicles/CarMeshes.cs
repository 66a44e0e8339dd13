using System.Numerics;
using Rollwerk.Engine;
using Rollwerk.Content.Meshes;

namespace Rollwerk.Content;

/// <summary>
/// The car's meshes: the body and its collider points and the wheel model come from the mesh library
/// (<see cref="CarBodyMesh"/>, <see cref="WheelMesh"/>); here are the small parts it has not got, the
/// low-poly tyre a loose wheel collides with and the brake caliper.
/// </summary>
public static class CarMeshes
{
    /// <summary>The shape of the body mesh for a car description: the mesh library's body record
    /// with this car's measures.</summary>
    public static CarBodyDescription BodyShape(CarDescription d) => new()
    {
        Length = d.Length,
        Width = d.Width,
        Height = d.Height,
        Wheelbase = d.Wheelbase,
        Track = d.Track,
        BonnetLength = d.BonnetLength,
        BootLength = d.BootLength,
        CabinHeight = d.CabinHeight,
        CabinTaper = d.CabinTaper,
        Roundness = d.Roundness,
        GroundClearance = d.GroundClearance,
        WheelRadius = d.WheelRadius,
        WheelWidth = d.WheelWidth,
        // About 7 cm between vertices: dense enough to dent, light enough that two cars stay within
        // the software renderer's triangle budget.
        VertexSpacing = 0.07f,
    };

    /// <summary>A low-poly tyre (a cylinder along x with flat side walls), the collider of a loose wheel.</summary>
    public static Mesh BuildTyre(float radius, float width) => Cylinder(radius, radius * 0.68f, width, 28, "Tyre");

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
