using System.Numerics;
using Raylib_cs;

namespace Rollwerk.Engine.Raylib;

/// <summary>
/// Draws every active trail as a ribbon of quads through its points, in one rlgl batch per blend
/// mode: turned towards the camera (<see cref="TrailAlignment.View"/>) or lying flat across the
/// recorded up direction (<see cref="TrailAlignment.TransformUp"/>, skid marks). Width and colour
/// follow each point's age from the trail's start values (newest) to its end values (at the fade
/// time). Ribbons test depth but do not write it.
/// </summary>
public sealed class TrailDrawer : IWorldPassDrawer
{
    private Vector3[] _sides = new Vector3[64];

    /// <summary>Before the particles: marks lie under the smoke.</summary>
    public int Order => 100;

    /// <summary>Quads drawn in the last frame.</summary>
    public int LastSegmentCount { get; private set; }

    public void DrawWorld(in WorldPassContext context)
    {
        var system = EffectsSystem.Current;
        if (system is null) return;
        var trails = system.Trails;
        bool any = false;
        for (int i = 0; i < trails.Count; i++) if (Drawable(trails[i])) { any = true; break; }
        LastSegmentCount = 0;
        if (!any) return;

        float now = Time.GameTime;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        for (int pass = 0; pass < 2; pass++)
        {
            var mode = pass == 0 ? ParticleBlendMode.Alpha : ParticleBlendMode.Additive;
            bool begun = false;
            for (int i = 0; i < trails.Count; i++)
            {
                var t = trails[i];
                if (!Drawable(t) || t.BlendMode != mode) continue;
                if (!begun)
                {
                    Rlgl.SetBlendMode(mode == ParticleBlendMode.Alpha ? BlendMode.Alpha : BlendMode.Additive);
                    begun = true;
                }
                DrawRibbon(t, context, now);
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static bool Drawable(TrailRenderer t) => !t.IsDestroyed && t.IsActiveAndEnabled && t.PointCount >= 2;

    private void DrawRibbon(TrailRenderer trail, in WorldPassContext context, float now)
    {
        var pts = trail.Points;
        int n = pts.Length;
        if (_sides.Length < n) Array.Resize(ref _sides, Math.Max(n, _sides.Length * 2));

        // Unit side vectors at each point, from the path's direction there.
        var lastSide = context.Right;
        for (int i = 0; i < n; i++)
        {
            var tangent = pts[Math.Min(i + 1, n - 1)].Position - pts[Math.Max(i - 1, 0)].Position;
            Vector3 side = trail.Alignment == TrailAlignment.TransformUp
                ? Vector3.Cross(pts[i].Normal, tangent)
                : Vector3.Cross(tangent, context.Position - pts[i].Position);
            float len = side.Length();
            side = len > 1e-6f ? side / len : lastSide;
            _sides[i] = side;
            lastSide = side;
        }

        float fade = trail.Time;
        uint tex = ParticleTextures.Get(trail.Texture, ParticleTextures.SoftStrip);
        Rlgl.SetTexture(tex);
        Rlgl.Begin((int)DrawMode.Quads);
        for (int i = 0; i + 1 < n; i++)
        {
            var a = pts[i].Position; var b = pts[i + 1].Position;
            if (a == b) continue;
            float ta = fade > 0f ? Maths.Clamp01((now - pts[i].Time) / fade) : 1f;
            float tb = fade > 0f ? Maths.Clamp01((now - pts[i + 1].Time) / fade) : 1f;
            var sa = _sides[i] * (Maths.Lerp(trail.StartWidth, trail.EndWidth, ta) * 0.5f);
            var sb = _sides[i + 1] * (Maths.Lerp(trail.StartWidth, trail.EndWidth, tb) * 0.5f);
            var ca = Color.Lerp(trail.StartColor, trail.EndColor, ta);
            var cb = Color.Lerp(trail.StartColor, trail.EndColor, tb);
            float ua = (float)i / (n - 1), ub = (float)(i + 1) / (n - 1);
            Rlgl.CheckRenderBatchLimit(4);
            Vertex(a - sa, ua, 0f, ca);
            Vertex(a + sa, ua, 1f, ca);
            Vertex(b + sb, ub, 1f, cb);
            Vertex(b - sb, ub, 0f, cb);
            LastSegmentCount++;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector3 p, float u, float v, Color c)
    {
        Rlgl.Color4ub(ParticleTextures.ToByte(c.R), ParticleTextures.ToByte(c.G), ParticleTextures.ToByte(c.B), ParticleTextures.ToByte(c.A));
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
