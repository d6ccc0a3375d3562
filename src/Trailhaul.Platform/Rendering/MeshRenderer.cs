using Trailhaul.Platform.Scenes;

namespace Trailhaul.Platform.Rendering;

/// <summary>How a surface is shaded beyond its colours.</summary>
public enum SurfaceKind
{
    /// <summary>Lit, fogged and shadowed like everything else.</summary>
    Plain,

    /// <summary>Translucent water with a sheen that drifts over time.</summary>
    Water,
}

/// <summary>
/// Draws a <see cref="MeshData"/> at its object's transform, tinted by <see cref="Tint"/> (multiplied into
/// the vertex colours) or textured. Translucent meshes are drawn after the opaque ones, farthest first.
/// The mesh is handed to the renderer for upload as soon as it is set, so a scene built over several
/// frames is uploaded during them rather than on its first draw.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    private MeshData? mesh;

    public MeshData? Mesh
    {
        get => mesh;
        set
        {
            mesh = value;
            QueueUpload();
        }
    }

    public Color Tint { get; set; } = Color.White;

    /// <summary>Shows the mesh of an OBJ, glTF or GLB file under the assets folder (a placeholder box, logged, if it cannot be used).</summary>
    public MeshRenderer Load(string assetPath)
    {
        Mesh = MeshFiles.Load(Engine.Assets, Engine.Log, assetPath);
        return this;
    }

    public Texture2D? Texture { get; set; }

    /// <summary>Drawn after opaque surfaces with blending; set automatically for water.</summary>
    public bool Translucent { get; set; }

    public SurfaceKind Surface { get; set; } = SurfaceKind.Plain;

    public bool CastsShadows { get; set; } = true;

    public bool ReceivesShadows { get; set; } = true;

    /// <summary>True when the mesh is drawn in the translucent pass.</summary>
    public bool IsTranslucent => Translucent || Surface == SurfaceKind.Water || Tint.A < 255;

    protected override void OnAttached() => QueueUpload();

    protected override void OnEnable() => Object.World.Renderables.Meshes.Add(this);

    protected override void OnDisable() => Object.World.Renderables.Meshes.Remove(this);

    private void QueueUpload()
    {
        if (mesh != null && IsAlive)
        {
            Engine.GpuUploads.Enqueue(mesh);
            if (Texture != null)
            {
                Engine.GpuUploads.Enqueue(Texture);
            }
        }
    }
}
