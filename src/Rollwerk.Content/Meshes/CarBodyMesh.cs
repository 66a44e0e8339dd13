using System.Numerics;
using Rollwerk.Engine;

namespace Rollwerk.Content.Meshes;

/// <summary>A generated car body: the render mesh and the point set of its convex collider.</summary>
public sealed class CarBody
{
    /// <summary>Sub-mesh indices: the paint, the windows, the head lamps, the dark trim (underside,
    /// bumper bands, sills, grille, arch liners, door seams) and the tail lamps.</summary>
    public const int Paint = 0, Glass = 1, Lights = 2, Trim = 3, TailLights = 4;
    public const int SubMeshCount = 5;

    public required Mesh Mesh { get; init; }

    /// <summary>At most 64 of the body's vertices (its outermost along evenly spread directions) whose
    /// convex hull is the collider.</summary>
    public required Vector3[] HullPoints { get; init; }
}

/// <summary>The body's main lines (metres, car space): the belt line, where the windscreen meets the
/// bonnet and the roof, where the roof ends at the back and where the rear window meets the boot.</summary>
public readonly record struct CarBodyLines(float BeltY, float WindscreenBaseZ, float RoofFrontZ, float RoofRearZ, float RearWindowBaseZ)
{
    /// <summary>Roof width at the roof as a share of the body width.</summary>
    public float CabinTaper { get; init; }
}

/// <summary>
/// Builds a closed, evenly tessellated car body from a <see cref="CarBodyDescription"/>: cross-sections
/// along the length (a rounded, tapered section whose top follows the bonnet, windscreen, roof, rear
/// window and boot), rounded ends closed at a point, and wheel arches recessed into the sides. Faces
/// are sorted into paint, glass (windscreen, side and rear windows), head lamps, tail lamps and trim
/// (underside, sills, lower bumper bands, grille, arch liners and door seams).
/// </summary>
public static class CarBodyMesh
{
    private const int HullDirections = 64;

    public static CarBody Build(CarBodyDescription d)
    {
        var shape = new Shape(d);
        // Ring size from the largest cross-section, station count from the length, both at the wanted spacing.
        int ring = Math.Clamp((int)MathF.Round(shape.MaxPerimeter / d.VertexSpacing / 4f) * 4, 16, 256);
        int stations = Math.Clamp((int)MathF.Round(d.Length / d.VertexSpacing), 8, 240);

        var b = new MeshBuilder(CarBody.SubMeshCount);
        var surface = new Surface(d, shape, b, ring);
        var rings = new int[stations, ring];
        for (int i = 0; i < stations; i++)
        {
            float z = StationZ(d, i, stations);
            for (int j = 0; j < ring; j++) rings[i, j] = surface.AddVertex(new Vector2(z, (float)j / ring));
        }
        float zFront = d.Length / 2, zRear = -d.Length / 2;
        int front = surface.AddVertex(new Vector2(zFront, 0.5f));
        int rear = surface.AddVertex(new Vector2(zRear, 0.5f));

        for (int i = 0; i + 1 < stations; i++)
        {
            float z0 = StationZ(d, i, stations), z1 = StationZ(d, i + 1, stations);
            for (int j = 0; j < ring; j++)
            {
                int j1 = (j + 1) % ring;
                float t0 = (float)j / ring, t1 = (float)(j + 1) / ring;
                int a = rings[i, j], bb = rings[i, j1], c = rings[i + 1, j1], e = rings[i + 1, j];
                // Door seams are thin bands along whole station columns; they are decided per quad.
                bool seam = IsSeam(d, shape, b.Position(a), b.Position(bb), b.Position(c), b.Position(e));
                var pa = new Vector2(z0, t0); var pb = new Vector2(z0, t1); var pc = new Vector2(z1, t1); var pe = new Vector2(z1, t0);
                surface.AddTriangle(a, pa, bb, pb, c, pc, seam);
                surface.AddTriangle(a, pa, c, pc, e, pe, seam);
            }
        }
        float zLast = StationZ(d, stations - 1, stations), zFirst = StationZ(d, 0, stations);
        for (int j = 0; j < ring; j++)
        {
            int j1 = (j + 1) % ring;
            float t0 = (float)j / ring, t1 = (float)(j + 1) / ring;
            surface.AddTriangle(rings[stations - 1, j], new Vector2(zLast, t0), rings[stations - 1, j1], new Vector2(zLast, t1), front, new Vector2(zFront, (t0 + t1) / 2), false);
            surface.AddTriangle(rear, new Vector2(zRear, (t0 + t1) / 2), rings[0, j1], new Vector2(zFirst, t1), rings[0, j], new Vector2(zFirst, t0), false);
        }
        var mesh = b.Build("Car body", smoothNormals: true);
        return new CarBody { Mesh = mesh, HullPoints = HullPoints(mesh.VertexSpan) };
    }

