namespace Wreckfield.Engine;

/// <summary>
/// Shared surface description. Renderers point at one material; changing its colour changes
/// every object that shares it, which is how paint jobs recolour a car.
/// </summary>
public sealed class Material
{
    public Material(string name, Color color)
    {
        Name = name;
        this.color = color;
    }

    private Color color;
    private Texture? mainTexture;

    public string Name { get; set; }

    public Color Color
    {
        get => color;
        set { color = value; Version++; }
    }

    public Texture? MainTexture
    {
        get => mainTexture;
        set { mainTexture = value; Version++; }
    }

    /// <summary>Light emitted regardless of lighting (lamps, flames); black for none.</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>0 = matte, 1 = glossy highlight.</summary>
    public float Gloss { get; set; } = 0.3f;

    /// <summary>Drawn without lighting (sky elements, UI-like quads in the world).</summary>
    public bool Unlit { get; set; }

    public int Version { get; private set; }

    public Material Clone(string? name = null) => new(name ?? Name, color)
    {
        mainTexture = mainTexture, Emission = Emission, Gloss = Gloss, Unlit = Unlit,
    };
}
