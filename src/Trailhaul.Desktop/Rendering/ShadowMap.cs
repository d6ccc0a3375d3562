using System.Numerics;
using Raylib_cs;
using Trailhaul.Platform.Logging;

namespace Trailhaul.Desktop.Rendering;

/// <summary>
/// The sun's depth map: a framebuffer with only a depth texture, drawn from an orthographic camera that
/// looks along the sun and covers a square around the point the player looks at. A depth-only shader
/// draws the casters, since no colour is written.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    private const string DepthVertex = """
        #version 330 core
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string DepthFragment = """
        #version 330 core
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    private RenderTexture2D target;

    public ShadowMap(int size, GameLog log)
    {
        Size = size;
        target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        target.Texture.Width = size;
        target.Texture.Height = size;
        if (target.Id > 0)
        {
            Rlgl.EnableFramebuffer(target.Id);
            target.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
            target.Depth.Width = size;
            target.Depth.Height = size;
            target.Depth.Mipmaps = 1;
            Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            IsValid = Rlgl.FramebufferComplete(target.Id);
            Rlgl.DisableFramebuffer();
        }

        DepthShader = Raylib.LoadShaderFromMemory(DepthVertex, DepthFragment);
        IsValid = IsValid && Raylib.IsShaderValid(DepthShader) && DepthShader.Id != Rlgl.GetShaderIdDefault();
        if (!IsValid)
        {
            log.Warning($"The {size}x{size} shadow map could not be made; the scene is drawn without shadows.");
        }
    }

    public int Size { get; }

    public bool IsValid { get; }

    public Shader DepthShader { get; }

    /// <summary>The depth texture, for the lit shader to sample.</summary>
    public Raylib_cs.Texture2D Depth => target.Depth;

    /// <summary>World (GL) space to the map's clip space, valid after <see cref="Begin"/>.</summary>
    public Matrix4x4 LightViewProjection { get; private set; }

    public float Texel => 1f / Size;

    /// <summary>Starts drawing casters, the map centred on <paramref name="focus"/> with <paramref name="extent"/> metres a side.</summary>
    public void Begin(Vector3 sunDirection, Vector3 focus, float extent)
    {
        // Snapping the focus to whole texels keeps shadow edges from crawling as the camera moves.
        var texelWorld = extent / Size;
        var up = MathF.Abs(sunDirection.Y) > 0.98f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(sunDirection, up));
        var trueUp = Vector3.Cross(right, sunDirection);
        var x = MathF.Round(Vector3.Dot(focus, right) / texelWorld) * texelWorld;
        var y = MathF.Round(Vector3.Dot(focus, trueUp) / texelWorld) * texelWorld;
        var along = Vector3.Dot(focus, sunDirection);
        var snapped = (right * x) + (trueUp * y) + (sunDirection * along);
        var camera = new Camera3D
        {
            Position = snapped - (sunDirection * extent * 1.5f),
            Target = snapped,
            Up = trueUp,
            FovY = extent,
            Projection = CameraProjection.Orthographic,
        };

        Raylib.BeginTextureMode(target);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetClipPlanes(0.5f, extent * 3f);
        Raylib.BeginMode3D(camera);
        LightViewProjection = Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview();
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        if (target.Id > 0)
        {
            Rlgl.UnloadFramebuffer(target.Id);
            if (target.Depth.Id > 0)
            {
                Rlgl.UnloadTexture(target.Depth.Id);
            }
        }

        if (DepthShader.Id > 0 && DepthShader.Id != Rlgl.GetShaderIdDefault())
        {
            Raylib.UnloadShader(DepthShader);
        }
    }
}
