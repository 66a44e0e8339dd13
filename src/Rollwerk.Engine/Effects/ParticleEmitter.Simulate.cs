/*
 * Steps an emitter's particles and creates new ones in a single array whose first _count entries
 * are the live ones, in no lasting order. Simulate runs once per frame: it moves and culls
 * particles, lets the cycle emit, then measures bounds. Cycle emission and manual Emit calls both
 * take a slot through TryAdd, fill it in InitFromShape and close with FinishInit. Positions and
 * velocities are stored in simulation space, so anything given in world space must be converted
 * first.
 */
using System.Numerics;

namespace Rollwerk.Engine;

public sealed partial class ParticleEmitter
{
    /// <summary>Advances the emitter by <paramref name="dt"/> seconds: ages and moves the particles,
    /// removes the dead, then emits what the cycle's rate and bursts owe for this time.</summary>
    internal void Simulate(float dt, Vector3 gravity)
    {
        // Frozen time still refreshes the bounds, because Emit can add particles between steps.
        if (dt <= 0f) { UpdateBounds(); return; }
        UpdateParticles(dt, gravity);
        // Emission follows the update, so particles born in this step are not aged or moved until
        // the next one.
        if (_emitting) AdvanceCycle(dt);
        // Once the cycle's last particle dies the flag drops, so particles from a later manual
        // Emit do not make IsPlaying true.
        if (!_emitting && _count == 0) _played = false;
        UpdateBounds();
    }

    private void UpdateBounds()
    {
        if (_count == 0) { _hasBounds = false; return; }
        var ps = _particles;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        float half = 0f;
        for (int i = 0; i < _count; i++)
        {
            ref readonly var p = ref ps[i];
            min = Vector3.Min(min, p.Position);
            max = Vector3.Max(max, p.Position);
            if (p.Size > half) half = p.Size;
        }
        half *= 0.5f;
        // Padding by half the largest sprite keeps edge sprites inside. The box is in simulation
        // space; the Bounds property converts it to world space.
        _simBounds = Bounds.FromMinMax(min - new Vector3(half), max + new Vector3(half));
        _hasBounds = true;
    }

    private void UpdateParticles(float dt, Vector3 gravity)
    {
        Vector3 g = gravity * GravityModifier;
        if (SimulationSpace == SimulationSpace.Local && g != Vector3.Zero) g = Transform.InverseTransformVector(g);
        // Clamped so strong drag stops a particle instead of reversing it: Drag 2 with dt 0.1
        // keeps 0.8, while dt 0.6 would give -0.2 and becomes 0.
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        var size = SizeOverLifetime;
        var colour = ColorOverLifetime;
        var ps = _particles;
        int i = 0;
        while (i < _count)
        {
            ref var p = ref ps[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                ps[i] = ps[--_count]; // swap the last one in; keep i to update it
                continue;
            }
            p.Velocity = (p.Velocity + g * dt) * keep;
            p.Position += p.Velocity * dt;
            ApplyOverLifetime(ref p, size, colour);
            i++;
        }
    }

    private static void ApplyOverLifetime(ref Particle p, Curve? size, ColorGradient? colour)
    {
        float t = p.NormalizedAge;
        // Scales the birth value, not the current one, so the curve does not compound from frame
        // to frame.
        p.Size = size is null ? p.StartSize : p.StartSize * size.Evaluate(t);
        p.Color = colour is null ? p.StartColor : p.StartColor * colour.Evaluate(t);
    }

    private void AdvanceCycle(float dt)
    {
        // The floor keeps a zero Duration from producing steps of no length.
        float duration = MathF.Max(Duration, 0.0001f);
        float remaining = dt;
        // A long frame may cross the end of several cycles; the loop walks them one by one.
        for (int guard = 0; guard < 64 && remaining > 0f && _emitting; guard++)
        {
            float step = MathF.Min(remaining, duration - _cycleTime);
            float to = _cycleTime + step;

            float rate = RateOverTime * RateOverTimeMultiplier;
            if (rate > 0f)
            {
                // The fraction left over carries into later steps, so low rates still emit: 10 per
                // second at 0.04 s adds 0.4 a step, giving the first particle on the third step
                // with 0.2 left.
                _rateCarry += rate * step;
                int n = (int)_rateCarry;
                if (n > 0) { _rateCarry -= n; EmitOwn(n); }
            }
            FireBursts(to, to >= duration - 1e-6f);

            _cycleTime = to;
            remaining -= step;
            if (_cycleTime >= duration - 1e-6f)
            {
                // Clearing the fired bits re-arms the bursts for the next cycle; _rateCarry is
                // kept so the rate stays even across the boundary.
                if (Looping) { _cycleTime = 0f; _burstsFired = 0; }
                else { _emitting = false; _cycleTime = duration; }
            }
        }
    }

