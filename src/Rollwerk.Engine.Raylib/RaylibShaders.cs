using System.Text;

namespace Rollwerk.Engine.Raylib;

/// <summary>Which lit shader variant a draw needs. Each variant is compiled once, on first use.</summary>
/// <param name="Lights">Lamps that reach the draw (0..<see cref="RaylibShaders.MaxLights"/>): the lamp loop has exactly this many turns.</param>
/// <param name="Shadows">Looks up the sun's shadow map.</param>
/// <param name="Unlit">Colour and emission only (fog still applies).</param>
internal readonly record struct LitVariant(int Lights, bool Shadows, bool Unlit)
{
    /// <summary>A dense index 0..<see cref="Count"/>−1.</summary>
    public int Index => Unlit ? Count - 1 : Lights * 2 + (Shadows ? 1 : 0);

    public const int Count = (RaylibShaders.MaxLights + 1) * 2 + 1;
}

/// <summary>
/// GLSL 330 sources of the forward renderer. Lighting is computed in engine world space.
/// The lit shader is specialised per draw through preprocessor lines (lamp count, shadows, unlit):
/// software rasterisers run both sides of every branch for a block of pixels, so terms a draw does not
/// need must be compiled out rather than skipped at run time.
/// </summary>
internal static class RaylibShaders
{
    public const int MaxLights = 8;

    /// <summary>The vertex and fragment sources of one variant. <paramref name="hardwareShadowCompare"/>:
    /// the shadow map has depth comparison on and linear filtering, so one lookup is a 2×2 filtered test;
    /// otherwise the comparison is done in the shader. <paramref name="extraDefines"/> is inserted as is
    /// (the benchmark uses it to strip terms and measure them).</summary>
    public static (string Vertex, string Fragment) Lit(LitVariant v, bool hardwareShadowCompare, string? extraDefines = null)
    {
        var sb = new StringBuilder();
        sb.Append("#version 330\n");
        sb.Append("#define LIGHTS ").Append(v.Unlit ? 0 : v.Lights).Append('\n');
        if (v.Shadows && !v.Unlit) sb.Append(hardwareShadowCompare ? "#define SHADOWS\n#define SHADOW_HW\n" : "#define SHADOWS\n");
        if (v.Unlit) sb.Append("#define UNLIT\n");
        if (!string.IsNullOrEmpty(extraDefines)) sb.Append(extraDefines).Append('\n');
        string head = sb.ToString();
        return (head + LitVertexBody, head + LitFragmentBody);
    }

