/*
 * Checks the generated car bodies, wheels and map pieces as geometry: closed surfaces, outward
 * winding, sizes, sub-meshes and outlines. The helpers at the top do the general work: Triangles
 * walks the index list, and AssertClosed, SignedVolume and AssertBasics build on it. The tests
 * then add what is particular to a shape, mostly by taking thin slices of the vertices or the
 * centroids of a sub-mesh's faces. The car is laid out with X across, Y up from the ground and Z
 * towards the nose, and the formulas for roof, belt and lamps depend on that.
 */
using System.Numerics;
using Rollwerk.Content;
using Rollwerk.Content.Meshes;
using Rollwerk.Engine;

namespace Rollwerk.Game.Tests.Content;

public class MeshLibraryTests
{
    // ------------------------------------------------------------------ checks

    /// <summary>Every edge (vertices welded by position) is used once in each direction: closed and consistently wound.</summary>
    private static void AssertClosed(Mesh mesh, int? subMesh = null)
    {
        // Copied to an array because the local function below captures it, and a span cannot be
        // captured.
        var v = mesh.VertexSpan.ToArray();
        var ids = new Dictionary<(long, long, long), int>();
        int Id(int i)
        {
            // Welds by position rounded to 1e-4, so vertices doubled for their normals or UVs
            // count as one: 0.12341 and 0.12344 both become 1234.
            var key = ((long)MathF.Round(v[i].X * 1e4f), (long)MathF.Round(v[i].Y * 1e4f), (long)MathF.Round(v[i].Z * 1e4f));
            if (!ids.TryGetValue(key, out var id)) ids[key] = id = ids.Count;
            return id;
        }
        var edges = new Dictionary<(int, int), int>();
        foreach (var (a, b, c) in Triangles(mesh, subMesh))
        {
            int ia = Id(a), ib = Id(b), ic = Id(c);
            // Checked after welding, so it also catches corners with different indices that lie in
            // the same place.
            Assert.True(ia != ib && ib != ic && ia != ic, "degenerate triangle");
            foreach (var e in new[] { (ia, ib), (ib, ic), (ic, ia) }) edges[e] = edges.GetValueOrDefault(e) + 1;
        }
        foreach (var (e, n) in edges)
        {
            // Neighbours walk a shared edge in opposite directions: triangles (0, 1, 2) and (2, 1,
            // 3) give (1, 2) and (2, 1). A second use in one direction means a flipped neighbour
            // or more than two faces on the edge.
            Assert.True(n == 1, $"edge {e} used {n} times in one direction");
            Assert.True(edges.ContainsKey((e.Item2, e.Item1)), $"edge {e} has no opposite: the surface is open");
        }
    }