    /// <summary>The main lines of the body <see cref="Build"/> makes from <paramref name="d"/>.</summary>
    public static CarBodyLines Lines(CarBodyDescription d) => new Shape(d).Lines;

    /// <summary>Stations are spread evenly, with the first and last a little in from the ends (the poles close them).</summary>
    private static float StationZ(CarBodyDescription d, int i, int n) => -d.Length / 2 + d.Length * (i + 0.5f) / n;

    /// <summary>The sub-mesh of the surface point <paramref name="c"/> with outward normal <paramref name="n"/>
    /// (door seams aside: see <see cref="IsSeam"/>).</summary>
    private static int Classify(CarBodyDescription d, Shape s, Vector3 c, Vector3 n)
    {
        float halfW = d.Width / 2;
        float ax = MathF.Abs(c.X);
        float endZone = s.EndLength;
        float bottom = s.BottomY(c.Z);
        bool nose = c.Z > d.Length / 2 - endZone - 0.05f, tail = c.Z < -d.Length / 2 + endZone + 0.05f;
        // Head lamps: a band below the belt line at the outer parts of the nose.
        float lampTop = s.BeltY - 0.04f, lampBottom = s.BeltY - 0.04f - MathF.Max(0.08f, d.Height * 0.09f);
        if (nose && n.Z > 0.35f && c.Y < lampTop && c.Y > lampBottom && ax > halfW * 0.38f && ax < halfW * 0.9f) return CarBody.Lights;
        // Tail lamps: taller clusters at the tail's corners, up to the belt line.
        float tailTop = s.BeltY + 0.01f, tailBottom = lampBottom - 0.05f;
        if (tail && n.Z < -0.3f && c.Y < tailTop && c.Y > tailBottom && ax > halfW * 0.5f && ax < halfW * 0.97f) return CarBody.TailLights;

        // Trim: underside and sills, the lower bumper bands at both ends, the grille between the head lamps.
        if (n.Y < -0.55f || c.Y < bottom + 0.09f) return CarBody.Trim;
        if ((nose || tail) && c.Y < bottom + 0.2f && MathF.Abs(n.Z) > 0.2f) return CarBody.Trim;
        if (nose && n.Z > 0.35f && ax <= halfW * 0.38f && c.Y < lampTop && c.Y > lampBottom - 0.05f) return CarBody.Trim;
        // Arch liners: the recessed part of the side around each wheel.
        if (s.InArch(c, 0.015f) && ax < halfW - 0.03f) return CarBody.Trim;

        // Glass above the belt line, framed by the roof and the pillars.
        if (c.Y > s.BeltY + 0.05f && c.Y < d.Height - 0.045f && s.CabinWeight(c.Z) > 0.3f)
        {
            bool side = MathF.Abs(n.X) > 0.55f;
            if (side && c.Y < s.TopY(c.Z) - 0.05f && !s.IsPillar(c.Z)) return CarBody.Glass;
            // Windscreen and rear window: the sloping top, inside the pillars at its sides.
            if (!side && n.Y < 0.93f && MathF.Abs(n.Z) > 0.2f && ax < s.RoofHalfWidth(c.Z) - 0.06f && s.IsScreenSlope(c.Z)) return CarBody.Glass;
        }

        return CarBody.Paint;
    }

