using System.Numerics;
using Rollwerk.Engine;
using Rollwerk.Game;

namespace Rollwerk.Content;

/// <summary>
/// The first town: a ring road with two crossing avenues on a grass plain, four blocks with raised
/// pavements and kerbs (an office quarter, a residential quarter with gardens, a car park and a park),
/// street lamps and trees along the verges, zebra crossings at the junctions, and a jump ramp on the
/// northern exit road. Static geometry is merged by material and by 70 m cells.
/// </summary>
public static class Map001
{
    public const string Path = "Maps/Map_001";

    /// <summary>Centre lines of the roads (x for the avenues running north, z for those running east).</summary>
    public static readonly float[] RoadLines = { -70f, 0f, 70f };
    public const float RoadHalfWidth = 6f;
    public const float RoadTop = 0.02f;
    public const float PavementTop = 0.15f;
    public const float PavementWidth = 3f;
    /// <summary>The avenues run on past the ring to here.</summary>
    public const float ExitLength = 150f;
    /// <summary>The northern avenue, which carries the jump, runs on further: a car taking the ramp
    /// at the speed a straight run from the start gives (about 90 km/h) flies some 34 m past the lip,
    /// clear over the landing ramp, and needs asphalt to come down on and roll out.</summary>
    public const float NorthExitLength = 260f;
    public const float Ring = 70f;

    /// <summary>Where the two cars start: side by side on the southern avenue, heading north.</summary>
    public static readonly Vector3[] Spawns = { new(3f, 0.1f, -45f), new(-3f, 0.1f, -45f) };

    public static readonly Vector3 RampCentre = new(3f, 0f, 112f);

    private static readonly Color Asphalt = new(0.2f, 0.2f, 0.22f);
    private static readonly Color Paint = new(0.92f, 0.92f, 0.88f);
    private static readonly Color Pavement = new(0.6f, 0.59f, 0.56f);
    private static readonly Color Kerb = new(0.76f, 0.75f, 0.72f);
    private static readonly Color Bark = new(0.35f, 0.25f, 0.17f);
    private static readonly Color Steel = new(0.32f, 0.34f, 0.36f);

    private static readonly Color[] Facades =
    {
        new(0.86f, 0.79f, 0.66f), new(0.72f, 0.42f, 0.32f), new(0.82f, 0.84f, 0.86f),
        new(0.56f, 0.62f, 0.68f), new(0.9f, 0.84f, 0.68f), new(0.66f, 0.72f, 0.6f),
    };

    private static readonly Color[] Leaves =
    {
        new(0.22f, 0.45f, 0.18f), new(0.28f, 0.52f, 0.2f), new(0.18f, 0.4f, 0.2f), new(0.35f, 0.5f, 0.16f),
    };

    private sealed class Ctx
    {
        public readonly SceneObject Root;
        /// <summary>Raised geometry that casts shadows (buildings, trees, lamps, the ramp).</summary>
        public readonly StaticGeometry Geo = new(70f);
        /// <summary>Geometry lying on the ground (roads, markings, pavements): drawn without a shadow pass.</summary>
        public readonly StaticGeometry Flat = new(70f);
        /// <summary>Windows laid on the walls: the walls' shadows already hold theirs, so they cast none.</summary>
        public readonly StaticGeometry Windows = new(70f);
        public readonly Material Town = new("Town", Color.White) { Smoothness = 0.12f };
        public readonly Material Glass = new("Town Glass", Color.White) { Smoothness = 0.85f };
        public readonly Material Lamp = new("Town Lamp", new Color(1f, 0.95f, 0.8f)) { EmissionColor = new Color(0.9f, 0.8f, 0.55f) };
        public readonly Material Green = new("Signal Green", new Color(0.2f, 0.9f, 0.3f)) { EmissionColor = new Color(0.1f, 0.8f, 0.25f) };
        public readonly Material Red = new("Signal Red", new Color(0.9f, 0.2f, 0.15f)) { EmissionColor = new Color(0.85f, 0.12f, 0.08f) };
        public readonly Transform Colliders;
        public Ctx(SceneObject root)
        {
            Root = root;
            Colliders = new SceneObject("Colliders", root.Transform).Transform;
        }
    }

    public static void Register() => Resources.Register(Path, Build);

