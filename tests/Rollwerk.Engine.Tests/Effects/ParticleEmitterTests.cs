/*
 * Checks ParticleEmitter from emission through simulation to its registration with the effects and
 * render systems. MakeEmitter supplies a quiet emitter, each test switches on the settings it
 * needs, and a HeadlessHost then advances the frames. Most expected counts are rate times seconds
 * plus bursts, with a small range where frame steps can leave the last particle pending. Particle
 * positions are held in the emitter's simulation space, so tests that compare the two spaces go
 * through WorldPosition.
 */
using System.Numerics;
using Rollwerk.Engine;

namespace Rollwerk.Engine.Tests.Effects;

public class ParticleEmitterTests
{
    private const float Dt = 1f / 60f;

    /// <summary>An emitter that only does what a test turns on.</summary>
    private static ParticleEmitter MakeEmitter(string name = "fx", bool active = true, Action<ParticleEmitter>? setup = null)
    {
        var o = new SceneObject(name);
        // Done before the component is added, so the emitter starts out on an inactive object and
        // setup can still change what happens on the first activation.
        if (!active) o.SetActive(false);
        var e = o.AddComponent<ParticleEmitter>();
        e.PlayOnActivation = false;
        e.RateOverTime = 0f;
        // Longer than any test here runs, so particles do not expire and counts only add up,
        // unless a test shortens it.
        e.StartLifetime = 100f;
        // Runs last, so a test's settings replace the quiet defaults above.
        setup?.Invoke(e);
        return e;
    }

    /// <summary>
    /// SimulationToWorld takes the stored position out of the emitter's simulation space, so one
    /// expected world position serves for both Local and World.
    /// </summary>
    private static Vector3 WorldPosition(ParticleEmitter e, int i) => Vector3.Transform(e.Particles[i].Position, e.SimulationToWorld);

    [Fact]
    public void RateOverTime_EmitsRateTimesSeconds_AndTheMultiplierScalesIt()
    {
        using var host = new HeadlessHost();
        // The long duration keeps the whole run inside one cycle, so 20 per second for 1 s gives
        // 20 particles. The range allows 19 because the last one may still be pending after the
        // fractional steps.
        var e = MakeEmitter(setup: p => { p.RateOverTime = 20f; p.Duration = 100f; });
        e.Play();
        host.RunFor(1f, Dt);
        Assert.InRange(e.ParticleCount, 19, 20);

        e.RateOverTimeMultiplier = 2.5f;
        host.RunFor(1f, Dt);
        Assert.InRange(e.ParticleCount, 68, 70); // 20 + 50
    }

    [Fact]
    public void MaxParticles_CapsTheLiveCount()
    {
        using var host = new HeadlessHost();
        // The rate asks for 1000 particles in the second, far above the cap of 50. Emit has to
        // obey the same cap, so the ten extra particles are dropped.
        var e = MakeEmitter(setup: p => { p.RateOverTime = 1000f; p.MaxParticles = 50; });
        e.Play();
        host.RunFor(1f, Dt);
        Assert.Equal(50, e.ParticleCount);
        e.Emit(10);
        Assert.Equal(50, e.ParticleCount);
    }

