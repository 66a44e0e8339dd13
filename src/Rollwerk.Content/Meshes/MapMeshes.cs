using System.Numerics;
using Rollwerk.Engine;

namespace Rollwerk.Content.Meshes;

/// <summary>Meshes for maps: boxes, ground and road grids, kerbs, ramps, buildings, trees and lamp posts.
/// Each stands on y = 0 (boxes are centred) with UVs in metres unless said otherwise.</summary>
public static class MapMeshes
{
    /// <summary>A closed box of <paramref name="size"/> centred at the origin, UVs in metres × <paramref name="uvPerMetre"/>.</summary>
    public static Mesh Box(Vector3 size, float uvPerMetre = 1f)
    {
        var b = new MeshBuilder();
        b.AddBox(0, Vector3.Zero, size, Quaternion.Identity, uvPerMetre);
        return b.Build("Box");
    }

    /// <summary>A flat grid facing up, centred at the origin, <paramref name="cellsX"/> × <paramref name="cellsZ"/>
    /// cells; the texture repeats every <paramref name="uvTile"/> metres.</summary>
    public static Mesh Grid(float width, float depth, int cellsX, int cellsZ, float uvTile = 1f, string name = "Ground")
    {
        cellsX = Math.Max(1, cellsX); cellsZ = Math.Max(1, cellsZ);
        if ((long)(cellsX + 1) * (cellsZ + 1) > MeshBuilder.MaxVertices) throw new ArgumentException("Too many cells for one mesh.");
        var b = new MeshBuilder();
        var idx = new int[cellsX + 1, cellsZ + 1];
        for (int i = 0; i <= cellsX; i++)
            for (int j = 0; j <= cellsZ; j++)
            {
                float x = -width / 2 + width * i / cellsX, z = -depth / 2 + depth * j / cellsZ;
                idx[i, j] = b.AddVertex(new Vector3(x, 0, z), Vector3.UnitY, new Vector2((x + width / 2) / uvTile, (z + depth / 2) / uvTile));
            }
        for (int i = 0; i < cellsX; i++)
            for (int j = 0; j < cellsZ; j++)
                b.AddQuad(0, idx[i, j], idx[i, j + 1], idx[i + 1, j + 1], idx[i + 1, j]);
        return b.Build(name);
    }

    /// <summary>A straight road along z, <paramref name="width"/> wide: u runs 0..1 across, v in lengths of the width along.</summary>
    public static Mesh Road(float width, float length, int segments)
    {
        var b = new MeshBuilder();
        segments = Math.Max(1, segments);
        int prevL = -1, prevR = -1;
        for (int i = 0; i <= segments; i++)
        {
            float z = -length / 2 + length * i / segments, v = (z + length / 2) / width;
            int l = b.AddVertex(new Vector3(-width / 2, 0, z), Vector3.UnitY, new Vector2(0, v));
            int r = b.AddVertex(new Vector3(width / 2, 0, z), Vector3.UnitY, new Vector2(1, v));
            if (i > 0) b.AddQuad(0, prevL, l, r, prevR);
            prevL = l; prevR = r;
        }
        return b.Build("Road");
    }

    /// <summary>A kerb along z of <paramref name="blocks"/> alternating blocks in two sub-meshes (0 and 1, e.g. red and white).</summary>
    public static Mesh Kerb(float length, float width = 0.4f, float height = 0.12f, int blocks = 8)
    {
        blocks = Math.Max(1, blocks);
        var b = new MeshBuilder(2);
        float bl = length / blocks;
        for (int i = 0; i < blocks; i++)
        {
            float z = -length / 2 + bl * (i + 0.5f);
            b.AddBox(i & 1, new Vector3(0, height / 2, z), new Vector3(width, height, bl), Quaternion.Identity);
        }
        return b.Build("Kerb");
    }

    /// <summary>A closed wedge: the slope rises along +z from 0 to <paramref name="height"/> over <paramref name="length"/>.</summary>
    public static Mesh Ramp(float width, float length, float height)
    {
        var b = new MeshBuilder();
        float hw = width / 2, hl = length / 2;
        var p0 = new Vector3(-hw, 0, -hl); var p1 = new Vector3(hw, 0, -hl);
        var p2 = new Vector3(hw, 0, hl); var p3 = new Vector3(-hw, 0, hl);
        var t2 = new Vector3(hw, height, hl); var t3 = new Vector3(-hw, height, hl);
        float slope = MathF.Sqrt(length * length + height * height);
        b.AddFlatQuad(0, p0, t3, t2, p1, new Vector2(slope, width));          // slope
        b.AddFlatQuad(0, p0, p1, p2, p3, new Vector2(width, length));         // bottom
        b.AddFlatQuad(0, p2, t2, t3, p3, new Vector2(width, height));         // back wall (+z)
        AddFlatTriangle(b, 0, p1, t2, p2);                                     // right side
        AddFlatTriangle(b, 0, p0, p3, t3);                                     // left side
        return b.Build("Ramp");
    }

