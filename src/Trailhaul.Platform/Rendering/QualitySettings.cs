namespace Trailhaul.Platform.Rendering;

/// <summary>
/// What one quality level draws. The renderer compiles one shader for each level from these switches,
/// and the game reads the density factors when it places trees and sizes effects.
/// </summary>
public sealed record QualitySettings
{
    public required string Name { get; init; }

    /// <summary>Sun shadows from a depth map; off draws no shadows at all.</summary>
    public bool Shadows { get; init; }

    /// <summary>Edge of the square shadow map, in texels.</summary>
    public int ShadowMapSize { get; init; }

    /// <summary>How far from the camera the shadow map reaches, in metres.</summary>
    public float ShadowDistance { get; init; }

    /// <summary>Shadow-map taps a side for a filtered edge: 1 hard, 3 a 3x3 filter, 5 a 5x5 one.</summary>
    public int ShadowFilter { get; init; } = 1;

    /// <summary>Shapes farther than this are not drawn; the fog hides the edge.</summary>
    public float DrawDistance { get; init; }

    /// <summary>Scales the scene's fog density, so a short draw distance fogs in sooner.</summary>
    public float FogScale { get; init; } = 1f;

    /// <summary>Fraction of the scene's trees that are placed (0 to 1).</summary>
    public float TreeDensity { get; init; } = 1f;

    /// <summary>Fraction of the particles that emitters give birth to (0 to 1).</summary>
    public float ParticleDensity { get; init; } = 1f;

    /// <summary>A post-pass anti-aliasing of the 3D scene (the window's own multisampling is fixed when it opens).</summary>
    public bool Fxaa { get; init; }

    /// <summary>A sky that lightens to the horizon and an ambient light that is brighter from above.</summary>
    public bool SkyLight { get; init; }

    /// <summary>A soft highlight from the sun on every surface.</summary>
    public bool Specular { get; init; }

    /// <summary>Segments of round primitives: 0 coarse, 1 medium, 2 fine.</summary>
    public int MeshDetail { get; init; }

    /// <summary>Low, Medium and High, as the settings panel steps through them.</summary>
    public static IReadOnlyList<QualitySettings> Defaults { get; } =
    [
        new()
        {
            Name = "Low", Shadows = false, DrawDistance = 140f, FogScale = 1.5f, TreeDensity = 0.4f, ParticleDensity = 0.35f,
            MeshDetail = 0,
        },
        new()
        {
            Name = "Medium", Shadows = true, ShadowMapSize = 1024, ShadowDistance = 50f, ShadowFilter = 3, DrawDistance = 320f,
            TreeDensity = 0.7f, ParticleDensity = 0.7f, SkyLight = true, MeshDetail = 1,
        },
        new()
        {
            Name = "High", Shadows = true, ShadowMapSize = 2048, ShadowDistance = 80f, ShadowFilter = 3, DrawDistance = 1000f,
            TreeDensity = 1f, ParticleDensity = 1f, Fxaa = true, SkyLight = true, Specular = true, MeshDetail = 2,
        },
    ];
}
