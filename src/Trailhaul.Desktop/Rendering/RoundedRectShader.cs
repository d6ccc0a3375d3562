using System.Numerics;
using Raylib_cs;
using Trailhaul.Platform.Logging;

namespace Trailhaul.Desktop.Rendering;

/// <summary>
/// Rounded panels with smooth edges: the fragment shader measures each pixel's distance to the rounded
/// rectangle and covers it by the fraction inside, so corners and outlines are anti-aliased without
/// multisampling. When it does not compile, panels fall back to raylib's polygon corners.
/// </summary>
internal sealed unsafe class RoundedRectShader : IDisposable
{
    private const string FragmentSource = """
        #version 330 core
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 rect;
        uniform float radius;
        uniform float outline;
        uniform vec4 outlineColor;
        uniform float screenHeight;
        out vec4 finalColor;
        float roundedBox(vec2 p, vec2 halfSize, float r)
        {
            vec2 q = abs(p) - halfSize + r;
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
        }
        void main()
        {
            vec2 pixel = vec2(gl_FragCoord.x, screenHeight - gl_FragCoord.y);
            vec2 halfSize = rect.zw * 0.5;
            float d = roundedBox(pixel - (rect.xy + halfSize), halfSize, radius);
            float coverage = clamp(0.5 - d, 0.0, 1.0);
            vec4 color = fragColor;
            if (outline > 0.0)
            {
                float inside = clamp(0.5 - (d + outline), 0.0, 1.0);
                color = mix(outlineColor, fragColor, inside);
            }
            finalColor = vec4(color.rgb, color.a * coverage);
        }
        """;

    private readonly int rectLoc;
    private readonly int radiusLoc;
    private readonly int outlineLoc;
    private readonly int outlineColorLoc;
    private readonly int screenHeightLoc;

    public RoundedRectShader(GameLog log)
    {
        Shader = Raylib.LoadShaderFromMemory(null, FragmentSource);
        IsValid = Raylib.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
        if (!IsValid)
        {
            log.Warning("The rounded panel shader did not compile; panels are drawn with plain polygon corners.");
            return;
        }

        rectLoc = Raylib.GetShaderLocation(Shader, "rect");
        radiusLoc = Raylib.GetShaderLocation(Shader, "radius");
        outlineLoc = Raylib.GetShaderLocation(Shader, "outline");
        outlineColorLoc = Raylib.GetShaderLocation(Shader, "outlineColor");
        screenHeightLoc = Raylib.GetShaderLocation(Shader, "screenHeight");
    }

    public Shader Shader { get; }

    public bool IsValid { get; }

    /// <summary>Draws one panel (a fill, an outline inside its edge, or both); colours with alpha 0 are left out.</summary>
    public void Draw(Rectangle rect, float radius, Color fill, float outline, Color outlineColor, float screenHeight)
    {
        var r = new Vector4(rect.X, rect.Y, rect.Width, rect.Height);
        var o = outlineColor.A > 0 ? outline : 0f;
        var oc = new Vector4(outlineColor.R / 255f, outlineColor.G / 255f, outlineColor.B / 255f, outlineColor.A / 255f);

        // Each panel has its own uniforms, so each is its own batch.
        Raylib.BeginShaderMode(Shader);
        Raylib.SetShaderValue(Shader, rectLoc, &r, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, radiusLoc, &radius, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, outlineLoc, &o, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, outlineColorLoc, &oc, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, screenHeightLoc, &screenHeight, ShaderUniformDataType.Float);

        // One pixel of margin so the smoothed edge is not cut off.
        var quad = new Rectangle(MathF.Floor(rect.X - 1f), MathF.Floor(rect.Y - 1f), MathF.Ceiling(rect.Width + 2f) + 1f, MathF.Ceiling(rect.Height + 2f) + 1f);
        Raylib.DrawRectangleRec(quad, fill.A > 0 ? fill : fill with { R = outlineColor.R, G = outlineColor.G, B = outlineColor.B });
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (IsValid)
        {
            Raylib.UnloadShader(Shader);
        }
    }
}
