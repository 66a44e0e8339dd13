using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Rollwerk.Engine.Raylib;

/// <summary>How the renderer draws the world.</summary>
public enum RenderPath
{
    /// <summary>The lit forward shader: sun with shadow map, ambient, lamps, emission, fog, sky.</summary>
    Lit,
    /// <summary>Raylib's default shader with the material colours (what its plain model drawing does):
    /// the benchmark's reference.</summary>
    Plain,
}

/// <summary>
/// Draws each frame: gathers the renderers' draws from the engine, renders the sun's shadow map, the
/// sky, the lit opaque geometry, the world-pass drawers and the transparent geometry (far to near)
/// into a target scaled by the resolution factor, scales it up to the window, then runs the overlay
/// drawers and takes requested screenshots before presenting.
/// </summary>
public sealed unsafe partial class RaylibRenderer : EngineSystem
{
    private readonly RaylibMeshes _meshes = new();
    private readonly RaylibTextures _textures = new();
    private readonly DrawList _draws = new();
    private readonly List<int> _transparent = new();
    private readonly Comparison<int> _farToNear;
    private readonly Vector3[] _lightPos = new Vector3[RaylibShaders.MaxLights];
    private readonly Vector3[] _lightColor = new Vector3[RaylibShaders.MaxLights];
    private readonly Vector3[] _lightDir = new Vector3[RaylibShaders.MaxLights];
    private readonly Vector3[] _lightParams = new Vector3[RaylibShaders.MaxLights];
    private readonly float[] _lightScore = new float[RaylibShaders.MaxLights];
    private readonly Queue<string> _screenshots = new();
    private Shader _depth;
    private Raylib_cs.Material _litMat, _depthMat, _plainMat;
    private bool _litValid;
    private RenderTexture2D _target;
    private RenderTexture2D _shadow;
    private int _shadowSize;
    private bool _disposed;
    private Vector3 _camPos;
    private Camera? _camera;

    private int _frameLights;
    private bool _frameShadows;

    public RaylibRenderer()
    {
        _farToNear = (a, b) =>
            Vector3.DistanceSquared(_draws[b].WorldBounds.Center, _camPos).CompareTo(Vector3.DistanceSquared(_draws[a].WorldBounds.Center, _camPos));
        LoadShaders();
    }

    /// <summary>Draw after every other system's render step.</summary>
    public override int Order => 10_000;

    /// <summary>Lit (the game) or plain (the benchmark's reference).</summary>
    public RenderPath Path { get; set; } = RenderPath.Lit;

    /// <summary>Draw calls of the last frame (shadow pass included).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Triangles drawn in the last frame (shadow pass included).</summary>
    public int Triangles { get; private set; }

    /// <summary>Mesh uploads and vertex re-sends since start.</summary>
    public (int Uploads, int VertexUpdates) MeshTraffic => (_meshes.Uploads, _meshes.VertexUpdates);

    /// <summary>Saves the next presented frame as a PNG at <paramref name="path"/> (folders are created).</summary>
    public void RequestScreenshot(string path) => _screenshots.Enqueue(path);

    /// <summary>Raised with the path of every screenshot written (or failed: null).</summary>
    public event Action<string, bool>? ScreenshotTaken;

    private void LoadShaders()
    {
        _litValid = Program(new LitVariant(0, false, false)) is not null;
        if (!_litValid) Log.Error("The lit shader did not compile; drawing falls back to the plain path.");
        _depth = Raylib_cs.Raylib.LoadShaderFromMemory(RaylibShaders.DepthVertex, RaylibShaders.DepthFragment);

        _litMat = Raylib_cs.Raylib.LoadMaterialDefault();
        _depthMat = Raylib_cs.Raylib.LoadMaterialDefault();
        _depthMat.Shader = _depth;
        _plainMat = Raylib_cs.Raylib.LoadMaterialDefault();
    }

    // ------------------------------------------------------------------ the frame