    private const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 uvScale;
        out vec3 fragPos;
        out vec2 fragUv;
        out vec3 fragNormal;
        out vec4 fragColor;
        #ifdef SHADOWS
        uniform mat4 lightVP;          // world to shadow-map texture space: xy in 0..1, z the depth to compare
        out vec3 fragPosLight;
        #endif
        void main()
        {
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            fragPos = wp.xyz;
            fragUv = vertexTexCoord * uvScale;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragColor = vertexColor;
        #ifdef SHADOWS
            fragPosLight = (lightVP * wp).xyz;   // orthographic: w is 1
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string LitFragmentBody = """
        in vec3 fragPos;
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float smoothness;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambSky;
        uniform vec3 ambGround;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float fogFar;
        #ifdef SHADOWS
        in vec3 fragPosLight;
        uniform float shadowTexel;
        uniform float shadowSize;
        #ifdef SHADOW_HW
        uniform sampler2DShadow shadowMap;
        #else
        uniform sampler2D shadowMap;
        #endif
        #endif
        #if LIGHTS > 0
        uniform vec3 lightPos[LIGHTS];
        uniform vec3 lightColor[LIGHTS];
        uniform vec3 lightDir[LIGHTS];
        uniform vec3 lightParams[LIGHTS];   // range, cos outer, cos inner (outer −2 for point lights)
        #endif
        out vec4 finalColor;

        #ifdef SHADOWS
        float sunShadow(float ndl)
        {
            vec3 p = fragPosLight;
            // Outside the map nothing is known to shade the point, and a face turned from the sun gets
            // no sun whatever the map says: both skip the lookups (their lods are fixed, as a branch needs).
            bool outside = any(lessThanEqual(p.xy, vec2(0.0))) || any(greaterThanEqual(p.xy, vec2(1.0))) || p.z >= 1.0;
            if (outside || ndl <= 0.0) return 1.0;
            float bias = max(0.004 * (1.0 - ndl), 0.0008);
            float z = p.z - bias;
        #if defined(SHADOW_FETCH1)
            float lit = z > texelFetch(shadowMap, ivec2(p.xy * shadowSize), 0).r ? 0.0 : 1.0;
        #elif defined(SHADOW_FETCH4)
            // 2×2 texels compared one by one and blended by the position between their centres.
            vec2 t = p.xy * shadowSize - 0.5;
            ivec2 i0 = ivec2(floor(t));
            vec2 f = t - vec2(i0);
            ivec2 hi = ivec2(shadowSize) - 1;
            ivec2 a = clamp(i0, ivec2(0), hi), b = clamp(i0 + 1, ivec2(0), hi);
            vec4 d = vec4(texelFetch(shadowMap, a, 0).r, texelFetch(shadowMap, ivec2(b.x, a.y), 0).r,
                          texelFetch(shadowMap, ivec2(a.x, b.y), 0).r, texelFetch(shadowMap, b, 0).r);
            vec4 l = step(vec4(z), d);
            float lit = mix(mix(l.x, l.y, f.x), mix(l.z, l.w, f.x), f.y);
        #elif defined(SHADOW_HW) && defined(SHADOW_TAP1)
            float lit = textureLod(shadowMap, vec3(p.xy, z), 0.0);
        #elif defined(SHADOW_TAP1)
            float lit = z > textureLod(shadowMap, p.xy, 0.0).r ? 0.0 : 1.0;
        #elif defined(SHADOW_HW)
            // Four filtered 2×2 tests half a texel apart: a smooth 3×3-texel footprint.
            float h = 0.5 * shadowTexel;
            float lit = textureLod(shadowMap, vec3(p.xy + vec2(-h, -h), z), 0.0)
                      + textureLod(shadowMap, vec3(p.xy + vec2( h, -h), z), 0.0)
                      + textureLod(shadowMap, vec3(p.xy + vec2(-h,  h), z), 0.0)
                      + textureLod(shadowMap, vec3(p.xy + vec2( h,  h), z), 0.0);
            lit *= 0.25;
        #else
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lit += (z > textureLod(shadowMap, p.xy + vec2(x, y) * shadowTexel, 0.0).r) ? 0.0 : 1.0;
            lit /= 9.0;
        #endif
            return lit;
        }
        #endif

        // x^n for Blinn highlights without log and exp: (1 − n(1 − x)/8)^8 → e^(−n(1 − x)) ≈ x^n near the peak.
        float specPow(float x, float n)
        {
        #ifdef SPEC_POW
            return pow(x, n);
        #else
            float t = max(1.0 - n * 0.125 * (1.0 - x), 0.0);
            t *= t; t *= t;
            return t * t;
        #endif
        }

        void main()
        {
            vec4 base = texture(texture0, fragUv) * colDiffuse * fragColor;
        #ifdef BASE_ONLY
            finalColor = base; return;
        #endif
            vec3 toEye = viewPos - fragPos;
            float dist = length(toEye);
        #ifdef UNLIT
            vec3 col = base.rgb + emission;
        #else
            vec3 n = normalize(fragNormal);
            vec3 v = toEye / max(dist, 0.0001);
            float shininess = mix(6.0, 96.0, smoothness);
            float specK = mix(0.04, 0.5, smoothness);
        #ifdef NO_AMBIENT
            vec3 light = vec3(0.3);
        #else
            vec3 light = mix(ambGround, ambSky, n.y * 0.5 + 0.5);
        #endif
            float ndl = max(dot(n, -sunDir), 0.0);
        #if defined(SHADOWS) && !defined(NO_SHADOW_LOOKUP)
            float sh = sunShadow(ndl);
        #else
            float sh = 1.0;
        #endif
            light += sunColor * (ndl * sh);
        #ifdef NO_SPEC
            vec3 spec = vec3(0.0);
        #else
            vec3 spec = sunColor * (specPow(max(dot(n, normalize(v - sunDir)), 0.0), shininess) * specK * sh * step(0.0001, ndl));
        #endif
        #if LIGHTS > 0 && !defined(NO_LAMPS)
            for (int i = 0; i < LIGHTS; i++)
            {
                vec3 L = lightPos[i] - fragPos;
                float d = length(L);
                L /= max(d, 0.0001);
                float att = max(1.0 - d / lightParams[i].x, 0.0);
                att *= att;
                if (lightParams[i].y > -1.5) att *= smoothstep(lightParams[i].y, lightParams[i].z, dot(-L, lightDir[i]));
                float nl = max(dot(n, L), 0.0);
                light += lightColor[i] * (nl * att);
        #ifndef NO_SPEC
                spec += lightColor[i] * (specPow(max(dot(n, normalize(L + v)), 0.0), shininess) * specK * att * step(0.0001, nl));
        #endif
            }
        #endif
            vec3 col = base.rgb * light + spec + emission;
        #endif
        #ifndef NO_FOG
            float fog = 1.0 - exp(-fogDensity * dist);
            if (fogFar > 0.0) fog = max(fog, smoothstep(fogFar * 0.65, fogFar, dist));
            col = mix(col, fogColor, clamp(fog, 0.0, 1.0));
        #endif
            finalColor = vec4(col, base.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        void main() { }
        """;
}
