/*
 * Checks how often mesh data is sent to an uploader, how a large mesh is cut into pieces with a
 * vertex limit, and that the built-in shapes face outward. The upload tests pass a counting
 * uploader to MeshUpload.Sync, calling it as a frame would, and compare creates, updates and
 * releases after each change. Those totals never reset within a test, so an expected tuple
 * includes what came before it. The splitting and shape tests read the mesh arrays directly and
 * need no uploader.
 */
using System.Numerics;
using Rollwerk.Engine;

namespace Rollwerk.Engine.Tests.Rendering;

public class MeshUploadTests
{
    private sealed class CountingUploader : IMeshUploader
    {
        public int Creates, Updates, Releases;
        /// <summary>
        /// Each call returns a new object, so comparing handles by reference tells a kept upload
        /// from a remade one.
        /// </summary>
        public object Create(Mesh mesh) { Creates++; return new object(); }
        public void UpdateVertices(Mesh mesh, object handle) => Updates++;
        public void Release(object handle) => Releases++;
    }

    [Fact]
    public void UploadOncePerChange()
    {
        var up = new CountingUploader();
        var mesh = Primitives.Box(Vector3.One);
        var h = MeshUpload.Sync(mesh, up);
        for (int i = 0; i < 5; i++) Assert.Same(h, MeshUpload.Sync(mesh, up));
        Assert.Equal((1, 0, 0), (up.Creates, up.Updates, up.Releases));

        var v = mesh.Vertices;
        v[0] += Vector3.UnitY;
        mesh.SetVertices(v);
        mesh.RecalculateNormals();                 // two changes before the next frame: one re-send
        MeshUpload.Sync(mesh, up); MeshUpload.Sync(mesh, up);
        Assert.Equal((1, 1, 0), (up.Creates, up.Updates, up.Releases));

        // The indices are the same as before, so the assignment alone must count as a change: one
        // more create and one release, with no update.
        mesh.Triangles = mesh.Triangles;           // new topology: a fresh upload
        Assert.NotSame(h, MeshUpload.Sync(mesh, up));
        MeshUpload.Sync(mesh, up);
        Assert.Equal((2, 1, 1), (up.Creates, up.Updates, up.Releases));

        mesh.SetVertices(new Vector3[3]);          // vertex count changed: buffers must be remade
        MeshUpload.Sync(mesh, up);
        Assert.Equal((3, 1, 2), (up.Creates, up.Updates, up.Releases));
    }

    [Fact]
    public void PerInstanceCopyGetsItsOwnUploadAndTheSharedMeshKeepsItsOwn()
    {
        using var host = new HeadlessHost();
        var up = new CountingUploader();
        var shared = Primitives.Sphere(1f);
        var o = new SceneObject("Car");
        var f = o.AddComponent<MeshFilter>();
        f.SharedMesh = shared;
        MeshUpload.Sync(shared, up);
        // Reading Mesh instead of SharedMesh gives the filter its own copy, which starts without
        // an upload although the shared mesh has one.
        var own = f.Mesh!;
        Assert.False(MeshUpload.IsUploaded(own));
        MeshUpload.Sync(own, up);
        own.SetVertices(own.Vertices);
        MeshUpload.Sync(own, up); MeshUpload.Sync(shared, up);
        Assert.Equal((2, 1, 0), (up.Creates, up.Updates, up.Releases));
    }

    [Fact]
    public void BigMeshSplitsIntoPiecesThatKeepEveryTriangle()
    {
        var mesh = Primitives.Plane(10, 10, cells: 20); // 441 vertices, 800 triangles
        var pieces = MeshPiece.Split(mesh, 0, maxVertices: 100);
        // 441 vertices at 100 each cannot fit in four pieces, so five is the least possible.
        Assert.True(pieces.Count > 4);
        var tris = mesh.Triangles;
        int at = 0;
        foreach (var p in pieces)
        {
            Assert.True(p.VertexCount <= 100);
            Assert.Equal(p.VertexCount, p.VertexMap!.Length);
            // A piece's index goes through VertexMap back to the mesh's own vertex. The pieces
            // must follow the order of the mesh's triangles, because at only moves forward.
            for (int i = 0; i < p.Indices.Length; i++) Assert.Equal(tris[at + i], p.VertexMap[p.Indices[i]]);
            at += p.Indices.Length;
        }
        Assert.Equal(tris.Length, at);

        var whole = MeshPiece.Split(mesh, 0);
        Assert.Single(whole);
        Assert.Null(whole[0].VertexMap);
    }

    public static TheoryData<string> Shapes => new() { "box", "sphere", "cylinder", "plane" };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void PrimitivesFaceOutwardWithUnitNormals(string shape)
    {
        // Any name but the first three becomes the plane, so a new entry in Shapes needs its own
        // arm here.
        var m = shape switch
        {
            "box" => Primitives.Box(new Vector3(1, 2, 3)),
            "sphere" => Primitives.Sphere(2f),
            "cylinder" => Primitives.Cylinder(1f, 2f),
            _ => Primitives.Plane(4, 4, 3),
        };
        var v = m.VertexSpan; var n = m.NormalSpan; var t = m.TriangleSpan;
        Assert.True(t.Length > 0);
        for (int i = 0; i < t.Length; i += 3)
        {
            var fn = Mesh.FaceNormal(v[t[i]], v[t[i + 1]], v[t[i + 2]]);
            // Triangles with almost no area have no direction to compare. The limit is on the
            // squared length, so 1e-12 means a length of 1e-6.
            if (fn.LengthSquared() < 1e-12f) continue;
            for (int k = 0; k < 3; k++) Assert.True(Vector3.Dot(fn, n[t[i + k]]) > 0, $"triangle {i / 3} of the {shape} faces inward");
        }
        for (int i = 0; i < n.Length; i++) Assert.Equal(1f, n[i].Length(), 3);
        var b = m.Bounds;
        for (int i = 0; i < v.Length; i++) Assert.True(b.Contains(v[i]));
    }
}