    public static SceneObject Build()
    {
        var root = SceneObject.CreateTemplate("Map_001");
        GroundContent.AddGroundDetection(root.Transform);
        var c = new Ctx(root);

        BuildGround(c);
        BuildRoads(c);
        BuildBlocks(c);
        BuildVerges(c);
        BuildRamp(c);
        BuildTrafficLights(c);

        for (int i = 0; i < Spawns.Length; i++)
        {
            var spawn = new SceneObject("Spawn" + (i + 1), root.Transform) { Tag = "Respawn" };
            spawn.Transform.LocalPosition = Spawns[i];
        }

        c.Geo.Emit(root.Transform, "Town", castShadows: true);
        c.Flat.Emit(root.Transform, "Streets", castShadows: false);
        c.Windows.Emit(root.Transform, "Windows", castShadows: false);
        return root;
    }

    // ------------------------------------------------------------------ ground and roads

    private static void BuildGround(Ctx c)
    {
        var o = new SceneObject("Grass", c.Root.Transform);
        var tex = new Texture2D(64, 64, "Grass");
        tex.Fill((x, y) =>
        {
            float n = StaticGeometry.Hash(x * 7.13f + y * 91.7f) * 0.16f + Perlin.Noise(x * 0.15f, y * 0.15f) * 0.1f;
            return new Color(0.85f + n, 0.92f + n, 0.8f + n * 0.5f);
        });
        var mat = new Material("Grass", new Color(0.34f, 0.52f, 0.22f)) { MainTexture = tex, TextureScale = new Vector2(160, 160), Smoothness = 0.05f };
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(1600f, 1600f, 8, 0f, "Grass");
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = mat;
        r.CastShadows = false;
        Solid(c, "Grass", new Vector3(0, -0.5f, 0), new Vector3(1600f, 1f, 1600f), GroundType.Ground);
    }

    private static void BuildRoads(Ctx c)
    {
        var g = c.Flat;
        float w = RoadHalfWidth;
        // Avenues running north (constant x) and east (constant z); the ring closes at ±70.
        foreach (float x in RoadLines)
        {
            float z0 = x == 0f ? -ExitLength : -Ring - w, z1 = x == 0f ? NorthExitLength : Ring + w;
            Solid(c, "Road N " + x, new Vector3(x, RoadTop - 0.5f, (z0 + z1) * 0.5f), new Vector3(2 * w, 1f, z1 - z0), GroundType.Asphalt);
            // Surface between the junctions (the junction squares are drawn by the east-west roads).
            float prev = z0;
            foreach (float zj in RoadLines)
            {
                g.Flat(c.Town, x - w, prev, x + w, zj - w, RoadTop, Asphalt);
                Markings(c, x, prev, zj - w, alongZ: true);
                prev = zj + w;
            }
            g.Flat(c.Town, x - w, prev, x + w, z1, RoadTop, Asphalt);
            Markings(c, x, prev, z1, alongZ: true);
        }
        foreach (float z in RoadLines)
        {
            float x0 = z == 0f ? -ExitLength : -Ring - w, x1 = z == 0f ? ExitLength : Ring + w;
            Solid(c, "Road E " + z, new Vector3((x0 + x1) * 0.5f, RoadTop - 0.5f, z), new Vector3(x1 - x0, 1f, 2 * w), GroundType.Asphalt);
            g.Flat(c.Town, x0, z - w, x1, z + w, RoadTop, Asphalt);
            float prev = x0;
            foreach (float xj in RoadLines)
            {
                Markings(c, z, prev, xj - w, alongZ: false);
                prev = xj + w;
            }
            Markings(c, z, prev, x1, alongZ: false);
        }
        // Zebra crossings on every approach to the central junction and the ring's middle junctions.
        foreach (float a in RoadLines)
            foreach (float b in RoadLines)
            {
                if (a != 0f && b != 0f) continue;
                // On the avenue running north at x = a, before and after the crossing at z = b;
                // on the one running east at z = a, before and after the crossing at x = b.
                Zebra(c, a, b - w - 2.5f, alongZ: true);
                Zebra(c, a, b + w + 2.5f, alongZ: true);
                Zebra(c, a, b - w - 2.5f, alongZ: false);
                Zebra(c, a, b + w + 2.5f, alongZ: false);
            }
    }

    /// <summary>A dashed centre line and two solid edge lines along a road stretch.</summary>
    private static void Markings(Ctx c, float line, float from, float to, bool alongZ)
    {
        if (to - from < 1f) return;
        const float y = RoadTop + 0.012f;
        float e = RoadHalfWidth - 0.45f;
        // Dashes keep clear of the zebra crossings that lie 1 to 4 m from each junction.
        for (float s = from + 5f; s + 3f < to - 5f; s += 7f) Stripe(c, line - 0.08f, s, line + 0.08f, s + 3f, y, alongZ);
        Stripe(c, line - e - 0.12f, from, line - e, to, y, alongZ);
        Stripe(c, line + e, from, line + e + 0.12f, to, y, alongZ);
    }

