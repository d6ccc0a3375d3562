using System.Numerics;
using Raylib_cs;
using Trailhaul.Platform.Logging;

namespace Trailhaul.Desktop.Rendering;

/// <summary>
/// The scene's shader: directional lights plus ambient (a sky/ground blend from medium quality up, a soft
/// highlight at high), then exponential fog. When it does not compile the scene draws with raylib's default
/// shader, unlit but visible.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    public const int MaxLights = 4;

    private const string VertexSource = """
        #version 330 core
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330 core
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 ambient;
        uniform int lightCount;
        uniform vec3 lightDir[4];
        uniform vec3 lightColor[4];
        uniform float fogDensity;
        uniform vec3 fogColor;
        uniform int quality;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            vec3 toEye = viewPos - fragPosition;
            float dist = length(toEye);
            vec3 eye = toEye / max(dist, 0.0001);
            vec3 light = ambient;
            if (quality >= 1)
            {
                // Sky light from above, bounce light from the ground below.
                light = ambient * mix(0.62, 1.15, n.y * 0.5 + 0.5);
            }
            vec3 highlight = vec3(0.0);
            for (int i = 0; i < lightCount; i++)
            {
                vec3 l = -lightDir[i];
                float diffuse = max(dot(n, l), 0.0);
                light += lightColor[i] * diffuse;
                if (quality >= 2 && diffuse > 0.0)
                {
                    vec3 h = normalize(l + eye);
                    highlight += lightColor[i] * pow(max(dot(n, h), 0.0), 32.0) * 0.18;
                }
            }
            vec3 color = albedo.rgb * light + highlight;
            if (fogDensity > 0.0)
            {
                float fog = exp(-fogDensity * dist);
                color = mix(fogColor, color, clamp(fog, 0.0, 1.0));
            }
            finalColor = vec4(color, albedo.a);
        }
        """;

    private readonly int viewPosLoc;
    private readonly int ambientLoc;
    private readonly int lightCountLoc;
    private readonly int lightDirLoc;
    private readonly int lightColorLoc;
    private readonly int fogDensityLoc;
    private readonly int fogColorLoc;
    private readonly int qualityLoc;
    private readonly Vector3[] directions = new Vector3[MaxLights];
    private readonly Vector3[] colors = new Vector3[MaxLights];

    public LitShader(GameLog log)
    {
        var shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        IsLit = Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
        if (!IsLit)
        {
            log.Warning("The scene shader did not compile; the 3D scene is drawn unlit with the default shader.");
            Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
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
        qualityLoc = Raylib.GetShaderLocation(shader, "quality");
    }

    public Shader Shader { get; }

    /// <summary>False when the scene falls back to the default shader.</summary>
    public bool IsLit { get; }

    public Span<Vector3> LightDirections => directions;

    public Span<Vector3> LightColors => colors;

    /// <summary>Sets the uniforms shared by every shape of a frame.</summary>
    public void Apply(Vector3 viewPosition, Vector3 ambient, int lightCount, float fogDensity, Vector3 fogColor, int quality)
    {
        if (!IsLit)
        {
            return;
        }

        var count = Math.Clamp(lightCount, 0, MaxLights);
        Raylib.SetShaderValue(Shader, viewPosLoc, &viewPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, ambientLoc, &ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, lightCountLoc, &count, ShaderUniformDataType.Int);
        fixed (Vector3* d = directions)
        {
            Raylib.SetShaderValueV(Shader, lightDirLoc, d, ShaderUniformDataType.Vec3, MaxLights);
        }

        fixed (Vector3* c = colors)
        {
            Raylib.SetShaderValueV(Shader, lightColorLoc, c, ShaderUniformDataType.Vec3, MaxLights);
        }

        Raylib.SetShaderValue(Shader, fogDensityLoc, &fogDensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, fogColorLoc, &fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, qualityLoc, &quality, ShaderUniformDataType.Int);
    }

    public void Dispose()
    {
        if (IsLit)
        {
            Raylib.UnloadShader(Shader);
        }
    }
}
