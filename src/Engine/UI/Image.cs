namespace Wreckfield.Engine;

public enum FillMethod { None, Horizontal, Vertical, Radial }

/// <summary>Where a fill starts: the edge a bar grows from, or the clock position a radial fill sweeps from.</summary>
public enum FillOrigin { Left, Right, Top, Bottom }

/// <summary>
/// A coloured rectangle, optionally showing a sprite, with rounded corners for panels and a
/// fill amount for bars, timers and loading rings.
/// </summary>
public sealed class Image : UIVisual
{
    private float fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.None;

    /// <summary>The shown fraction, 0..1; only used when <see cref="FillMethod"/> is not None.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;

    /// <summary>Direction of a radial fill, seen on screen.</summary>
    public bool Clockwise { get; set; } = true;

    /// <summary>Corner radius in canvas units; 0 draws square corners.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Border drawn inside the rectangle, in canvas units; 0 for none.</summary>
    public float BorderWidth { get; set; }
    public Color BorderColor { get; set; } = new(1, 1, 1, 0.6f);

    /// <summary>Fits the sprite inside the rectangle keeping its aspect ratio.</summary>
    public bool PreserveAspect { get; set; }
}

/// <summary>A texture shown directly (downloaded promotion images, video frames, render previews).</summary>
public sealed class RawImage : UIVisual
{
    public Texture? Texture { get; set; }

    /// <summary>The part of the texture shown, in 0..1 texture coordinates, origin top-left.</summary>
    public Rect UVRect { get; set; } = new(0, 0, 1, 1);
}
