using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Rollwerk.Engine.Raylib;

/// <summary>One compiled lit shader variant with its uniform locations and the values last sent to it.</summary>
internal sealed class LitProgram
{
    public Shader Shader;
    public int Emission, Smooth, UvScale, ViewPos, SunDir, SunColor, AmbSky, AmbGround, FogColor, FogDensity, FogFar,
        ShadowTexel, ShadowSize, LightVP, LightPos, LightColor, LightDir, LightParams;

    /// <summary>Frame whose shared uniforms were last sent.</summary>
    public int FrameStamp = -1;
    public Vector3 LastEmission;
    public float LastSmooth;
    public Vector2 LastUvScale;
    public int LastMask;

    public void ForgetPerDraw()
    {
        LastEmission = new Vector3(float.NaN); LastSmooth = float.NaN; LastUvScale = new Vector2(float.NaN); LastMask = -1;
    }
}

public sealed unsafe partial class RaylibRenderer
{
    private readonly LitProgram?[] _programs = new LitProgram?[LitVariant.Count];
    private readonly Vector3[] _drawPos = new Vector3[RaylibShaders.MaxLights];
    private readonly Vector3[] _drawColor = new Vector3[RaylibShaders.MaxLights];
    private readonly Vector3[] _drawDir = new Vector3[RaylibShaders.MaxLights];
    private readonly Vector3[] _drawParams = new Vector3[RaylibShaders.MaxLights];
    private string? _extraDefines;
    private bool _shadowHw;
    private int _frameNo;

    // Values shared by all variants in one frame, sent to a variant the first time it draws in the frame.
    private Vector3 _fViewPos, _fSunDir, _fSunColor, _fAmbSky, _fAmbGround, _fFogColor;
    private float _fFogDensity, _fFogFar, _fShadowTexel;
    private Matrix4x4 _fLightVP;

    /// <summary>Preprocessor lines added to every lit variant (diagnostics: the benchmark compiles terms
    /// out to measure what they cost). Setting it recompiles the variants on next use.</summary>
    internal string? ExtraShaderDefines
    {
        get => _extraDefines;
        set { if (value == _extraDefines) return; _extraDefines = value; ReleasePrograms(); }
    }

    /// <summary>Whether shadow lookups use the GPU's depth comparison with filtering (else compared in the shader).</summary>
    internal bool HardwareShadowCompare => _shadowHw;

    /// <summary>Allows the GPU's depth comparison for shadow lookups when it is reachable (diagnostics:
    /// off makes the shader compare, to measure both). Changing it rebuilds the shadow map.</summary>
    internal bool AllowHardwareShadowCompare
    {
        get => _allowShadowHw;
        set { if (value == _allowShadowHw) return; _allowShadowHw = value; ReleaseShadowMap(); }
    }

    private bool _allowShadowHw = true;

    private LitProgram? Program(LitVariant v)
    {
        int i = v.Index;
        var p = _programs[i];
        if (p is not null) return p.Shader.Id == 0 ? null : p;
        var (vs, fs) = RaylibShaders.Lit(v, _shadowHw, _extraDefines);
        var sh = Raylib_cs.Raylib.LoadShaderFromMemory(vs, fs);
        p = new LitProgram();
        if (!Raylib_cs.Raylib.IsShaderValid(sh))
        {
            Log.Error($"The lit shader variant (lamps {v.Lights}, shadows {v.Shadows}, unlit {v.Unlit}) did not compile.");
            _programs[i] = p; // remembered as failed
            return null;
        }
        p.Shader = sh;
        int Loc(string n) => Raylib_cs.Raylib.GetShaderLocation(sh, n);
        p.Emission = Loc("emission"); p.Smooth = Loc("smoothness"); p.UvScale = Loc("uvScale"); p.ViewPos = Loc("viewPos");
        p.SunDir = Loc("sunDir"); p.SunColor = Loc("sunColor"); p.AmbSky = Loc("ambSky"); p.AmbGround = Loc("ambGround");
        p.FogColor = Loc("fogColor"); p.FogDensity = Loc("fogDensity"); p.FogFar = Loc("fogFar"); p.ShadowTexel = Loc("shadowTexel"); p.ShadowSize = Loc("shadowSize");
        p.LightVP = Loc("lightVP"); p.LightPos = Loc("lightPos"); p.LightColor = Loc("lightColor"); p.LightDir = Loc("lightDir");
        p.LightParams = Loc("lightParams");
        sh.Locs[(int)ShaderLocationIndex.MapOcclusion] = Loc("shadowMap");
        p.ForgetPerDraw();
        _programs[i] = p;
        return p;
    }

    private void ReleasePrograms()
    {
        for (int i = 0; i < _programs.Length; i++)
        {
            var p = _programs[i];
            if (p is not null && p.Shader.Id != 0) Raylib_cs.Raylib.UnloadShader(p.Shader);
            _programs[i] = null;
        }
    }

