using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// Draws the player's health as a clean rounded bar: it mirrors the value of the health slider
/// (which the car's health writes) and turns from green through amber to red as it runs low.
/// </summary>
public sealed class HealthBarView : Component
{
    public Slider? Source;
    public Image? Fill;

    public Color Healthy = Palette.Health;
    public Color Hurt = Palette.Gold;
    public Color Critical = Palette.Danger;

    protected override void EveryFrame()
    {
        if (Source == null || Fill == null) return;
        var share = Source.NormalizedValue;
        if (Fill.FillAmount != share) Fill.FillAmount = share;
        var c = share > 0.5f ? Healthy : share > 0.25f ? Hurt : Critical;
        if (Fill.Color != c) Fill.Color = c;
    }
}
