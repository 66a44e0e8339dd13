using System.Numerics;

namespace Rollwerk.Engine;

/// <summary>
/// Emits and simulates particles on the CPU: the <see cref="EffectsSystem"/> advances every active
/// emitter once per frame with the scaled frame time, and the backend draws them as camera-facing
/// sprites.
/// <para>An emission cycle lasts <see cref="Duration"/> seconds (repeating when <see cref="Looping"/>);
/// during it particles are emitted at <see cref="RateOverTime"/> per second and by the authored
/// <see cref="Bursts"/>. <see cref="Emit(int)"/> and <see cref="Emit(in EmitParams, int)"/> add particles
/// at once, whether or not a cycle runs. Particles live out their lifetime after emission stops.</para>
/// <para>With <see cref="PlayOnActivation"/> an emitter starts a cycle by itself whenever its object
/// becomes active (and the component enabled); deactivation stops it and removes its particles, since
/// an inactive object shows nothing.</para>
/// Particle storage is one array of <see cref="MaxParticles"/> entries, allocated once; emitting into a
/// full emitter drops the new particles. As a <see cref="Renderer"/> it has world bounds around its
/// particles (worked out in each simulation step) and the visibility and enabled flag of every renderer.
/// </summary>
public sealed partial class ParticleEmitter : Renderer
{
    // ------------------------------------------------------------------ authored

    /// <summary>Length of one emission cycle, seconds.</summary>
    public float Duration = 5f;
    /// <summary>Start a new cycle when one ends.</summary>
    public bool Looping = true;
    /// <summary>Start playing whenever the object becomes active.</summary>
    public bool PlayOnActivation = true;
    /// <summary>Where particles are kept (see <see cref="Engine.SimulationSpace"/>).</summary>
    public SimulationSpace SimulationSpace = SimulationSpace.Local;

    /// <summary>Seconds a particle lives (constant or random between two constants).</summary>
    public MinMaxFloat StartLifetime = 5f;
    /// <summary>Speed along the shape's direction at birth, metres per second.</summary>
    public MinMaxFloat StartSpeed = 5f;
    /// <summary>Sprite size at birth, metres.</summary>
    public MinMaxFloat StartSize = 1f;
    /// <summary>Colour at birth.</summary>
    public Color StartColor = Color.White;
    /// <summary>Random start rotation of each sprite, up to this many degrees either way.</summary>
    public float StartRotationRange;
    /// <summary>Multiple of the world's gravity applied to particles.</summary>
    public float GravityModifier;
    /// <summary>Fraction of their velocity particles lose per second (air drag), 0 = none.</summary>
    public float Drag;

    /// <summary>Particles per second during a cycle.</summary>
    public float RateOverTime = 10f;
    /// <summary>Bursts of each cycle.</summary>
    public ParticleBurst[] Bursts = Array.Empty<ParticleBurst>();

    /// <summary>Start volume and direction of particles.</summary>
    public EmitterShape Shape = EmitterShape.Cone;
    /// <summary>Half-angle of the cone, degrees.</summary>
    public float ShapeAngle = 25f;
    /// <summary>Radius of the sphere or of the cone's base disc, metres.</summary>
    public float ShapeRadius = 1f;
    /// <summary>Size of the box, metres.</summary>
    public Vector3 ShapeBoxSize = Vector3.One;

    /// <summary>Multiplies the size over each particle's life (time 0..1); none = constant.</summary>
    public Curve? SizeOverLifetime;
    /// <summary>Multiplies the colour and alpha over each particle's life; none = constant.</summary>
    public ColorGradient? ColorOverLifetime;

    /// <summary>Most particles alive at once.</summary>
    public int MaxParticles = 1000;
    /// <summary>Alpha blending (sorted back to front) or additive blending.</summary>
    public ParticleBlendMode BlendMode = ParticleBlendMode.Alpha;
    /// <summary>Sprite image; none = the backend's soft round sprite.</summary>
    public Texture2D? Texture;

    // ------------------------------------------------------------------ multipliers the game changes

    /// <summary>Multiplies <see cref="StartSize"/> for particles of the emitter's own settings.</summary>
    public float StartSizeMultiplier = 1f;
    /// <summary>Multiplies <see cref="StartLifetime"/> for particles of the emitter's own settings.</summary>
    public float StartLifetimeMultiplier = 1f;
    /// <summary>Multiplies <see cref="StartSpeed"/> for particles of the emitter's own settings.</summary>
    public float StartSpeedMultiplier = 1f;
    /// <summary>Multiplies <see cref="RateOverTime"/>.</summary>
    public float RateOverTimeMultiplier = 1f;

