using System.Diagnostics;
using System.Numerics;
using Rollwerk.Engine;
using Rollwerk.Engine.Testing;

namespace Rollwerk.Bench;

/// <summary>
/// Four-wheel rigs (the wheel tests' 1,200 kg rig, sub-stepping 100 / 20) driving at about 10 m/s on
/// their wheels in lanes, spaced apart on a 200 × 200 m triangle-mesh ground with 1 m cells, stepped
/// single-threaded. Prints per rig count the cost of one physics step, microseconds per rig, the ratio
/// of simulated to wall time and the bytes allocated per step (goals: 200 rigs at a ratio ≥ 1, i.e. a
/// step within 20 ms, and 0 B per step).
/// </summary>
[Scenario("rigs", "1/12/100/200 four-wheel rigs driving on a triangle-mesh ground: cost per step and rig")]
public static class Rigs
{
    /// <summary>
    /// Drives the rig along its lane (+z) every physics step: it starts from rest, holds 10 m/s with
    /// at most 500 N·m per wheel, weaves with the front wheels by up to 2° while keeping to the lane,
    /// and at the far end of the ground it is moved back to the near end (keeping its speed), as a
    /// teleport in game code would. Rigs of one lane keep their spacing.
    /// </summary>
    private sealed class Driver : Behaviour
    {
        public RigidBody? Body;
        public PhysicsWheel[] Wheels = [];
        public float LaneX;
        private int _step;

        protected internal override void OnPhysicsStep()
        {
            float t = _step++ * Time.FixedDeltaTime;
            var b = Body!;
            var tr = b.Transform;
            var fwd = tr.Forward;
            float v = Vector3.Dot(b.Velocity, fwd);
            float torque = Math.Clamp((10f - v) * 600f, -500f, 500f);
            // lane keeping (heading and offset, degrees) around a slow weave
            float heading = MathF.Atan2(fwd.X, fwd.Z);
            float offset = tr.Position.X - LaneX;
            float steer = Math.Clamp(2f * MathF.Sin(t * (2f * MathF.PI / 5f)) - 2f * offset - 40f * heading, -10f, 10f);
            for (int i = 0; i < Wheels.Length; i++)
            {
                Wheels[i].MotorTorque = torque;
                if (i < 2) Wheels[i].SteerAngle = steer;
            }
            if (tr.Position.Z > 92f) tr.Position -= new Vector3(0f, 0f, 184f);
        }
    }

    public static int Run(string[] args)
    {
        Log.ToConsole = false;
        if (args.Length > 0 && args[0] == "model") return RunModel(args.Skip(1).Select(int.Parse).ToArray() is { Length: > 0 } c ? c : [1, 12, 100, 200]);
        int[] counts = args.Length > 0 ? args.Select(int.Parse).ToArray() : [1, 12, 100, 200];
        Console.WriteLine("rigs: one physics step (0.02 s), single-threaded, 200 x 200 m mesh ground (80,000 triangles)");
        Console.WriteLine("(m/s, grounded, asleep and contacts describe the rigs at the end: the box bodies ride on their wheels and never touch the ground)");
        Console.WriteLine("   rigs   step ms   us/rig   sim/wall   B/step   m/s    grounded   asleep  contacts");
        int rc = 0;
        foreach (int n in counts)
        {
            using var host = new HeadlessHost();
            MeshGround(200);
            var rigs = new WheelTestRig.Instance[n];
            for (int i = 0; i < n; i++)
            {
                // lanes along z: 20 columns 9 m apart, rows 8 m apart
                var p = new Vector3(-85.5f + 9f * (i % 20) + 0.37f, 0f, -90f + 8f * (i / 20) + 0.21f);
                var rig = rigs[i] = WheelTestRig.Build("Rig" + i, p);
                var d = rig.Root.AddComponent<Driver>();
                d.Body = rig.Body;
                d.Wheels = rig.Wheels;
                d.LaneX = p.X;
            }
            const float dt = 0.02f;
            // settle and warm up: long enough in wall time for the JIT to finish its optimised code
            var warm = Stopwatch.StartNew();
            for (int w = 0; w < 5000 && (w < 300 || warm.Elapsed.TotalSeconds < 1.5); w++) host.Step(1, dt);
            const int steps = 250;
            long alloc0 = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            host.Step(steps, dt);
            sw.Stop();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - alloc0;
            double ms = sw.Elapsed.TotalMilliseconds / steps;
            double ratio = dt * steps / sw.Elapsed.TotalSeconds;
            // what the rigs were doing: speed, wheels on the ground, contacts the solver had to handle
            float speed = 0f; int grounded = 0, asleep = 0;
            foreach (var r in rigs)
            {
                speed += r.Body.Velocity.Length();
                if (r.Body.IsSleeping) asleep++;
                foreach (var w in r.Wheels) if (w.IsGrounded) grounded++;
            }
            var raw = PhysicsSystem.Current!.World.RawData;
            Console.WriteLine($"  {n,5}  {ms,8:0.000}  {ms * 1000 / n,7:0.0}  {ratio,9:0.0}  {allocated / (double)steps,7:0}   {speed / Math.Max(n, 1),5:0.0}  {grounded,5}/{4 * n,-5} {asleep,5}  {raw.ActiveContacts.Length + raw.InactiveContacts.Length,8}");
            if (n >= 200 && ratio < 1.0) rc = 1;
        }
        return rc;
    }

