namespace Rollwerk.Engine.Raylib;

/// <summary>GLSL 330 sources of the forward renderer. Lighting is computed in engine world space.</summary>
internal static class RaylibShaders
{
    public const int MaxLights = 8;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform vec2 uvScale;
        out vec3 fragPos;
        out vec2 fragUv;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragPosLight;
        void main()
        {
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            fragPos = wp.xyz;
            fragUv = vertexTexCoord * uvScale;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragColor = vertexColor;
            fragPosLight = lightVP * wp;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragPosLight;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform int unlit;
        uniform float smoothness;
        uniform int receiveShadows;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambSky;
        uniform vec3 ambGround;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float fogFar;
        uniform int shadowsOn;
        uniform float shadowTexel;
        uniform int numLights;
        uniform int lightMask;         // the frame's lights that reach this draw
        uniform vec3 lightPos[8];
        uniform vec3 lightColor[8];
        uniform vec3 lightDir[8];
        uniform vec3 lightParams[8];   // range, cos outer, cos inner (outer −2 for point lights)
        out vec4 finalColor;

        float sunShadow(vec3 n)
        {
            vec3 p = fragPosLight.xyz / fragPosLight.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float ndl = max(dot(n, -sunDir), 0.0);
            float bias = max(0.004 * (1.0 - ndl), 0.0008);
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lit += (p.z - bias > texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r) ? 0.0 : 1.0;
            return lit / 9.0;
        }

        void main()
        {
            vec4 base = texture(texture0, fragUv) * colDiffuse * fragColor;
            vec3 col;
            if (unlit == 1)
            {
                col = base.rgb + emission;
            }
            else
            {
                vec3 n = normalize(fragNormal);
                vec3 v = normalize(viewPos - fragPos);
                float shininess = mix(6.0, 96.0, smoothness);
                float specK = mix(0.04, 0.5, smoothness);
                vec3 light = mix(ambGround, ambSky, n.y * 0.5 + 0.5);
                float ndl = max(dot(n, -sunDir), 0.0);
                float sh = (shadowsOn == 1 && receiveShadows == 1 && ndl > 0.0) ? sunShadow(n) : 1.0;
                light += sunColor * ndl * sh;
                vec3 spec = sunColor * pow(max(dot(n, normalize(v - sunDir)), 0.0), shininess) * specK * sh * step(0.0001, ndl);
                for (int i = 0; i < 8; i++)
                {
                    if (i >= numLights) break;
                    if ((lightMask & (1 << i)) == 0) continue;
                    vec3 L = lightPos[i] - fragPos;
                    float d2 = dot(L, L);
                    float range = lightParams[i].x;
                    if (d2 >= range * range) continue;
                    float d = sqrt(d2);
                    L /= max(d, 0.0001);
                    float att = 1.0 - d / range;
                    att *= att;
                    if (lightParams[i].y > -1.5) att *= smoothstep(lightParams[i].y, lightParams[i].z, dot(-L, lightDir[i]));
                    float nl = max(dot(n, L), 0.0);
                    light += lightColor[i] * nl * att;
                    spec += lightColor[i] * pow(max(dot(n, normalize(L + v)), 0.0), shininess) * specK * att * step(0.0001, nl);
                }
                col = base.rgb * light + spec + emission;
            }
            float dist = length(viewPos - fragPos);
            float fog = 1.0 - exp(-fogDensity * dist);
            if (fogFar > 0.0) fog = max(fog, smoothstep(fogFar * 0.65, fogFar, dist));
            col = mix(col, fogColor, clamp(fog, 0.0, 1.0));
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
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
