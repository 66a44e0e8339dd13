using System.Numerics;
using Rollwerk.Content;
using Rollwerk.Engine;
using Rollwerk.Game.Tests.PlayerControl;

namespace Rollwerk.Game.Tests.Content;

public class Map001Tests
{
    /// <summary>Casts straight down from 5 m above (x, z) and returns the first surface hit.</summary>
    private static RaycastHit Down(float x, float z)
    {
        Assert.True(Physics.Raycast(new Vector3(x, 5f, z), -Vector3.UnitY, out var hit, 10f), $"nothing under ({x}, {z})");
        return hit;
    }

    [Fact]
    public void Garden_hedges_block_cars_and_the_jump_road_runs_on_past_the_landing()
    {
        using var f = new PlayerFixture();
        EngineObject.Instantiate(Resources.Load<SceneObject>(Map001.Path)!);
        f.Host.Step(2);

        // The hedge in front of the house of the residential quarter nearest the centre (house at
        // x -21, z 19, 8 m deep, hedge 2.5 m in front of it): a solid 0.9 m high.
        var hedge = Down(-21f, 19f - 4f - 2.5f);
        Assert.Equal("Hedge", hedge.Collider!.SceneObject.Name);
        Assert.InRange(hedge.Point.Y, 0.85f, 0.95f);

        // Where a car taking the ramp at full speed comes down (some 34 m past the lip) and for a
        // long roll-out after it there is road, not the grass beyond.
        foreach (float z in new[] { 155f, 200f, Map001.NorthExitLength - 2f })
        {
            var road = Down(Map001.RampCentre.X, z);
            Assert.Equal(GroundType.Asphalt, road.Collider!.GetComponent<ObjectGroundEntity>()?.GroundType);
            Assert.InRange(road.Point.Y, Map001.RoadTop - 0.005f, Map001.RoadTop + 0.005f);
        }
        Assert.Equal(GroundType.Ground, Down(Map001.RampCentre.X, Map001.NorthExitLength + 5f).Collider!.GetComponent<ObjectGroundEntity>()?.GroundType);
        Assert.Empty(f.Errors);
    }
}
