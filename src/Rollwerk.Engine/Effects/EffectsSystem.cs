using System.Numerics;

namespace Rollwerk.Engine;

/// <summary>
/// Advances the visual effects once per frame, after the late-frame hooks, with the scaled frame time
/// (so a time scale of 0 freezes them): every active <see cref="ParticleEmitter"/>, every active
/// <see cref="TrailRenderer"/> and the float blends of <see cref="Animator"/>s. Components register
/// themselves while active; the backend's drawers read the same lists.
/// </summary>
public sealed class EffectsSystem : EngineSystem
{
    private readonly List<ParticleEmitter> _emitters = new();
    private readonly List<TrailRenderer> _trails = new();
    private readonly List<Animator> _animators = new();

    /// <summary>After physics-facing systems, before the renderer's visibility work.</summary>
    public override int Order => 100;

    /// <summary>The world's gravity as particles feel it (times each emitter's gravity modifier).</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>The effects system of the running engine.</summary>
    public static EffectsSystem? Current => EngineLoop.GetSystem<EffectsSystem>();

    /// <summary>Emitters whose objects are active (in registration order).</summary>
    public IReadOnlyList<ParticleEmitter> Emitters => _emitters;

    /// <summary>Trails whose objects are active (in registration order).</summary>
    public IReadOnlyList<TrailRenderer> Trails => _trails;

    internal void AddEmitter(ParticleEmitter e) => _emitters.Add(e);
    internal void RemoveEmitter(ParticleEmitter e) => _emitters.Remove(e);
    internal void AddTrail(TrailRenderer t) => _trails.Add(t);
    internal void RemoveTrail(TrailRenderer t) => _trails.Remove(t);
    internal void AddAnimator(Animator a) { if (!_animators.Contains(a)) _animators.Add(a); }

    public override void LateFrame()
    {
        float dt = Time.DeltaTime;
        var g = Gravity;
        for (int i = _emitters.Count - 1; i >= 0; i--)
        {
            if (i >= _emitters.Count) continue;
            var e = _emitters[i];
            if (e.IsDestroyed) { _emitters.RemoveAt(i); continue; }
            e.Simulate(dt, g);
        }
        float now = Time.GameTime;
        for (int i = _trails.Count - 1; i >= 0; i--)
        {
            if (i >= _trails.Count) continue;
            var t = _trails[i];
            if (t.IsDestroyed) { _trails.RemoveAt(i); continue; }
            t.Advance(now);
        }
        for (int i = _animators.Count - 1; i >= 0; i--)
        {
            if (i >= _animators.Count) continue;
            var a = _animators[i];
            if (a.IsDestroyed || !a.Tick(dt)) _animators.RemoveAt(i);
        }
    }

    public override void Shutdown()
    {
        _emitters.Clear(); _trails.Clear(); _animators.Clear();
    }
}
