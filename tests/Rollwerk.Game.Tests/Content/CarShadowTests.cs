/*
 * Checks that the simplified meshes a car casts its shadow with are much smaller than the drawn
 * ones yet give nearly the same outline. Silhouette flattens a mesh along a sun direction and
 * collects the grid cells it covers; Covered and Mismatch then compare two such sets. The body is
 * judged by the difference in both directions, while a wheel has separate limits for what its
 * proxy misses and what it adds. Two sets can only be compared when they were made with the same
 * sun and matrix, since both fix the grid.
 */
using System.Numerics;
using Rollwerk.Content;
using Rollwerk.Engine;

namespace Rollwerk.Game.Tests.Content;

public class CarShadowTests
{
    public static TheoryData<string> Fleet => new() { Cars.Hatchback.Name, Cars.Coupe.Name };

    private static CarDescription Describe(string name) => name == Cars.Coupe.Name ? Cars.Coupe : Cars.Hatchback;

    /// <summary>The cells of a 1 cm grid across the sun's view that a mesh's triangles cover.</summary>
    private static HashSet<(int, int)> Silhouette(Mesh mesh, Matrix4x4 world, Vector3 sunDir)
    {
        var d = Vector3.Normalize(sunDir);
        // The helper axis must not be parallel to the sun, or the cross product vanishes and
        // cannot be normalized. The overhead sun (0, -1, 0) therefore takes X in place of Y.
        var u = Vector3.Normalize(Vector3.Cross(MathF.Abs(d.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY, d));
        var w = Vector3.Cross(d, u);
        const float cell = 0.01f;
        var v = mesh.VertexSpan;
        var t = mesh.TriangleSpan;
        var p = new Vector2[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            var q = Vector3.Transform(v[i], world);
            p[i] = new Vector2(Vector3.Dot(q, u), Vector3.Dot(q, w)) / cell;
        }
        var cells = new HashSet<(int, int)>();
        for (int k = 0; k < t.Length; k += 3)
        {
            Vector2 a = p[t[k]], b = p[t[k + 1]], c = p[t[k + 2]];
            float area = Cross(b - a, c - a);
            // A triangle seen edge on covers nothing. If its corners coincided, all edge values
            // would be 0 and the test below would accept the cell.
            if (MathF.Abs(area) < 1e-9f) continue;
            int x0 = (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))), x1 = (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X)));
            int y0 = (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))), y1 = (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y)));
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    // A cell counts when its centre lies in the triangle. Either sign is accepted
                    // if all three edges agree, so faces turned away from the sun count too, and
                    // the set drops repeats.
                    var s = new Vector2(x + 0.5f, y + 0.5f);
                    float e0 = Cross(b - a, s - a), e1 = Cross(c - b, s - b), e2 = Cross(a - c, s - c);
                    if ((e0 >= 0 && e1 >= 0 && e2 >= 0) || (e0 <= 0 && e1 <= 0 && e2 <= 0)) cells.Add((x, y));
                }
        }
        return cells;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static int Covered(HashSet<(int, int)> a, HashSet<(int, int)> by)
    {
        int n = 0;
        foreach (var c in a) if (by.Contains(c)) n++;
        return n;
    }

    /// <summary>Share of the union of two silhouettes that only one of them covers.</summary>
    private static float Mismatch(HashSet<(int, int)> a, HashSet<(int, int)> b)
    {
        // With 100 and 90 cells of which 85 are shared, the union is 105 and the result 20 / 105,
        // about 0.19. Two empty sets give NaN, which fails the caller's "less than" check.
        int both = Covered(a, b);
        int union = a.Count + b.Count - both;
        return (union - both) / (float)union;
    }

    /// <summary>
    /// Directions in which the light travels, so y is negative; Silhouette normalizes them.
    /// </summary>
    private static readonly Vector3[] Suns =
    {
        new(0f, -1f, 0f),          // overhead
        new(0.45f, -0.8f, 0.4f),   // afternoon, from behind and the side
        new(-1f, -0.5f, 0.2f),     // low, from the side
        new(0.1f, -0.55f, -1f),    // low, from the front
    };

    [Theory]
    [MemberData(nameof(Fleet))]
    public void TheCarCastsWithCheapStandInsOfTheSameShape(string name)
    {
        using var host = new HeadlessHost();
        var car = CarBuilder.Build(Describe(name));
        var renderers = car.GetComponentsInChildren<MeshRenderer>(true);
        var body = Array.Find(renderers, r => r.SceneObject.Name == "Body")!;
        var bodyMesh = body.Filter!.SharedMesh!;
        var proxy = body.ShadowProxy;
        Assert.NotNull(proxy);
        Assert.Equal(1, proxy!.SubMeshCount); // one draw
        // Index counts stand in for triangle counts on both sides: a body of 8000 triangles needs
        // a proxy of fewer than 1000.
        Assert.True(proxy.TriangleSpan.Length * 8 < bodyMesh.TriangleSpan.Length,
            $"the proxy has {proxy.TriangleSpan.Length / 3} triangles, the body {bodyMesh.TriangleSpan.Length / 3}");
        foreach (var sun in Suns)
        {
            float m = Mismatch(Silhouette(bodyMesh, Matrix4x4.Identity, sun), Silhouette(proxy, Matrix4x4.Identity, sun));
            Assert.True(m < 0.06f, $"{name}: body and proxy silhouettes differ by {m:P1} seen along {sun}");
        }

        // Counted so that the wheel checks cannot be skipped unnoticed: they hang on the object
        // name "Model", and the total must come to 4.
        int wheels = 0;
        foreach (var r in renderers)
        {
            switch (r.SceneObject.Name)
            {
                case "Interior":
                case "Caliper":
                    Assert.False(r.CastShadows, $"{r.SceneObject.Name} is inside a caster and should not cast");
                    break;
                case "Model":
                    wheels++;
                    var wheel = r.Filter!.SharedMesh!;
                    Assert.NotNull(r.ShadowProxy);
                    Assert.True(r.ShadowProxy!.TriangleSpan.Length * 8 < wheel.TriangleSpan.Length);
                    // Turned like the wheel (a left wheel faces outwards) and spinning with it: compare at a quarter turn.
                    var spin = Matrix4x4.CreateFromQuaternion(Quat.AngleAxis(37f, Vector3.UnitX) * r.Transform.LocalRotation);
                    // The cylinder covers the wheel's outline; it only fills the gaps between the spokes.
                    foreach (var sun in Suns)
                    {
                        var drawn = Silhouette(wheel, spin, sun);
                        var cast = Silhouette(r.ShadowProxy, spin, sun);
                        // The two shares have different bases. With 1000 cells drawn, 1150 cast
                        // and 980 in common, 2 % of the wheel is missed and about 15 % of the
                        // shadow is extra, so both limits hold.
                        float missed = 1f - Covered(drawn, cast) / (float)drawn.Count;
                        float extra = 1f - Covered(cast, drawn) / (float)cast.Count;
                        Assert.True(missed < 0.03f, $"{name}: the wheel's proxy misses {missed:P1} of its outline seen along {sun}");
                        Assert.True(extra < 0.2f, $"{name}: the wheel's proxy covers {extra:P1} more than the wheel seen along {sun}");
                    }
                    break;
            }
        }
        Assert.Equal(4, wheels);
    }
}