    /// <summary>Whether the quad (p0..p3) lies on a door seam: a thin dark line down the side below the
    /// windows, one station column wide.</summary>
    private static bool IsSeam(CarBodyDescription d, Shape s, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        var c = (p0 + p1 + p2 + p3) * 0.25f;
        var n = Vec3.Normalize(Vector3.Cross(p1 - p0, p2 - p0) + Vector3.Cross(p2 - p0, p3 - p0));
        float bottom = s.BottomY(c.Z);
        return MathF.Abs(n.X) > 0.7f && c.Y > bottom + 0.1f && c.Y < s.BeltY - 0.02f && !s.InArch(c, 0.05f) && s.IsDoorSeam(c.Z, d.VertexSpacing * 0.5f);
    }

    /// <summary>The body's vertices furthest out along 64 evenly spread directions (duplicates dropped).</summary>
    private static Vector3[] HullPoints(ReadOnlySpan<Vector3> vertices)
    {
        var chosen = new List<int>(HullDirections);
        float golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (int k = 0; k < HullDirections; k++)
        {
            float y = 1f - 2f * (k + 0.5f) / HullDirections, r = MathF.Sqrt(1f - y * y), a = golden * k;
            var dir = new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a));
            int best = 0; float bestDot = float.NegativeInfinity;
            for (int i = 0; i < vertices.Length; i++)
            {
                float dot = Vector3.Dot(vertices[i], dir);
                if (dot > bestDot) { bestDot = dot; best = i; }
            }
            if (!chosen.Contains(best)) chosen.Add(best);
        }
        var pts = new Vector3[chosen.Count];
        for (int i = 0; i < pts.Length; i++) pts[i] = vertices[chosen[i]];
        return pts;
    }

    /// <summary>The body's shape: its side view (top line) and its cross-sections.</summary>
    private sealed class Shape
    {
        public const int CornerCount = 6;
        private readonly CarBodyDescription _d;
        private readonly float _zWindscreenBase, _zRoofFront, _zRoofRear, _zRearWindowBase;
        private readonly Vector2[] _poly = new Vector2[CornerCount];
        private readonly float[] _radius = new float[CornerCount];

        public readonly float BeltY;
        public readonly float EndLength;
        public readonly float MaxPerimeter;

        public Shape(CarBodyDescription d)
        {
            _d = d;
            BeltY = MathF.Max(d.GroundClearance + 0.2f, d.Height - d.CabinHeight);
            EndLength = MathF.Min(d.Length * 0.2f, 0.12f + 0.35f * d.Roundness);
            _zWindscreenBase = d.Length / 2 - d.BonnetLength;
            _zRearWindowBase = -d.Length / 2 + d.BootLength;
            _zRoofFront = _zWindscreenBase - d.CabinHeight * 1.5f;
            _zRoofRear = _zRearWindowBase + d.CabinHeight * 1.1f;
            if (_zRoofFront < _zRoofRear) _zRoofFront = _zRoofRear = (_zRoofFront + _zRoofRear) * 0.5f;
            var tmp = new Vector2[64];
            float max = 0f;
            for (int i = 0; i <= 20; i++)
            {
                float z = -d.Length / 2 + d.Length * i / 20f;
                Section(z, tmp, indent: false, scaleEnds: false);
                float per = 0f;
                for (int j = 0; j < tmp.Length; j++) per += Vector2.Distance(tmp[j], tmp[(j + 1) % tmp.Length]);
                max = MathF.Max(max, per);
            }
            MaxPerimeter = max;
        }

        /// <summary>Height of the body's top line at z: bonnet, windscreen, roof, rear window, boot.</summary>
        public float TopY(float z)
        {
            var d = _d;
            float bonnetBack = BeltY + 0.03f, nose = BeltY - 0.1f, bootBack = BeltY + 0.02f, tail = BeltY - 0.04f;
            if (z >= _zWindscreenBase) return Maths.Lerp(bonnetBack, nose, Smooth((z - _zWindscreenBase) / MathF.Max(d.Length / 2 - _zWindscreenBase, 1e-3f)));
            if (z <= _zRearWindowBase) return Maths.Lerp(bootBack, tail, Smooth((_zRearWindowBase - z) / MathF.Max(_zRearWindowBase + d.Length / 2, 1e-3f)));
            float roof = d.Height;
            if (z > _zRoofFront) return Maths.Lerp(roof, bonnetBack, Ease((z - _zRoofFront) / MathF.Max(_zWindscreenBase - _zRoofFront, 1e-3f)));
            if (z < _zRoofRear) return Maths.Lerp(roof, bootBack, Ease((_zRoofRear - z) / MathF.Max(_zRoofRear - _zRearWindowBase, 1e-3f)));
            // A slight crown on the roof.
            float mid = (_zRoofFront + _zRoofRear) / 2, half = MathF.Max((_zRoofFront - _zRoofRear) / 2, 1e-3f);
            float t = (z - mid) / half;
            return roof + 0.015f * (1 - t * t);
        }

        /// <summary>Height of the underside at z: the ground clearance between the axles, rising over the
        /// overhangs to the bumpers' lower edges.</summary>
        public float BottomY(float z)
        {
            var d = _d;
            float axle = d.Wheelbase / 2, tip = d.Length / 2;
            float over = MathF.Abs(z) - axle;
            if (over <= 0f || tip <= axle) return d.GroundClearance;
            float lift = d.EndLift * (z < 0f ? 1.15f : 1f);
            return d.GroundClearance + lift * Smooth(over / (tip - axle));
        }

        /// <summary>Whether a point lies inside a wheel arch (its circle grown by <paramref name="margin"/>).</summary>
        public bool InArch(Vector3 p, float margin)
        {
            var d = _d;
            float r = d.WheelRadius + d.ArchClearance + margin;
            foreach (float zw in stackalloc float[] { d.Wheelbase / 2, -d.Wheelbase / 2 })
            {
                float dz = p.Z - zw, dy = p.Y - d.WheelRadius;
                if (dz * dz + dy * dy < r * r) return true;
            }
            return false;
        }

        /// <summary>Half the width of the section's top at z (where the windscreen meets the pillars).</summary>
        public float RoofHalfWidth(float z) => _d.Width / 2 * Maths.Lerp(0.97f, _d.CabinTaper, CabinWeight(z));

        /// <summary>Whether z lies where the top line slopes between the belt and the roof (windscreen, rear window).</summary>
        public bool IsScreenSlope(float z) =>
            (z > _zRoofFront + 0.04f && z < _zWindscreenBase) || (z < _zRoofRear - 0.04f && z > _zRearWindowBase);

        /// <summary>Whether z lies on a door seam: the front edge of the front door, the B pillar of a
        /// four-door car, and the rear edge of the last door.</summary>
        public bool IsDoorSeam(float z, float halfWidth)
        {
            var d = _d;
            float front = _zWindscreenBase - 0.05f;
            float rearArchFront = -d.Wheelbase / 2 + d.WheelRadius + d.ArchClearance + 0.1f;
            float back = d.DoorsPerSide >= 2 ? MathF.Max(rearArchFront, _zRoofRear + 0.1f) : (_zRoofFront + _zRoofRear) / 2 - 0.05f;
            if (MathF.Abs(z - front) < halfWidth || MathF.Abs(z - back) < halfWidth) return true;
            return d.DoorsPerSide >= 2 && MathF.Abs(z - (_zRoofFront + _zRoofRear) / 2) < halfWidth;
        }

        /// <summary>0 where there is no glasshouse (bonnet, boot), 1 under the roof.</summary>
        public float CabinWeight(float z) => Maths.Clamp01((TopY(z) - BeltY) / MathF.Max(_d.CabinHeight, 1e-3f));

        /// <summary>The pillars between the windows (B pillar mid-cabin; A and C pillars at the roof ends).</summary>
        public bool IsPillar(float z)
        {
            float mid = (_zRoofFront + _zRoofRear) / 2;
            return MathF.Abs(z - mid) < 0.06f || MathF.Abs(z - _zRoofFront) < 0.05f || MathF.Abs(z - _zRoofRear) < 0.05f;
        }

        public CarBodyLines Lines => new(BeltY, _zWindscreenBase, _zRoofFront, _zRoofRear, _zRearWindowBase) { CabinTaper = _d.CabinTaper };

        public float EndCentreY(float z) => (BottomY(z) + TopY(z)) * 0.5f;

        /// <summary>Scale of the section towards its centre near the ends (rounded nose and tail).</summary>
        private float EndScale(float z)
        {
            float into = _d.Length / 2 - MathF.Abs(z);
            if (into >= EndLength) return 1f;
            float t = 1f - MathF.Max(into, 0f) / EndLength;
            return MathF.Sqrt(MathF.Max(0f, 1f - t * t));
        }

        private void Polygon(float z)
        {
            var d = _d;
            float hw = d.Width / 2, top = TopY(z), bottom = BottomY(z);
            float cabin = CabinWeight(z);
            float belt = MathF.Min(BeltY, top - 0.02f);
            float ht = hw * Maths.Lerp(0.97f, d.CabinTaper, cabin);
            // Counter-clockwise seen from the front (+z), starting at the bottom right.
            _poly[0] = new Vector2(hw * 0.96f, bottom);
            _poly[1] = new Vector2(hw, Maths.Lerp(bottom, belt, 0.35f));
            _poly[2] = new Vector2(hw, belt);
            _poly[3] = new Vector2(ht, top);
            _poly[4] = new Vector2(-ht, top);
            _poly[5] = new Vector2(-hw, belt);
            // Mirror for the left side: points 5..0 mirrored.
            float r = Maths.Lerp(0.03f, 0.22f, d.Roundness);
            for (int i = 0; i < CornerCount; i++) _radius[i] = r;
            _radius[1] = r * 0.5f;
            _radius[2] = r * 0.6f;
        }

        /// <summary>Fills <paramref name="output"/> with points spread evenly along the rounded section
        /// at z, starting at the bottom centre and going towards +x.</summary>
        public void Section(float z, Vector2[] output, bool indent, bool scaleEnds = true)
        {
            Polygon(z);
            // The section is mirror-symmetric: a closed loop through the right half, then the left.
            var pts = FullLoop();
            var path = new RoundedPath(pts, _radiusLoop);
            float total = path.Length;
            float scale = scaleEnds ? EndScale(z) : 1f;
            var centre = new Vector2(0, EndCentreY(z));
            for (int j = 0; j < output.Length; j++)
            {
                var p = path.At(total * j / output.Length);
                p = centre + (p - centre) * scale;
                if (indent) p = Indent(p, z);
                output[j] = p;
            }
        }

        /// <summary>The body's surface point at length position z and share t (0..1) of the way round
        /// the section (the same parameters <see cref="Section"/> spreads its points by), wheel arches
        /// pressed in. The paths of the last few z asked for are kept, as neighbouring asks share them.</summary>
        public Vector3 Point(float z, float t)
        {
            int k = Array.IndexOf(_pathZ, z);
            if (k < 0)
            {
                k = _nextPath;
                _nextPath = (_nextPath + 1) % _paths.Length;
                Polygon(z);
                _paths[k] = new RoundedPath(FullLoop(), _radiusLoop);
                _pathZ[k] = z;
            }
            var path = _paths[k];
            var centre = new Vector2(0, EndCentreY(z));
            var p = path.At(path.Length * t);
            p = Indent(centre + (p - centre) * EndScale(z), z);
            return new Vector3(p.X, p.Y, z);
        }

        private readonly RoundedPath[] _paths = new RoundedPath[4];
        private readonly float[] _pathZ = { float.NaN, float.NaN, float.NaN, float.NaN };
        private int _nextPath;

        private Vector2[] _loop = new Vector2[8];
        private float[] _radiusLoop = new float[8];

        private Vector2[] FullLoop()
        {
            // bottom-right, lower side, belt, roof right, roof left, belt left, lower side left, bottom-left
            _loop[0] = _poly[0]; _loop[1] = _poly[1]; _loop[2] = _poly[2]; _loop[3] = _poly[3];
            _loop[4] = _poly[4]; _loop[5] = _poly[5];
            _loop[6] = new Vector2(-_poly[1].X, _poly[1].Y); _loop[7] = new Vector2(-_poly[0].X, _poly[0].Y);
            _radiusLoop[0] = _radius[0]; _radiusLoop[1] = _radius[1]; _radiusLoop[2] = _radius[2]; _radiusLoop[3] = _radius[3];
            _radiusLoop[4] = _radius[3]; _radiusLoop[5] = _radius[2]; _radiusLoop[6] = _radius[1]; _radiusLoop[7] = _radius[0];
            return _loop;
        }

        /// <summary>Pushes the side of the body in where a wheel needs room (the wheel arches): inside
        /// the arch, the outer part of the section is squeezed inboard of the tyre, keeping the order of
        /// the points so that no two meet.</summary>
        private Vector2 Indent(Vector2 p, float z)
        {
            var d = _d;
            float archR = d.WheelRadius + d.ArchClearance;
            float xIn = d.Track / 2 - d.WheelWidth / 2 - 0.04f;
            float x0 = xIn - 0.12f, hw = d.Width / 2;
            foreach (float zw in stackalloc float[] { d.Wheelbase / 2, -d.Wheelbase / 2 })
            {
                float dz = z - zw, dy = p.Y - d.WheelRadius;
                float dist2 = dz * dz + dy * dy;
                float ax = MathF.Abs(p.X);
                if (dist2 >= archR * archR || ax <= x0 || hw <= x0) continue;
                float squeezed = x0 + (ax - x0) * (xIn - x0) / (hw - x0);
                // Blend over the last few centimetres of the arch so its lip is not a sharp step.
                float edge = Maths.Clamp01((archR - MathF.Sqrt(dist2)) / 0.03f);
                p.X = MathF.CopySign(Maths.Lerp(ax, squeezed, edge), p.X);
            }
            return p;
        }

        private static float Smooth(float t) { t = Maths.Clamp01(t); return t * t * (3 - 2 * t); }
        private static float Ease(float t) { t = Maths.Clamp01(t); return t * t * (1.6f - 0.6f * t); }
    }

    /// <summary>
    /// Lays the body's triangles and sorts them into sub-meshes along the true outlines of the lamps,
    /// windows and trim bands rather than along the grid: every vertex is classed by its own surface
    /// point, and a triangle whose corners fall in different sub-meshes is cut where its edges cross
    /// the outline (found by bisection on the surface, so the new vertices lie on the body). Each cut
    /// point belongs to its edge and is shared by both triangles beside it, so the surface stays closed.
    /// </summary>
    private sealed class Surface
    {
        private const int BisectionSteps = 10;
        /// <summary>Cut points keep this share of an edge from its ends (no needle-thin slivers).</summary>
        private const float MinCut = 0.02f;
        private readonly CarBodyDescription _d;
        private readonly Shape _s;
        private readonly MeshBuilder _b;
        private readonly float _dt, _dz;
        private readonly List<int> _class = new();
        private readonly Dictionary<(int, int), int> _cuts = new();

        public Surface(CarBodyDescription d, Shape s, MeshBuilder b, int ring)
        {
            _d = d; _s = s; _b = b;
            _dt = 0.25f / ring;
            _dz = d.VertexSpacing * 0.25f;
        }

        public int AddVertex(Vector2 zt)
        {
            var p = _s.Point(zt.X, zt.Y);
            int v = _b.AddVertex(p, Uv(zt));
            _class.Add(ClassAt(zt));
            return v;
        }

        private Vector2 Uv(Vector2 zt) => new(zt.Y, (zt.X + _d.Length / 2) / _d.Length);

        /// <summary>The outward normal at (z, t) by central differences (±z at the poles).</summary>
        private Vector3 Normal(Vector2 zt)
        {
            float half = _d.Length / 2;
            var pt = _s.Point(zt.X, zt.Y + _dt) - _s.Point(zt.X, zt.Y - _dt);
            var pz = _s.Point(MathF.Min(zt.X + _dz, half), zt.Y) - _s.Point(MathF.Max(zt.X - _dz, -half), zt.Y);
            var n = Vector3.Cross(pt, pz);
            float len = n.Length();
            return len > 1e-9f ? n / len : new Vector3(0, 0, MathF.Sign(zt.X));
        }

        private int ClassAt(Vector2 zt) => Classify(_d, _s, _s.Point(zt.X, zt.Y), Normal(zt));

        /// <summary>Adds the triangle (clockwise from outside) with its corners' surface parameters;
        /// <paramref name="seam"/> turns a paint triangle that is not cut into trim.</summary>
        public void AddTriangle(int v0, Vector2 p0, int v1, Vector2 p1, int v2, Vector2 p2, bool seam)
        {
            int c0 = _class[v0], c1 = _class[v1], c2 = _class[v2];
            if (c0 == c1 && c1 == c2)
            {
                _b.AddTriangle(seam && c0 == CarBody.Paint ? CarBody.Trim : c0, v0, v1, v2);
                return;
            }
            // Rotate so that corner 0 is the odd one out when two corners agree.
            if (c1 != c0 && c1 != c2 && c0 == c2) { (v0, v1, v2) = (v1, v2, v0); (p0, p1, p2) = (p1, p2, p0); (c0, c1, c2) = (c1, c2, c0); }
            else if (c2 != c0 && c2 != c1 && c0 == c1) { (v0, v1, v2) = (v2, v0, v1); (p0, p1, p2) = (p2, p0, p1); (c0, c1, c2) = (c2, c0, c1); }
            int m01 = Cut(v0, p0, v1, p1), m20 = Cut(v2, p2, v0, p0);
            _b.AddTriangle(c0, v0, m01, m20);
            if (c1 == c2)
            {
                _b.AddTriangle(c1, m01, v1, v2);
                _b.AddTriangle(c1, m01, v2, m20);
                return;
            }
            // Three sub-meshes meet in this triangle: a cut on each edge, the middle piece by its centre.
            int m12 = Cut(v1, p1, v2, p2);
            _b.AddTriangle(c1, m01, v1, m12);
            _b.AddTriangle(c2, m20, m12, v2);
            _b.AddTriangle(ClassAt((p0 + p1 + p2) / 3f), m01, m12, m20);
        }

        /// <summary>The vertex where the edge va–vb crosses from va's sub-mesh into another, made once per edge.</summary>
        private int Cut(int va, Vector2 pa, int vb, Vector2 pb)
        {
            var key = va < vb ? (va, vb) : (vb, va);
            if (_cuts.TryGetValue(key, out int m)) return m;
            // A pole has no t of its own: walk towards it along the other end's line.
            float half = _d.Length / 2;
            if (MathF.Abs(pa.X) >= half) pa.Y = pb.Y;
            if (MathF.Abs(pb.X) >= half) pb.Y = pa.Y;
            int ca = _class[va];
            float lo = 0f, hi = 1f;
            for (int k = 0; k < BisectionSteps; k++)
            {
                float mid = (lo + hi) * 0.5f;
                if (ClassAt(Vector2.Lerp(pa, pb, mid)) == ca) lo = mid; else hi = mid;
            }
            var zt = Vector2.Lerp(pa, pb, Maths.Clamp((lo + hi) * 0.5f, MinCut, 1f - MinCut));
            m = _b.AddVertex(_s.Point(zt.X, zt.Y), Uv(zt));
            _class.Add(ca);
            _cuts[key] = m;
            return m;
        }
    }

    /// <summary>A closed convex polygon with rounded corners, walked by arc length.</summary>
    private readonly struct RoundedPath
    {
        private readonly Vector2[] _start, _end, _centre;
        private readonly float[] _r, _a0, _sweep, _lineLen, _arcLen;
        public readonly float Length;

        public RoundedPath(Vector2[] pts, float[] radius)
        {
            int n = pts.Length;
            _start = new Vector2[n]; _end = new Vector2[n]; _centre = new Vector2[n];
            _r = new float[n]; _a0 = new float[n]; _sweep = new float[n]; _lineLen = new float[n]; _arcLen = new float[n];
            var tin = new Vector2[n]; var tout = new Vector2[n];
            for (int i = 0; i < n; i++)
            {
                var prev = pts[(i + n - 1) % n]; var cur = pts[i]; var next = pts[(i + 1) % n];
                var u = cur - prev; var v = next - cur;
                float lu = u.Length(), lv = v.Length();
                if (lu < 1e-6f || lv < 1e-6f) { tin[i] = tout[i] = cur; _centre[i] = cur; _r[i] = 0; continue; }
                u /= lu; v /= lv;
                float turn = MathF.Acos(Maths.Clamp(Vector2.Dot(u, v), -1f, 1f)); // exterior angle
                float tan = MathF.Tan(turn / 2);
                float dist = radius[i] * tan;
                float maxDist = 0.45f * MathF.Min(lu, lv);
                float r = radius[i];
                if (dist > maxDist) { dist = maxDist; r = tan > 1e-6f ? dist / tan : 0f; }
                tin[i] = cur - u * dist;
                tout[i] = cur + v * dist;
                var inward = new Vector2(-u.Y, u.X); // left of the direction of travel (counter-clockwise loop)
                _centre[i] = tin[i] + inward * r;
                _r[i] = r;
                _a0[i] = MathF.Atan2(tin[i].Y - _centre[i].Y, tin[i].X - _centre[i].X);
                _sweep[i] = turn;
            }
            float total = 0;
            for (int i = 0; i < n; i++)
            {
                _arcLen[i] = _r[i] * _sweep[i];
                _start[i] = tout[i];
                _end[i] = tin[(i + 1) % n];
                _lineLen[i] = Vector2.Distance(_start[i], _end[i]);
                total += _arcLen[i] + _lineLen[i];
            }
            Length = total;
        }

        /// <summary>The point at distance s along the loop, starting halfway along the edge from corner 7 to corner 0 (the bottom centre).</summary>
        public Vector2 At(float s)
        {
            int n = _start.Length;
            // Start at the middle of the bottom edge (from the last corner to corner 0).
            s += _lineLen[n - 1] * 0.5f;
            int i = n - 1;
            bool onLine = true;
            while (true)
            {
                if (onLine)
                {
                    if (s <= _lineLen[i]) return _lineLen[i] > 0 ? Vector2.Lerp(_start[i], _end[i], s / _lineLen[i]) : _start[i];
                    s -= _lineLen[i];
                    i = (i + 1) % n;
                    onLine = false;
                }
                else
                {
                    if (s <= _arcLen[i] || _arcLen[i] <= 0 && s <= 0)
                        return ArcPoint(i, _arcLen[i] > 0 ? s / _arcLen[i] : 0f);
                    s -= _arcLen[i];
                    onLine = true;
                }
                if (s > Length * 2) return _start[0];
            }
        }

        private Vector2 ArcPoint(int i, float t)
        {
            if (_r[i] <= 0) return _centre[i];
            float a = _a0[i] + _sweep[i] * t;
            return _centre[i] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * _r[i];
        }
    }
}