    /// <summary>Fires every burst repeat not yet fired in this cycle whose time lies before
    /// <paramref name="to"/> (or at it when the cycle ends there): each fires once per cycle.</summary>
    private void FireBursts(float to, bool cycleEnds)
    {
        var bursts = Bursts;
        if (bursts is null || bursts.Length == 0) return;
        // Numbers repeats across all bursts, one bit each: bursts with 3 and 1 cycles use bits 0
        // to 2 and bit 3.
        int index = 0;
        for (int b = 0; b < bursts.Length; b++)
        {
            var burst = bursts[b];
            int cycles = Math.Max(1, burst.Cycles);
            for (int c = 0; c < cycles; c++, index++)
            {
                if (index >= 64) return; // at most 64 burst repeats per cycle
                ulong bit = 1UL << index;
                if ((_burstsFired & bit) != 0) continue;
                float at = burst.Time + c * MathF.Max(0f, burst.Interval);
                // A burst exactly at the step's end waits for the next step, except at the cycle's
                // end, where no later step could fire it.
                if (at < to || (cycleEnds && at <= to))
                {
                    _burstsFired |= bit;
                    EmitOwn(burst.Count);
                }
            }
        }
    }

    private void EmitOwn(int count)
    {
        for (int i = 0; i < count; i++)
        {
            if (!TryAdd(out int slot)) return;
            // Take the reference only after TryAdd, which may replace the array.
            ref var p = ref _particles[slot];
            InitFromShape(ref p);
            FinishInit(ref p, slot);
        }
    }

    private bool TryAdd(out int slot)
    {
        int max = Math.Max(0, MaxParticles);
        // A changed MaxParticles takes effect at the next emission; shrinking from 5 live
        // particles to 3 keeps the first three entries.
        if (_particles.Length != max)
        {
            var grown = new Particle[max];
            int keep = Math.Min(_count, max);
            Array.Copy(_particles, grown, keep);
            _particles = grown;
            _count = keep;
        }
        if (_count >= max) { slot = -1; return false; }
        slot = _count++;
        return true;
    }

    /// <summary>Start values from the shape and the emitter's own settings (multipliers applied).</summary>
    private void InitFromShape(ref Particle p)
    {
        // Seeded on first use; OnCopied clears the flag so a copy seeds from its own InstanceId.
        if (!_randomSeeded) { _random = new EffectRandom(InstanceId); _randomSeeded = true; }
        ref var r = ref _random;
        Vector3 pos, dir;
        switch (Shape)
        {
            case EmitterShape.Sphere:
                dir = r.OnUnitSphere();
                // The cube root spreads points evenly through the volume; without it they would
                // crowd the centre.
                pos = dir * (ShapeRadius * MathF.Cbrt(r.Value()));
                break;
            case EmitterShape.Cone:
            {
                float a = r.Range(0f, MathF.Tau);
                // The square root spreads points evenly over the disc: a draw of 0.25 lands at
                // half the radius and, with ShapeAngle 25, tilts by 12.5 degrees.
                float d = MathF.Sqrt(r.Value());
                var onDisc = new Vector3(MathF.Cos(a) * d, MathF.Sin(a) * d, 0f);
                pos = onDisc * ShapeRadius;
                // Particles leave the rim at the full cone angle and the centre straight ahead.
                float tilt = Maths.Clamp(ShapeAngle, 0f, 89.9f) * (MathF.PI / 180f) * d;
                dir = Vector3.Normalize(new Vector3(MathF.Cos(a) * MathF.Sin(tilt), MathF.Sin(a) * MathF.Sin(tilt), MathF.Cos(tilt)));
                break;
            }
            case EmitterShape.Box:
                pos = new Vector3(r.Range(-0.5f, 0.5f) * ShapeBoxSize.X, r.Range(-0.5f, 0.5f) * ShapeBoxSize.Y, r.Range(-0.5f, 0.5f) * ShapeBoxSize.Z);
                dir = Vector3.UnitZ;
                break;
            default:
                pos = Vector3.Zero;
                dir = r.OnUnitSphere();
                break;
        }
        float speed = StartSpeed.Pick(r.Value()) * StartSpeedMultiplier;
        // World-space particles take the emitter's pose only at birth, so they do not follow it
        // afterwards.
        if (SimulationSpace == SimulationSpace.World)
        {
            var t = Transform;
            pos = t.TransformPoint(pos);
            dir = t.TransformDirection(dir);
        }
        p.Position = pos;
        p.Velocity = dir * speed;
        p.Lifetime = StartLifetime.Pick(r.Value()) * StartLifetimeMultiplier;
        p.StartSize = StartSize.Pick(r.Value()) * StartSizeMultiplier;
        p.StartColor = StartColor;
        p.Rotation = StartRotationRange != 0f ? r.Range(-StartRotationRange, StartRotationRange) : 0f;
        p.Age = 0f;
    }

    /// <summary>
    /// Must run after any overrides, since it checks the final lifetime and derives the visible
    /// size and colour from the final start values.
    /// </summary>
    private void FinishInit(ref Particle p, int slot)
    {
        // A particle without a lifetime is never shown; the slot just taken is the last one.
        if (!(p.Lifetime > 0f)) { _count = slot; return; }
        ApplyOverLifetime(ref p, SizeOverLifetime, ColorOverLifetime);
    }

    private Vector3 ToSimulationPoint(Vector3 world) =>
        SimulationSpace == SimulationSpace.World ? world : Transform.InverseTransformPoint(world);

    private Vector3 ToSimulationVector(Vector3 world) =>
        SimulationSpace == SimulationSpace.World ? world : Transform.InverseTransformVector(world);
}
