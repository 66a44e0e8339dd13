/*
 * Walks a character capsule through one scene and checks falling, standing, sliding along a wall
 * and leaving the physics world. A small behaviour calls SimpleMove in every frame, so the test
 * steers by changing its Velocity between runs.
 */
using System.Numerics;
using static Rollwerk.Engine.Tests.Physics.PhysicsFixture;

namespace Rollwerk.Engine.Tests.Physics;

public class CharacterTests
{
    private sealed class Walker : Behaviour
    {
        /// <summary>
        /// Must be set before the first frame runs, since OnFrame uses it without a null check.
        /// </summary>
        public CharacterCapsule Capsule = null!;
        public Vector3 Velocity;
        protected internal override void OnFrame() => Capsule.SimpleMove(Velocity);
    }

    [Fact]
    public void Capsule_FallsToTheGround_AndSlidesAlongAWall()
    {
        using var host = new HeadlessHost();
        Ground();
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(5, 1, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 40);
        var ch = new SceneObject("Walker");
        ch.Transform.Position = new Vector3(0, 2, 0);
        var cap = ch.AddComponent<CharacterCapsule>();
        // A centre at half the height puts the capsule's foot at the object's own position, so
        // standing on the ground reads as y near 0.
        cap.Radius = 0.4f; cap.Height = 1.8f; cap.Center = new Vector3(0, 0.9f, 0);
        var w = ch.AddComponent<Walker>();
        w.Capsule = cap;
        // Velocity is still zero, so this stretch tests the fall alone; 2 m takes about 0.64 s.
        host.RunFor(1.5f, 1f / 60f);
        Assert.True(cap.IsGrounded);
        Assert.InRange(ch.Transform.Position.Y, -0.01f, 0.05f);
        // Walk diagonally into the wall: stopped in x at its face, still moving along z.
        w.Velocity = new Vector3(3, 0, 3);
        // The wall's face is at x = 4.5, so the capsule stops near 4.5 − 0.4 = 4.1 after about 1.4
        // s and slides for the rest. Unhindered, z would reach 9; more than 7 shows that the wall
        // takes only the x part.
        host.RunFor(3f, 1f / 60f);
        var p = ch.Transform.Position;
        Assert.InRange(p.X, 4.5f - 0.4f - 0.05f, 4.5f - 0.4f + 0.005f);
        Assert.True(p.Z > 7f, $"slid along the wall to {p}");
        Assert.True(cap.IsGrounded);
        // Deactivated, it leaves the world: a ray no longer meets it.
        Assert.True(Engine.Physics.Raycast(p + new Vector3(-3, 1, 0), Vector3.UnitX, out var hit, 5f));
        Assert.Same(cap, hit.Collider);
        ch.SetActive(false);
        // The same ray, from about 3 m before the capsule, now runs on to the wall some 3.4 m
        // away, within its reach of 5.
        Assert.True(Engine.Physics.Raycast(p + new Vector3(-3, 1, 0), Vector3.UnitX, out hit, 5f));
        Assert.Equal("Wall", hit.Collider!.Name);
    }
}
