using System.Numerics;

namespace Wreckfield.Engine;

public enum LightKind { Directional, Spot, Point }

/// <summary>A light in the scene; directional lights shine along the object's forward axis.</summary>
public sealed class Light : Component
{
    public LightKind Kind { get; set; } = LightKind.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;

    /// <summary>Reach of spot and point lights, in metres.</summary>
    public float Range { get; set; } = 20f;

    /// <summary>Full cone angle of a spot light, in degrees.</summary>
    public float SpotAngle { get; set; } = 45f;

    public Vector3 Direction => Transform.Forward;
}

/// <summary>Scene-wide look: sky and ambient colour and fog. The last enabled one wins.</summary>
public sealed class SceneLook : Component
{
    public Color SkyColor { get; set; } = new(0.55f, 0.75f, 0.95f);
    public Color HorizonColor { get; set; } = new(0.85f, 0.9f, 0.95f);
    public Color AmbientColor { get; set; } = new(0.45f, 0.48f, 0.55f);
    public bool Fog { get; set; } = true;
    public Color FogColor { get; set; } = new(0.8f, 0.86f, 0.92f);
    public float FogStart { get; set; } = 60f;
    public float FogEnd { get; set; } = 260f;
}