    public override void Render()
    {
        if (_disposed) return;
        DrawCalls = 0; Triangles = 0; SplitDraws = 0;
        int sw = Raylib_cs.Raylib.GetRenderWidth(), sh = Raylib_cs.Raylib.GetRenderHeight();
        Raylib_cs.Raylib.BeginDrawing();
        _camera = Camera.Rendering;
        if (_camera is null) Raylib_cs.Raylib.ClearBackground(RlColor.Black);
        else DrawWorld(_camera, sw, sh);

        var overlays = BackendDrawers.Overlay;
        for (int i = 0; i < overlays.Count; i++)
        {
            try { overlays[i].DrawOverlay(sw, sh); }
            catch (Exception e) { Log.Exception(e); }
        }
        Rlgl.DrawRenderBatchActive();
        while (_screenshots.Count > 0) Capture(_screenshots.Dequeue());
        Raylib_cs.Raylib.EndDrawing();
        _meshes.EndFrame();
    }

    private void Capture(string path)
    {
        bool ok = false;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var img = Raylib_cs.Raylib.LoadImageFromScreen();
            ok = Raylib_cs.Raylib.ExportImage(img, path);
            Raylib_cs.Raylib.UnloadImage(img);
        }
        catch (Exception e) { Log.Warning($"Screenshot '{path}' failed: {e.Message}"); }
        if (ok) Log.Info($"Screenshot saved: {path}");
        else Log.Warning($"Screenshot could not be written: {path}");
        ScreenshotTaken?.Invoke(path, ok);
    }

    private void DrawWorld(Camera cam, int sw, int sh)
    {
        var tr = cam.Transform;
        _camPos = tr.Position;
        var rot = tr.Rotation;
        var frustum = cam.GetFrustum();
        RenderSystem.CollectDraws(frustum, _draws);

        bool plain = Path == RenderPath.Plain || !_litValid;
        bool shadows = false;
        _casterCount = 0;
        if (!plain)
        {
            var sun = RenderSettings.ResolveSun();
            shadows = QualitySettings.Shadows && sun.Shadows && QualitySettings.ShadowMapSize > 0;
            var lightVP = Matrix4x4.Identity;
            if (shadows) lightVP = ShadowPass(cam, sun.Direction, QualitySettings.ShadowMapSize);
            SetFrameUniforms(cam, frustum, sun.Direction, sun.Color, shadows, lightVP);
        }

        float f = QualitySettings.ResolutionFactor;
        bool scaled = f < 0.999f;
        int w = sw, h = sh;
        if (scaled)
        {
            w = Math.Max(1, (int)(sw * f)); h = Math.Max(1, (int)(sh * f));
            EnsureTarget(w, h);
            Raylib_cs.Raylib.BeginTextureMode(_target);
        }
        DrawBackground(cam, w, h, plain);

        float aspect = w / (float)h;
        MirroredView.BeginPerspective(_camPos, rot, cam.FieldOfView, aspect, cam.NearClip, cam.FarClip);
        _regions.SetView(Matrix4x4.Transpose(MirroredView.CurrentViewProjection()), _camPos, tr.Forward, cam.NearClip, w, h);
        _transparent.Clear();
        for (int i = 0; i < _draws.Count; i++)
        {
            ref readonly var d = ref _draws[i];
            if (!d.InView) continue;
            if (d.Material.Shading == ShadingMode.Transparent && !plain) { _transparent.Add(i); continue; }
            if (plain) DrawPlain(d); else DrawLit(d, true);
        }
        var world = BackendDrawers.World;
        if (world.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            var ctx = new WorldPassContext(cam, _camPos, tr.Right, tr.Up, tr.Forward, aspect);
            for (int i = 0; i < world.Count; i++)
            {
                try { world[i].DrawWorld(ctx); }
                catch (Exception e) { Log.Exception(e); }
            }
            Rlgl.DrawRenderBatchActive();
        }
        if (_transparent.Count > 0)
        {
            _transparent.Sort(_farToNear);
            Rlgl.DisableDepthMask();
            Raylib_cs.Raylib.BeginBlendMode(BlendMode.Alpha);
            for (int i = 0; i < _transparent.Count; i++) DrawLit(_draws[_transparent[i]], false);
            Raylib_cs.Raylib.EndBlendMode();
            Rlgl.EnableDepthMask();
        }
        MirroredView.End();

        if (scaled)
        {
            Raylib_cs.Raylib.EndTextureMode();
            Raylib_cs.Raylib.ClearBackground(RlColor.Black);
            Raylib_cs.Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, sw, sh), Vector2.Zero, 0, RlColor.White);
        }
        _draws.Clear();
    }

    private void EnsureTarget(int w, int h)
    {
        if (_target.Id != 0 && _target.Texture.Width == w && _target.Texture.Height == h) return;
        if (_target.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(_target);
        _target = Raylib_cs.Raylib.LoadRenderTexture(w, h);
        Raylib_cs.Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
    }

    /// <summary>Sky: a gradient from the sky colour at the top to the fog colour at the horizon line.</summary>
    private static void DrawBackground(Camera cam, int w, int h, bool plain)
    {
        if (cam.Clear == CameraClear.SolidColor || plain)
        {
            Raylib_cs.Raylib.ClearBackground(ToRl(cam.ClearColor));
            return;
        }
        var horizonColor = ToRl(RenderSettings.FogColor);
        Raylib_cs.Raylib.ClearBackground(horizonColor);
        var fwd = cam.Transform.Forward;
        var flat = new Vector3(fwd.X, 0, fwd.Z);
        float y;
        if (flat.LengthSquared() < 1e-6f) y = fwd.Y < 0 ? h : 0; // straight down: all sky above the top edge
        else
        {
            float tanV = MathF.Tan(cam.FieldOfView * 0.5f * Maths.Deg2Rad);
            float pitch = MathF.Atan2(fwd.Y, flat.Length()); // + looking up
            y = h * 0.5f + MathF.Tan(pitch) / tanV * h * 0.5f; // horizon rows from the top
        }
        int hy = (int)Maths.Clamp(y, 0, h);
        if (hy > 0) Raylib_cs.Raylib.DrawRectangleGradientV(0, 0, w, hy, ToRl(RenderSettings.SkyColor), horizonColor);
    }

    private void SetFrameUniforms(Camera cam, in Frustum frustum, Vector3 sunDir, Engine.Color sunColor, bool shadows, Matrix4x4 lightVP)
    {
        _frameNo++;
        _fViewPos = _camPos;
        _fSunDir = Vector3.Normalize(sunDir);
        _fSunColor = Rgb(sunColor);
        _fAmbSky = Rgb(RenderSettings.AmbientSky);
        _fAmbGround = Rgb(RenderSettings.AmbientGround);
        _fFogColor = Rgb(RenderSettings.FogColor);
        _fFogDensity = RenderSettings.Fog ? RenderSettings.FogDensity : 0f;
        _fFogFar = RenderSettings.Fog ? cam.FarClip : 0f;
        _frameShadows = shadows;
        if (shadows)
        {
            _fShadowTexel = 1f / _shadowSize;
            // Clip space to shadow-map texture space: xy and depth from −1..1 to 0..1.
            var toTexture = Raymath.MatrixMultiply(Raymath.MatrixScale(0.5f, 0.5f, 0.5f), Raymath.MatrixTranslate(0.5f, 0.5f, 0.5f));
            _fLightVP = Raymath.MatrixMultiply(lightVP, toTexture);
            _litMat.Maps[(int)MaterialMapIndex.Occlusion].Texture = _shadow.Depth;
        }
        else
        {
            _litMat.Maps[(int)MaterialMapIndex.Occlusion].Texture = default;
        }
        _frameLights = PickLights(frustum);
    }

    /// <summary>Up to eight point or spot lights that reach into the view, nearest to the camera first.</summary>
    private int PickLights(in Frustum frustum)
    {
        int n = 0;
        var lights = RenderSystem.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Type == LightType.Directional || l.Intensity <= 0f || l.Range <= 0f) continue;
            var p = l.Transform.Position;
            if (!frustum.Intersects(new Bounds(p, new Vector3(l.Range * 2f)))) continue;
            float score = Vector3.DistanceSquared(p, _camPos);
            int slot;
            if (n < RaylibShaders.MaxLights) slot = n++;
            else
            {
                slot = 0;
                for (int k = 1; k < n; k++) if (_lightScore[k] > _lightScore[slot]) slot = k;
                if (_lightScore[slot] <= score) continue;
            }
            _lightScore[slot] = score;
            _lightPos[slot] = p;
            _lightColor[slot] = Rgb(l.Color) * l.Intensity;
            _lightDir[slot] = l.Transform.Forward;
            if (l.Type == LightType.Spot)
            {
                float half = Maths.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * Maths.Deg2Rad;
                _lightParams[slot] = new Vector3(l.Range, MathF.Cos(half), MathF.Cos(half * 0.8f));
            }
            else _lightParams[slot] = new Vector3(l.Range, -2f, -1f);
        }
        return n;
    }

    /// <summary>Draws with the sun, the lamps that reach the draw and its shadows; large opaque
    /// receivers in regions (<see cref="DrawSplit"/>).</summary>
    private void DrawLit(in DrawItem d, bool opaque)
    {
        var m = d.Material;
        if (m.Shading == ShadingMode.Unlit) { DrawVariant(d, 0, 0, false); return; }
        int mask = 0, count = 0;
        var wb = d.WorldBounds;
        for (int k = 0; k < _frameLights; k++)
        {
            float r = _lightParams[k].X;
            if (wb.SqrDistance(_lightPos[k]) < r * r) { mask |= 1 << k; count++; }
        }
        bool shadow = _frameShadows && d.Renderer.ReceiveShadows && MayBeShadowed(wb);
        if (opaque && SplitByRegion && (shadow || count > 0) && DrawSplit(d, mask, shadow)) return;
        DrawVariant(d, mask, count, shadow);
    }

    /// <summary>One draw with the variant for <paramref name="count"/> lamps (those in <paramref name="mask"/>)
    /// and shadows on or off.</summary>
    private void DrawVariant(in DrawItem d, int mask, int count, bool shadow)
    {
        var m = d.Material;
        bool unlit = m.Shading == ShadingMode.Unlit;
        var p = Program(new LitVariant(count, shadow, unlit));
        if (p is null) { DrawPlain(d); return; }
        Prepare(p);
        var s = p.Shader;
        var tex = m.MainTexture is null ? DefaultTexture : _textures.Get(m.MainTexture);
        _litMat.Shader = s;
        _litMat.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        _litMat.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(d.Color);
        var em = Rgb(d.Emission);
        if (em != p.LastEmission) { SetVec3(s, p.Emission, em); p.LastEmission = em; }
        if (m.Smoothness != p.LastSmooth) { SetFloat(s, p.Smooth, Maths.Clamp01(m.Smoothness)); p.LastSmooth = m.Smoothness; }
        if (m.TextureScale != p.LastUvScale) { SetVec2(s, p.UvScale, m.TextureScale); p.LastUvScale = m.TextureScale; }
        SendLamps(p, mask, count);
        DrawPieces(d, _litMat);
    }

    private void DrawPlain(in DrawItem d)
    {
        var m = d.Material;
        _plainMat.Maps[(int)MaterialMapIndex.Albedo].Texture = m.MainTexture is null ? DefaultTexture : _textures.Get(m.MainTexture);
        _plainMat.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(d.Color);
        DrawPieces(d, _plainMat);
    }

    private void DrawPieces(in DrawItem d, Raylib_cs.Material mat)
    {
        var g = _meshes.Get(d.Mesh);
        if (d.SubMesh >= g.SubMeshes.Count) return;
        var pieces = g.SubMeshes[d.SubMesh];
        var world = MirroredView.ToRaylib(d.World);
        for (int i = 0; i < pieces.Count; i++)
        {
            var rm = pieces[i].Mesh;
            Raylib_cs.Raylib.DrawMesh(rm, mat, world);
            DrawCalls++; Triangles += rm.TriangleCount;
        }
    }

    // ------------------------------------------------------------------ helpers

    private static Raylib_cs.Texture2D DefaultTexture =>
        new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    internal static Vector3 Rgb(Engine.Color c) => new(c.R, c.G, c.B);

    internal static RlColor ToRl(Engine.Color c) =>
        new(RaylibMeshes.ToByte(c.R), RaylibMeshes.ToByte(c.G), RaylibMeshes.ToByte(c.B), RaylibMeshes.ToByte(c.A));

    public override void Shutdown()
    {
        if (_disposed) return;
        _disposed = true;
        _meshes.ReleaseAll();
        _textures.ReleaseAll();
        if (_target.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(_target);
        ReleaseShadowMap();
        ReleasePrograms();
        Raylib_cs.Raylib.UnloadShader(_depth);
    }
}