    /// <summary>Makes <paramref name="p"/> current for this frame: shared uniforms once per frame.</summary>
    private void Prepare(LitProgram p)
    {
        if (p.FrameStamp == _frameNo) return;
        p.FrameStamp = _frameNo;
        var s = p.Shader;
        SetVec3(s, p.ViewPos, _fViewPos);
        SetVec3(s, p.SunDir, _fSunDir);
        SetVec3(s, p.SunColor, _fSunColor);
        SetVec3(s, p.AmbSky, _fAmbSky);
        SetVec3(s, p.AmbGround, _fAmbGround);
        SetVec3(s, p.FogColor, _fFogColor);
        SetFloat(s, p.FogDensity, _fFogDensity);
        SetFloat(s, p.FogFar, _fFogFar);
        SetFloat(s, p.ShadowTexel, _fShadowTexel);
        SetFloat(s, p.ShadowSize, _shadowSize);
        if (p.LightVP >= 0) Raylib_cs.Raylib.SetShaderValueMatrix(s, p.LightVP, _fLightVP);
        p.ForgetPerDraw();
    }

    /// <summary>Sends the lamps in <paramref name="mask"/> (indices into the frame's picks) as the
    /// variant's first lamps, in order.</summary>
    private void SendLamps(LitProgram p, int mask, int count)
    {
        if (p.LastMask == mask || count == 0) { p.LastMask = mask; return; }
        p.LastMask = mask;
        int k = 0;
        for (int i = 0; i < _frameLights && k < count; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            _drawPos[k] = _lightPos[i]; _drawColor[k] = _lightColor[i]; _drawDir[k] = _lightDir[i]; _drawParams[k] = _lightParams[i];
            k++;
        }
        var s = p.Shader;
        fixed (Vector3* q = _drawPos) Raylib_cs.Raylib.SetShaderValueV(s, p.LightPos, q, ShaderUniformDataType.Vec3, k);
        fixed (Vector3* q = _drawColor) Raylib_cs.Raylib.SetShaderValueV(s, p.LightColor, q, ShaderUniformDataType.Vec3, k);
        fixed (Vector3* q = _drawDir) Raylib_cs.Raylib.SetShaderValueV(s, p.LightDir, q, ShaderUniformDataType.Vec3, k);
        fixed (Vector3* q = _drawParams) Raylib_cs.Raylib.SetShaderValueV(s, p.LightParams, q, ShaderUniformDataType.Vec3, k);
    }

    private static void SetVec3(Shader s, int loc, Vector3 v) { if (loc >= 0) Raylib_cs.Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3); }
    private static void SetVec2(Shader s, int loc, Vector2 v) { if (loc >= 0) Raylib_cs.Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec2); }
    private static void SetFloat(Shader s, int loc, float v) { if (loc >= 0) Raylib_cs.Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Float); }

    // ------------------------------------------------------------------ depth comparison on the shadow map

    private const int GlTexture2D = 0x0DE1, GlTextureMinFilter = 0x2801, GlTextureMagFilter = 0x2800, GlLinear = 0x2601, GlNearest = 0x2600,
        GlTextureCompareMode = 0x884C, GlTextureCompareFunc = 0x884D, GlCompareRefToTexture = 0x884E, GlLequal = 0x0203;

    /// <summary>Turns on depth comparison with linear filtering for the shadow map through the GL entry
    /// points Raylib loaded for its context, and reads the state back. False when they are not reachable
    /// (the shader then compares itself).</summary>
    private static bool TryEnableDepthCompare(uint texture)
    {
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)) return false;
            if (!NativeLibrary.TryGetExport(lib, "glad_glTexParameteri", out var setVar)) return false;
            if (!NativeLibrary.TryGetExport(lib, "glad_glGetTexParameteriv", out var getVar)) return false;
            var set = (delegate* unmanaged<int, int, int, void>)*(IntPtr*)setVar;
            var get = (delegate* unmanaged<int, int, int*, void>)*(IntPtr*)getVar;
            if (set == null || get == null) return false;
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(texture);
            set(GlTexture2D, GlTextureMinFilter, GlLinear);
            set(GlTexture2D, GlTextureMagFilter, GlLinear);
            set(GlTexture2D, GlTextureCompareMode, GlCompareRefToTexture);
            set(GlTexture2D, GlTextureCompareFunc, GlLequal);
            int mode = 0, func = 0;
            get(GlTexture2D, GlTextureCompareMode, &mode);
            get(GlTexture2D, GlTextureCompareFunc, &func);
            bool ok = mode == GlCompareRefToTexture && func == GlLequal;
            if (!ok)
            {
                set(GlTexture2D, GlTextureMinFilter, GlNearest);
                set(GlTexture2D, GlTextureMagFilter, GlNearest);
                set(GlTexture2D, GlTextureCompareMode, 0);
            }
            Rlgl.DisableTexture();
            return ok;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }
}
