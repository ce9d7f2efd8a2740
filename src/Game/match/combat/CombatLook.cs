using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>The shared materials of the fight: health bars, burnt-out wrecks.</summary>
public sealed class CombatLook
{
    public static readonly CombatLook Shared = new();

    public readonly Material BarBack = new("HealthBarBack", new Color(0.06f, 0.07f, 0.1f, 0.85f)) { Unlit = true };
    public readonly Material BarHealthy = new("HealthBarHealthy", Palette.Health) { Unlit = true };
    public readonly Material BarHurt = new("HealthBarHurt", Color.FromHex("#FFC93C")) { Unlit = true };
    public readonly Material BarCritical = new("HealthBarCritical", Palette.Danger) { Unlit = true };
    public readonly Material Soot = new("WreckSoot", new Color(0.07f, 0.065f, 0.06f)) { Gloss = 0.05f };

    private readonly Dictionary<Material, Material> charred = new();

    /// <summary>A burnt version of a car material: nearly black, a trace of the old colour left.</summary>
    public Material Charred(Material? paint)
    {
        if (paint == null) return Soot;
        lock (charred)
        {
            if (charred.TryGetValue(paint, out var m)) return m;
            var c = paint.Color;
            m = new Material(paint.Name + "Burnt", new Color(0.045f + c.R * 0.06f, 0.04f + c.G * 0.045f, 0.035f + c.B * 0.035f))
            {
                Gloss = 0.05f,
            };
            charred[paint] = m;
            return m;
        }
    }
}
