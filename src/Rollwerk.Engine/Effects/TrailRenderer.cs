using System.Numerics;

namespace Rollwerk.Engine;

/// <summary>Which way a trail's ribbon faces.</summary>
public enum TrailAlignment
{
    /// <summary>Turned about its own length towards the camera.</summary>
    View,
    /// <summary>Lying flat across the transform's up direction at the time each point was recorded
    /// (skid marks on the ground).</summary>
    TransformUp,
}

/// <summary>One recorded point of a trail, in world space.</summary>
public struct TrailPoint
{
    public Vector3 Position;
    /// <summary>The transform's up direction when the point was recorded.</summary>
    public Vector3 Normal;
    /// <summary>Game time the point was recorded (the newest point follows the transform).</summary>
    public float Time;
}

/// <summary>
/// A ribbon that records the path of its transform in world space: while <see cref="Emitting"/>, a new
/// point is kept each time the transform has moved <see cref="MinVertexDistance"/> from the last kept
/// one, and the newest point follows the transform. Points older than <see cref="Time"/> seconds of
/// game time vanish from the old end. Recorded points never move: re-parenting the trail (keeping its
/// world pose) or moving its parent leaves the ribbon where it lies. The <see cref="EffectsSystem"/>
/// advances active trails once per frame; an inactive trail keeps its points but neither records nor
/// fades, and is not drawn. As a <see cref="Renderer"/> it has world bounds around its points and the
/// visibility and enabled flag of every renderer.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    /// <summary>Seconds a point stays visible.</summary>
    [SerializeField] private float _time = 5f;

    /// <summary>Width of the ribbon at its newest point, metres.</summary>
    public float StartWidth = 0.3f;
    /// <summary>Width of the ribbon at its oldest point, metres.</summary>
    public float EndWidth = 0.3f;
    /// <summary>Colour at the newest point.</summary>
    public Color StartColor = Color.White;
    /// <summary>Colour at the oldest point (the alpha fades towards it with age).</summary>
    public Color EndColor = new(1f, 1f, 1f, 0f);
    /// <summary>Least distance the transform moves before a new point is kept, metres.</summary>
    public float MinVertexDistance = 0.1f;
    /// <summary>Most points kept; the oldest are dropped beyond it.</summary>
    public int MaxPoints = 512;
    /// <summary>Records new points while true.</summary>
    public bool Emitting = true;
    /// <summary>Facing of the ribbon.</summary>
    public TrailAlignment Alignment = TrailAlignment.View;
    /// <summary>Alpha or additive blending.</summary>
    public ParticleBlendMode BlendMode = ParticleBlendMode.Alpha;
    /// <summary>Image stretched along the ribbon (u along the length, v across); none = the backend's
    /// soft-edged strip.</summary>
    public Texture2D? Texture;

    private TrailPoint[] _points = Array.Empty<TrailPoint>();
    private int _start, _count;
    private bool _registered;
    private bool _headLive;

    /// <summary>Seconds a point stays visible (the fade time).</summary>
    public float Time { get => _time; set => _time = MathF.Max(0f, value); }

    /// <summary>Number of points, the moving head included.</summary>
    public int PointCount => _count;

    /// <summary>The points from the oldest to the newest.</summary>
    public ReadOnlySpan<TrailPoint> Points => new(_points, _start, _count);

    /// <summary>The point <paramref name="index"/> counted from the oldest.</summary>
    public TrailPoint GetPoint(int index) => _points[_start + index];

    /// <summary>Removes every point; the ribbon starts again from the transform's position.</summary>
    public void Clear()
    {
        _start = 0; _count = 0; _headLive = false;
    }

    /// <summary>Records and fades for the frame at game time <paramref name="now"/>.</summary>
    internal void Advance(float now)
    {
        // Fade: drop points older than the fade time from the old end.
        float limit = now - _time;
        while (_count > 0 && _points[_start].Time < limit)
        {
            _start++; _count--;
        }
        if (_count == 0) { _start = 0; _headLive = false; }

        if (!Emitting) { _headLive = false; return; }

        var t = Transform;
        var pos = t.Position;
        var up = t.Up;
        if (_count == 0 || !_headLive)
        {
            Append(pos, up, now);
            Append(pos, up, now);
            _headLive = true;
            return;
        }
        ref var head = ref _points[_start + _count - 1];
        if (_count == 1)
        {
            // Only the head is left (the rest faded while it stood still): once it moves on, the
            // place it stood becomes a kept point.
            if (Vector3.DistanceSquared(head.Position, pos) >= MinVertexDistance * MinVertexDistance) Append(pos, up, now);
            else { head.Position = pos; head.Normal = up; head.Time = now; }
            return;
        }
        head.Position = pos; head.Normal = up; head.Time = now;
        var anchor = _points[_start + _count - 2].Position;
        if (Vector3.DistanceSquared(anchor, pos) >= MinVertexDistance * MinVertexDistance)
            Append(pos, up, now); // the head becomes a kept point; a new head follows from here
    }

    private void Append(Vector3 pos, Vector3 normal, float time)
    {
        int max = Math.Max(2, MaxPoints);
        while (_count >= max) { _start++; _count--; }
        if (_start + _count >= _points.Length)
        {
            if (_start > 0)
            {
                Array.Copy(_points, _start, _points, 0, _count);
                _start = 0;
            }
            if (_count >= _points.Length)
            {
                var grown = new TrailPoint[Math.Min(max, Math.Max(16, _points.Length * 2))];
                Array.Copy(_points, grown, _count);
                _points = grown;
            }
        }
        _points[_start + _count] = new TrailPoint { Position = pos, Normal = normal, Time = time };
        _count++;
    }

    internal override void EngineActiveChanged(bool activeAndEnabled)
    {
        base.EngineActiveChanged(activeAndEnabled);
        if (activeAndEnabled)
        {
            if (_registered) return;
            var system = EffectsSystem.Current;
            if (system is null) return;
            system.AddTrail(this);
            _registered = true;
            _headLive = false; // whatever the transform did while inactive is not part of the path
        }
        else Unregister();
    }

    internal override void EngineRemoved()
    {
        base.EngineRemoved();
        Unregister();
    }

    /// <summary>The world box around the points (half the widest width around them), or a point at the
    /// transform when there are none.</summary>
    public override Bounds Bounds
    {
        get
        {
            if (_count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            for (int i = _start; i < _start + _count; i++)
            {
                min = Vector3.Min(min, _points[i].Position);
                max = Vector3.Max(max, _points[i].Position);
            }
            var half = new Vector3(MathF.Max(StartWidth, EndWidth) * 0.5f);
            return Bounds.FromMinMax(min - half, max + half);
        }
    }

    private void Unregister()
    {
        if (!_registered) return;
        _registered = false;
        EffectsSystem.Current?.RemoveTrail(this);
    }
}
