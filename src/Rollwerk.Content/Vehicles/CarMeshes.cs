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
        DoorsPerSide = d.DoorsPerSide,
        // About 7 cm between vertices: dense enough to dent, light enough that two cars stay within
        // the software renderer's triangle budget.
        VertexSpacing = 0.07f,
    };

    /// <summary>Sub-meshes of the interior: dark plastic, seat cover, light headliner and pillar trim.</summary>
    public const int InteriorPlastic = 0, InteriorSeats = 1, InteriorHeadliner = 2;

    /// <summary>The driver's eye in car space (left-hand drive: the driver sits on the left), a
    /// hand's breadth below the roof and well behind the windscreen.</summary>
    public static Vector3 DriverEye(CarDescription d)
    {
        var lines = CarBodyMesh.Lines(BodyShape(d));
        float y = d.Height - 0.23f;
        float f = Maths.Clamp01((y - lines.BeltY) / MathF.Max(d.Height - lines.BeltY, 1e-3f));
        float screenZ = Maths.Lerp(lines.WindscreenBaseZ, lines.RoofFrontZ, f);
        return new Vector3(-DriverOffset(d), y, screenZ - 0.62f);
    }

    private static float DriverOffset(CarDescription d) => d.Width * 0.21f;

    /// <summary>
    /// A simple cabin seen from the driver's seat and through the windows: dashboard with the
    /// instrument hood, steering wheel on its column, centre console, front seats, a rear bench
    /// where there is room, floor, door cards, headliner and the inner side of the windscreen pillars.
    /// Every part is a closed solid, so it shows from inside the cabin as well as from outside, and
    /// all of it stays inside the body shell and clear of the wheel arches.
    /// </summary>
    public static Mesh BuildInterior(CarDescription d)
    {
        var shape = BodyShape(d);
        var l = CarBodyMesh.Lines(shape);
        var b = new MeshBuilder(3);
        float hw = d.Width / 2, belt = l.BeltY;
        var eye = DriverEye(d);
        float dx = DriverOffset(d);
        float floorY = d.GroundClearance + 0.12f;
        float archR = d.WheelRadius + shape.ArchClearance;
        float frontArch = d.Wheelbase / 2 - archR - 0.03f, rearArch = -d.Wheelbase / 2 + archR + 0.03f;
        float innerTrack = d.Track / 2 - d.WheelWidth / 2 - 0.08f;

        // Dashboard from under the windscreen base back to in front of the driver's knees.
        float dashRear = eye.Z + 0.55f;
        float dashFront = MathF.Min(l.WindscreenBaseZ + 0.05f, frontArch + 0.25f);
        float dashTop = belt - 0.01f, dashBottom = belt - 0.3f;
        b.AddBox(InteriorPlastic, new Vector3(0f, (dashTop + dashBottom) / 2, (dashFront + dashRear) / 2),
            new Vector3((hw - 0.1f) * 2, dashTop - dashBottom, dashFront - dashRear), Quaternion.Identity);
        // Instrument hood in front of the driver.
        b.AddBox(InteriorPlastic, new Vector3(-dx, dashTop + 0.035f, dashRear + 0.1f), new Vector3(0.36f, 0.07f, 0.2f), Quat.AngleAxis(-8f, Vector3.UnitX));
        // Centre console from the dashboard down to the floor between the seats.
        b.AddBox(InteriorPlastic, new Vector3(0f, (floorY + dashBottom) / 2 + 0.05f, dashRear - 0.25f), new Vector3(0.22f, dashBottom - floorY + 0.1f, 0.6f), Quaternion.Identity);

        // Steering wheel: a ring on its column, tilted towards the driver.
        var tilt = Quat.AngleAxis(-24f, Vector3.UnitX);
        var wheelCentre = new Vector3(-dx, eye.Y - 0.3f, eye.Z + 0.4f);
        AddRing(b, InteriorPlastic, wheelCentre, tilt, 0.185f, 0.018f, 28, 8);
        var axis = Vector3.Transform(Vector3.UnitZ, tilt);
        b.AddCylinder(InteriorPlastic, wheelCentre, axis, dashRear - wheelCentre.Z + 0.1f, 0.03f, 0.035f, 10);
        b.AddBox(InteriorPlastic, wheelCentre, new Vector3(0.34f, 0.035f, 0.03f), tilt);                   // spoke across
        b.AddBox(InteriorPlastic, wheelCentre + Vector3.Transform(new Vector3(0f, -0.09f, 0f), tilt), new Vector3(0.04f, 0.18f, 0.03f), tilt); // lower spoke
        b.AddBox(InteriorPlastic, wheelCentre + Vector3.Transform(new Vector3(0f, 0f, 0.02f), tilt), new Vector3(0.12f, 0.1f, 0.05f), tilt);  // hub

        // Front seats under the driver's and the passenger's eye.
        float cushionY = MathF.Max(floorY + 0.12f, eye.Y - 0.72f);
        foreach (float side in new[] { -1f, 1f })
        {
            float x = side * dx;
            b.AddBox(InteriorSeats, new Vector3(x, cushionY, eye.Z + 0.05f), new Vector3(0.5f, 0.13f, 0.52f), Quat.AngleAxis(-6f, Vector3.UnitX));
            float backH = eye.Y - cushionY + 0.02f;
            var back = Quat.AngleAxis(-14f, Vector3.UnitX);
            var backCentre = new Vector3(x, cushionY + backH / 2, eye.Z - 0.24f);
            b.AddBox(InteriorSeats, backCentre, new Vector3(0.48f, backH, 0.11f), back);
            b.AddBox(InteriorSeats, backCentre + Vector3.Transform(new Vector3(0f, backH / 2 + 0.09f, -0.01f), back), new Vector3(0.26f, 0.17f, 0.09f), back);
        }

        // Rear bench where the cabin is long enough, narrower than the rear wheels' inner faces.
        float benchZ = eye.Z - 0.95f;
        if (benchZ - 0.3f > l.RearWindowBaseZ)
        {
            float w = MathF.Min(innerTrack, hw - 0.12f) * 2;
            float y = MathF.Max(cushionY, d.WheelRadius + archR - 0.05f);
            b.AddBox(InteriorSeats, new Vector3(0f, y, benchZ), new Vector3(w, 0.13f, 0.46f), Quaternion.Identity);
            float backTop = MathF.Min(belt + 0.28f, d.Height - 0.12f);
            var back = Quat.AngleAxis(-18f, Vector3.UnitX);
            b.AddBox(InteriorSeats, new Vector3(0f, (y + backTop) / 2, benchZ - 0.27f), new Vector3(w, backTop - y, 0.11f), back);
        }

        // Floor and door cards, between the wheel arches.
        float cabinFront = MathF.Min(frontArch, dashFront), cabinRear = MathF.Max(rearArch, benchZ - 0.35f);
        b.AddBox(InteriorPlastic, new Vector3(0f, floorY - 0.02f, (cabinFront + cabinRear) / 2), new Vector3((hw - 0.12f) * 2, 0.04f, cabinFront - cabinRear), Quaternion.Identity);
        float doorFront = frontArch, doorRear = rearArch;
        foreach (float side in new[] { -1f, 1f })
        {
            b.AddBox(InteriorSeats, new Vector3(side * (hw - 0.09f), (floorY + belt) / 2 + 0.02f, (doorFront + doorRear) / 2),
                new Vector3(0.04f, belt - floorY - 0.02f, doorFront - doorRear), Quaternion.Identity);
        }

        // Headliner under the roof and the windscreen pillars' inner trim.
        float roofHalf = hw * l.CabinTaper;
        b.AddBox(InteriorHeadliner, new Vector3(0f, d.Height - 0.06f, (l.RoofFrontZ + l.RoofRearZ) / 2),
            new Vector3(roofHalf * 1.5f, 0.02f, MathF.Max(l.RoofFrontZ - l.RoofRearZ - 0.1f, 0.1f)), Quaternion.Identity);
        foreach (float side in new[] { -1f, 1f })
        {
            var bottom = new Vector3(side * (hw - 0.1f), belt + 0.04f, l.WindscreenBaseZ - 0.08f);
            var top = new Vector3(side * (roofHalf - 0.1f), d.Height - 0.07f, l.RoofFrontZ - 0.06f);
            AddBeam(b, InteriorHeadliner, bottom, top, 0.05f);
        }
        AddBeam(b, InteriorHeadliner, new Vector3(-(roofHalf - 0.1f), d.Height - 0.07f, l.RoofFrontZ - 0.06f), new Vector3(roofHalf - 0.1f, d.Height - 0.07f, l.RoofFrontZ - 0.06f), 0.05f);

        var mesh = b.Build(d.Name + " Interior");
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A square beam of thickness <paramref name="t"/> from <paramref name="a"/> to <paramref name="c"/>.</summary>
    private static void AddBeam(MeshBuilder b, int sub, Vector3 a, Vector3 c, float t)
    {
        var dir = c - a;
        float len = dir.Length();
        if (len < 1e-4f) return;
        b.AddBox(sub, (a + c) / 2, new Vector3(t, len, t), Quat.FromToRotation(Vector3.UnitY, dir / len));
    }

    /// <summary>A closed torus in the plane of <paramref name="rotation"/>'s x and y axes.</summary>
    private static void AddRing(MeshBuilder b, int sub, Vector3 centre, Quaternion rotation, float radius, float tube, int segments, int sides)
    {
        int first = b.VertexCount;
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.PI * 2f * i / segments;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            for (int k = 0; k < sides; k++)
            {
                float t = MathF.PI * 2f * k / sides;
                var n = dir * MathF.Cos(t) + Vector3.UnitZ * MathF.Sin(t);
                var p = dir * radius + n * tube;
                b.AddVertex(centre + Vector3.Transform(p, rotation), Vector3.Transform(n, rotation), new Vector2((float)i / segments, (float)k / sides));
            }
        }
        for (int i = 0; i < segments; i++)
        {
            int i1 = (i + 1) % segments;
            for (int k = 0; k < sides; k++)
            {
                int k1 = (k + 1) % sides;
                int a0 = first + i * sides + k, a1 = first + i * sides + k1, b0 = first + i1 * sides + k, b1 = first + i1 * sides + k1;
                var mid = (b.Position(a0) + b.Position(b1)) / 2;
                b.AddQuadFacing(sub, a0, b0, b1, a1, mid - RingCore(centre, rotation, radius, mid));
            }
        }
    }

    /// <summary>The point of the ring's core circle nearest to <paramref name="p"/>.</summary>
    private static Vector3 RingCore(Vector3 centre, Quaternion rotation, float radius, Vector3 p)
    {
        var local = Vector3.Transform(p - centre, Quaternion.Inverse(rotation));
        var flat = new Vector3(local.X, local.Y, 0f);
        float len = flat.Length();
        flat = len > 1e-6f ? flat / len * radius : new Vector3(radius, 0f, 0f);
        return centre + Vector3.Transform(flat, rotation);
    }

    /// <summary>Vertex spacing of the body's shadow caster: coarse enough to cost a tenth of the
    /// drawn body, fine enough that the bonnet, cabin and boot still read in the shadow.</summary>
    public const float ShadowVertexSpacing = 0.25f;

    /// <summary>
    /// The body's shadow caster (<see cref="MeshRenderer.ShadowProxy"/>): the same body lines built at
    /// <see cref="ShadowVertexSpacing"/>, as one closed sub-mesh. The windows are part of it, so the
    /// shadow is solid where the drawn body's glass would let light through onto the cabin. It is a
    /// shared mesh that damage does not dent: a deformed body keeps this undeformed shadow.
    /// </summary>
    public static Mesh BuildBodyShadow(CarDescription d)
    {
        var coarse = CarBodyMesh.Build(BodyShape(d) with { VertexSpacing = ShadowVertexSpacing }).Mesh;
        var mesh = new Mesh(d.Name + " Body Shadow")
        {
            Vertices = coarse.Vertices,
            Normals = coarse.Normals,
            Triangles = coarse.Triangles,
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A wheel's shadow caster: a closed 16-sided cylinder along x of the wheel's radius and width.</summary>
    public static Mesh BuildWheelShadow(float radius, float width)
    {
        var b = new MeshBuilder(1);
        b.AddCylinder(0, new Vector3(-width * 0.5f, 0f, 0f), Vector3.UnitX, width, radius, radius, 16);
        return b.Build("Wheel Shadow");
    }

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
