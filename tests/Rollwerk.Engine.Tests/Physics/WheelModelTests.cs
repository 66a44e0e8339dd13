using System.Numerics;
using Rollwerk.Engine.Testing;
using Xunit.Abstractions;

namespace Rollwerk.Engine.Tests.Physics;

/// <summary>The wheel dynamics on the self-contained rig (its own small rigid body and a plane).</summary>
public sealed class WheelModelTests(ITestOutputHelper output)
{
    [Fact]
    public void AtRestSitsAtPredictedSagAndSettles()
    {
        var rig = new WheelRig();
        rig.Position += Vector3.UnitY * 0.05f; // drop it a little
        rig.Run(2f);
        float predicted = WheelTestRig.PredictedCompression(WheelRig.G) - WheelTestRig.Spring.TargetPosition * WheelTestRig.SuspensionDistance;
        foreach (var w in rig.Wheels)
        {
            float sag = w.Compression - WheelTestRig.Spring.TargetPosition * WheelTestRig.SuspensionDistance;
            output.WriteLine($"sag {sag:F5} predicted {predicted:F5} err {(sag - predicted) / predicted * 100:F3} %");
            Assert.InRange((sag - predicted) / predicted, -0.02f, 0.02f);
        }
        output.WriteLine($"speed after 2 s {rig.Speed:E2} ang {rig.AngularVelocity.Length():E2}");
        Assert.True(rig.Speed < 0.001f);
    }
}
