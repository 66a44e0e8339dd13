/*
 * Builds the grounds and boxes the physics tests share, and records the contact and trigger
 * messages that an object receives. The builders create scene objects directly, so a test needs
 * its host running before it calls them. Box hands back the body, from which callers reach the
 * scene object to add joints or a Recorder. A Recorder only gathers data as messages arrive; tests
 * read its fields after stepping.
 */
using System.Numerics;

namespace Rollwerk.Engine.Tests.Physics;

/// <summary>Small scene builders for the physics tests.</summary>
internal static class PhysicsFixture
{
    /// <summary>A static box ground whose top face is at y = 0.</summary>
    public static SceneObject Ground(float size = 200f, int layer = 0)
    {
        var g = new SceneObject("Ground") { Layer = layer };
        // The box is 2 m high and centred at y = -1, which puts its top face at 0.
        g.Transform.Position = new Vector3(0, -1, 0);
        var c = g.AddComponent<BoxCollider>();
        c.Size = new Vector3(size, 2, size);
        return g;
    }

    /// <summary>A flat triangle-mesh ground of size × size metres at y = 0 with 1 m cells.</summary>
    public static SceneObject MeshGround(int size = 40)
    {
        var mesh = new Mesh("ground");
        int n = size + 1;
        var v = new Vector3[n * n];
        // Vertices are stored row by row, so the one at column i, row j has index j * n + i.
        // Subtracting half the size centres the grid: 40 gives -20 to 20. An even size puts the
        // vertices on whole metres.
        for (int j = 0; j < n; j++) for (int i = 0; i < n; i++) v[j * n + i] = new Vector3(i - size / 2f, 0, j - size / 2f);
        var t = new List<int>();
        for (int j = 0; j < size; j++)
            for (int i = 0; i < size; i++)
            {
                // For size 40 (n = 41) the first cell has a = 0, b = 1, c = 41, d = 42. The two
                // triangles share the diagonal from b to c, and their winding makes both normals
                // point up.
                int a = j * n + i, b = a + 1, c = a + n, d = c + 1;
                t.AddRange([a, c, b, b, c, d]);
            }
        mesh.Vertices = v;
        mesh.Triangles = t.ToArray();
        var g = new SceneObject("MeshGround");
        g.AddComponent<MeshCollider>().SharedMesh = mesh;
        return g;
    }

    public static RigidBody Box(string name, Vector3 position, Vector3 size, float mass = 1f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        // The size goes on the collider and the transform keeps its scale, so local anchors on
        // these bodies are in metres.
        o.AddComponent<BoxCollider>().Size = size;
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>Records the contact and trigger messages an object receives.</summary>
    public sealed class Recorder : Behaviour
    {
        public readonly List<string> Log = new();
        public int Begins, Persists, Ends;
        public Vector3 LastImpulse, LastRelativeVelocity, LastNormal, LastPoint;
        public Vector3 BeginRelativeVelocity, BeginNormal, BeginPoint, MaxImpulse;
        public int LastCount;
        public float LastSeparation;
        public Collider? LastOther;
        public readonly List<(string Kind, Collider Other)> Triggers = new();

        /// <summary>
        /// Shared by begin and persist but not by end, so after a contact ends the Last values
        /// still describe the final touching step.
        /// </summary>
        private void Take(Contact c)
        {
            LastImpulse = c.Impulse; LastRelativeVelocity = c.RelativeVelocity; LastCount = c.ContactCount; LastOther = c.OtherCollider;
            // With no contact points there is nothing to read, so the normal, point and separation
            // keep their earlier values.
            if (c.ContactCount > 0) { LastNormal = c.GetContact(0).Normal; LastPoint = c.GetContact(0).Point; LastSeparation = c.GetContact(0).Separation; }
            if (c.Impulse.Length() > MaxImpulse.Length()) MaxImpulse = c.Impulse;
        }

        /// <summary>
        /// Take has to run first, because the Begin normal and point are copied from the Last
        /// values it has just set.
        /// </summary>
        protected internal override void OnContactBegin(Contact c) { Begins++; Take(c); BeginRelativeVelocity = c.RelativeVelocity; BeginNormal = LastNormal; BeginPoint = LastPoint; Log.Add("begin:" + c.OtherObject.Name); }
        protected internal override void OnContactPersist(Contact c) { Persists++; Take(c); }
        protected internal override void OnContactEnd(Contact c) { Ends++; Log.Add("end:" + c.OtherObject.Name); }
        protected internal override void OnTriggerEnter(Collider other) => Triggers.Add(("enter", other));
        protected internal override void OnTriggerStay(Collider other) => Triggers.Add(("stay", other));
        protected internal override void OnTriggerExit(Collider other) => Triggers.Add(("exit", other));

        public int Count(string kind) => Triggers.Count(t => t.Kind == kind);
    }
}
