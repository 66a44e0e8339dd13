using System.Numerics;
using static Rollwerk.Engine.Tests.Physics.PhysicsFixture;

namespace Rollwerk.Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void RestingBox_SettlesOnBoxAndMeshGround()
    {
        foreach (bool mesh in new[] { false, true })
        {
            using var host = new HeadlessHost();
            if (mesh) MeshGround(); else Ground();
            var box = Box("Crate", new Vector3(0.3f, 1.5f, 0.2f), new Vector3(1, 1, 1), 50f);
            host.RunFor(2f, 0.02f);
            Assert.True(box.Velocity.Length() < 0.001f, $"mesh={mesh} speed {box.Velocity.Length()}");
            Assert.InRange(box.Position.Y, 0.48f, 0.51f);
        }
    }
}