    private static IEnumerable<(int, int, int)> Triangles(Mesh mesh, int? subMesh = null)
    {
        var t = mesh.TriangleSpan.ToArray();
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            if (subMesh is not null && subMesh != s) continue;
            // Start and count are in indices, not triangles. Without a sub-mesh number all of them
            // are walked.
            var (start, count) = mesh.GetSubMesh(s);
            for (int i = start; i < start + count; i += 3) yield return (t[i], t[i + 1], t[i + 2]);
        }
    }

    /// <summary>Volume from the clockwise-front winding: positive when the faces point outward.</summary>
    private static double SignedVolume(Mesh mesh, int? subMesh = null)
    {
        var v = mesh.VertexSpan.ToArray();
        // Adds the signed tetrahedra between the origin and each face. On a closed surface the
        // parts outside cancel, wherever the origin lies: the 2×3×4 box gives 24.
        double vol = 0;
        foreach (var (a, b, c) in Triangles(mesh, subMesh))
            vol += Vector3.Dot(v[a], Vector3.Cross(v[b] - v[a], v[c] - v[a])) / 6.0;
        return vol;
    }

    /// <summary>Sizes, unit normals, indices in range, and faces wound the way their vertex normals
    /// point. Smooth normals at a sharp crease (a wheel-arch lip) may disagree with a sliver face there,
    /// so a small share of such faces can be allowed.</summary>
    private static void AssertBasics(Mesh mesh, double creaseShare = 0)
    {
        int against = 0, faces = 0;
        Assert.InRange(mesh.VertexCount, 3, MeshBuilder.MaxVertices);
        Assert.Equal(mesh.VertexCount, mesh.NormalSpan.Length);
        Assert.Equal(mesh.VertexCount, mesh.UvSpan.Length);
        foreach (var n in mesh.NormalSpan) Assert.InRange(n.Length(), 0.99f, 1.01f);
        foreach (var t in mesh.TriangleSpan) Assert.InRange(t, 0, mesh.VertexCount - 1);
        foreach (var (a, b, c) in Triangles(mesh))
        {
            // Each vertex normal agrees with the face it belongs to (winding and normals match).
            var v = mesh.VertexSpan.ToArray(); var fn = Mesh.FaceNormal(v[a], v[b], v[c]);
            // A face with almost no normal has no direction to compare, and it is left out of the
            // total as well.
            if (fn.LengthSquared() < 1e-12f) continue;
            faces++;
            if (Vector3.Dot(fn, mesh.NormalSpan[a] + mesh.NormalSpan[b] + mesh.NormalSpan[c]) <= 0f) against++;
        }
        // With the default share of 0 a single bad face fails. At 0.002, a mesh of 10000 faces may
        // have 20.
        Assert.True(against <= faces * creaseShare, $"{against} of {faces} faces wound against their normals");
    }

    // ------------------------------------------------------------------ car body

    private static readonly CarBodyDescription Saloon = new();
    private static readonly CarBodyDescription Van = new() { Length = 4.9f, Width = 1.95f, Height = 1.95f, Wheelbase = 3.0f, Track = 1.7f, BonnetLength = 0.7f, BootLength = 0.05f, CabinHeight = 0.9f, CabinTaper = 0.92f, Roundness = 0.3f, WheelRadius = 0.36f };
    private static readonly CarBodyDescription Coupe = new() { Length = 4.3f, Width = 1.9f, Height = 1.2f, Wheelbase = 2.5f, Track = 1.6f, BonnetLength = 1.5f, BootLength = 0.7f, CabinHeight = 0.4f, CabinTaper = 0.7f, Roundness = 0.9f, WheelRadius = 0.34f };

    public static TheoryData<string> Bodies => new() { "saloon", "van", "coupe" };
    /// <summary>
    /// Any name other than "van" and "coupe" gives the saloon.
    /// </summary>
    private static CarBodyDescription ByName(string n) => n switch { "van" => Van, "coupe" => Coupe, _ => Saloon };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void CarBody_IsClosed_DenseAndEven_OutwardFacing(string name)
    {
        var d = ByName(name);
        var body = CarBodyMesh.Build(d);
        var mesh = body.Mesh;
        AssertBasics(mesh, creaseShare: 0.002);
        AssertClosed(mesh);
        Assert.InRange(mesh.VertexCount, 2000, 20000);
        Assert.True(SignedVolume(mesh) > 0, "faces point inward");

        var v = mesh.VertexSpan.ToArray();
        // The mean of the vertices serves as the centre. Hollows such as the wheel arches can have
        // normals that point back towards it, so not all of them are required to face away.
        var centre = v.Aggregate(Vector3.Zero, (s, p) => s + p) / v.Length;
        int outward = 0;
        for (int i = 0; i < v.Length; i++) if (Vector3.Dot(mesh.NormalSpan[i], v[i] - centre) > 0) outward++;
        Assert.True(outward > v.Length * 0.93, $"{outward} of {v.Length} normals point away from the centre");

        // Evenly spread: edges close to the wanted spacing, apart from the few around the poles.
        var lengths = new List<float>();
        // Two of the three edges of each triangle are enough for a sample of the spacing.
        foreach (var (a, b, c) in Triangles(mesh)) { lengths.Add(Vector3.Distance(v[a], v[b])); lengths.Add(Vector3.Distance(v[b], v[c])); }
        lengths.Sort();
        float median = lengths[lengths.Count / 2], p95 = lengths[(int)(lengths.Count * 0.95)];
        Assert.InRange(median, d.VertexSpacing * 0.5f, d.VertexSpacing * 1.6f);
        Assert.True(p95 < d.VertexSpacing * 2.5f, $"95th percentile edge {p95}");

        // Its size is the description's.
        var bounds = mesh.Bounds;
        // The last argument is a number of decimals: both values are rounded to 0.1 before they
        // are compared. Height is checked against the top and not the size, because it is measured
        // from the ground and includes the clearance.
        Assert.Equal(d.Length, bounds.Size.Z, 1);
        Assert.Equal(d.Width, bounds.Size.X, 1);
        Assert.Equal(d.Height, bounds.Max.Y, 1);
        Assert.Equal(d.GroundClearance, bounds.Min.Y, 1);
    }

    [Theory]
    [MemberData(nameof(Bodies))]
    public void CarBody_IsShapedLikeACar(string name)
    {
        var d = ByName(name);
        var mesh = CarBodyMesh.Build(d).Mesh;
        var v = mesh.VertexSpan.ToArray();
        // Looks at a slice 6 cm to either side of z. Max throws when no vertex lies in it, so z
        // must be on the body.
        float TopAt(float z) => v.Where(p => MathF.Abs(p.Z - z) < 0.06f).Max(p => p.Y);
        // Doubles the largest distance from the centre line, which relies on the body being
        // symmetrical; an empty slice gives 0.
        float WidthAt(float z, float y) => v.Where(p => MathF.Abs(p.Z - z) < 0.06f && MathF.Abs(p.Y - y) < 0.05f).Select(p => MathF.Abs(p.X)).DefaultIfEmpty(0).Max() * 2;
        // Midway between the roof's front and rear ends, each set back from the bonnet or boot by
        // the slope of the glass. For the van these are 0.4 and -1.41, so roofZ is about -0.5.
        float roofZ = (d.Length / 2 - d.BonnetLength - d.CabinHeight * 1.5f + (-d.Length / 2 + d.BootLength + d.CabinHeight * 1.1f)) / 2;
        float bonnetZ = d.Length / 2 - d.BonnetLength / 2;

        Assert.True(TopAt(roofZ) - TopAt(bonnetZ) > d.CabinHeight * 0.7f, "the roof stands above the bonnet");
        Assert.True(WidthAt(roofZ, d.Height - 0.03f) < d.Width * (d.CabinTaper + 0.08f), "the glasshouse is narrower than the body");
        Assert.True(SignedVolume(mesh) < 0.85 * mesh.Bounds.Size.X * mesh.Bounds.Size.Y * mesh.Bounds.Size.Z, "not a box");

        // Wheel arches: no part of the body lies where a tyre turns.
        foreach (bool front in new[] { true, false })
            foreach (bool left in new[] { true, false })
            {
                var c = d.WheelCentre(front, left);
                foreach (var p in v)
                {
                    // The tyre is a cylinder about the X axis: dx runs along the axle and dyz is
                    // the distance from it. A vertex is inside only when both are within the
                    // limits.
                    float dx = MathF.Abs(p.X - c.X), dyz = MathF.Sqrt((p.Y - c.Y) * (p.Y - c.Y) + (p.Z - c.Z) * (p.Z - c.Z));
                    Assert.False(dx < d.WheelWidth / 2 && dyz < d.WheelRadius, $"body vertex {p} inside the tyre at {c}");
                }
            }
    }

    [Fact]
    public void CarBody_SubMeshesSitWhereTheyBelong()
    {
        var d = Saloon;
        var mesh = CarBodyMesh.Build(d).Mesh;
        var v = mesh.VertexSpan.ToArray();
        Assert.Equal(CarBody.SubMeshCount, mesh.SubMeshCount);
        for (int s = 0; s < CarBody.SubMeshCount; s++) Assert.True(mesh.GetSubMesh(s).Count > 0, $"sub-mesh {s} is empty");
        // Centroid of a face. The position checks below use it, so a face may reach slightly past
        // a limit as long as its centre does not.
        Vector3 C((int a, int b, int c) t) => (v[t.a] + v[t.b] + v[t.c]) / 3;
        // Height of the line where the body ends and the glasshouse begins; windows must lie above
        // it and head lamps below.
        float belt = d.Height - d.CabinHeight;
        var glass = Triangles(mesh, CarBody.Glass).Select(C).ToArray();
        Assert.All(glass, c => Assert.True(c.Y > belt && c.Y < d.Height && MathF.Abs(c.Z) < d.Length / 2 - 0.5f));
        // Windscreen and rear window as well as the side windows: glass seen from ahead and from behind.
        float roofFront = d.Length / 2 - d.BonnetLength - d.CabinHeight * 1.5f, roofRear = -d.Length / 2 + d.BootLength + d.CabinHeight * 1.1f;
        Assert.Contains(glass, c => c.Z > roofFront && MathF.Abs(c.X) < 0.3f);
        Assert.Contains(glass, c => c.Z < roofRear && MathF.Abs(c.X) < 0.3f);
        Assert.Contains(glass, c => c.X > d.Width * 0.3f);
        Assert.Contains(glass, c => c.X < -d.Width * 0.3f);
        // Head lamps in front, tail lamps behind, both sides, each in its own sub-mesh.
        var head = Triangles(mesh, CarBody.Lights).Select(C).ToArray();
        var tail = Triangles(mesh, CarBody.TailLights).Select(C).ToArray();
        Assert.All(head, c => Assert.True(c.Z > d.Length / 2 - 0.6f && c.Y < belt && MathF.Abs(c.X) > 0.2f));
        Assert.All(tail, c => Assert.True(c.Z < -d.Length / 2 + 0.6f && c.Y < belt + 0.05f && MathF.Abs(c.X) > 0.2f));
        Assert.Contains(head, c => c.X > 0); Assert.Contains(head, c => c.X < 0);
        Assert.Contains(tail, c => c.X > 0); Assert.Contains(tail, c => c.X < 0);
        var trim = Triangles(mesh, CarBody.Trim).Select(C).ToArray();
        Assert.Contains(trim, c => c.Y < d.GroundClearance + 0.05f);                                  // underside
        Assert.Contains(trim, c => c.Z < -d.Length / 2 + 0.3f && c.Y > d.GroundClearance + 0.1f);    // rear bumper band
        var arch = d.WheelCentre(front: true, left: false);
        Assert.Contains(trim, c => c.X > 0 && Vector2.Distance(new Vector2(c.Y, c.Z), new Vector2(arch.Y, arch.Z)) < d.WheelRadius + d.ArchClearance); // arch liner
        // Every face is in exactly one sub-mesh.
        Assert.Equal(mesh.TriangleSpan.Length, Enumerable.Range(0, CarBody.SubMeshCount).Sum(s => mesh.GetSubMesh(s).Count));
    }

    /// <summary>Share of the vertices along sub-mesh <paramref name="sub"/>'s outline where the outline
    /// turns by more than 60 degrees. A clean outline turns sharply only at its few corners; one that
    /// follows the vertex grid in stairs turns at almost every vertex.</summary>
    private static double SharpTurnShare(Mesh mesh, int sub, out int outlineVertices)
    {
        var v = mesh.VertexSpan.ToArray();
        var ids = new Dictionary<(long, long, long), int>();
        var pos = new List<Vector3>();
        int Id(int i)
        {
            var key = ((long)MathF.Round(v[i].X * 1e4f), (long)MathF.Round(v[i].Y * 1e4f), (long)MathF.Round(v[i].Z * 1e4f));
            // The id is the count before the insertion, so ids run 0, 1, 2 and pos[id] is the
            // matching position.
            if (!ids.TryGetValue(key, out var id)) { ids[key] = id = ids.Count; pos.Add(v[i]); }
            return id;
        }
        var inside = new HashSet<(int, int)>();
        foreach (var (a, b, c) in Triangles(mesh, sub))
        {
            int ia = Id(a), ib = Id(b), ic = Id(c);
            inside.Add((ia, ib)); inside.Add((ib, ic)); inside.Add((ic, ia));
        }
        // Outline edges: the sub-mesh's edges whose other side is in another sub-mesh.
        var next = new Dictionary<int, List<int>>();
        foreach (var (a, b) in inside)
            if (!inside.Contains((b, a)))
            {
                // Both directions are stored, so an ordinary outline vertex ends up with exactly
                // two neighbours.
                if (!next.TryGetValue(a, out var l)) next[a] = l = new List<int>();
                l.Add(b);
                if (!next.TryGetValue(b, out l)) next[b] = l = new List<int>();
                l.Add(a);
            }
        int sharp = 0, counted = 0;
        foreach (var (p, n) in next)
        {
            // Where outlines touch at one point a vertex has more than two neighbours and no
            // single turn to measure, so it is left out of both counts.
            if (n.Count != 2) continue;
            var u = Vector3.Normalize(pos[p] - pos[n[0]]); var w = Vector3.Normalize(pos[n[1]] - pos[p]);
            counted++;
            // Going straight on gives 1, a 45-degree turn 0.71 and a right-angled stair step 0;
            // below 0.5 counts as sharp. Swapping the two neighbours gives the same value, so
            // their order does not matter.
            if (Vector3.Dot(u, w) < MathF.Cos(60f * MathF.PI / 180f)) sharp++;
        }
        outlineVertices = counted;
        return counted == 0 ? 0 : (double)sharp / counted;
    }

    public static TheoryData<string> OutlineBodies => new() { "saloon", "van", "coupe", "hatchback car", "coupe car" };

    /// <summary>The windows' and tail lamps' outlines follow their shapes, not the vertex grid in stairs
    /// (before the outlines were cut, 23-53 % of their vertices were sharp turns; now 2-8 %).</summary>
    [Theory]
    [MemberData(nameof(OutlineBodies))]
    public void CarBody_WindowAndTailLampOutlinesAreCleanLines(string name)
    {
        // The last two names take their shapes from the game's cars, the others from the
        // descriptions above.
        var d = name switch { "hatchback car" => CarMeshes.BodyShape(Cars.Hatchback), "coupe car" => CarMeshes.BodyShape(Cars.Coupe), _ => ByName(name) };
        var mesh = CarBodyMesh.Build(d).Mesh;
        foreach (int sub in new[] { CarBody.Glass, CarBody.TailLights })
        {
            double share = SharpTurnShare(mesh, sub, out int n);
            // Must come before the share is judged, since an empty outline would return a share of
            // 0.
            Assert.True(n > 20, $"sub-mesh {sub}: outline of only {n} vertices");
            Assert.True(share < 0.12, $"sub-mesh {sub}: the outline turns sharply at {share:P0} of its {n} vertices (stair steps)");
        }
    }

    [Fact]
    public void CarBody_UndersideRisesOverTheOverhangs()
    {
        var d = Saloon;
        var v = CarBodyMesh.Build(d).Mesh.VertexSpan.ToArray();
        float LowestAt(float z) => v.Where(p => MathF.Abs(p.Z - z) < 0.05f).Min(p => p.Y);
        Assert.Equal(d.GroundClearance, LowestAt(0f), 2);
        // A quarter of a metre in from each end, the underside must have risen by more than half
        // of EndLift; in the middle it stays at the plain clearance.
        Assert.True(LowestAt(-d.Length / 2 + 0.25f) > d.GroundClearance + d.EndLift * 0.5f, "the tail's underside stays low");
        Assert.True(LowestAt(d.Length / 2 - 0.25f) > d.GroundClearance + d.EndLift * 0.5f, "the nose's underside stays low");
    }

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Hull_HasAtMost64Points_AndEnclosesTheBodyRoughly(string name)
    {
        var body = CarBodyMesh.Build(ByName(name));
        Assert.InRange(body.HullPoints.Length, 8, 64);
        var v = body.Mesh.VertexSpan.ToArray();
        // A fixed seed repeats the same directions, so a failure can be reproduced.
        var rng = new Random(5);
        for (int i = 0; i < 300; i++)
        {
            var dir = Vector3.Normalize(new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1));
            // The farthest reach of a set of points along a direction. A convex hull reaches its
            // farthest at one of its points, so comparing the two maxima shows how far the hull
            // falls short or sticks out there.
            float hull = body.HullPoints.Max(p => Vector3.Dot(p, dir));
            float mesh = v.Max(p => Vector3.Dot(p, dir));
            Assert.True(hull > mesh - 0.08f, $"hull falls short along {dir}: {hull} vs {mesh}");
            Assert.True(hull < mesh + 0.12f, $"hull sticks out along {dir}: {hull} vs {mesh}");
        }
    }

    // ------------------------------------------------------------------ wheel and map pieces

    [Theory]
    [InlineData(0.32f, 0.22f)]
    [InlineData(0.5f, 0.4f)]
    public void Wheel_IsClosed_AroundTheXAxis(float radius, float width)
    {
        var mesh = WheelMesh.Build(radius, width);
        AssertBasics(mesh);
        AssertClosed(mesh);
        Assert.Equal(3, mesh.SubMeshCount);
        // Asked of each part on its own, so that one turned inside out cannot hide in the sum of
        // the others.
        for (int s = 0; s < 3; s++) Assert.True(SignedVolume(mesh, s) > 0, $"sub-mesh {s} faces inward");
        Assert.InRange(mesh.Bounds.Size.Y, 2 * radius * 0.97f, 2 * radius * 1.001f); // grooves may sit at the extremes
        Assert.InRange(mesh.Bounds.Size.Z, 2 * radius * 0.97f, 2 * radius * 1.001f);
        Assert.Equal(width, mesh.Bounds.Size.X, 2);
        // A tread: the outer surface is not a plain cylinder.
        var outer = mesh.VertexSpan.ToArray().Select(p => MathF.Sqrt(p.Y * p.Y + p.Z * p.Z)).Where(r => r > radius * 0.9f).Distinct().Count();
        Assert.True(outer > 2);
    }

    public static TheoryData<string> ClosedPieces => new() { "box", "ramp", "kerb", "tree", "lamp" };

    /// <summary>
    /// Pairs each piece with its exact volume, such as 4 × 6 × 1.5 / 2 = 18 for the ramp's wedge.
    /// NaN marks the tree and the lamp, whose volume is only required to be positive.
    /// </summary>
    private static (Mesh mesh, double volume) Piece(string name) => name switch
    {
        "box" => (MapMeshes.Box(new Vector3(2, 3, 4)), 24),
        "ramp" => (MapMeshes.Ramp(4, 6, 1.5f), 4 * 6 * 1.5 / 2),
        "kerb" => (MapMeshes.Kerb(8f, 0.4f, 0.12f, 8), 8 * 0.4 * 0.12),
        "tree" => (MapMeshes.Tree(), double.NaN),
        _ => (MapMeshes.LampPost(), double.NaN),
    };

    [Theory]
    [MemberData(nameof(ClosedPieces))]
    public void MapPieces_AreClosedAndFaceOutward(string name)
    {
        var (mesh, volume) = Piece(name);
        AssertBasics(mesh);
        for (int s = 0; s < mesh.SubMeshCount; s++) AssertClosed(mesh, s); // pieces may touch each other
        double vol = SignedVolume(mesh);
        Assert.True(vol > 0);
        if (!double.IsNaN(volume)) Assert.Equal(volume, vol, 3);
        // Pieces must stand on or above y = 0; only the box is exempt.
        Assert.True(mesh.Bounds.Min.Y >= -1e-4f || name == "box");
    }

    [Fact]
    public void GridAndRoad_FaceUp_WithTiledUvs()
    {
        var grid = MapMeshes.Grid(100, 60, 20, 12, uvTile: 5f);
        AssertBasics(grid);
        // 20 × 12 cells need one more row of vertices each way, 21 × 13 = 273, and two triangles
        // or six indices per cell.
        Assert.Equal(21 * 13, grid.VertexCount);
        Assert.Equal(20 * 12 * 6, grid.TriangleSpan.Length);
        var v = grid.VertexSpan.ToArray();
        foreach (var (a, b, c) in Triangles(grid)) Assert.True(Mesh.FaceNormal(v[a], v[b], v[c]).Y > 0);
        // One texture repeat covers 5 units, so the largest UV is 100 / 5 = 20 by 60 / 5 = 12. The
        // road's 25 over a length of 200 makes a repeat 8 units long.
        Assert.Equal(new Vector2(20, 12), grid.UvSpan.ToArray().Aggregate(Vector2.Zero, Vector2.Max));
        var road = MapMeshes.Road(8, 200, 50);
        AssertBasics(road);
        var rv = road.VertexSpan.ToArray();
        foreach (var (a, b, c) in Triangles(road)) Assert.True(Mesh.FaceNormal(rv[a], rv[b], rv[c]).Y > 0);
        Assert.Equal(25f, road.UvSpan.ToArray().Max(u => u.Y), 3);
        // This grid would need 1001 × 1001 vertices, over a million. The exception must be exactly
        // this type, not one derived from it.
        Assert.Throws<ArgumentException>(() => MapMeshes.Grid(10, 10, 1000, 1000));
    }

    [Fact]
    public void Building_HasClosedWallsAndRoof_AndWindowsOnTheOutside()
    {
        var mesh = MapMeshes.Building(12, 8, 15, 5);
        AssertBasics(mesh);
        AssertClosed(mesh, 0);
        AssertClosed(mesh, 1);
        var v = mesh.VertexSpan.ToArray();
        int windows = 0;
        foreach (var (a, b, c) in Triangles(mesh, 2))
        {
            var centre = (v[a] + v[b] + v[c]) / 3;
            var n = Mesh.FaceNormal(v[a], v[b], v[c]);
            // Leaves out the height, so the normal is compared with the direction straight out
            // from the building's vertical axis.
            Assert.True(Vector3.Dot(n, new Vector3(centre.X, 0, centre.Z)) > 0, "window faces into the building");
            // The walls are at half the 12×8 footprint, and the comparison is strict: panes must
            // sit slightly in front of them.
            Assert.True(MathF.Abs(centre.X) > 6f || MathF.Abs(centre.Z) > 4f, "window inside the walls");
            Assert.InRange(centre.Y, 0f, 15f);
            windows++;
        }
        // Twelve windows around each of the 5 floors, two triangles apiece, make 120.
        Assert.Equal((4 + 2 + 4 + 2) * 5 * 2, windows);
    }
}