    [Fact]
    public void ParticlesDieAfterTheirLifetime_AndTheEmitterStopsPlaying()
    {
        using var host = new HeadlessHost();
        var e = MakeEmitter(setup: p =>
        {
            p.StartLifetime = 0.5f;
            p.Looping = false;
            p.Duration = 0.1f;
            // With a rate of 0 from MakeEmitter, this burst is the only source, so the ten
            // particles are all born in the first step and die together.
            p.Bursts = new[] { new ParticleBurst(0f, 10) };
        });
        e.Play();
        host.Step(1, Dt);
        Assert.Equal(10, e.ParticleCount);
        host.RunFor(0.4f, Dt);
        Assert.Equal(10, e.ParticleCount);
        // At about 0.42 s the 0.1 s cycle is over but the 0.5 s particles still live. IsEmitting
        // follows the cycle, while IsPlaying stays true until the last particle is gone.
        Assert.True(e.IsPlaying);
        Assert.False(e.IsEmitting);
        host.RunFor(0.15f, Dt);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsPlaying);
    }

    [Fact]
    public void RandomLifetime_StaysBetweenItsConstants_AndTheLargestIsExposed()
    {
        using var host = new HeadlessHost();
        var e = MakeEmitter(setup: p => p.StartLifetime = new MinMaxFloat(0.5f, 2f));
        e.StartLifetimeMultiplier = 1.5f;
        e.Emit(200);
        float min = float.MaxValue, max = 0f;
        foreach (var p in e.Particles) { min = MathF.Min(min, p.Lifetime); max = MathF.Max(max, p.Lifetime); }
        // The multiplier scales both constants: 0.5 × 1.5 = 0.75 and 2 × 1.5 = 3. With 200 draws,
        // the smallest and largest are expected close to those ends.
        Assert.InRange(min, 0.75f, 1.0f);
        Assert.InRange(max, 2.7f, 3.0f);
        // Largest belongs to the setting itself and ignores the multiplier; MaxStartLifetime
        // includes it, 2 × 1.5 = 3.
        Assert.Equal(2f, e.StartLifetime.Largest);
        Assert.Equal(3f, e.MaxStartLifetime, 5);
    }

    [Fact]
    public void StartMultipliers_ScaleSizeLifetimeAndSpeedOfOwnParticles()
    {
        using var host = new HeadlessHost();
        var e = MakeEmitter(setup: p => { p.StartSize = 0.4f; p.StartLifetime = 2f; p.StartSpeed = 3f; p.Shape = EmitterShape.Sphere; });
        e.StartSizeMultiplier = 1.7f;
        e.StartLifetimeMultiplier = 1.3f;
        e.StartSpeedMultiplier = 2f;
        e.Emit(5);
        Assert.Equal(5, e.ParticleCount);
        foreach (var p in e.Particles)
        {
            // Each value is the setting times its multiplier: 0.4 × 1.7 = 0.68, 2 × 1.3 = 2.6 and
            // 3 × 2 = 6. Speed is checked as a length because the sphere shape gives each particle
            // its own direction.
            Assert.Equal(0.68f, p.StartSize, 4);
            Assert.Equal(2.6f, p.Lifetime, 4);
            Assert.Equal(6f, p.Velocity.Length(), 3);
        }
    }

    [Fact]
    public void EmitWithOverrides_PlacesTheParticleWhereAsked_InEitherSpace()
    {
        using var host = new HeadlessHost();
        foreach (var space in new[] { SimulationSpace.Local, SimulationSpace.World })
        {
            var e = MakeEmitter(space.ToString(), setup: p =>
            {
                p.SimulationSpace = space;
                p.StartSizeMultiplier = 3f; // multipliers do not touch overridden values
                p.StartLifetimeMultiplier = 3f;
            });
            // The emitter is moved, turned and scaled so that an override taken as a local
            // position would land elsewhere. The requested position and velocity are world values
            // in both spaces.
            e.Transform.Position = new Vector3(5, 1, -2);
            e.Transform.Rotation = Quat.Euler(0, 90, 0);
            e.Transform.LocalScale = new Vector3(2, 2, 2);

            var ov = new EmitParams
            {
                Position = new Vector3(1, 2, 3),
                Velocity = new Vector3(0, 0, 6),
                StartSize = 0.25f,
                StartLifetime = 1.5f,
                StartColor = new Color(0.2f, 0.4f, 0.6f, 0.5f),
            };
            e.Emit(ov);
            Assert.Equal(1, e.ParticleCount);
            var p0 = e.Particles[0];
            Assert.True(Vector3.Distance(new Vector3(1, 2, 3), WorldPosition(e, 0)) < 1e-4f, $"{space}: {WorldPosition(e, 0)}");
            Assert.Equal(0.25f, p0.StartSize);
            Assert.Equal(1.5f, p0.Lifetime);
            Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), p0.StartColor);

            host.Step(1, 0.1f);
            // Moving at 6 m/s along world z for 0.1 s.
            Assert.True(Vector3.Distance(new Vector3(1, 2, 3.6f), WorldPosition(e, 0)) < 1e-3f, $"{space}: {WorldPosition(e, 0)}");
            // Removes this pass's emitter and steps once, so the next space starts without it.
            EngineObject.Destroy(e.SceneObject);
            host.Step(1, Dt);
        }
    }

    [Fact]
    public void EmitWithPartialOverrides_KeepsTheOwnSettingsForTheRest()
    {
        using var host = new HeadlessHost();
        var e = MakeEmitter(setup: p => { p.StartSize = 0.5f; p.StartColor = Color.Red; p.StartLifetime = 4f; p.SimulationSpace = SimulationSpace.World; });
        // Only the position is set, so size, lifetime and colour have to come from the emitter's
        // own settings.
        e.Emit(new EmitParams { Position = new Vector3(0, 3, 0) });
        var p0 = e.Particles[0];
        Assert.Equal(0.5f, p0.StartSize);
        Assert.Equal(4f, p0.Lifetime);
        Assert.Equal(Color.Red, p0.StartColor);
    }

    [Fact]
    public void WorldParticlesStayBehind_LocalParticlesMoveWithTheEmitter()
    {
        using var host = new HeadlessHost();
        var world = MakeEmitter("w", setup: p => { p.SimulationSpace = SimulationSpace.World; p.StartSpeed = 0f; p.Shape = EmitterShape.Point; });
        var local = MakeEmitter("l", setup: p => { p.SimulationSpace = SimulationSpace.Local; p.StartSpeed = 0f; p.Shape = EmitterShape.Point; });
        // Both particles are born at the origin with no speed, from a point, so any difference
        // after the move comes from the simulation space alone.
        world.Emit(1); local.Emit(1);
        world.Transform.Position = new Vector3(10, 0, 0);
        local.Transform.Position = new Vector3(10, 0, 0);
        host.Step(2, Dt);
        // The world particle keeps its birthplace, while the local one is carried along by the
        // emitter's new transform.
        Assert.Equal(Vector3.Zero, WorldPosition(world, 0));
        Assert.Equal(new Vector3(10, 0, 0), WorldPosition(local, 0));
    }

    [Fact]
    public void Gravity_PullsParticlesByTheModifier()
    {
        using var host = new HeadlessHost();
        var e = MakeEmitter(setup: p => { p.SimulationSpace = SimulationSpace.World; p.StartSpeed = 0f; p.Shape = EmitterShape.Point; p.GravityModifier = 0.5f; });
        e.Emit(1);
        host.RunFor(1f, Dt);
        // Half of standard gravity is 0.5 × 9.81 = 4.905 m/s², so one second gives a speed of
        // 4.905 downwards. The range for the position is wider because the distance depends on how
        // each frame's step is integrated.
        Assert.InRange(e.Particles[0].Velocity.Y, -4.91f, -4.90f);
        Assert.InRange(e.Particles[0].Position.Y, -2.6f, -2.3f); // about ½ · 4.9 · 1²
    }

    [Fact]
    public void PlayOnActivation_StartsWithTheObject_AndDeactivationStopsAndClears()
    {
        using var host = new HeadlessHost();
        // Created inactive so that PlayOnActivation is already set when the object first comes up.
        var e = MakeEmitter(active: false, setup: p => { p.PlayOnActivation = true; p.RateOverTime = 30f; });
        host.Step(10, Dt);
        Assert.False(e.IsPlaying);
        Assert.Equal(0, e.ParticleCount);

        e.SceneObject.SetActive(true);
        // Checked before any step: activation starts emission at once, and 0.5 s at 30 per second
        // then gives 15.
        Assert.True(e.IsEmitting);
        host.RunFor(0.5f, Dt);
        Assert.InRange(e.ParticleCount, 14, 15);

        e.SceneObject.SetActive(false);
        Assert.False(e.IsEmitting);
        Assert.Equal(0, e.ParticleCount);
        host.Step(10, Dt);
        Assert.Equal(0, e.ParticleCount);

        e.SceneObject.SetActive(true); // starts again by itself
        host.RunFor(0.5f, Dt);
        // The same range as in the first run shows that the old particles were cleared and did not
        // add to the new ones.
        Assert.InRange(e.ParticleCount, 14, 15);
    }

    [Fact]
    public void WithoutPlayOnActivation_NothingEmitsUntilPlay_AndPlayOnAnInactiveObjectIsIgnored()
    {
        using var host = new HeadlessHost();
        var e = MakeEmitter(active: false, setup: p => p.RateOverTime = 30f);
        // Play and Emit on an inactive object are dropped and not remembered, which is why the
        // count is still 0 half a second after activation.
        e.Play();
        e.Emit(3);
        e.SceneObject.SetActive(true);
        host.RunFor(0.5f, Dt);
        Assert.Equal(0, e.ParticleCount);
        e.Play();
        host.RunFor(0.5f, Dt);
        Assert.InRange(e.ParticleCount, 14, 15);
    }

    [Fact]
    public void NonLoopingCycle_EndsAfterItsDuration_AndPlayStartsAFreshCycle()
    {
        using var host = new HeadlessHost();
        var e = MakeEmitter(setup: p =>
        {
            p.Looping = false;
            p.Duration = 1f;
            p.RateOverTime = 10f;
            p.Bursts = new[] { new ParticleBurst(0.5f, 5) };
        });
        e.Play();
        host.RunFor(0.4f, Dt);
        // 0.4 s at 10 per second gives 4, and the burst at 0.5 s is still to come.
        Assert.InRange(e.ParticleCount, 3, 4);
        host.RunFor(2f, Dt);
        Assert.False(e.IsEmitting);
        Assert.InRange(e.ParticleCount, 14, 15); // 10 from the rate + one burst of 5

        e.Play(); // a finished cycle can be played again
        Assert.True(e.IsEmitting);
        host.RunFor(2f, Dt);
        // The first 15 particles are still alive, so a second full cycle of 10 plus 5 brings the
        // total to about 30.
        Assert.InRange(e.ParticleCount, 28, 30);
    }

    [Fact]
    public void LoopingCycle_RepeatsItsBurstsOncePerCycle()
    {
        using var host = new HeadlessHost();
        var e = MakeEmitter(setup: p =>
        {
            p.Looping = true;
            p.Duration = 1f;
            // The second burst fires at 0.5 s and again at 0.7 s with 3 particles each time, so a
            // full cycle yields 2 + 3 + 3 = 8.
            p.Bursts = new[] { new ParticleBurst(0f, 2), new ParticleBurst(0.5f, 3, cycles: 2, interval: 0.2f) };
        });
        e.Play();
        host.Step(1, Dt);
        Assert.Equal(2, e.ParticleCount);
        host.RunFor(0.6f, Dt); // 0.5 fired, 0.7 not yet
        Assert.Equal(5, e.ParticleCount);
        host.RunFor(2f, Dt);   // up to about 2.63 s: three cycles started, 0.5/0.7 fired in the first two and 0.5 in the third
        Assert.True(e.IsEmitting);
        Assert.Equal(8 + 8 + 5, e.ParticleCount);
    }

    [Fact]
    public void ALongFrame_CrossingSeveralCycles_FiresEveryBurst()
    {
        using var host = new HeadlessHost();
        var e = MakeEmitter(setup: p => { p.Duration = 0.1f; p.Bursts = new[] { new ParticleBurst(0.05f, 1) }; });
        e.Play();
        // The bursts fall at 0.05, 0.15 and 0.25 s, all inside this single 0.3 s frame, so the
        // emitter has to walk through each cycle it crosses.
        host.Step(1, 0.3f); // three whole cycles in one frame
        Assert.Equal(3, e.ParticleCount);
    }

    [Fact]
    public void StopKeepsParticles_ClearRemovesThem()
    {
        using var host = new HeadlessHost();
        var e = MakeEmitter(setup: p => p.RateOverTime = 60f);
        e.Play();
        host.RunFor(0.5f, Dt);
        int n = e.ParticleCount;
        Assert.True(n > 20);
        // Stop ends emission only. The living particles go on, so the count holds and IsPlaying
        // remains true until they expire or are cleared.
        e.Stop();
        host.RunFor(0.5f, Dt);
        Assert.Equal(n, e.ParticleCount);
        Assert.True(e.IsPlaying);
        e.Clear();
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void TimeScaleZero_FreezesParticles()
    {
        using var host = new HeadlessHost();
        // At this rate and lifetime, a second of running time would both add and remove particles,
        // so an unchanged count and age show that the clock stood still.
        var e = MakeEmitter(setup: p => { p.RateOverTime = 60f; p.StartLifetime = 0.2f; });
        e.Play();
        host.RunFor(0.5f, Dt);
        int n = e.ParticleCount;
        var before = e.Particles[0];
        Time.TimeScale = 0f;
        host.RunFor(1f, Dt);
        Assert.Equal(n, e.ParticleCount);
        Assert.Equal(before.Age, e.Particles[0].Age);
    }

    [Fact]
    public void SizeAndColourOverLifetime_FollowTheirCurves()
    {
        using var host = new HeadlessHost();
        var e = MakeEmitter(setup: p =>
        {
            p.StartLifetime = 1f;
            p.StartSize = 2f;
            p.StartColor = new Color(1, 0.5f, 0, 1);
            p.SizeOverLifetime = Curve.Linear(0, 1, 1, 3);
            p.ColorOverLifetime = ColorGradient.Fade((0f, 1f), (1f, 0f));
        });
        e.Emit(1);
        Assert.Equal(2f, e.Particles[0].Size, 4);
        host.Step(5, 0.1f);
        // Half of the 1 s lifetime has passed. The size curve, running from 1 to 3, is at 2 and
        // multiplies the start size of 2 to give 4.
        Assert.Equal(4f, e.Particles[0].Size, 3);
        Assert.Equal(0.5f, e.Particles[0].Color.A, 3);
        // The gradient fades alpha from 1 to 0, giving 0.5 here, and multiplies the start colour,
        // so green keeps its 0.5.
        Assert.Equal(0.5f, e.Particles[0].Color.G, 3);
    }

    [Fact]
    public void ConeShape_StartsWithinItsAngleAlongTheEmitterForward()
    {
        using var host = new HeadlessHost();
        var e = MakeEmitter(setup: p => { p.Shape = EmitterShape.Cone; p.ShapeAngle = 20f; p.ShapeRadius = 0.5f; p.SimulationSpace = SimulationSpace.World; });
        e.Transform.Rotation = Quat.Euler(0, 90, 0); // forward = +x
        e.Emit(300);
        // No step has run, so these are the birth values: positions lie on a disc of radius 0.5
        // across the forward axis, hence x near 0, and velocities stay within 20 degrees of that
        // axis. The small margins absorb rounding.
        foreach (var p in e.Particles)
        {
            float angle = Vec3.Angle(Vector3.UnitX, p.Velocity);
            Assert.True(angle <= 20.01f, $"angle {angle}");
            Assert.True(MathF.Abs(p.Position.X) < 1e-4f && p.Position.Length() <= 0.5001f);
        }
    }

    [Fact]
    public void CopyOfATemplate_PlaysOnItsOwn_AndTheTemplateNeverSimulates()
    {
        using var host = new HeadlessHost();
        var template = SceneObject.CreateTemplate("smoke");
        var t = template.AddComponent<ParticleEmitter>();
        t.RateOverTime = 30f;
        t.StartLifetime = 10f;
        // Passing the component copies its whole object and returns the matching component on the
        // copy. Nothing calls Play, so the copy starts by itself.
        var copy = EngineObject.Instantiate(t, new Vector3(3, 0, 0), Quaternion.Identity);
        copy.StartSizeMultiplier *= 0.7f;
        host.RunFor(0.5f, Dt);
        Assert.True(copy.IsPlaying);
        Assert.InRange(copy.ParticleCount, 14, 15);
        Assert.Equal(0.7f, copy.Particles[0].StartSize, 4);
        Assert.Equal(0, t.ParticleCount);
        // A template must stay out of the list of simulated emitters, while a live copy is in it
        // until it is destroyed.
        Assert.DoesNotContain(t, EffectsSystem.Current!.Emitters);

        EngineObject.Destroy(copy.SceneObject);
        host.Step(1, Dt);
        Assert.DoesNotContain(copy, EffectsSystem.Current!.Emitters);
    }

    [Fact]
    public void SteadyStateSimulation_AllocatesNothing()
    {
        using var host = new HeadlessHost();
        var e = MakeEmitter(setup: p =>
        {
            p.RateOverTime = 200f; p.StartLifetime = 0.5f; p.MaxParticles = 500;
            p.SizeOverLifetime = Curve.Linear(0, 1, 1, 0); p.ColorOverLifetime = ColorGradient.Fade((0f, 1f), (1f, 0f));
            p.Bursts = new[] { new ParticleBurst(0.2f, 10) }; p.Duration = 1f;
        });
        var go = new SceneObject("trail");
        var trail = go.AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        e.Play();
        var wp = new EmitParams { Position = Vector3.One, StartSize = 1f };
        // A warm-up of 2 s, which is longer than the particle lifetime, the trail time and the 1 s
        // burst cycle, so buffers have grown to their working size before anything is measured.
        for (int i = 0; i < 120; i++) { go.Transform.Position = new Vector3(i * 0.05f, 0, 0); e.Emit(wp); host.Step(1, Dt); }
        // Only the effects' own per-frame work is measured (the rest of the loop belongs to other systems),
        // with the game clock advanced as the loop would.
        var system = EffectsSystem.Current!;
        // Continues where the warm-up ended and is kept outside the lambda, so the trail goes on
        // moving forward if the probe runs it more than once.
        int frame = 120;
        long allocated = AllocationProbe.Quietest(() =>
        {
            // LateFrame is called directly instead of stepping the host, so FrameTime has to be
            // advanced by hand. Both Bounds are read so that computing them counts as part of the
            // measured work.
            for (int i = 0; i < 40; i++, frame++) { go.Transform.Position = new Vector3(frame * 0.05f, 0, 0); e.Emit(wp); Time.FrameTime += Dt; system.LateFrame(); _ = e.Bounds; _ = trail.Bounds; }
        });
        // These two checks make sure that the zero below was measured with particles and trail
        // points in play.
        Assert.True(e.ParticleCount > 50);
        Assert.True(trail.PointCount > 5);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Bounds_HoldEveryParticle_AndADisabledEmitterShowsNothing()
    {
        using var host = new HeadlessHost();
        var e = MakeEmitter(setup: p => { p.Shape = EmitterShape.Sphere; p.StartSize = 0.5f; p.StartSpeed = 2f; p.SimulationSpace = SimulationSpace.Local; p.RateOverTime = 50f; p.PlayOnActivation = true; });
        e.Transform.Position = new Vector3(10, 0, 0);
        e.Transform.Rotation = Quat.Euler(0, 45, 0);
        e.Play();
        host.RunFor(0.5f, Dt);
        // The emitter is shifted and turned in Local space, so the box holds the particles only if
        // it is computed in world space.
        var b = e.Bounds;
        for (int i = 0; i < e.ParticleCount; i++)
        {
            var w = WorldPosition(e, i);
            Assert.True(b.Contains(w), $"{w} outside {b}");
        }
        Assert.Contains(e, RenderSystem.Renderers);

        e.Enabled = false;
        // Disabling acts at once, without a step: particles are cleared and the emitter leaves
        // both the effects and the render lists.
        Assert.Equal(0, e.ParticleCount);
        Assert.DoesNotContain(e, EffectsSystem.Current!.Emitters);
        Assert.DoesNotContain(e, RenderSystem.Renderers);
        e.Enabled = true; // like activation: an auto-playing emitter starts again
        Assert.True(e.IsEmitting);
    }
}
