using System.Numerics;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Platform.Rendering;

public enum ShapeKind
{
    Box,
    Sphere,
    Cylinder,
    Plane,
    Heightfield,
}

/// <summary>Heights on a regular grid, for terrain; row-major, <see cref="Columns"/> values a row.</summary>
public sealed class HeightfieldData(int columns, int rows, float cellSize, float[] heights)
{
    public int Columns { get; } = columns;

    public int Rows { get; } = rows;

    public float CellSize { get; } = cellSize;

    public float[] Heights { get; } = heights.Length == columns * rows
        ? heights
        : throw new ArgumentException("Height count does not match the grid.", nameof(heights));

    /// <summary>Bumped when heights change, so the renderer rebuilds its mesh.</summary>
    public int Version { get; set; }

    public float HeightAt(int column, int row) => Heights[(row * Columns) + column];
}

/// <summary>
/// Draws a primitive at its object's transform. <see cref="Size"/> is the box's edges; a sphere uses
/// X as its diameter; a cylinder X as its diameter and Y as its height; a plane X by Z.
/// </summary>
public sealed class ShapeRenderer : Behaviour
{
    public ShapeKind Shape { get; set; } = ShapeKind.Box;

    public Color Color { get; set; } = Color.White;

    public Vector3 Size { get; set; } = Vector3.One;

    public Vector3 Offset { get; set; }

    public HeightfieldData? Heightfield { get; set; }

    public Texture2D? Texture { get; set; }

    protected override void OnEnable() => Object.World.Renderables.Shapes.Add(this);

    protected override void OnDisable() => Object.World.Renderables.Shapes.Remove(this);
}

/// <summary>A perspective camera; the renderer draws through the enabled camera with the highest depth.</summary>
public sealed class Camera : Behaviour
{
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 1000f;

    public Color ClearColor { get; set; } = new(120, 170, 220);

    public int Depth { get; set; }

    protected override void OnEnable() => Object.World.Renderables.Cameras.Add(this);

    protected override void OnDisable() => Object.World.Renderables.Cameras.Remove(this);
}

/// <summary>A directional light along its object's forward axis.</summary>
public sealed class Light : Behaviour
{
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    protected override void OnEnable() => Object.World.Renderables.Lights.Add(this);

    protected override void OnDisable() => Object.World.Renderables.Lights.Remove(this);
}

/// <summary>Sky, ambient light and fog of the current scene; reset when a scene loads.</summary>
public sealed class SceneEnvironment
{
    public Color Ambient { get; set; } = new(90, 95, 110);

    public bool FogEnabled { get; set; }

    public Color FogColor { get; set; } = new(180, 200, 220);

    /// <summary>Exponential fog density per world unit.</summary>
    public float FogDensity { get; set; } = 0.01f;

    public void Reset()
    {
        Ambient = new Color(90, 95, 110);
        FogEnabled = false;
        FogColor = new Color(180, 200, 220);
        FogDensity = 0.01f;
    }
}

/// <summary>The enabled drawables of a world, for the renderer to walk without searching the hierarchy.</summary>
public sealed class RenderRegistry
{
    public List<ShapeRenderer> Shapes { get; } = [];

    public List<MeshRenderer> Meshes { get; } = [];

    public List<Effects.ParticleEmitter> Emitters { get; } = [];

    public List<Camera> Cameras { get; } = [];

    public List<Light> Lights { get; } = [];

    /// <summary>The camera to draw through: the enabled one with the highest depth, or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in Cameras)
            {
                if (best == null || c.Depth > best.Depth)
                {
                    best = c;
                }
            }

            return best;
        }
    }
}
