using MintleSniper.Platform.Scenes;

namespace MintleSniper.Platform.Rendering;

/// <summary>Sunlight: shines along its object's forward axis.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;
}

/// <summary>A light at its object's position that fades to nothing at its range.</summary>
public sealed class PointLight : Component
{
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    public float Range { get; set; } = 5f;
}

/// <summary>The look of a scene's surroundings: sky gradient, ambient light and distance fog.</summary>
public sealed class SceneEnvironment : Component
{
    public Color SkyTop { get; set; } = new(0.35f, 0.55f, 0.85f);

    public Color SkyHorizon { get; set; } = new(0.75f, 0.82f, 0.9f);

    public Color Ambient { get; set; } = new(0.35f, 0.35f, 0.4f);

    public Color FogColor { get; set; } = new(0.75f, 0.82f, 0.9f);

    /// <summary>Exponential fog density per world unit; 0 turns fog off.</summary>
    public float FogDensity { get; set; } = 0.01f;

    /// <summary>When set, waypoint paths and other authoring aids are drawn.</summary>
    public bool DrawDebug { get; set; }
}
