namespace Wreckfield.Engine;

/// <summary>A region of a texture drawn as one picture (icons, button faces, stat bars).</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect? region = null, string? name = null)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Region = region ?? new Rect(0, 0, texture.Width, texture.Height);
        Name = name ?? texture.Name;
    }

    public string Name { get; set; }
    public Texture Texture { get; }

    /// <summary>The region in texture pixels, origin top-left.</summary>
    public Rect Region { get; }

    public float AspectRatio => Region.Height > 0 ? Region.Width / Region.Height : 1f;
}