    private static void Zebra(Ctx c, float across, float along, bool alongZ)
    {
        const float y = RoadTop + 0.012f;
        for (float t = -RoadHalfWidth + 0.8f; t < RoadHalfWidth - 0.8f; t += 1.2f)
            Stripe(c, across + t, along - 1.5f, across + t + 0.6f, along + 1.5f, y, alongZ);
    }

    private static void Stripe(Ctx c, float a0, float s0, float a1, float s1, float y, bool alongZ)
    {
        if (alongZ) c.Flat.Flat(c.Town, a0, s0, a1, s1, y, Paint);
        else c.Flat.Flat(c.Town, s0, a0, s1, a1, y, Paint);
    }

    // ------------------------------------------------------------------ blocks

    private static void BuildBlocks(Ctx c)
    {
        float inner = RoadHalfWidth, outer = Ring - RoadHalfWidth;
        // Block extents: x and z from inner to outer, mirrored per quadrant.
        Block(c, inner, inner, outer, outer, Offices);
        Block(c, -outer, inner, -inner, outer, Houses);
        Block(c, -outer, -outer, -inner, -inner, CarPark);
        Block(c, inner, -outer, outer, -inner, Park);
    }

    private static void Block(Ctx c, float x0, float z0, float x1, float z1, Action<Ctx, float, float, float, float> fill)
    {
        var g = c.Flat;
        float p = PavementWidth, h = PavementTop;
        // Pavement ring: four slabs with a light kerb edge.
        Slab(c, x0, z0, x1, z0 + p);
        Slab(c, x0, z1 - p, x1, z1);
        Slab(c, x0, z0 + p, x0 + p, z1 - p);
        Slab(c, x1 - p, z0 + p, x1, z1 - p);
        g.Flat(c.Town, x0, z0, x1, z0 + 0.25f, h + 0.003f, Kerb);
        g.Flat(c.Town, x0, z1 - 0.25f, x1, z1, h + 0.003f, Kerb);
        g.Flat(c.Town, x0, z0, x0 + 0.25f, z1, h + 0.003f, Kerb);
        g.Flat(c.Town, x1 - 0.25f, z0, x1, z1, h + 0.003f, Kerb);
        // Street lamps on the pavement corners and midpoints.
        float m = 1.2f;
        StreetLamp(c, new Vector3(x0 + m, h, z0 + m), 225f);
        StreetLamp(c, new Vector3(x1 - m, h, z1 - m), 45f);
        StreetLamp(c, new Vector3(x0 + m, h, z1 - m), 315f);
        StreetLamp(c, new Vector3(x1 - m, h, z0 + m), 135f);
        fill(c, x0 + p, z0 + p, x1 - p, z1 - p);
    }

    private static void Slab(Ctx c, float x0, float z0, float x1, float z1)
    {
        var centre = new Vector3((x0 + x1) * 0.5f, PavementTop * 0.5f, (z0 + z1) * 0.5f);
        var size = new Vector3(x1 - x0, PavementTop, z1 - z0);
        c.Flat.Box(c.Town, centre, size, Pavement, top: Pavement);
        Solid(c, "Pavement", centre, size, GroundType.Asphalt);
    }

    private static void Offices(Ctx c, float x0, float z0, float x1, float z1)
    {
        Building(c, new Vector3(x0 + 11f, 0, z0 + 10f), 18f, 16f, 6, Facades[2]);
        Building(c, new Vector3(x1 - 9f, 0, z0 + 9f), 14f, 14f, 4, Facades[3]);
        Building(c, new Vector3(x0 + 10f, 0, z1 - 9f), 16f, 14f, 3, Facades[0]);
        Building(c, new Vector3(x1 - 10f, 0, z1 - 11f), 16f, 18f, 8, Facades[4]);
        // A small square in the middle with four trees.
        float cx = (x0 + x1) * 0.5f, cz = (z0 + z1) * 0.5f;
        c.Flat.Flat(c.Town, cx - 6f, cz - 6f, cx + 6f, cz + 6f, 0.03f, new Color(0.7f, 0.66f, 0.58f));
        for (int i = 0; i < 4; i++) Tree(c, new Vector3(cx + (i % 2 == 0 ? -4f : 4f), 0, cz + (i < 2 ? -4f : 4f)), i);
    }

