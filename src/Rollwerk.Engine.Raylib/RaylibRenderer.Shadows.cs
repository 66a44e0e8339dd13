using System.Numerics;
using Raylib_cs;

namespace Rollwerk.Engine.Raylib;

public sealed unsafe partial class RaylibRenderer
{
    /// <summary>Renders the shadow casters near the camera into the sun's depth map and returns the
    /// light's view-projection (engine world → clip, Raylib layout).</summary>
    private Matrix4x4 ShadowPass(Camera cam, Vector3 sunDir, int size)
    {
        EnsureShadowMap(size);
        var tr = cam.Transform;
        float dist = MathF.Min(RenderSettings.ShadowDistance, cam.FarClip);
        float radius = dist * 0.55f;
        var dir = Vector3.Normalize(sunDir);
        var rot = Quat.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var focus = tr.Position + tr.Forward * (dist * 0.4f);
        // Snap the focus to whole shadow texels across the light's view so edges do not crawl as the camera moves.
        float texel = 2f * radius / size;
        float fr = MathF.Round(Vector3.Dot(focus, right) / texel) * texel;
        float fu = MathF.Round(Vector3.Dot(focus, up) / texel) * texel;
        float fd = Vector3.Dot(focus, dir);
        focus = right * fr + up * fu + dir * fd;
        float back = radius + 200f;
        var eye = focus - dir * back;

        Raylib_cs.Raylib.BeginTextureMode(_shadow);
        // Only what casters covered since the last clear holds depth: clear that, not the whole map.
        if (!_shadowDirty.IsEmpty)
        {
            bool part = PartialShadowClear && _shadowDirty.Area < (long)size * size;
            if (part) { Rlgl.EnableScissorTest(); Scissor(_shadowDirty); }
            Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.White);
            if (part) Rlgl.DisableScissorTest();
        }
        MirroredView.BeginOrthographic(eye, rot, radius, radius, 0.5f, back + radius + 50f);
        var lightVP = MirroredView.CurrentViewProjection();
        var toMap = Matrix4x4.Transpose(lightVP);
        var dirty = PixelRect.Empty;
        Rlgl.SetCullFace(1); // draw the casters' far sides: less acne on lit faces
        float reach = radius * 1.5f;
        BeginCasters(right, up, dir, texel);
        for (int i = 0; i < _draws.Count; i++)
        {
            ref readonly var d = ref _draws[i];
            if (!d.CastsShadow) continue;
            var b = d.WorldBounds;
            float ext = b.Extents.Length();
            if (b.SqrDistance(focus) > reach * reach && Vector3.Distance(b.Center, focus) - ext > reach) continue;
            DrawPieces(d, _depthMat);
            AddCaster(b);
            dirty.Include(MapRect(b, toMap, size));
        }
        _shadowDirty = dirty;
        MirroredView.End();
        Raylib_cs.Raylib.EndTextureMode();
        return lightVP;
    }

    private PixelRect _shadowDirty;

    /// <summary>Clears only the part of the shadow map that casters covered last frame (diagnostics:
    /// off clears all of it every frame).</summary>
    internal bool PartialShadowClear { get; set; } = true;

    /// <summary>The shadow-map texels a world box covers, with a margin of a few texels.</summary>
    private static PixelRect MapRect(in Bounds b, in Matrix4x4 toClip, int size)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var mn = b.Min; var mx = b.Max;
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? mn.X : mx.X, (i & 2) == 0 ? mn.Y : mx.Y, (i & 4) == 0 ? mn.Z : mx.Z);
            var q = Vector4.Transform(new Vector4(p, 1f), toClip); // orthographic: w is 1
            x0 = MathF.Min(x0, q.X); x1 = MathF.Max(x1, q.X); y0 = MathF.Min(y0, q.Y); y1 = MathF.Max(y1, q.Y);
        }
        return new PixelRect
        {
            X0 = Math.Clamp((int)MathF.Floor((x0 * 0.5f + 0.5f) * size) - 4, 0, size),
            Y0 = Math.Clamp((int)MathF.Floor((y0 * 0.5f + 0.5f) * size) - 4, 0, size),
            X1 = Math.Clamp((int)MathF.Ceiling((x1 * 0.5f + 0.5f) * size) + 4, 0, size),
            Y1 = Math.Clamp((int)MathF.Ceiling((y1 * 0.5f + 0.5f) * size) + 4, 0, size),
        };
    }

    private void EnsureShadowMap(int size)
    {
        if (_shadow.Id != 0 && _shadowSize == size) return;
        ReleaseShadowMap();
        var t = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        t.Texture.Width = size; t.Texture.Height = size;
        Rlgl.EnableFramebuffer(t.Id);
        t.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
        t.Depth.Width = size; t.Depth.Height = size; t.Depth.Format = (PixelFormat)19; t.Depth.Mipmaps = 1;
        Rlgl.FramebufferAttach(t.Id, t.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(t.Id)) Log.Warning("The shadow map framebuffer is incomplete; shadows may be missing.");
        Rlgl.DisableFramebuffer();
        bool hw = _allowShadowHw && TryEnableDepthCompare(t.Depth.Id);
        if (hw != _shadowHw)
        {
            _shadowHw = hw;
            ReleasePrograms(); // the shadow variants read the map differently
            _litValid = Program(new LitVariant(0, false, false)) is not null;
        }
        Log.Info($"Shadow map {size}x{size}: {(hw ? "filtered depth comparison" : "comparison in the shader")}.");
        _shadow = t;
        _shadowSize = size;
        _shadowDirty = new PixelRect { X0 = 0, Y0 = 0, X1 = size, Y1 = size }; // new texture: clear it all
    }

    private void ReleaseShadowMap()
    {
        if (_shadow.Id == 0) return;
        Rlgl.UnloadTexture(_shadow.Depth.Id);
        Rlgl.UnloadFramebuffer(_shadow.Id);
        _shadow = default;
        _shadowSize = 0;
    }
}
