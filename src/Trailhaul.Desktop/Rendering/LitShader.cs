using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Trailhaul.Platform.Logging;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Desktop.Rendering;

/// <summary>
/// The scene's shader for one quality level: directional lights plus ambient, then exponential fog, with
/// the level's features switched on by #defines when it is compiled (a sky/ground ambient, a highlight,
/// shadow-map look-ups with a filter of the level's size) so no fragment pays for a branch it never
/// takes. The water variant adds a drifting sheen and a view-dependent opacity. When it does not compile
/// the scene draws with raylib's default shader, unlit but visible.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    public const int MaxLights = 4;

    private const string VertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        #ifdef SHADOWS
        uniform mat4 lightVP;
        out vec4 fragLightPos;
        #endif
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
        #ifdef SHADOWS
            fragLightPos = lightVP * world;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentBody = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 ambient;
        uniform int lightCount;
        uniform vec3 lightDir[4];
        uniform vec3 lightColor[4];
        uniform float fogDensity;
        uniform vec3 fogColor;
        out vec4 finalColor;
        #ifdef SHADOWS
        in vec4 fragLightPos;
        uniform sampler2D shadowMap;
        uniform float shadowTexel;
        uniform float receiveShadows;
        float SunVisible(vec3 n)
        {
            vec3 p = fragLightPos.xyz / fragLightPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0)
            {
                return 1.0;
            }
            // Surfaces that face away from the sun need more bias against self-shadowing.
            float slope = 1.0 - clamp(dot(n, -lightDir[0]), 0.0, 1.0);
            float bias = shadowTexel * (1.5 + 3.0 * slope);
            float lit = 0.0;
            for (int x = -PCF_RADIUS; x <= PCF_RADIUS; x++)
            {
                for (int y = -PCF_RADIUS; y <= PCF_RADIUS; y++)
                {
                    float depth = texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r;
                    lit += p.z - bias > depth ? 0.0 : 1.0;
                }
            }
            float taps = float((2 * PCF_RADIUS + 1) * (2 * PCF_RADIUS + 1));
            return mix(1.0, lit / taps, receiveShadows);
        }
        #endif
        #ifdef WATER
        uniform float time;
        #endif
        void main()
        {
        #ifdef TEXTURED
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        #else
            // Most surfaces are vertex-coloured only: no texture look-up, which a software renderer feels.
            vec4 albedo = colDiffuse * fragColor;
        #endif
            vec3 n = normalize(fragNormal);
            vec3 toEye = viewPos - fragPosition;
            float dist = length(toEye);
            vec3 eye = toEye / max(dist, 0.0001);
        #ifdef WATER
            // Two crossing swells and a fine chop, drifting with time, tilt the surface normal.
            vec2 w = fragPosition.xz;
            float swell = sin(w.x * 0.55 + time * 1.1) * sin(w.y * 0.7 - time * 0.9);
            float chop = sin((w.x + w.y) * 2.1 + time * 2.3) * 0.35;
            n = normalize(n + vec3(swell * 0.12 + chop * 0.05, 0.0, chop * 0.06 - swell * 0.08));
        #endif
        #ifdef SKY_LIGHT
            // Sky light from above, bounce light from the ground below.
            vec3 light = ambient * mix(0.62, 1.15, n.y * 0.5 + 0.5);
        #else
            vec3 light = ambient;
        #endif
            float sun = 1.0;
        #ifdef SHADOWS
            sun = SunVisible(n);
        #endif
            vec3 highlight = vec3(0.0);
            for (int i = 0; i < lightCount; i++)
            {
                vec3 l = -lightDir[i];
                float diffuse = max(dot(n, l), 0.0) * (i == 0 ? sun : 1.0);
                light += lightColor[i] * diffuse;
        #if defined(SPECULAR) || defined(WATER)
                vec3 h = normalize(l + eye);
                highlight += lightColor[i] * pow(max(dot(n, h), 0.0), SHININESS) * SPECULAR_STRENGTH * (i == 0 ? sun : 1.0);
        #endif
            }
            vec3 color = albedo.rgb * light + highlight;
            float alpha = albedo.a;
        #ifdef WATER
            // Grazing views see more reflection than water: more opaque and paler towards the horizon.
            float fresnel = pow(1.0 - clamp(dot(n, eye), 0.0, 1.0), 3.0);
            alpha = mix(alpha, 1.0, fresnel * 0.7);
            color = mix(color, ambient * 1.6, fresnel * 0.35);

            // Pale bands along the swell crests, drifting with them: the sheen that tells water from paint.
            float crest = smoothstep(0.55, 1.0, swell * 0.5 + 0.5 + chop * 0.4);
            color += vec3(0.09, 0.1, 0.11) * crest;
            alpha = max(alpha, crest * 0.8);
        #endif
            float fog = exp(-fogDensity * dist);
            color = mix(fogColor, color, clamp(fog, 0.0, 1.0));
            finalColor = vec4(color, alpha);
        }
        """;

    private readonly int viewPosLoc;
    private readonly int ambientLoc;
    private readonly int lightCountLoc;
    private readonly int lightDirLoc;
    private readonly int lightColorLoc;
    private readonly int fogDensityLoc;
    private readonly int fogColorLoc;
    private readonly int lightVpLoc;
    private readonly int shadowTexelLoc;
    private readonly int receiveLoc;
    private readonly int timeLoc;
    private float lastReceive = -1f;

    public LitShader(GameLog log, QualitySettings quality, bool water, bool textured)
    {
        Quality = quality;
        HasShadows = quality.Shadows;
        var shader = Raylib.LoadShaderFromMemory(Source(VertexBody, quality, water, textured), Source(FragmentBody, quality, water, textured));
        IsLit = Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
        if (!IsLit)
        {
            log.Warning($"The scene shader for {quality.Name} quality{(water ? " (water)" : "")}{(textured ? " (textured)" : "")} did not compile; the 3D scene is drawn unlit with the default shader.");
            Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
            HasShadows = false;
            return;
        }

        Shader = shader;
        viewPosLoc = Raylib.GetShaderLocation(shader, "viewPos");
        ambientLoc = Raylib.GetShaderLocation(shader, "ambient");
        lightCountLoc = Raylib.GetShaderLocation(shader, "lightCount");
        lightDirLoc = Raylib.GetShaderLocation(shader, "lightDir");
        lightColorLoc = Raylib.GetShaderLocation(shader, "lightColor");
        fogDensityLoc = Raylib.GetShaderLocation(shader, "fogDensity");
        fogColorLoc = Raylib.GetShaderLocation(shader, "fogColor");
        lightVpLoc = Raylib.GetShaderLocation(shader, "lightVP");
        shadowTexelLoc = Raylib.GetShaderLocation(shader, "shadowTexel");
        receiveLoc = Raylib.GetShaderLocation(shader, "receiveShadows");
        timeLoc = Raylib.GetShaderLocation(shader, "time");

        // The shadow map rides in the material's BRDF slot, so raylib binds it with every draw.
        shader.Locs[(int)ShaderLocationIndex.MapBrdf] = Raylib.GetShaderLocation(shader, "shadowMap");
    }

    /// <summary>The settings this variant was compiled from.</summary>
    public QualitySettings Quality { get; }

    public Shader Shader { get; }

    /// <summary>False when the scene falls back to the default shader.</summary>
    public bool IsLit { get; }

    /// <summary>True when this variant reads a shadow map.</summary>
    public bool HasShadows { get; }

    /// <summary>The shader text of a level, with its feature switches ahead of the body.</summary>
    public static string Source(string body, QualitySettings quality, bool water, bool textured)
    {
        var text = new StringBuilder("#version 330 core\n");
        if (textured)
        {
            text.Append("#define TEXTURED\n");
        }

        if (quality.Shadows)
        {
            text.Append("#define SHADOWS\n#define PCF_RADIUS ").Append(Math.Clamp((quality.ShadowFilter - 1) / 2, 0, 3).ToString(CultureInfo.InvariantCulture)).Append('\n');
        }

        if (quality.SkyLight)
        {
            text.Append("#define SKY_LIGHT\n");
        }

        if (quality.Specular)
        {
            text.Append("#define SPECULAR\n");
        }

        if (water)
        {
            text.Append("#define WATER\n#define SHININESS 64.0\n#define SPECULAR_STRENGTH 0.6\n");
        }
        else
        {
            text.Append("#define SHININESS 32.0\n#define SPECULAR_STRENGTH 0.18\n");
        }

        return text.Append(body).ToString();
    }

    /// <summary>Sets the uniforms shared by every surface of a frame.</summary>
    public void Apply(FrameLighting frame)
    {
        if (!IsLit)
        {
            return;
        }

        var count = Math.Clamp(frame.LightCount, 0, MaxLights);
        var eye = frame.ViewPosition;
        var ambient = frame.Ambient;
        var fogDensity = frame.FogDensity;
        var fogColor = frame.FogColor;
        Raylib.SetShaderValue(Shader, viewPosLoc, &eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, ambientLoc, &ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, lightCountLoc, &count, ShaderUniformDataType.Int);
        fixed (Vector3* d = frame.Directions)
        {
            Raylib.SetShaderValueV(Shader, lightDirLoc, d, ShaderUniformDataType.Vec3, MaxLights);
        }

        fixed (Vector3* c = frame.Colors)
        {
            Raylib.SetShaderValueV(Shader, lightColorLoc, c, ShaderUniformDataType.Vec3, MaxLights);
        }

        Raylib.SetShaderValue(Shader, fogDensityLoc, &fogDensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, fogColorLoc, &fogColor, ShaderUniformDataType.Vec3);
        if (timeLoc >= 0)
        {
            var time = frame.Time;
            Raylib.SetShaderValue(Shader, timeLoc, &time, ShaderUniformDataType.Float);
        }

        if (HasShadows)
        {
            var texel = frame.ShadowTexel;
            Raylib.SetShaderValueMatrix(Shader, lightVpLoc, frame.LightViewProjection);
            Raylib.SetShaderValue(Shader, shadowTexelLoc, &texel, ShaderUniformDataType.Float);
        }

        lastReceive = -1f;
    }

    /// <summary>False for a frame whose shadow map could not be drawn: then nothing is shadowed by a stale or empty map.</summary>
    public bool ShadowMapBound { get; set; }

    /// <summary>Whether the next surface takes shadows; a uniform, set only when it changes.</summary>
    public void ReceiveShadows(bool receive)
    {
        var value = receive && ShadowMapBound ? 1f : 0f;
        if (!HasShadows || value == lastReceive)
        {
            return;
        }

        lastReceive = value;
        Raylib.SetShaderValue(Shader, receiveLoc, &value, ShaderUniformDataType.Float);
    }

    public void Dispose()
    {
        if (IsLit)
        {
            Raylib.UnloadShader(Shader);
        }
    }
}

/// <summary>
/// The shaders of one quality level: plain and textured surfaces, and water (its textured form made only
/// when a textured water surface first appears).
/// </summary>
internal sealed class SurfaceShaders(GameLog log, QualitySettings quality) : IDisposable
{
    private LitShader? texturedWater;

    public QualitySettings Quality { get; } = quality;

    public LitShader Plain { get; } = new(log, quality, water: false, textured: false);

    public LitShader Textured { get; } = new(log, quality, water: false, textured: true);

    public LitShader Water { get; } = new(log, quality, water: true, textured: false);

    public LitShader For(bool water, bool textured)
    {
        if (!water)
        {
            return textured ? Textured : Plain;
        }

        return textured ? texturedWater ??= new LitShader(log, Quality, water: true, textured: true) : Water;
    }

    /// <summary>Sets the frame's lighting on every shader of the level.</summary>
    public void Apply(FrameLighting frame, bool shadowMapBound)
    {
        foreach (var shader in (ReadOnlySpan<LitShader?>)[Plain, Textured, Water, texturedWater])
        {
            if (shader != null)
            {
                shader.ShadowMapBound = shadowMapBound;
                shader.Apply(frame);
            }
        }
    }

    public void Dispose()
    {
        Plain.Dispose();
        Textured.Dispose();
        Water.Dispose();
        texturedWater?.Dispose();
    }
}

/// <summary>What every surface of a frame is lit by, in GL coordinates.</summary>
internal sealed class FrameLighting
{
    public Vector3[] Directions { get; } = new Vector3[LitShader.MaxLights];

    public Vector3[] Colors { get; } = new Vector3[LitShader.MaxLights];

    public int LightCount { get; set; }

    public Vector3 ViewPosition { get; set; }

    public Vector3 Ambient { get; set; }

    public float FogDensity { get; set; }

    public Vector3 FogColor { get; set; }

    public float Time { get; set; }

    public Matrix4x4 LightViewProjection { get; set; }

    public float ShadowTexel { get; set; }
}