    private static void Houses(Ctx c, float x0, float z0, float x1, float z1)
    {
        int k = 0;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 2; j++)
            {
                float x = x0 + 8f + i * 16f, z = z0 + 10f + j * 26f;
                House(c, new Vector3(x, 0, z), 10f, 8f, Facades[(k + 1) % Facades.Length], k);
                Tree(c, new Vector3(x + 5.5f, 0, z + (j == 0 ? 7f : -7f)), k + 3);
                k++;
            }
    }

    private static void CarPark(Ctx c, float x0, float z0, float x1, float z1)
    {
        var g = c.Flat;
        Solid(c, "Car park", new Vector3((x0 + x1) * 0.5f, 0.04f - 0.5f, (z0 + z1) * 0.5f), new Vector3(x1 - x0, 1f, z1 - z0), GroundType.Asphalt);
        g.Flat(c.Town, x0, z0, x1, z1, 0.04f, new Color(0.25f, 0.25f, 0.26f));
        // Two rows of bays facing a central aisle, bays 2.6 m wide and 5 m deep.
        float y = 0.052f;
        for (int row = 0; row < 2; row++)
        {
            float zA = row == 0 ? z0 + 2f : z1 - 7f, zB = zA + 5f;
            for (float x = x0 + 3f; x <= x1 - 3f; x += 2.6f) g.Flat(c.Town, x - 0.06f, zA, x + 0.06f, zB, y, Paint);
            float zl = row == 0 ? zB : zA;
            g.Flat(c.Town, x0 + 3f, zl - 0.06f, x1 - 3f, zl + 0.06f, y, Paint);
        }
        // A few parked cars in the bays.
        for (int i = 0; i < 7; i++)
        {
            int bay = (i * 5 + 3) % 19;
            bool north = i % 2 == 1;
            float x = x0 + 4.3f + bay * 2.6f;
            float z = north ? z1 - 4.5f : z0 + 4.5f;
            ParkedCar(c, new Vector3(x, 0.04f, z), north ? 180f : 0f, Facades[(i * 5 + 2) % Facades.Length], i);
        }
        // A middle island with trees and lamps.
        float cz = (z0 + z1) * 0.5f;
        g.Box(c.Town, new Vector3((x0 + x1) * 0.5f, 0.08f, cz), new Vector3(x1 - x0 - 16f, 0.16f, 3f), Kerb, top: new Color(0.32f, 0.5f, 0.22f));
        Solid(c, "Island", new Vector3((x0 + x1) * 0.5f, 0.08f, cz), new Vector3(x1 - x0 - 16f, 0.16f, 3f), GroundType.Ground);
        for (int i = 0; i < 4; i++) Tree(c, new Vector3(x0 + 12f + i * 10f, 0.16f, cz), i + 11);
        StreetLamp(c, new Vector3(x0 + 17f, 0.16f, cz), 0f);
        StreetLamp(c, new Vector3(x1 - 12f, 0.16f, cz), 180f);
    }

    private static void Park(Ctx c, float x0, float z0, float x1, float z1)
    {
        var g = c.Flat;
        // A gravel path crossing the park and a pond.
        g.Flat(c.Town, x0, (z0 + z1) * 0.5f - 1.5f, x1, (z0 + z1) * 0.5f + 1.5f, 0.03f, new Color(0.72f, 0.66f, 0.52f));
        g.Flat(c.Town, (x0 + x1) * 0.5f - 1.5f, z0, (x0 + x1) * 0.5f + 1.5f, z1, 0.03f, new Color(0.72f, 0.66f, 0.52f));
        var pond = new Vector3(x0 + 13f, 0.04f, z1 - 12f);
        for (int i = 0; i < 10; i++)
        {
            float a0 = i * MathF.Tau / 10, a1 = (i + 1) * MathF.Tau / 10;
            g.Triangle(c.Town, pond, pond + new Vector3(MathF.Sin(a0) * 7f, 0, MathF.Cos(a0) * 5f), pond + new Vector3(MathF.Sin(a1) * 7f, 0, MathF.Cos(a1) * 5f), Vector3.UnitY, new Color(0.25f, 0.42f, 0.55f));
        }
        int k = 20;
        for (int i = 0; i < 14; i++)
        {
            float x = x0 + 3f + StaticGeometry.Hash(i * 3.1f) * (x1 - x0 - 6f);
            float z = z0 + 3f + StaticGeometry.Hash(i * 5.7f + 1f) * (z1 - z0 - 6f);
            if (MathF.Abs(x - (x0 + x1) * 0.5f) < 3f || MathF.Abs(z - (z0 + z1) * 0.5f) < 3f) continue;
            if (Vector2.Distance(new Vector2(x, z), new Vector2(pond.X, pond.Z)) < 8.5f) continue;
            Tree(c, new Vector3(x, 0, z), k++);
        }
        Building(c, new Vector3(x1 - 9f, 0, z0 + 8f), 12f, 10f, 2, Facades[1]);
    }

    // ------------------------------------------------------------------ verges and ramp

    /// <summary>Trees and lamps on the grass outside the ring road, and trees along the exit roads.</summary>
    private static void BuildVerges(Ctx c)
    {
        int k = 40;
        float edge = Ring + RoadHalfWidth + 4f;
        for (float s = -Ring + 8f; s <= Ring - 8f; s += 14f)
        {
            if (MathF.Abs(s) < 12f) continue;
            Tree(c, new Vector3(s, 0, edge), k++);
            Tree(c, new Vector3(s, 0, -edge), k++);
            Tree(c, new Vector3(edge, 0, s), k++);
            Tree(c, new Vector3(-edge, 0, s), k++);
        }
        for (float s = edge + 6f; s < ExitLength - 5f; s += 12f)
        {
            Tree(c, new Vector3(RoadHalfWidth + 3f, 0, -s), k++);
            Tree(c, new Vector3(-RoadHalfWidth - 3f, 0, -s), k++);
            Tree(c, new Vector3(s, 0, RoadHalfWidth + 3f), k++);
            Tree(c, new Vector3(-s, 0, -RoadHalfWidth - 3f), k++);
        }
        for (float s = -Ring + 20f; s < Ring; s += 35f)
        {
            StreetLamp(c, new Vector3(s, 0, Ring + RoadHalfWidth + 1f), 0f);
            StreetLamp(c, new Vector3(s, 0, -Ring - RoadHalfWidth - 1f), 180f);
        }
        // Clumps of woodland further out, for a horizon.
        for (int i = 0; i < 26; i++)
        {
            float a = i * MathF.Tau / 26f + StaticGeometry.Hash(i) * 0.2f;
            float r = 125f + StaticGeometry.Hash(i * 2.3f) * 50f;
            var p = new Vector3(MathF.Sin(a) * r, 0, MathF.Cos(a) * r);
            if (MathF.Abs(p.X) < 14f || MathF.Abs(p.Z) < 14f) continue;
            for (int j = 0; j < 3; j++) Tree(c, p + new Vector3(j * 4f - 4f, 0, (j % 2) * 4f), k++, 1.6f);
        }
    }

    /// <summary>A striped jump ramp in the right lane of the northern exit road, and a landing ramp
    /// falling away beyond the gap.</summary>
    private static void BuildRamp(Ctx c)
    {
        Ramp(c, RampCentre, 12f, "Ramp");
        Ramp(c, RampCentre + new Vector3(0, 0, 22f), -8f, "Landing");
    }

    /// <summary>A ramp of 10 m whose running surface rises along +z by <paramref name="angle"/>
    /// degrees (falls for a negative angle), resting on the road.</summary>
    private static void Ramp(Ctx c, Vector3 foot, float angle, string name)
    {
        const float length = 10f, width = 4.4f, thick = 1f;
        float rad = MathF.Abs(angle) * Maths.Deg2Rad;
        var q = Quat.AngleAxis(-angle, Vector3.UnitX);
        var centre = foot + new Vector3(0, RoadTop + length * 0.5f * MathF.Sin(rad) - thick * 0.5f * MathF.Cos(rad), 0);
        var size = new Vector3(width, thick, length);
        c.Geo.BoxRotated(c.Town, centre, size, q, new Color(0.9f, 0.75f, 0.1f), top: new Color(0.55f, 0.52f, 0.48f));
        // Black chevrons on the running surface.
        var up = Vector3.Transform(Vector3.UnitY, q);
        for (int i = 0; i < 4; i++)
        {
            float z = -length * 0.5f + 1f + i * 2.4f;
            var a = centre + Vector3.Transform(new Vector3(-width * 0.5f, thick * 0.5f + 0.01f, z), q);
            var b = centre + Vector3.Transform(new Vector3(width * 0.5f, thick * 0.5f + 0.01f, z), q);
            var d = centre + Vector3.Transform(new Vector3(-width * 0.5f, thick * 0.5f + 0.01f, z + 0.8f), q);
            var e = centre + Vector3.Transform(new Vector3(width * 0.5f, thick * 0.5f + 0.01f, z + 0.8f), q);
            c.Geo.Quad(c.Town, a, d, e, b, up, new Color(0.1f, 0.1f, 0.1f));
        }
        var o = new SceneObject(name, c.Colliders);
        o.Transform.LocalPosition = centre;
        o.Transform.LocalRotation = q;
        o.AddComponent<BoxCollider>().Size = size;
        o.AddComponent<ObjectGroundEntity>().GroundType = GroundType.Asphalt;
    }

    /// <summary>Traffic lights on the four corners of the central junction, facing the oncoming lanes.</summary>
    private static void BuildTrafficLights(Ctx c)
    {
        float o = RoadHalfWidth + 1.2f;
        // The avenue running north has green, the one running east red.
        TrafficLight(c, new Vector3(o, PavementTop, -o), 0f, 2);
        TrafficLight(c, new Vector3(-o, PavementTop, o), 180f, 2);
        TrafficLight(c, new Vector3(-o, PavementTop, -o), 90f, 0);
        TrafficLight(c, new Vector3(o, PavementTop, o), 270f, 0);
    }

    /// <summary>A post with a three-lamp head facing along <paramref name="yaw"/> + 180° (towards the
    /// traffic it regulates); <paramref name="lit"/> picks the lamp that glows (0 red at the top, 2 green at the bottom).</summary>
    private static void TrafficLight(Ctx c, Vector3 foot, float yaw, int lit)
    {
        var g = c.Geo;
        var q = Quat.AngleAxis(yaw, Vector3.UnitY);
        g.Prism(c.Town, foot, 0.07f, 3.2f, 4, Steel, 0.06f);
        var head = foot + new Vector3(0, 3.6f, 0);
        g.Box(c.Town, head, new Vector3(0.35f, 1f, 0.3f), new Color(0.12f, 0.12f, 0.12f), yaw);
        var facing = Vector3.Transform(-Vector3.UnitZ, q);
        var side = Vector3.Transform(Vector3.UnitX, q);
        for (int i = 0; i < 3; i++)
        {
            var centre = head + new Vector3(0, 0.3f - i * 0.3f, 0) + facing * 0.16f;
            var colour = i == lit ? Color.White : new Color(0.2f, 0.2f, 0.18f);
            var m = i != lit ? c.Town : i == 0 ? c.Red : c.Green;
            g.Quad(m, centre - side * 0.1f - Vector3.UnitY * 0.1f, centre - side * 0.1f + Vector3.UnitY * 0.1f,
                centre + side * 0.1f + Vector3.UnitY * 0.1f, centre + side * 0.1f - Vector3.UnitY * 0.1f, facing, colour);
        }
        var post = new SceneObject("Traffic light", c.Colliders);
        post.Transform.LocalPosition = foot + new Vector3(0, 1.6f, 0);
        post.AddComponent<BoxCollider>().Size = new Vector3(0.16f, 3.2f, 0.16f);
    }

    // ------------------------------------------------------------------ props

    /// <summary>A block of flats or offices: walls, a parapet roof, rows of windows and a ground-floor
    /// shop front on each side.</summary>
    private static void Building(Ctx c, Vector3 foot, float w, float d, int floors, Color facade)
    {
        var g = c.Geo;
        const float storey = 3.2f;
        float h = floors * storey + 0.8f;
        g.Box(c.Town, foot + new Vector3(0, h * 0.5f, 0), new Vector3(w, h, d), facade, top: StaticGeometry.Shade(facade, 0.7f));
        g.Box(c.Town, foot + new Vector3(0, h + 0.3f, 0), new Vector3(w + 0.4f, 0.6f, d + 0.4f), StaticGeometry.Shade(facade, 0.8f));
        // A roof box for the lift machinery.
        g.Box(c.Town, foot + new Vector3(w * 0.2f, h + 1.2f, -d * 0.15f), new Vector3(3f, 1.8f, 3f), StaticGeometry.Shade(facade, 0.75f));
        var glass = new Color(0.2f, 0.28f, 0.38f);
        var lit = new Color(0.55f, 0.55f, 0.45f);
        for (int side = 0; side < 4; side++)
        {
            var n = side switch { 0 => Vector3.UnitZ, 1 => -Vector3.UnitZ, 2 => Vector3.UnitX, _ => -Vector3.UnitX };
            var along = new Vector3(n.Z, 0, -n.X);
            float extent = side < 2 ? w : d;
            float depth = side < 2 ? d : w;
            var face = foot + n * (depth * 0.5f + 0.03f);
            int cols = Math.Max(1, (int)((extent - 2f) / 3f));
            float step = (extent - 2f) / cols;
            for (int f = 0; f < floors; f++)
            {
                float y0 = f == 0 ? 0.4f : f * storey + 0.9f;
                float y1 = f == 0 ? 2.6f : f * storey + 2.5f;
                for (int i = 0; i < cols; i++)
                {
                    float s0 = -extent * 0.5f + 1f + i * step + (f == 0 ? 0.15f : 0.6f);
                    float s1 = s0 + step - (f == 0 ? 0.3f : 1.2f);
                    var col = StaticGeometry.Hash(foot.X * 0.37f + foot.Z * 1.3f + side * 7 + f * 13 + i) > 0.85f ? lit : glass;
                    c.Windows.Quad(c.Glass, face + along * s0 + new Vector3(0, y0, 0), face + along * s0 + new Vector3(0, y1, 0),
                        face + along * s1 + new Vector3(0, y1, 0), face + along * s1 + new Vector3(0, y0, 0), n, col);
                }
            }
        }
        Solid(c, "Building", foot + new Vector3(0, h * 0.5f, 0), new Vector3(w, h, d), GroundType.Default);
    }

    /// <summary>A two-storey house with a pitched roof, windows and a door.</summary>
    private static void House(Ctx c, Vector3 foot, float w, float d, Color walls, int seed)
    {
        var g = c.Geo;
        const float h = 5.6f, ridge = 2.6f;
        g.Box(c.Town, foot + new Vector3(0, h * 0.5f, 0), new Vector3(w, h, d), walls);
        var roof = seed % 2 == 0 ? new Color(0.55f, 0.25f, 0.18f) : new Color(0.3f, 0.32f, 0.36f);
        float hw = w * 0.5f + 0.3f, hd = d * 0.5f + 0.4f;
        var top = foot + new Vector3(0, h, 0);
        var rA = top + new Vector3(-hw, 0, -hd); var rB = top + new Vector3(hw, 0, -hd);
        var rC = top + new Vector3(hw, 0, hd); var rD = top + new Vector3(-hw, 0, hd);
        var k0 = top + new Vector3(-hw, ridge, 0); var k1 = top + new Vector3(hw, ridge, 0);
        g.Quad(c.Town, rA, k0, k1, rB, Vector3.Normalize(new Vector3(0, hd, -ridge)), roof);
        g.Quad(c.Town, rD, rC, k1, k0, Vector3.Normalize(new Vector3(0, hd, ridge)), StaticGeometry.Shade(roof, 0.9f));
        g.Triangle(c.Town, top + new Vector3(-w * 0.5f, 0, -d * 0.5f), top + new Vector3(-w * 0.5f, 0, d * 0.5f), top + new Vector3(-w * 0.5f, ridge, 0), -Vector3.UnitX, walls);
        g.Triangle(c.Town, top + new Vector3(w * 0.5f, 0, -d * 0.5f), top + new Vector3(w * 0.5f, 0, d * 0.5f), top + new Vector3(w * 0.5f, ridge, 0), Vector3.UnitX, walls);
        var glass = new Color(0.22f, 0.3f, 0.4f);
        foreach (float sz in new[] { -1f, 1f })
        {
            var n = new Vector3(0, 0, sz);
            var face = foot + n * (d * 0.5f + 0.03f);
            for (int f = 0; f < 2; f++)
                for (int i = 0; i < 3; i++)
                {
                    float x = -w * 0.5f + 1.4f + i * (w - 2.8f) / 2f;
                    if (f == 0 && i == 1)
                    {
                        g.Quad(c.Town, face + new Vector3(x - 0.5f, 0.02f, 0), face + new Vector3(x - 0.5f, 2.1f, 0), face + new Vector3(x + 0.5f, 2.1f, 0), face + new Vector3(x + 0.5f, 0.02f, 0), n, new Color(0.4f, 0.26f, 0.16f));
                        continue;
                    }
                    float y0 = f * 2.8f + 0.9f;
                    c.Windows.Quad(c.Glass, face + new Vector3(x - 0.6f, y0, 0), face + new Vector3(x - 0.6f, y0 + 1.3f, 0), face + new Vector3(x + 0.6f, y0 + 1.3f, 0), face + new Vector3(x + 0.6f, y0, 0), n, glass);
                }
        }
        // A low garden hedge in front, solid like the house behind it.
        var hedge = foot + new Vector3(0, 0.45f, -d * 0.5f - 2.5f);
        var hedgeSize = new Vector3(w + 2f, 0.9f, 0.8f);
        g.Box(c.Town, hedge, hedgeSize, new Color(0.2f, 0.38f, 0.16f));
        Solid(c, "Hedge", hedge, hedgeSize, GroundType.Default);
        Solid(c, "House", foot + new Vector3(0, h * 0.5f, 0), new Vector3(w, h, d), GroundType.Default);
    }

    /// <summary>A parked car: a low body, a glass cabin and four dark wheels, with a collider.</summary>
    private static void ParkedCar(Ctx c, Vector3 foot, float yaw, Color paint, int seed)
    {
        var g = c.Geo;
        var q = Quat.AngleAxis(yaw, Vector3.UnitY);
        var body = StaticGeometry.Shade(paint, 0.8f + 0.2f * StaticGeometry.Hash(seed));
        g.Box(c.Town, foot + new Vector3(0, 0.6f, 0), new Vector3(1.75f, 0.7f, 4.1f), body, yaw);
        g.Box(c.Glass, foot + Vector3.Transform(new Vector3(0, 1.22f, -0.2f), q), new Vector3(1.5f, 0.55f, 2.1f), new Color(0.16f, 0.2f, 0.26f), yaw, top: body);
        for (int i = 0; i < 4; i++)
        {
            var w = new Vector3(i % 2 == 0 ? -0.8f : 0.8f, 0.32f, i < 2 ? 1.3f : -1.3f);
            g.Box(c.Town, foot + Vector3.Transform(w, q), new Vector3(0.22f, 0.64f, 0.64f), new Color(0.07f, 0.07f, 0.07f), yaw);
        }
        var o = new SceneObject("Parked car", c.Colliders);
        o.Transform.LocalPosition = foot + new Vector3(0, 0.75f, 0);
        o.Transform.LocalRotation = q;
        o.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.5f, 4.1f);
    }

    private static void Tree(Ctx c, Vector3 foot, int seed, float scale = 1f)
    {
        var g = c.Geo;
        float s = scale * (0.85f + 0.35f * StaticGeometry.Hash(seed * 1.7f));
        g.Prism(c.Town, foot, 0.18f * s, 2.4f * s, 5, Bark, 0.12f * s);
        var leaf = Leaves[seed % Leaves.Length];
        g.Crown(c.Town, foot + new Vector3(0, 3.6f * s, 0), 1.9f * s, 3.6f * s, 6, leaf, seed * 0.61f);
        var o = new SceneObject("Tree", c.Colliders);
        o.Transform.LocalPosition = foot + new Vector3(0, 1.5f * s, 0);
        o.AddComponent<BoxCollider>().Size = new Vector3(0.4f * s, 3f * s, 0.4f * s);
    }

    private static void StreetLamp(Ctx c, Vector3 foot, float yaw)
    {
        var g = c.Geo;
        var dir = Vector3.Transform(Vector3.UnitZ, Quat.AngleAxis(yaw, Vector3.UnitY));
        g.Prism(c.Town, foot, 0.09f, 6f, 4, Steel, 0.07f);
        var armEnd = foot + new Vector3(0, 6f, 0) + dir * 1.4f;
        g.Box(c.Town, foot + new Vector3(0, 6f, 0) + dir * 0.7f, new Vector3(0.08f, 0.08f, 1.4f), Steel, yaw);
        g.Box(c.Town, armEnd - new Vector3(0, 0.08f, 0), new Vector3(0.3f, 0.12f, 0.6f), Steel, yaw, bottom: false);
        g.Box(c.Lamp, armEnd - new Vector3(0, 0.16f, 0), new Vector3(0.24f, 0.04f, 0.5f), Color.White, yaw, bottom: true);
        var o = new SceneObject("Lamp post", c.Colliders);
        o.Transform.LocalPosition = foot + new Vector3(0, 1.5f, 0);
        o.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 3f, 0.2f);
    }

    /// <summary>A static box collider with a surface type.</summary>
    private static void Solid(Ctx c, string name, Vector3 centre, Vector3 size, GroundType type)
    {
        var o = new SceneObject(name, c.Colliders);
        o.Transform.LocalPosition = centre;
        o.AddComponent<BoxCollider>().Size = size;
        if (type != GroundType.Default) o.AddComponent<ObjectGroundEntity>().GroundType = type;
    }
}