    private static void MeshGround(int size)
    {
        var mesh = new Mesh("ground");
        int n = size + 1;
        var v = new Vector3[n * n];
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
                v[j * n + i] = new Vector3(i - size / 2f, 0.05f * MathF.Sin(i * 0.3f) * MathF.Cos(j * 0.23f), j - size / 2f);
        var t = new int[size * size * 6];
        int k = 0;
        for (int j = 0; j < size; j++)
            for (int i = 0; i < size; i++)
            {
                int a = j * n + i, b = a + 1, c = a + n, d = c + 1;
                t[k++] = a; t[k++] = c; t[k++] = b;
                t[k++] = b; t[k++] = c; t[k++] = d;
            }
        mesh.Vertices = v;
        mesh.Triangles = t;
        var g = new SceneObject("MeshGround");
        g.AddComponent<MeshCollider>().SharedMesh = mesh;
    }

    /// <summary>
    /// The wheels' own share: the same rigs' wheel dynamics (probe of a plane, four wheels per body,
    /// sub-stepping 100 / 20, the body integrated by plain code) without the physics world.
    /// </summary>
    private static int RunModel(int[] counts)
    {
        Console.WriteLine("rigs model: the wheel dynamics alone (plane ground, bodies integrated by plain code)");
        Console.WriteLine("(m/s, grounded, asleep and contacts describe the rigs at the end: the box bodies ride on their wheels and never touch the ground)");
        Console.WriteLine("   rigs   step ms   us/rig   sim/wall   B/step");
        const float dt = 0.02f;
        var gravity = new Vector3(0f, -9.81f, 0f);
        foreach (int n in counts)
        {
            var pos = new Vector3[n]; var vel = new Vector3[n]; var ang = new Vector3[n]; var rot = new Quaternion[n];
            var wheels = new WheelCore[n][];
            for (int r = 0; r < n; r++)
            {
                pos[r] = new Vector3(10f * r, WheelTestRig.RestHeight(9.81f), 0f);
                rot[r] = Quaternion.Identity;
                vel[r] = new Vector3(0f, 0f, 10f);
                wheels[r] = new WheelCore[4];
                for (int i = 0; i < 4; i++)
                {
                    var w = new WheelCore();
                    WheelTestRig.Configure(w);
                    w.AngularVelocity = 10f / w.Radius;
                    wheels[r][i] = w;
                }
            }
            void StepAll()
            {
                for (int r = 0; r < n; r++)
                {
                    var body = WheelBodyState.FromDiagonal(pos[r], rot[r], WheelTestRig.Mass, WheelTestRig.Inertia, vel[r], ang[r]);
                    var up = Vector3.Transform(Vector3.UnitY, rot[r]);
                    var fwd = Vector3.Transform(Vector3.UnitZ, rot[r]);
                    float torque = Math.Clamp((10f - Vector3.Dot(vel[r], fwd)) * 600f, -800f, 800f);
                    var ws = wheels[r];
                    for (int i = 0; i < 4; i++)
                    {
                        var c = pos[r] + Vector3.Transform(WheelTestRig.WheelMount(i), rot[r]);
                        ws[i].MotorTorque = torque;
                        WheelProbeHit? hit = null;
                        float t = c.Y / up.Y;
                        if (up.Y > 0.1f && t >= 0f && t <= ws[i].SuspensionDistance + ws[i].Radius)
                            hit = new WheelProbeHit { Point = c - up * t, Normal = Vector3.UnitY, Distance = t };
                        ws[i].BeginStep(body, c, up, fwd, hit, dt);
                    }
                    WheelSolver.Step(body, ws, 4, dt, gravity);
                    for (int i = 0; i < 4; i++) body.ApplyImpulse(ws[i].Impulse, ws[i].ApplicationPoint);
                    vel[r] = body.Velocity + gravity * dt;
                    ang[r] = body.AngularVelocity;
                    pos[r] += vel[r] * dt;
                    float wl = ang[r].Length();
                    if (wl > 1e-12f) rot[r] = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(ang[r] / wl, wl * dt) * rot[r]);
                }
            }
            var warm = Stopwatch.StartNew();
            for (int s = 0; s < 5000 && (s < 300 || warm.Elapsed.TotalSeconds < 1.5); s++) StepAll();
            const int steps = 250;
            long alloc0 = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int s = 0; s < steps; s++) StepAll();
            sw.Stop();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - alloc0;
            double ms = sw.Elapsed.TotalMilliseconds / steps;
            Console.WriteLine($"  {n,5}  {ms,8:0.000}  {ms * 1000 / n,7:0.0}  {dt * steps / sw.Elapsed.TotalSeconds,9:0.0}  {allocated / (double)steps,7:0}");
        }
        return 0;
    }
}
