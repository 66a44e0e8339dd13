using System.Numerics;
using Rollwerk.Engine;

namespace Rollwerk.Content.Samples;

/// <summary>The sample scene's effects: smoke over the crates, sparks off the plinth, and a small cart
/// that leaves a fading mark on the ground as it circles the plinth.</summary>
public static class SampleEffects
{
    /// <summary>A grey smoke column rising from the top of the crate stack, and sparks that shower
    /// off the plinth every second and a bit.</summary>
    public static void AddSmokeAndSparks()
    {
        var smokeObj = new SceneObject("Smoke");
        smokeObj.Transform.Position = new Vector3(-4.2f, 2.7f, 3.2f);
        smokeObj.Transform.Rotation = Quat.Euler(-90, 0, 0); // emit upwards
        var smoke = smokeObj.AddComponent<ParticleEmitter>();
        smoke.SimulationSpace = SimulationSpace.World;
        smoke.RateOverTime = 14f;
        smoke.StartLifetime = new MinMaxFloat(2.5f, 4f);
        smoke.StartSpeed = new MinMaxFloat(0.6f, 1.1f);
        smoke.StartSize = new MinMaxFloat(0.5f, 0.8f);
        smoke.StartColor = new Color(0.42f, 0.42f, 0.44f, 0.55f);
        smoke.StartRotationRange = 180f;
        smoke.Shape = EmitterShape.Cone;
        smoke.ShapeAngle = 12f;
        smoke.ShapeRadius = 0.25f;
        smoke.GravityModifier = -0.02f; // warm smoke drifts up a little faster
        smoke.Drag = 0.25f;
        smoke.SizeOverLifetime = Curve.Linear(0f, 0.6f, 1f, 3f);
        smoke.ColorOverLifetime = ColorGradient.Fade((0f, 0f), (0.12f, 1f), (0.7f, 0.6f), (1f, 0f));
        smoke.MaxParticles = 120;

        var sparkObj = new SceneObject("Sparks");
        sparkObj.Transform.Position = new Vector3(3.5f, 0.75f, 1.35f);
        sparkObj.Transform.Rotation = Quat.Euler(-55, 180, 0); // up and away from the plinth
        var sparks = sparkObj.AddComponent<ParticleEmitter>();
        sparks.SimulationSpace = SimulationSpace.World;
        sparks.Looping = true;
        sparks.Duration = 1.3f;
        sparks.RateOverTime = 0f;
        sparks.Bursts = new[] { new ParticleBurst(0f, 30), new ParticleBurst(0.12f, 12) };
        sparks.StartLifetime = new MinMaxFloat(0.4f, 0.9f);
        sparks.StartSpeed = new MinMaxFloat(2.5f, 6f);
        sparks.StartSize = new MinMaxFloat(0.07f, 0.15f);
        sparks.StartColor = new Color(1f, 0.72f, 0.32f, 1f);
        sparks.Shape = EmitterShape.Cone;
        sparks.ShapeAngle = 35f;
        sparks.ShapeRadius = 0.05f;
        sparks.GravityModifier = 1f;
        sparks.BlendMode = ParticleBlendMode.Additive;
        sparks.ColorOverLifetime = ColorGradient.Between(new Color(1f, 0.9f, 0.6f, 1f), new Color(1f, 0.3f, 0.05f, 0f));
        sparks.MaxParticles = 100;
    }

    /// <summary>A small cart circling the plinth; a trail at its wheels lies flat on the ground and
    /// fades over three seconds.</summary>
    public static void AddCirclingTrail()
    {
        var cart = new SceneObject("Cart");
        var orbit = cart.AddComponent<SampleOrbit>();
        orbit.Centre = new Vector3(3.5f, 0f, 2.5f);
        orbit.Radius = 2.5f;
        orbit.Height = 0.03f;
        orbit.DegreesPerSecond = 55f;

        var body = SampleScene.Solid("Cart Body", Primitives.Box(Vector3.One), new Material("Cart Paint", new Color(0.95f, 0.75f, 0.15f)) { Smoothness = 0.5f },
            Vector3.Zero, scale: new Vector3(0.45f, 0.3f, 0.45f));
        body.Transform.SetParent(cart.Transform, false);
        body.Transform.LocalPosition = new Vector3(0f, 0.17f, 0f);

        var trail = cart.AddComponent<TrailRenderer>();
        trail.Time = 3f;
        trail.StartWidth = 0.3f;
        trail.EndWidth = 0.3f;
        trail.MinVertexDistance = 0.15f;
        trail.Alignment = TrailAlignment.TransformUp;
        trail.StartColor = new Color(0.08f, 0.08f, 0.08f, 0.75f);
        trail.EndColor = new Color(0.08f, 0.08f, 0.08f, 0f);
    }
}