    // ------------------------------------------------------------------ state

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private bool _emitting;
    private bool _registered;
    private float _cycleTime;
    private float _rateCarry;
    private ulong _burstsFired;
    private EffectRandom _random;
    private bool _randomSeeded;
    private Bounds _simBounds;
    private bool _hasBounds;

    /// <summary>Particles alive now.</summary>
    public int ParticleCount => _count;

    /// <summary>The live particles, in the emitter's simulation space (see <see cref="SimulationToWorld"/>).</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    /// <summary>True while a cycle emits, or while particles of a played cycle still live.</summary>
    public bool IsPlaying => _emitting || _count > 0 && _played;
    private bool _played;

    /// <summary>True while an emission cycle runs.</summary>
    public bool IsEmitting => _emitting;

    /// <summary>Seconds into the current cycle.</summary>
    public float CycleTime => _cycleTime;

    /// <summary>The longest a particle of the emitter's own settings lives now (the largest start
    /// lifetime times <see cref="StartLifetimeMultiplier"/>).</summary>
    public float MaxStartLifetime => StartLifetime.Largest * StartLifetimeMultiplier;

    /// <summary>Maps simulation-space positions to the world (identity in world space).</summary>
    public Matrix4x4 SimulationToWorld => SimulationSpace == SimulationSpace.World ? Matrix4x4.Identity : Transform.LocalToWorldMatrix;

    // ------------------------------------------------------------------ operations

    /// <summary>Starts an emission cycle. Does nothing while a cycle already runs or while the object
    /// is inactive. Particles still alive from an earlier cycle stay.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled || _emitting) return;
        _emitting = true;
        _played = true;
        _cycleTime = 0f;
        _rateCarry = 0f;
        _burstsFired = 0;
        EnsureRegistered();
    }

    /// <summary>Stops emitting; the particles alive live out their lifetime.</summary>
    public void Stop() => _emitting = false;

    /// <summary>Stops emitting and, with <paramref name="clear"/>, removes every particle at once.</summary>
    public void Stop(bool clear)
    {
        _emitting = false;
        if (clear) Clear();
    }

    /// <summary>Removes every particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now with the emitter's own settings
    /// (shape, start values and multipliers). Ignored while the object is inactive.</summary>
    public void Emit(int count)
    {
        if (count <= 0 || !IsActiveAndEnabled) return;
        EnsureRegistered();
        EmitOwn(count);
    }

    /// <summary>Emits <paramref name="count"/> particles now; the values set in
    /// <paramref name="overrides"/> replace the emitter's own. Ignored while the object is inactive.</summary>
    public void Emit(in EmitParams overrides, int count = 1)
    {
        if (count <= 0 || !IsActiveAndEnabled) return;
        EnsureRegistered();
        for (int i = 0; i < count; i++)
        {
            if (!TryAdd(out int slot)) return;
            ref var p = ref _particles[slot];
            InitFromShape(ref p);
            if (overrides.HasPosition) p.Position = ToSimulationPoint(overrides.Position);
            if (overrides.HasVelocity) p.Velocity = ToSimulationVector(overrides.Velocity);
            if (overrides.HasStartSize) p.StartSize = overrides.StartSize;
            if (overrides.HasStartLifetime) p.Lifetime = overrides.StartLifetime;
            if (overrides.HasStartColor) p.StartColor = overrides.StartColor;
            FinishInit(ref p, slot);
        }
    }

    // ------------------------------------------------------------------ engine hooks

    internal override void EngineActiveChanged(bool activeAndEnabled)
    {
        base.EngineActiveChanged(activeAndEnabled);
        if (activeAndEnabled)
        {
            EnsureRegistered();
            if (PlayOnActivation) Play();
        }
        else
        {
            _emitting = false;
            _count = 0;
            Unregister();
        }
    }

    internal override void EngineRemoved()
    {
        base.EngineRemoved();
        Unregister();
    }

    /// <summary>The world box around the live particles as of the last simulation step (a point at the
    /// emitter when there are none).</summary>
    public override Bounds Bounds
    {
        get
        {
            if (!_hasBounds) return new Bounds(Transform.Position, Vector3.Zero);
            return SimulationSpace == SimulationSpace.World ? _simBounds : _simBounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }

    protected internal override void OnCopied(Component original)
    {
        _randomSeeded = false;
    }

    private void EnsureRegistered()
    {
        if (_registered) return;
        var system = EffectsSystem.Current;
        if (system is null) return;
        system.AddEmitter(this);
        _registered = true;
    }

    private void Unregister()
    {
        if (!_registered) return;
        _registered = false;
        EffectsSystem.Current?.RemoveEmitter(this);
    }
}