    /// <summary>A building: walls (sub-mesh 0), a roof slab (1) and windows (2) in rows of floors.</summary>
    public static Mesh Building(float width, float depth, float height, int floors, float windowSpacing = 3f)
    {
        floors = Math.Max(1, floors);
        var b = new MeshBuilder(3);
        b.AddBox(0, new Vector3(0, height / 2, 0), new Vector3(width, height, depth), Quaternion.Identity, 0.25f);
        b.AddBox(1, new Vector3(0, height + 0.15f, 0), new Vector3(width + 0.3f, 0.3f, depth + 0.3f), Quaternion.Identity);
        float floorH = height / floors, winH = floorH * 0.5f;
        const float off = 0.02f;
        for (int side = 0; side < 4; side++)
        {
            bool alongX = side < 2;
            float span = alongX ? width : depth;
            int cols = Math.Max(1, (int)(span / windowSpacing));
            float winW = span / cols * 0.55f;
            float sgn = side % 2 == 0 ? 1f : -1f;
            float face = (alongX ? depth : width) / 2 + off;
            for (int f = 0; f < floors; f++)
            {
                float y0 = f * floorH + floorH * 0.3f, y1 = y0 + winH;
                for (int c = 0; c < cols; c++)
                {
                    float u0 = -span / 2 + span * (c + 0.5f) / cols - winW / 2, u1 = u0 + winW;
                    Vector3 P(float u, float y) => alongX ? new Vector3(u, y, sgn * face) : new Vector3(sgn * face, y, u);
                    var outward = alongX ? new Vector3(0, 0, sgn) : new Vector3(sgn, 0, 0);
                    var a = P(u0, y0); var bq = P(u0, y1); var cq = P(u1, y1); var d = P(u1, y0);
                    if (Vector3.Dot(Vector3.Cross(bq - a, d - a), outward) > 0) b.AddFlatQuad(2, a, bq, cq, d, Vector2.One);
                    else b.AddFlatQuad(2, d, cq, bq, a, Vector2.One);
                }
            }
        }
        return b.Build("Building");
    }

    /// <summary>A tree: a trunk (sub-mesh 0) and a crown (1), both closed.</summary>
    public static Mesh Tree(float trunkHeight = 2.2f, float trunkRadius = 0.16f, float crownRadius = 1.6f)
    {
        var b = new MeshBuilder(2);
        b.AddCylinder(0, Vector3.Zero, Vector3.UnitY, trunkHeight + crownRadius * 0.5f, trunkRadius, trunkRadius * 0.7f, 10);
        b.AddSphere(1, new Vector3(0, trunkHeight + crownRadius * 0.8f, 0), new Vector3(crownRadius, crownRadius * 1.15f, crownRadius), 8, 12);
        return b.Build("Tree");
    }

    /// <summary>A street lamp: pole, arm and head (sub-mesh 0, metal) and the lamp face under the head (1, emissive).
    /// The arm reaches along +z.</summary>
    public static Mesh LampPost(float height = 6f, float reach = 1.2f)
    {
        var b = new MeshBuilder(2);
        b.AddCylinder(0, Vector3.Zero, Vector3.UnitY, height, 0.09f, 0.06f, 12);
        b.AddBox(0, new Vector3(0, height - 0.05f, reach / 2), new Vector3(0.08f, 0.08f, reach), Quaternion.Identity);
        b.AddBox(0, new Vector3(0, height - 0.1f, reach), new Vector3(0.3f, 0.12f, 0.5f), Quaternion.Identity);
        b.AddBox(1, new Vector3(0, height - 0.17f, reach), new Vector3(0.24f, 0.02f, 0.42f), Quaternion.Identity);
        return b.Build("Lamp post");
    }

    private static void AddFlatTriangle(MeshBuilder b, int sub, Vector3 a, Vector3 c1, Vector3 c2)
    {
        var n = Vec3.Normalize(Vector3.Cross(c1 - a, c2 - a));
        int ia = b.AddVertex(a, n, new Vector2(0, 0));
        int ib = b.AddVertex(c1, n, new Vector2(0, 1));
        int ic = b.AddVertex(c2, n, new Vector2(1, 0));
        b.AddTriangle(sub, ia, ib, ic);
    }
}
